#!/usr/bin/python3
"""Builds the UI font of the window: one TrueType file covering Latin with accents, Han, kana,
Hangul and full-width punctuation, cut down to the characters listed in a glyph list file.

Why two sources: the CJK fonts carry Han, kana and Hangul but lack most of Latin Extended-A, so
Latin letters and Western punctuation come from Noto Sans and everything else from Noto Sans CJK SC.
The CJK outlines (CFF cubics) are converted to TrueType quadratics so that both halves merge into one
glyf-based font, which the window's rasteriser reads directly. Layout tables and hinting are dropped:
the window draws glyph by glyph.

Needs Debian's packages (build time only, never at run time):
    apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools

Usage (from the repository root):
    /usr/bin/python3 tools/fonts/make_font.py [GLYPH_LIST] [OUTPUT]
Defaults: tools/fonts/glyphs.txt and src/engine.window/Fonts/GameShellSans-Regular.ttf.

Glyph list format: UTF-8 text; lines starting with "#" are comments; "U+XXXX" or "U+XXXX-U+YYYY"
adds a code point or a range; any other line adds each of its characters (spaces included).
Code points that neither source font has are reported and left out. The font's licence (SIL OFL 1.1)
sits next to it as OFL.txt and must travel with it.
"""

import os
import sys
import tempfile

from fontTools import subset
from fontTools.merge import Merger
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont, newTable

LATIN_SOURCE = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf"
CJK_SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
CJK_FONT_NUMBER = 2  # Noto Sans CJK SC in the collection
FAMILY = "GameShell Sans"

# Below this code point the Latin font wins when it has the character (before CJK radicals).
LATIN_LIMIT = 0x2E80


def read_glyph_list(path):
    codepoints = set()
    with open(path, encoding="utf-8") as f:
        for raw in f:
            line = raw.rstrip("\n")
            if line.startswith("#") or line.strip() == "":
                continue
            token = line.strip()
            if token.upper().startswith("U+"):
                parts = token.upper().replace("U+", "").split("-")
                first = int(parts[0], 16)
                last = int(parts[-1], 16)
                codepoints.update(range(first, last + 1))
            else:
                codepoints.update(ord(c) for c in line)
    return codepoints


def subset_font(path, font_number, codepoints, out_path):
    options = subset.Options()
    options.layout_features = []
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "VORG", "vhea", "vmtx", "DSIG", "gasp"]
    options.hinting = False
    options.notdef_outline = True
    options.name_IDs = ["*"]
    options.font_number = font_number
    font = subset.load_font(path, options)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codepoints)
    subsetter.subset(font)
    subset.save_font(font, out_path, options)


def cff_to_glyf(path):
    """Replaces CFF outlines by TrueType ones (cubic to quadratic, within one font unit)."""
    font = TTFont(path)
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
        glyphs[name] = pen.glyph()
    del font["CFF "]
    font["loca"] = newTable("loca")
    glyf = font["glyf"] = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    font["maxp"] = maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    maxp.maxComponentDepth = 0
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = order
    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"
    font.save(path)


def rename(font):
    name = font["name"]
    for record in list(name.names):
        if record.nameID in (1, 3, 4, 6, 16, 17):
            name.removeNames(nameID=record.nameID)
    name.setName(FAMILY, 1, 3, 1, 0x409)
    name.setName("Regular", 2, 3, 1, 0x409)
    name.setName(FAMILY + " Regular subset", 3, 3, 1, 0x409)
    name.setName(FAMILY + " Regular", 4, 3, 1, 0x409)
    name.setName(FAMILY.replace(" ", "") + "-Regular", 6, 3, 1, 0x409)
    notice = ("Subset of Noto Sans (c) Google LLC and Noto Sans CJK SC (c) Adobe, merged; "
              "SIL Open Font License 1.1, see OFL.txt.")
    name.setName(notice, 0, 3, 1, 0x409)


def main():
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    glyph_list = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "tools", "fonts", "glyphs.txt")
    output = sys.argv[2] if len(sys.argv) > 2 else os.path.join(
        root, "src", "engine.window", "Fonts", "GameShellSans-Regular.ttf")

    wanted = read_glyph_list(glyph_list)
    latin_cmap = TTFont(LATIN_SOURCE).getBestCmap()
    cjk_cmap = TTFont(CJK_SOURCE, fontNumber=CJK_FONT_NUMBER).getBestCmap()
    from_latin = {cp for cp in wanted if cp < LATIN_LIMIT and cp in latin_cmap}
    from_cjk = {cp for cp in wanted - from_latin if cp in cjk_cmap}
    missing = wanted - from_latin - from_cjk
    if missing:
        print("not in either source font, left out:", " ".join(f"U+{cp:04X}" for cp in sorted(missing)))

    with tempfile.TemporaryDirectory() as work:
        cjk_part = os.path.join(work, "cjk.ttf")
        latin_part = os.path.join(work, "latin.ttf")
        subset_font(CJK_SOURCE, CJK_FONT_NUMBER, from_cjk, cjk_part)
        cff_to_glyf(cjk_part)
        subset_font(LATIN_SOURCE, 0, from_latin, latin_part)
        # The first font's vertical metrics win: the CJK ones are tall enough for Han and Hangul.
        merged = Merger().merge([cjk_part, latin_part])
        rename(merged)
        merged.save(output)

    check = TTFont(output).getBestCmap()
    lost = (from_latin | from_cjk) - set(check)
    if lost:
        sys.exit("merge lost: " + " ".join(f"U+{cp:04X}" for cp in sorted(lost)))
    print(f"{output}: {len(check)} code points, {os.path.getsize(output)} bytes")


if __name__ == "__main__":
    main()
