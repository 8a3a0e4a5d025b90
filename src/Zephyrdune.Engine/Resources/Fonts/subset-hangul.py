#!/usr/bin/python3
"""Makes NotoSansKR-Hangul.ttf: the Hangul of Noto Sans CJK KR Regular, with TrueType outlines.

Usage: subset-hangul.py NotoSansCJK-Regular.ttc  (from Debian's fonts-noto-cjk; needs python3-fonttools)
"""
import sys
from fontTools import subset
from fontTools.ttLib import TTCollection, newTable
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

HANGUL = [(0x1100, 0x11FF), (0x3130, 0x318F), (0xA960, 0xA97F), (0xAC00, 0xD7A3), (0xD7B0, 0xD7FF), (0xFFA0, 0xFFDC),
          (0x3000, 0x303F), (0x0020, 0x007E)]

font = TTCollection(sys.argv[1]).fonts[1]  # the KR face
assert "KR" in font["name"].getDebugName(4)
options = subset.Options()
options.name_IDs = ["*"]
options.hinting = False
options.notdef_outline = True
sub = subset.Subsetter(options)
sub.populate(unicodes=[c for a, b in HANGUL for c in range(a, b + 1)])
sub.subset(font)

# Cubic CFF outlines to quadratic glyf outlines, which every TrueType rasteriser reads.
order = font.getGlyphOrder()
glyphs = font.getGlyphSet()
glyf = newTable("glyf")
glyf.glyphOrder = order
glyf.glyphs = {}
for name in order:
    pen = TTGlyphPen(glyphs)
    glyphs[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
    glyf.glyphs[name] = pen.glyph()
font["glyf"] = glyf
font["loca"] = newTable("loca")
del font["CFF "]
if "VORG" in font:
    del font["VORG"]
font.sfntVersion = "\x00\x01\x00\x00"
maxp = font["maxp"]
maxp.tableVersion = 0x00010000
for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
             "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
    setattr(maxp, attr, 0)
maxp.maxZones = 1
font["head"].indexToLocFormat = 1
font["head"].glyphDataFormat = 0
font["post"].formatType = 3.0
font.save("NotoSansKR-Hangul.ttf")
