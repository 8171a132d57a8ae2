#!/usr/bin/env python3
"""Draws the loading screens' bar, handle and age badge as PNG files (original art, CC0; see LICENSE.txt).

Run from the repository root: python3 tools/Art/make_loading_ui.py
Pure Python (zlib only), so it runs anywhere the repository does; the output is byte-for-byte reproducible.
"""
import math
import os
import struct
import zlib

OUT = os.path.join("game", "Assets", "Art", "UI", "Sprites", "Loading")


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def rounded_rect_coverage(x, y, w, h, radius):
    """Anti-aliased coverage of a rounded rectangle filling the image."""
    dx = max(radius - x, x - (w - radius), 0.0)
    dy = max(radius - y, y - (h - radius), 0.0)
    d = math.hypot(dx, dy) - radius
    return max(0.0, min(1.0, 0.5 - d))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def bar_background(x, y):
    w, h = 48, 24
    cover = rounded_rect_coverage(x, y, w, h, 11.5)
    inner = rounded_rect_coverage(x - 2, y - 2, w - 4, h - 4, 9.5)
    border = (222, 190, 120)
    body = mix((22, 28, 44), (40, 48, 70), y / h)
    r, g, b = mix(border, body, inner)
    return r, g, b, 235 * cover


def bar_fill(x, y):
    w, h = 48, 24
    cover = rounded_rect_coverage(x - 3, y - 3, w - 6, h - 6, 8.5)
    top, bottom = (255, 236, 160), (236, 150, 40)
    r, g, b = mix(top, bottom, y / h)
    shine = max(0.0, 1.0 - abs(y - 8) / 4.0) * 0.35
    r, g, b = mix((r, g, b), (255, 255, 255), shine)
    return r, g, b, 255 * cover


def handle(x, y):
    c = 24.0
    d = math.hypot(x - c, y - c)
    core = max(0.0, min(1.0, 9.0 - d))
    glow = max(0.0, 1.0 - d / 24.0) ** 2
    r, g, b = mix((255, 200, 90), (255, 255, 240), core)
    return r, g, b, 255 * max(core, glow * 0.9)


# Seven-segment digits for the age badge, as (x, y, w, h) bars in a 20x36 cell.
SEGMENTS = {
    "a": (3, 0, 14, 4), "b": (16, 2, 4, 16), "c": (16, 18, 4, 16), "d": (3, 32, 14, 4),
    "e": (0, 18, 4, 16), "f": (0, 2, 4, 16), "g": (3, 16, 14, 4),
}
DIGITS = {"1": "bc", "8": "abcdefg"}


def badge(x, y):
    w, h = 96, 112
    # A shield: straight top half, tapering to a point.
    half = w / 2.0
    limit = half - 4 if y < 62 else (half - 4) * max(0.0, 1.0 - (y - 62) / 46.0)
    edge = limit - abs(x - half)
    cover = max(0.0, min(1.0, edge + 0.5)) * (1.0 if 3 < y < 110 else 0.0)
    ring = max(0.0, min(1.0, edge - 5.5))
    rim = (250, 226, 150)
    body = mix((200, 40, 40), (130, 16, 24), y / h)
    r, g, b = mix(rim, body, ring)
    for i, digit in enumerate("18"):
        ox, oy = 22 + i * 30, 26
        for seg in DIGITS[digit]:
            sx, sy, sw, sh = SEGMENTS[seg]
            if ox + sx <= x < ox + sx + sw and oy + sy <= y < oy + sy + sh and ring > 0.5:
                r, g, b = 255, 250, 235
    return r, g, b, 255 * cover


# The sheet: (name, painter, x, y from the top, width, height, slice border).
PARTS = [
    ("bar_bg", bar_background, 0, 0, 48, 24, (12, 12, 12, 12)),
    ("bar_fill", bar_fill, 48, 0, 48, 24, (12, 12, 12, 12)),
    ("bar_handle", handle, 96, 0, 48, 48, None),
    ("logo18", badge, 144, 0, 96, 112, None),
]
SHEET_W, SHEET_H = 256, 112


def sheet_pixel(x, y):
    for _, paint, px, py, w, h, _ in PARTS:
        if px <= x < px + w and py <= y < py + h:
            return paint(x - px, y - py)
    return 0, 0, 0, 0


if __name__ == "__main__":
    write_png(os.path.join(OUT, "loading.png"), SHEET_W, SHEET_H, sheet_pixel)
    sprites = []
    for name, _, px, py, w, h, border in PARTS:
        # Sheet rectangles count from the bottom left of the picture.
        entry = '    { "name": "%s", "rect": [%d, %d, %d, %d]' % (name, px, SHEET_H - py - h, w, h)
        if border:
            entry += ', "border": [%d, %d, %d, %d]' % border
        sprites.append(entry + " }")
    with open(os.path.join(OUT, "loading.sheet"), "w") as f:
        f.write('{\n  "texture": "loading.png",\n  "sprites": [\n' + ",\n".join(sprites) + "\n  ]\n}\n")
