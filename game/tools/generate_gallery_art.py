#!/usr/bin/env python3
"""Draws the UI gallery's pictures (all original, made here from code).

Run from the game folder: python3 tools/generate_gallery_art.py
Writes Assets/Art/UI/Gallery/: the backdrop, the world map's ground, and one sprite sheet (panels, buttons, slots, bars, icons,
the flame frames and the map's figures) with its .sheet file.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from generate_art import ROOT, mix, rounded_rect_coverage, write_png  # noqa: E402

FOLDER = os.path.join(ROOT, "Art/UI/Gallery")
CELL = 64
COLUMNS, ROWS = 8, 4

GOLD = (236, 196, 110)
GOLD_DARK = (150, 104, 44)
INK = (26, 22, 40)


def clamp01(v):
    return max(0.0, min(1.0, v))


def disc(x, y, cx, cy, r):
    """Anti-aliased coverage of a disc."""
    return clamp01(r - math.hypot(x - cx, y - cy) + 0.5)


def over(base, colour, alpha):
    """Paints colour at coverage alpha over an (r, g, b, a) pixel."""
    r, g, b, a = base
    a0 = a / 255.0
    out = alpha + a0 * (1 - alpha)
    if out <= 0:
        return (0, 0, 0, 0)
    c = [(colour[i] * alpha + (r, g, b)[i] * a0 * (1 - alpha)) / out for i in range(3)]
    return (c[0], c[1], c[2], out * 255)


def framed(body_top, body_bottom, rim, radius=12.0, rim_width=4.0, inner_line=None):
    """A rounded plate with a rim, for slicing."""
    def paint(x, y):
        cover = rounded_rect_coverage(x, y, CELL, CELL, radius)
        inner = rounded_rect_coverage(x - rim_width, y - rim_width, CELL - 2 * rim_width, CELL - 2 * rim_width, radius - rim_width)
        body = mix(body_top, body_bottom, y / CELL)
        # A soft highlight along the top of the body.
        body = mix(body, (255, 255, 255), 0.18 * clamp01(1 - (y - rim_width) / 10.0))
        c = mix(rim, body, inner)
        if inner_line is not None:
            line = rounded_rect_coverage(x - 8, y - 8, CELL - 16, CELL - 16, max(radius - 8, 2))
            ring = line * (1 - rounded_rect_coverage(x - 9, y - 9, CELL - 18, CELL - 18, max(radius - 9, 1)))
            c = mix(c, inner_line, ring * 0.8)
        return (*c, 255 * cover)
    return paint


def panel(x, y):
    return framed((40, 52, 86), (24, 30, 54), GOLD, radius=14, rim_width=4, inner_line=(92, 84, 70))(x, y)


def header(x, y):
    return framed((196, 62, 54), (128, 30, 36), GOLD, radius=10, rim_width=3)(x, y)


def button_gold(x, y):
    return framed((255, 222, 130), (214, 140, 40), (110, 62, 20), radius=14, rim_width=3)(x, y)


def button_blue(x, y):
    return framed((110, 178, 255), (40, 92, 196), (20, 36, 86), radius=14, rim_width=3)(x, y)


def slot(x, y):
    return framed((18, 22, 38), (36, 44, 70), (120, 132, 170), radius=10, rim_width=3)(x, y)


def slot_selected(x, y):
    cover = rounded_rect_coverage(x, y, CELL, CELL, 10)
    inner = rounded_rect_coverage(x - 4, y - 4, CELL - 8, CELL - 8, 6)
    glow = cover * (1 - inner)
    return (255, 236, 120, 255 * glow)


def bar_bg(x, y):
    return framed((14, 16, 28), (34, 38, 58), (96, 84, 62), radius=12, rim_width=3)(x, y)


def bar_fill(x, y):
    cover = rounded_rect_coverage(x - 2, y - 2, CELL - 4, CELL - 4, 10)
    c = mix((150, 236, 120), (46, 150, 70), y / CELL)
    c = mix(c, (255, 255, 255), 0.3 * clamp01(1 - abs(y - 16) / 8.0))
    return (*c, 255 * cover)


def knob(x, y):
    c = (0, 0, 0, 0)
    c = over(c, (70, 40, 16), disc(x, y, 32, 33, 26))
    c = over(c, mix((255, 240, 190), (230, 160, 50), clamp01(y / 56.0)), disc(x, y, 32, 31, 22))
    c = over(c, (255, 255, 255), 0.6 * disc(x, y, 26, 22, 7))
    return c


def toggle_box(x, y):
    return framed((20, 24, 40), (42, 50, 78), GOLD, radius=12, rim_width=4)(x, y)


def check(x, y):
    # A tick from two thick strokes.
    def stroke(ax, ay, bx, by, w):
        dx, dy = bx - ax, by - ay
        t = clamp01(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy))
        d = math.hypot(x - (ax + t * dx), y - (ay + t * dy))
        return clamp01(w - d + 0.5)
    a = max(stroke(14, 32, 27, 46, 6), stroke(27, 46, 52, 16, 6))
    c = mix((255, 246, 180), (250, 190, 60), y / CELL)
    return (*c, 255 * a)


def coin(x, y):
    c = over((0, 0, 0, 0), (140, 90, 20), disc(x, y, 32, 33, 27))
    c = over(c, mix((255, 236, 130), (236, 170, 40), y / CELL), disc(x, y, 32, 31, 24))
    c = over(c, (210, 140, 30), disc(x, y, 32, 31, 16) * (1 - disc(x, y, 32, 31, 13)))
    c = over(c, (255, 255, 230), 0.7 * disc(x, y, 24, 22, 5))
    return c


def gem(x, y):
    # A cut stone: a hexagon with facets by angle.
    cx, cy = 32, 32
    dx, dy = x - cx, y - cy
    if dy < -6:
        inside = abs(dx) < 26 - (-6 - dy) * 0.9 and dy > -22
    else:
        inside = abs(dx) < 26 - (dy + 6) * 0.95 and dy < 26
    if not inside:
        return (0, 0, 0, 0)
    facet = 0.5 + 0.5 * math.cos(math.atan2(dy, dx) * 3)
    c = mix((60, 220, 255), (30, 90, 220), facet * 0.6 + clamp01((y - 10) / 60.0) * 0.4)
    if dy < -6 and abs(dx) < 12:
        c = mix(c, (230, 255, 255), 0.5)
    return (*c, 255)


def sword(x, y):
    c = (0, 0, 0, 0)
    # Blade along the diagonal from the lower left to the upper right.
    u, v = (x - y) / math.sqrt(2), (x + y - 64) / math.sqrt(2)
    if -34 < u < 30 and abs(v) < 4.5 - max(0, u - 22) * 0.5:
        c = over(c, mix((250, 252, 255), (150, 170, 200), clamp01(v / 4.5 + 0.5)), 1)
    if -40 < u < -30 and abs(v) < 12:
        c = over(c, GOLD, 1)
    if -52 < u < -40 and abs(v) < 3.5:
        c = over(c, (120, 70, 36), 1)
    return c


def shield(x, y):
    half = 26.0
    limit = half if y < 34 else half * max(0.0, 1 - (y - 34) / 26.0)
    edge = limit - abs(x - 32)
    cover = clamp01(edge + 0.5) * (1.0 if 6 < y < 60 else 0.0)
    ring = clamp01(edge - 4.5)
    body = mix((70, 120, 210), (30, 60, 140), y / CELL)
    c = mix(GOLD, body, ring)
    if ring > 0.5 and (abs(x - 32) < 3 or abs(y - 28) < 3):
        c = GOLD
    return (*c, 255 * cover)


def potion(x, y):
    c = (0, 0, 0, 0)
    c = over(c, (200, 220, 240), disc(x, y, 32, 40, 19))
    if 14 < y < 26 and abs(x - 32) < 7:
        c = over(c, (200, 220, 240), 1)
    if 8 < y <= 14 and abs(x - 32) < 8:
        c = over(c, (150, 96, 50), 1)
    liquid = disc(x, y, 32, 40, 16) * (1.0 if y > 34 else 0.0)
    c = over(c, mix((255, 90, 130), (170, 20, 70), (y - 34) / 22.0), liquid)
    c = over(c, (255, 255, 255), 0.6 * disc(x, y, 25, 34, 4))
    return c


def scroll(x, y):
    c = (0, 0, 0, 0)
    if 14 < x < 50 and 12 < y < 52:
        c = over(c, mix((250, 232, 190), (214, 180, 120), y / CELL), 1)
        if 20 < x < 44 and (y - 20) % 7 < 2 and 18 < y < 46:
            c = over(c, (120, 90, 60), 0.8)
    for cy in (12, 52):
        c = over(c, (170, 120, 70), clamp01(5.5 - math.hypot(0, y - cy)) * (1.0 if 10 < x < 54 else 0.0))
    return c


def pointer(x, y):
    # A pointing arrow with a dark outline, tip at the top left.
    def inside(px, py, grow):
        u, v = px - 10, py - 8
        if u < -grow or v < -grow:
            return False
        head = u + v < 40 + grow * 1.5 and abs(u - v) < 0.65 * (u + v) + 2 + grow
        tail = abs(u - v) < 7 + grow and 20 < u + v < 66 + grow
        return head or tail
    if inside(x, y, 0):
        return (*mix((255, 255, 255), (230, 230, 240), y / CELL), 255)
    if inside(x, y, 3):
        return (*INK, 255)
    return (0, 0, 0, 0)


def red_dot(x, y):
    c = over((0, 0, 0, 0), (255, 255, 255), disc(x, y, 32, 32, 22))
    c = over(c, mix((255, 110, 90), (200, 20, 30), y / CELL), disc(x, y, 32, 32, 18))
    return c


def spark(x, y):
    d = math.hypot(x - 32, y - 32) / 30.0
    a = clamp01(1 - d) ** 2
    star = clamp01(1 - min(abs(x - 32), abs(y - 32)) / 3.0) * clamp01(1 - d)
    return (255, 240, 200, 255 * max(a, star))


def flame(frame):
    def paint(x, y):
        t = frame / 6.0 * 2 * math.pi
        sway = 3.5 * math.sin(t + y / 9.0)
        height = 46 + 4 * math.sin(t * 2)
        top = 58 - height
        if y < top or y > 58:
            return (0, 0, 0, 0)
        k = (y - top) / height                      # 0 at the tip, 1 at the base
        width = 18 * math.sin(k * math.pi * 0.92) ** 0.8 + 1
        d = abs(x - 32 - sway * (1 - k)) / width
        if d > 1.2:
            return (0, 0, 0, 0)
        heat = clamp01(1 - d) * (0.4 + 0.6 * k)
        c = mix((220, 40, 20), (255, 200, 60), clamp01(heat * 1.6))
        c = mix(c, (255, 255, 220), clamp01(heat * 2.2 - 1.2))
        return (*c, 255 * clamp01((1.2 - d) * 3))
    return paint


def flag(x, y):
    c = (0, 0, 0, 0)
    c = over(c, (0, 0, 0), 0.35 * clamp01(1 - math.hypot((x - 32) / 20.0, (y - 56) / 5.0)))
    if 20 <= x < 24 and 8 < y < 58:
        c = over(c, (110, 70, 40), 1)
    wave = 3 * math.sin((x - 24) / 7.0)
    if 24 <= x < 52 and 10 + wave < y < 30 + wave:
        c = over(c, mix((240, 70, 60), (170, 30, 40), (x - 24) / 28.0), 1)
    return c


def hero(x, y):
    c = (0, 0, 0, 0)
    c = over(c, (0, 0, 0), 0.35 * clamp01(1 - math.hypot((x - 32) / 18.0, (y - 58) / 4.0)))
    c = over(c, (40, 70, 150), clamp01(1 - max(abs(x - 32) / 14.0, abs(y - 44) / 13.0)) * 4)   # tunic
    c = over(c, (250, 214, 170), disc(x, y, 32, 24, 11))                                     # face
    c = over(c, (170, 180, 200), disc(x, y, 32, 20, 12) * (1.0 if y < 20 else 0.0))          # helmet
    c = over(c, INK, disc(x, y, 28, 26, 1.6))
    c = over(c, INK, disc(x, y, 36, 26, 1.6))
    return c


def slime(x, y):
    c = (0, 0, 0, 0)
    c = over(c, (0, 0, 0), 0.35 * clamp01(1 - math.hypot((x - 32) / 22.0, (y - 56) / 4.0)))
    body = clamp01(1 - math.hypot((x - 32) / 22.0, (y - 42) / 16.0)) * 6 * (1.0 if y < 56 else 0.0)
    c = over(c, mix((140, 240, 120), (40, 150, 60), y / CELL), clamp01(body))
    c = over(c, (255, 255, 255), 0.55 * disc(x, y, 24, 34, 4))
    c = over(c, INK, disc(x, y, 27, 42, 2.2))
    c = over(c, INK, disc(x, y, 38, 42, 2.2))
    return c


def star(x, y):
    px, py = x - 32, y - 33
    a = math.atan2(py, px) + math.pi / 2
    r = math.hypot(px, py)
    k = (a / (2 * math.pi / 5)) % 1
    edge = 12 + (27 - 12) * abs(1 - 2 * k)
    cover = clamp01(edge - r + 0.5)
    return (*mix((255, 240, 140), (240, 160, 30), y / CELL), 255 * cover)


def ring(x, y):
    d = math.hypot(x - 32, y - 32)
    a = clamp01(3.5 - abs(d - 26)) + 0.35 * clamp01(1 - abs(d - 26) / 8.0)
    return (255, 236, 140, 255 * clamp01(a))


def input_bg(x, y):
    return framed((234, 226, 206), (250, 244, 230), (120, 92, 60), radius=10, rim_width=3)(x, y)


# (name, painter, slice border or None), in cell order: left to right, then the next row down.
PARTS = [
    ("panel", panel, 22), ("header", header, 18), ("button_gold", button_gold, 20), ("button_blue", button_blue, 20),
    ("slot", slot, 16), ("slot_selected", slot_selected, 16), ("bar_bg", bar_bg, 18), ("bar_fill", bar_fill, 16),
    ("knob", knob, None), ("toggle_box", toggle_box, 18), ("check", check, None), ("coin", coin, None),
    ("gem", gem, None), ("sword", sword, None), ("shield", shield, None), ("potion", potion, None),
    ("scroll", scroll, None), ("pointer", pointer, None), ("red_dot", red_dot, None), ("spark", spark, None),
    ("flame_0", flame(0), None), ("flame_1", flame(1), None), ("flame_2", flame(2), None), ("flame_3", flame(3), None),
    ("flame_4", flame(4), None), ("flame_5", flame(5), None), ("flag", flag, None), ("hero", hero, None),
    ("slime", slime, None), ("star", star, None), ("ring", ring, None), ("input_bg", input_bg, 16),
]


def sheet_pixel(x, y):
    index = (y // CELL) * COLUMNS + x // CELL
    if index >= len(PARTS):
        return (0, 0, 0, 0)
    return PARTS[index][1](x % CELL + 0.5, y % CELL + 0.5)


def backdrop(x, y):
    """A dusk sky over a dark forest, with a faint pattern, behind the panels."""
    w, h = 640, 360
    c = mix((30, 34, 70), (96, 60, 96), y / h)
    glow = clamp01(1 - math.hypot(x - w * 0.5, y - h * 0.95) / (w * 0.6))
    c = mix(c, (236, 150, 110), glow * 0.55)
    # Stars: a fixed scatter from a small hash.
    hsh = ((x * 374761393 + y * 668265263) & 0xFFFFFFFF)
    hsh = ((hsh ^ (hsh >> 13)) * 1274126177 >> 16) & 0xFFFF
    if hsh < 60 and y < h * 0.6:
        c = mix(c, (255, 250, 230), 0.8)
    for i, colour in enumerate([(44, 40, 74), (30, 28, 54), (18, 16, 36)]):
        base = h * (0.66 + 0.11 * i)
        ridge = base - 14 * abs(math.sin(x / (23 + 7 * i) + i)) - 9 * math.sin(x / (61 + 13 * i) + 2 * i)
        if y > ridge:
            c = colour
    return (*c, 255)


# A low-discrepancy scatter, so the trees spread evenly without clumping in rows.
TREES = [(25 + 400 * ((i * 0.7548777) % 1), 20 + 200 * ((i * 0.5698403) % 1)) for i in range(1, 27)]


def map_ground(x, y):
    """The world map's meadow: grass with a river, a few trees and a sandy clearing at each place."""
    w, h = 450, 240
    c = mix((104, 150, 84), (70, 118, 66), y / h)
    c = mix(c, (132, 170, 96), 0.25 * (0.5 + 0.5 * math.sin(x / 17.0) * math.sin(y / 13.0)))
    river = 120 + 40 * math.sin(x / 70.0) + 12 * math.sin(x / 23.0)
    d = abs(y - river)
    if d < 11:
        c = mix((70, 140, 200), (120, 190, 235), clamp01(1 - d / 11.0))
    elif d < 14:
        c = mix(c, (200, 190, 140), 0.7)
    for cx, cy in ((75, 132), (255, 52), (385, 172)):
        c = mix(c, (214, 196, 140), clamp01(1 - math.hypot((x - cx) / 34.0, (y - cy) / 22.0)) * 0.8)
    for tx, ty in TREES:
        if abs(ty - (120 + 40 * math.sin(tx / 70.0))) < 26:
            continue
        c = mix(c, (30, 60, 40), 0.4 * clamp01(1 - math.hypot(x - tx - 3, y - ty - 4) / 9.0))
        c = mix(c, (46, 104, 58), disc(x, y, tx, ty, 8))
    edge = min(x, y, w - 1 - x, h - 1 - y)
    c = mix((40, 50, 40), c, clamp01(edge / 6.0))
    return (*c, 255)


def main():
    write_png(os.path.join(FOLDER, "gallery.png"), CELL * COLUMNS, CELL * ROWS, sheet_pixel)
    write_png(os.path.join(FOLDER, "backdrop.png"), 640, 360, backdrop)
    write_png(os.path.join(FOLDER, "map.png"), 450, 240, map_ground)
    height = CELL * ROWS
    entries = []
    for i, (name, _, border) in enumerate(PARTS):
        px, py = (i % COLUMNS) * CELL, (i // COLUMNS) * CELL
        # Sheet rectangles count from the bottom left of the picture.
        entry = '    { "name": "%s", "rect": [%d, %d, %d, %d]' % (name, px, height - py - CELL, CELL, CELL)
        if border:
            entry += ', "border": [%d, %d, %d, %d]' % (border, border, border, border)
        entries.append(entry + " }")
    with open(os.path.join(FOLDER, "gallery.sheet"), "w") as f:
        f.write('{\n  "texture": "gallery.png",\n  "sprites": [\n' + ",\n".join(entries) + "\n  ]\n}\n")


if __name__ == "__main__":
    main()
