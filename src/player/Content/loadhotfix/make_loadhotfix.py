#!/usr/bin/env python3
"""Draws the loading screen's picture atlas, loadhotfix.png, beside this script.

Only the standard library is needed (zlib for the PNG). Every shape is drawn from a distance function,
with coverage from the distance to the edge, so edges are smooth without supersampling. The sprite
rectangles here must match loadhotfix.json:

    loading_hotfix     0,   0, 540, 960   background, shown stretched to the 1080x1920 canvas
    logo             544,   0, 480, 480   shell badge
    loading_jindudi  544, 488, 128,  64   bar frame, nine-sliced 32/28/32/28
    loading_jindudi1 680, 496, 112,  48   bar fill, nine-sliced 24/20/24/20

Run: python3 make_loadhotfix.py
"""

import math
import os
import random
import struct
import zlib

WIDTH, HEIGHT = 1024, 1024

# Straight (not premultiplied) RGBA, floats 0..1.
pixels = [[0.0, 0.0, 0.0, 0.0] for _ in range(WIDTH * HEIGHT)]


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def smoothstep(e0, e1, x):
    t = clamp((x - e0) / (e1 - e0))
    return t * t * (3 - 2 * t)


def rgb(r, g, b):
    return (r / 255.0, g / 255.0, b / 255.0)


def coverage(distance):
    """Alpha of a pixel whose centre lies `distance` outside an edge (negative inside)."""
    return clamp(0.5 - distance)


def over(px, color, alpha):
    """Composites `color` with `alpha` over the pixel in place."""
    if alpha <= 0:
        return
    da = px[3]
    oa = alpha + da * (1 - alpha)
    if oa <= 0:
        return
    for i in range(3):
        px[i] = (color[i] * alpha + px[i] * da * (1 - alpha)) / oa
    px[3] = oa


def rounded_box(px, py, cx, cy, half_w, half_h, radius):
    """Signed distance to a rounded rectangle centred at (cx, cy)."""
    qx = abs(px - cx) - (half_w - radius)
    qy = abs(py - cy) - (half_h - radius)
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - radius


def sparkle(dx, dy, size):
    """Brightness of a four-pointed star of `size` around the origin."""
    ax, ay = abs(dx) / size, abs(dy) / size
    star = math.sqrt(ax) + math.sqrt(ay)
    core = math.exp(-(dx * dx + dy * dy) / (2 * (size * 0.18) ** 2))
    return max(clamp((1.0 - star) * 3.0), core)


# --- Background: a night sea, deep indigo above, teal below, a glow behind the logo, waves at the foot.

BG_X, BG_Y, BG_W, BG_H = 0, 0, 540, 960
TOP = rgb(12, 14, 44)
MIDDLE = rgb(28, 36, 104)
BOTTOM = rgb(10, 86, 112)
GLOW = rgb(110, 140, 255)
LOGO_CENTRE = (270, 350)  # where the logo sits, in background pixels

rng = random.Random(7)
bubbles = [(rng.uniform(20, 520), rng.uniform(420, 900), rng.uniform(6, 22), rng.uniform(0.05, 0.14)) for _ in range(26)]
# None behind the status line and the bar, where they would muddle the text.
bubbles = [b for b in bubbles if not 700 < b[1] < 830]
stars = [(rng.uniform(0, 540), rng.uniform(0, 520), rng.uniform(0.6, 1.6), rng.uniform(0.25, 0.8)) for _ in range(90)]


def wave(x, base, amplitude, length, phase):
    return base + amplitude * math.sin(x / length * 2 * math.pi + phase) + amplitude * 0.4 * math.sin(x / length * 5.1 + phase * 1.7)


def background(x, y):
    t = y / BG_H
    base = mix(TOP, MIDDLE, smoothstep(0.0, 0.55, t)) if t < 0.55 else mix(MIDDLE, BOTTOM, smoothstep(0.55, 1.0, t))
    px = [base[0], base[1], base[2], 1.0]

    # Soft light falling from the top left.
    ray = 0.5 + 0.5 * math.sin((x * 0.8 + y * 0.35) / 38.0)
    over(px, rgb(150, 170, 255), 0.035 * ray * (1 - t))

    gx, gy = x - LOGO_CENTRE[0], y - LOGO_CENTRE[1]
    glow = math.exp(-(gx * gx + gy * gy) / (2 * 170.0 ** 2))
    over(px, GLOW, 0.42 * glow)

    for sx, sy, size, brightness in stars:
        d2 = (x - sx) ** 2 + (y - sy) ** 2
        if d2 < 36:
            over(px, (1, 1, 1), brightness * math.exp(-d2 / (2 * (size * 0.6) ** 2)))

    for bx, by, radius, strength in bubbles:
        d = math.hypot(x - bx, y - by) - radius
        if d < 2:
            rim = smoothstep(-3.0, 0.0, d) * coverage(d)
            over(px, rgb(170, 235, 255), strength * (0.35 + 1.6 * rim))

    # Two layers of waves at the foot of the screen.
    for base_y, amplitude, length, phase, color, alpha in (
        (846, 10, 210, 0.6, rgb(16, 110, 140), 0.55),
        (884, 12, 160, 2.1, rgb(6, 54, 80), 0.9),
    ):
        d = wave(x, base_y, amplitude, length, phase) - y
        over(px, color, alpha * coverage(d))
        crest = math.exp(-(d * d) / 6.0)
        over(px, rgb(150, 230, 255), 0.18 * crest * alpha)
    return px


def draw_background():
    # Two extra rows and columns continue the picture so bilinear sampling at its edges stays clean.
    for y in range(BG_H + 2):
        for x in range(BG_W + 2):
            pixels[(BG_Y + y) * WIDTH + BG_X + x] = background(x, y)


# --- Logo: a gold-ringed badge holding a scallop shell.

LG_X, LG_Y, LG_S = 544, 0, 480
RING_OUT, RING_IN = 224.0, 202.0
HINGE = (240.0, 348.0)
FAN_HALF = math.radians(60)
RIBS = 9


def shell(x, y):
    """(signed distance, rib shading 0..1, radial fraction 0..1) of the shell at a logo pixel."""
    dx, dy = x - HINGE[0], y - HINGE[1]
    r = math.hypot(dx, dy)
    theta = math.atan2(dx, -dy)  # 0 straight up from the hinge
    rel = theta / FAN_HALF
    phi = (theta + FAN_HALF) / (2 * FAN_HALF) * RIBS
    bump = math.sin(math.pi * (phi % 1.0)) if 0 <= phi <= RIBS else 0.0
    reach = 178.0 * (1 - 0.14 * rel ** 4) if abs(rel) <= 1.2 else 120.0
    edge = reach * (0.95 + 0.05 * bump)
    radial = r - edge
    side = r * math.sin(min(abs(theta) - FAN_HALF, math.pi / 2)) if abs(theta) < math.pi / 2 + FAN_HALF else r
    d_fan = max(radial, side)
    d_ears = rounded_box(x, y, HINGE[0], HINGE[1] + 4, 46 - 0.5 * max(y - HINGE[1], 0.0), 17, 12)
    d = min(d_fan, d_ears)
    # Distance to the nearest rib groove, in pixels.
    groove = abs(((phi + 0.5) % 1.0) - 0.5) * (2 * FAN_HALF / RIBS) * r
    return d, bump, clamp(r / edge), groove, d_fan <= d_ears


def logo(x, y):
    px = [0.0, 0.0, 0.0, 0.0]
    cx = cy = LG_S / 2
    dist = math.hypot(x - cx, y - cy)
    t = y / LG_S

    # Shadow under the badge.
    shadow = smoothstep(RING_OUT + 18, RING_OUT - 4, dist)
    over(px, rgb(4, 6, 20), 0.45 * shadow)

    # Gold ring, lit from above.
    d_ring = dist - RING_OUT
    gold = mix(rgb(255, 226, 140), rgb(186, 116, 40), smoothstep(0.1, 0.9, t))
    over(px, gold, coverage(d_ring))
    bevel = math.exp(-((dist - (RING_OUT - 6)) ** 2) / 8.0)
    over(px, rgb(255, 246, 210), 0.45 * bevel * (1 - t))

    # Night-blue disk inside the ring.
    d_disk = dist - RING_IN
    disk = mix(rgb(36, 54, 138), rgb(12, 20, 62), smoothstep(0.15, 0.95, t))
    over(px, rgb(120, 72, 20), coverage(d_disk + 3))  # dark line between ring and disk
    over(px, disk, coverage(d_disk))
    hx, hy = x - cx, y - (cy - 70)
    over(px, rgb(90, 130, 255), 0.28 * math.exp(-(hx * hx + hy * hy) / (2 * 110.0 ** 2)) * coverage(d_disk))

    # The shell.
    d, bump, radial, groove, on_fan = shell(x, y)
    if d < 2:
        inside = coverage(d)
        base = mix(rgb(226, 84, 88), rgb(255, 200, 146), smoothstep(0.05, 1.0, radial))
        if on_fan:
            shade = 0.78 + 0.22 * math.sqrt(max(bump, 0.0))
            base = tuple(c * shade for c in base)
        else:
            base = mix(rgb(236, 120, 104), rgb(186, 64, 74), smoothstep(HINGE[1] - 14, HINGE[1] + 22, y))
        over(px, base, inside)
        if on_fan and radial > 0.12:
            line = clamp(1.6 - groove) * smoothstep(0.12, 0.3, radial)
            over(px, rgb(150, 46, 62), 0.75 * line * inside)
        # Rim light along the outer edge and a soft sheen on the upper left.
        rim = math.exp(-((d + 3) ** 2) / 5.0)
        over(px, rgb(255, 236, 210), 0.5 * rim * inside)
        sx, sy = x - (HINGE[0] - 50), y - (HINGE[1] - 120)
        over(px, (1, 1, 1), 0.22 * math.exp(-(sx * sx + sy * sy) / (2 * 45.0 ** 2)) * inside)

    # Pearl at the hinge.
    pd = math.hypot(x - HINGE[0], y - (HINGE[1] - 26)) - 17
    if pd < 2:
        lx, ly = x - (HINGE[0] - 6), y - (HINGE[1] - 33)
        light = math.exp(-(lx * lx + ly * ly) / (2 * 6.0 ** 2))
        pearl = mix(rgb(214, 220, 240), (1, 1, 1), light)
        over(px, pearl, coverage(pd))

    # Sparkles.
    for sx, sy, size, strength in ((352, 130, 30, 0.95), (124, 178, 18, 0.75), (370, 262, 12, 0.6)):
        if abs(x - sx) < size and abs(y - sy) < size:
            over(px, (1, 1, 0.92), strength * sparkle(x - sx, y - sy, size) * coverage(d_disk))
    return px


def draw_logo():
    for y in range(LG_S):
        for x in range(LG_S):
            pixels[(LG_Y + y) * WIDTH + LG_X + x] = logo(x + 0.5, y + 0.5)


# --- Progress bar frame and fill: capsules with a vertical gradient only, so nine-slicing stretches them cleanly.

def capsule(x, y, w, h):
    r = h / 2.0
    return rounded_box(x, y, w / 2.0, h / 2.0, w / 2.0, h / 2.0, r)


def bar_frame(x, y, w, h):
    px = [0.0, 0.0, 0.0, 0.0]
    d = capsule(x, y, w, h)
    t = y / h
    over(px, rgb(150, 180, 255), 0.9 * coverage(d))
    inner = capsule(x, y, w, h) + 3
    well = mix(rgb(6, 10, 32), rgb(18, 26, 70), t)
    over(px, well, 0.92 * coverage(inner))
    over(px, (0, 0, 0), 0.35 * coverage(inner) * smoothstep(0.45, 0.05, t))  # inner top shadow
    return px


def bar_fill(x, y, w, h):
    px = [0.0, 0.0, 0.0, 0.0]
    d = capsule(x, y, w, h)
    t = y / h
    body = mix(rgb(140, 246, 255), rgb(26, 150, 232), smoothstep(0.0, 1.0, t))
    over(px, body, coverage(d))
    gloss = smoothstep(0.12, 0.2, t) * smoothstep(0.48, 0.3, t)
    over(px, (1, 1, 1), 0.38 * gloss * coverage(d + 5))
    over(px, rgb(10, 80, 170), 0.35 * math.exp(-((d + 1.5) ** 2) / 3.0) * coverage(d))
    return px


def draw_piece(left, top, w, h, paint):
    for y in range(h):
        for x in range(w):
            pixels[(top + y) * WIDTH + left + x] = paint(x + 0.5, y + 0.5, w, h)


def write_png(path):
    raw = bytearray()
    for y in range(HEIGHT):
        raw.append(0)
        for x in range(WIDTH):
            p = pixels[y * WIDTH + x]
            raw.extend(int(round(clamp(c) * 255)) for c in p)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    draw_background()
    draw_logo()
    draw_piece(544, 488, 128, 64, bar_frame)
    draw_piece(680, 496, 112, 48, bar_fill)
    write_png(os.path.join(os.path.dirname(os.path.abspath(__file__)), "loadhotfix.png"))
