#!/usr/bin/env python3
"""Builds the small fonts the font data checks are tested on:
  fixture.ttf  TrueType outlines, a composite glyph and a kern table;
  fixture.otf  CFF outlines and GPOS pair kerning.
Both map A, B, C and U+4F60. Needs fontTools (Debian: python3-fonttools). Run from this folder."""
from fontTools.fontBuilder import FontBuilder
from fontTools.pens.t2CharStringPen import T2CharStringPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import newTable
from fontTools.ttLib.tables._k_e_r_n import KernTable_format_0
from fontTools.feaLib.builder import addOpenTypeFeaturesFromString

GLYPHS = [".notdef", "A", "B", "C", "uni4F60"]
CMAP = {ord("A"): "A", ord("B"): "B", ord("C"): "C", 0x4F60: "uni4F60"}


def box(pen, x0, y0, x1, y1):
    pen.moveTo((x0, y0))
    pen.lineTo((x1, y0))
    pen.lineTo((x1, y1))
    pen.lineTo((x0, y1))
    pen.closePath()


def draw(pen, name):
    if name == "A":
        pen.moveTo((50, 0)); pen.lineTo((300, 700)); pen.lineTo((550, 0)); pen.closePath()
    elif name in ("B", "C"):
        box(pen, 80, 0, 500, 700)
        box(pen, 160, 100, 420, 300)
    elif name == "uni4F60":
        box(pen, 50, 0, 150, 750)
        box(pen, 200, 600, 550, 700)
        pen.moveTo((320, 0)); pen.qCurveTo((500, 300), (420, 600)); pen.lineTo((320, 600)); pen.closePath()
    else:
        box(pen, 50, 0, 550, 700)


def common(fb):
    fb.setupGlyphOrder(GLYPHS)
    fb.setupCharacterMap(CMAP)
    fb.setupHorizontalMetrics({g: (600, 50) for g in GLYPHS})
    fb.setupHorizontalHeader(ascent=800, descent=-200)
    fb.setupNameTable({"familyName": "Fixture", "styleName": "Regular"})
    fb.setupOS2(sTypoAscender=800, usWinAscent=800, usWinDescent=200)
    fb.setupPost()


def truetype():
    fb = FontBuilder(1000, isTTF=True)
    glyphs = {}
    for name in GLYPHS:
        pen = TTGlyphPen(glyphs)
        if name == "C":
            # C is B moved right: a composite glyph.
            pen.addComponent("B", (1, 0, 0, 1, 40, 0))
        else:
            draw(pen, name)
        glyphs[name] = pen.glyph()
    fb.setupGlyphOrder(GLYPHS)
    fb.setupGlyf(glyphs)
    common(fb)
    fb.setupMaxp()
    kern = newTable("kern")
    kern.version = 0
    sub = KernTable_format_0()
    sub.version, sub.coverage, sub.format = 0, 1, 0
    sub.kernTable = {("A", "B"): -120, ("B", "C"): -60}
    kern.kernTables = [sub]
    fb.font["kern"] = kern
    fb.save("fixture.ttf")


def cff():
    fb = FontBuilder(1000, isTTF=False)
    fb.setupGlyphOrder(GLYPHS)
    strings = {}
    for name in GLYPHS:
        pen = T2CharStringPen(600, None)
        draw(pen, name)
        strings[name] = pen.getCharString()
    fb.setupCFF("Fixture-Regular", {"FullName": "Fixture"}, strings, {})
    common(fb)
    addOpenTypeFeaturesFromString(fb.font, "feature kern { pos A B -120; pos B C -60; } kern;")
    fb.save("fixture.otf")


truetype()
cff()
