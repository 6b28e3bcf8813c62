#!/usr/bin/env python3
"""Draws the sample game's picture, gamemain_atlas.png, beside this script.

Plain Python 3 (zlib and struct only), so it runs anywhere. The picture is 1024x512 RGBA and holds the
sprites that gamemain.json cuts from it: the night-sky background, the emblem, a soft glow, a rounded
card and a pill, the last three white so the screen can tint them.
"""
import math
import os
import random
import struct
import zlib

WIDTH, HEIGHT = 1024, 512
pixels = bytearray(WIDTH * HEIGHT * 4)


def put(x, y, r, g, b, a):
    at = (y * WIDTH + x) * 4
    pixels[at:at + 4] = bytes((clamp(r), clamp(g), clamp(b), clamp(a)))


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(c0, c1, t):
    return tuple(c0[i] + (c1[i] - c0[i]) * t for i in range(len(c0)))


def smooth(edge0, edge1, v):
    t = max(0.0, min(1.0, (v - edge0) / (edge1 - edge0)))
    return t * t * (3 - 2 * t)


def rounded_box(px, py, half_w, half_h, radius):
    """Signed distance from a point to a rounded box centred at the origin."""
    qx = abs(px) - half_w + radius
    qy = abs(py) - half_h + radius
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def sky(left, top, w, h):
    """Night sky over a dusk horizon, with stars and two ranges of hills."""
    stops = [(0.0, (10, 14, 38)), (0.45, (38, 30, 86)), (0.78, (122, 62, 120)), (1.0, (238, 138, 110))]
    rng = random.Random(25)
    stars = [(rng.uniform(0, w), rng.uniform(0, h * 0.62), rng.uniform(0.35, 1.1)) for _ in range(70)]
    for y in range(h):
        v = y / (h - 1)
        for i in range(len(stops) - 1):
            if stops[i][0] <= v <= stops[i + 1][0]:
                base = mix(stops[i][1], stops[i + 1][1], smooth(stops[i][0], stops[i + 1][0], v))
                break
        for x in range(w):
            r, g, b = base
            for sx, sy, size in stars:
                d = math.hypot(x + 0.5 - sx, y + 0.5 - sy)
                if d < 2.2:
                    glow = max(0.0, 1 - d / (1.2 * size + 0.6)) * (1 - v)
                    r, g, b = mix((r, g, b), (255, 246, 225), glow)
            far = h * 0.80 + math.sin(x / w * 5.1 + 0.7) * h * 0.030 + math.sin(x / w * 11.3) * h * 0.012
            near = h * 0.88 + math.sin(x / w * 3.3 + 2.0) * h * 0.035 + math.sin(x / w * 9.1 + 1.0) * h * 0.010
            if y + 0.5 > far:
                r, g, b = mix((r, g, b), (52, 30, 78), smooth(far, far + 1.2, y + 0.5))
            if y + 0.5 > near:
                r, g, b = mix((r, g, b), (24, 16, 44), smooth(near, near + 1.2, y + 0.5))
            put(left + x, top + y, r, g, b, 255)


def emblem(left, top, size):
    """A gold ring around a leaf-shaped flame, over a deep violet disc."""
    c = size / 2
    for y in range(size):
        for x in range(size):
            px, py = x + 0.5 - c, y + 0.5 - c
            d = math.hypot(px, py)
            disc = smooth(c - 6, c - 7.5, d)
            if disc <= 0:
                continue
            shade = 0.5 + 0.5 * (-py / c)
            r, g, b = mix((40, 22, 84), (86, 52, 150), shade)
            ring = smooth(c * 0.84 + 1.0, c * 0.84, d) * smooth(c * 0.70 - 1.0, c * 0.70, d)
            gold = mix((255, 196, 92), (255, 236, 170), 0.5 + 0.5 * (-py / c))
            r, g, b = mix((r, g, b), gold, ring)
            # The flame: two circles' intersection, pointed at the top, narrower at the bottom.
            fx, fy = px / (c * 0.46), (py + c * 0.05) / (c * 0.50)
            leaf = max(math.hypot(fx - 0.55, fy), math.hypot(fx + 0.55, fy)) - 1.05
            flame = smooth(0.03, -0.03, leaf)
            heat = max(0.0, min(1.0, 0.5 + fy * 0.5))
            r, g, b = mix((r, g, b), mix((255, 244, 214), (255, 132, 84), heat), flame)
            vein = smooth(0.05, 0.0, abs(fx)) * smooth(0.9, 0.6, abs(fy)) * flame
            r, g, b = mix((r, g, b), (255, 210, 150), vein * 0.8)
            put(left + x, top + y, r, g, b, 255 * disc)


def glow(left, top, size):
    c = size / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - c, y + 0.5 - c) / c
            a = max(0.0, 1 - d) ** 2.2
            put(left + x, top + y, 255, 255, 255, 255 * a)


def rounded(left, top, w, h, radius):
    for y in range(h):
        for x in range(w):
            d = rounded_box(x + 0.5 - w / 2, y + 0.5 - h / 2, w / 2 - 1, h / 2 - 1, radius)
            put(left + x, top + y, 255, 255, 255, 255 * smooth(0.6, -0.6, d))


def write_png(path):
    rows = b"".join(b"\x00" + bytes(pixels[y * WIDTH * 4:(y + 1) * WIDTH * 4]) for y in range(HEIGHT))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


# Places must match the sprite rectangles in gamemain.json.
sky(0, 0, 270, 480)
emblem(288, 0, 320)
glow(624, 0, 256)
rounded(896, 0, 96, 96, 36)
rounded(896, 112, 64, 64, 31)
write_png(os.path.join(os.path.dirname(os.path.abspath(__file__)), "gamemain_atlas.png"))
