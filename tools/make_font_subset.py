#!/usr/bin/env python3
"""Writes assets/Fonts/ui.ttf, a subset of one freely licensed system font, and
assets/Fonts/chars.txt, the characters it holds (one UTF-8 string, no separators), so the
desktop host can load exactly those codepoints.

Kept: printable ASCII, Latin-1, Latin Extended-A, Cyrillic, common punctuation and every
character of the text table (src/Game/game/tables/data/Strings.json).

The default font is Noto Sans CJK SC (Debian fonts-noto-cjk, SIL Open Font License), which
covers basic Latin and Cyrillic, kana, Hangul and Han in one face. Its outlines are CFF; they
are converted to quadratic TrueType outlines, which every TrueType rasterizer reads. The
Latin Extended-A and extended Cyrillic letters it lacks are copied in from DejaVu Sans
(Debian fonts-dejavu-core), scaled to the same em.

Needs fontTools (Debian python3-fonttools; run with /usr/bin/python3 if another Python is
first on the PATH). Nothing is fetched.
"""
import argparse
import json
import os
import sys

try:
    from fontTools import subset
    from fontTools.ttLib import TTFont, TTCollection, newTable
    from fontTools.pens.cu2quPen import Cu2QuPen
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    from fontTools.pens.transformPen import TransformPen
    from fontTools.pens.recordingPen import DecomposingRecordingPen
except ImportError:
    sys.exit("fontTools is missing: install python3-fonttools and run with /usr/bin/python3")

REPO = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
STRINGS = os.path.join(REPO, "src", "Game", "game", "tables", "data", "Strings.json")
OUT_DIR = os.path.join(REPO, "assets", "Fonts")
DEFAULT_FONT = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
DEFAULT_FACE = "Noto Sans CJK SC"
# Fills the Latin Extended-A and Cyrillic letters the CJK face lacks (Bitstream Vera licence).
DEFAULT_FALLBACK = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"

RANGES = [
    (0x0020, 0x007E),  # printable ASCII
    (0x00A0, 0x00FF),  # Latin-1 supplement
    (0x0100, 0x017F),  # Latin Extended-A
    (0x0400, 0x04FF),  # Cyrillic
    (0x2010, 0x2027),  # dashes, quotes, bullets, ellipsis
    (0x2030, 0x203A),  # per mille, primes, single angle quotes
    (0x20AC, 0x20AC),  # euro sign
    (0x2122, 0x2122),  # trade mark
    (0x3000, 0x300F),  # CJK space, comma, full stop, brackets
    (0x301C, 0x301C),  # wave dash
    (0x30FB, 0x30FC),  # katakana middle dot, prolonged sound mark
    (0xFF01, 0xFF5E),  # full-width ASCII forms
]


def strings_codepoints():
    with open(STRINGS, encoding="utf-8-sig") as f:
        rows = json.load(f)
    cps = set()
    for row in rows:
        for column, text in row.items():
            if column != "key":
                cps.update(ord(ch) for ch in text)
    return cps


def wanted_codepoints():
    cps = strings_codepoints()
    for lo, hi in RANGES:
        cps.update(range(lo, hi + 1))
    # Control characters have no glyph to draw.
    return {cp for cp in cps if cp >= 0x20 and not (0x7F <= cp <= 0x9F)}


def open_face(path, face):
    if path.lower().endswith((".ttc", ".otc")):
        collection = TTCollection(path, lazy=False)
        for font in collection.fonts:
            if font["name"].getDebugName(4) == face:
                return font
        names = [f["name"].getDebugName(4) for f in collection.fonts]
        sys.exit(f"face {face!r} not in {path}; faces: {names}")
    return TTFont(path, lazy=False)


def cff_to_glyf(font, max_err=1.0):
    """Replaces CFF cubic outlines with quadratic TrueType outlines."""
    glyph_order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in glyph_order:
        pen = TTGlyphPen(None)
        glyph_set[name].draw(Cu2QuPen(pen, max_err, reverse_direction=True))
        glyphs[name] = pen.glyph()
    glyf = newTable("glyf")
    glyf.glyphOrder = glyph_order
    glyf.glyphs = glyphs
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    maxp = font["maxp"]
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs",
                  "maxInstructionDefs", "maxStackElements", "maxSizeOfInstructions",
                  "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    maxp.maxComponentDepth = 0
    font["head"].glyphDataFormat = 0
    post = font["post"]
    post.formatType = 3.0
    font.sfntVersion = "\x00\x01\x00\x00"


def add_fallback_glyphs(font, fallback_path, codepoints):
    """Copies the glyphs of `codepoints` from a TrueType fallback font, scaled to this font's
    units per em, and maps them. Returns the codepoints added."""
    fallback = TTFont(fallback_path, lazy=False)
    if "glyf" not in fallback:
        sys.exit(f"fallback {fallback_path} has no TrueType outlines")
    fb_cmap = fallback.getBestCmap()
    fb_glyphs = fallback.getGlyphSet()
    scale = font["head"].unitsPerEm / fallback["head"].unitsPerEm
    order = list(font.getGlyphOrder())
    glyf, hmtx = font["glyf"], font["hmtx"]
    vmtx = font["vmtx"] if "vmtx" in font else None
    ascent = font["hhea"].ascent
    added = {}
    for cp in sorted(codepoints):
        source = fb_cmap.get(cp)
        if source is None:
            continue
        name = f"uni{cp:04X}" if cp <= 0xFFFF else f"u{cp:05X}"
        # Composite glyphs are flattened: their components do not exist in this font.
        recording = DecomposingRecordingPen(fb_glyphs)
        fb_glyphs[source].draw(recording)
        pen = TTGlyphPen(None)
        recording.replay(TransformPen(pen, (scale, 0, 0, scale, 0, 0)))
        glyph = pen.glyph()
        glyph.recalcBounds(glyf)
        glyf.glyphs[name] = glyph
        order.append(name)
        advance = round(fallback["hmtx"][source][0] * scale)
        hmtx.metrics[name] = (advance, getattr(glyph, "xMin", 0))
        if vmtx is not None:
            vmtx.metrics[name] = (font["head"].unitsPerEm, ascent - getattr(glyph, "yMax", 0))
        added[cp] = name
    font.setGlyphOrder(order)
    glyf.glyphOrder = order
    for table in font["cmap"].tables:
        if table.isUnicode():
            for cp, name in added.items():
                if table.format != 4 or cp <= 0xFFFF:
                    table.cmap[cp] = name
    return set(added)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--font", default=DEFAULT_FONT, help="source .ttf/.otf/.ttc")
    parser.add_argument("--face", default=DEFAULT_FACE, help="face name inside a collection")
    parser.add_argument("--fallback", default=DEFAULT_FALLBACK,
                        help="TrueType font for wanted characters the main face lacks ('' for none)")
    args = parser.parse_args()

    wanted = wanted_codepoints()
    font = open_face(args.font, args.face)
    available = set(font.getBestCmap())
    kept = sorted(wanted & available)

    options = subset.Options()
    options.hinting = False
    options.desubroutinize = True
    options.notdef_outline = True
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.layout_features = ["kern", "liga", "locl", "vert", "palt", "halt"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=kept)
    subsetter.subset(font)

    if "CFF " in font:
        cff_to_glyf(font)
    lacking = wanted - available
    if lacking and args.fallback:
        lacking -= add_fallback_glyphs(font, args.fallback, lacking)
    missing = sorted(lacking)

    os.makedirs(OUT_DIR, exist_ok=True)
    out_font = os.path.join(OUT_DIR, "ui.ttf")
    font.save(out_font)
    # Re-read to list what the written file maps, so the list matches the font exactly.
    mapped = sorted(TTFont(out_font)["cmap"].getBestCmap())
    with open(os.path.join(OUT_DIR, "chars.txt"), "w", encoding="utf-8", newline="") as f:
        f.write("".join(chr(cp) for cp in mapped))

    size = os.path.getsize(out_font)
    print(f"{args.face} from {args.font}: {len(mapped)} characters, {size} bytes -> "
          f"{os.path.relpath(out_font, REPO)}")
    strings_missing = [cp for cp in missing if cp in strings_codepoints()]
    if strings_missing:
        print("text table characters without a glyph: " + " ".join(f"U+{cp:04X}" for cp in strings_missing))
    if missing:
        print("not in the font: " + " ".join(f"U+{cp:04X}" for cp in missing))


if __name__ == "__main__":
    main()
