#!/usr/bin/env python3
"""Draws the sample game's pictures and sounds (all original, made here from code).

Run from the game folder: python3 tools/generate_art.py
Writes the loading backgrounds, the common sprite sheet, the loading bar sheet and the UI sounds under Assets/.
"""
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets")


def write_png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a), y from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(1)  # Sub filter: gradients compress well
        prev = (0, 0, 0, 0)
        for x in range(width):
            p = tuple(max(0, min(255, int(c))) for c in pixel(x, y))
            rows.extend((p[i] - prev[i]) & 0xFF for i in range(4))
            prev = p

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


# Each background's moon (centre x, y and radius in pixels): beside the title's column in the middle, and inside
# what a 4:3 or a 2.2:1 screen keeps of the picture once it covers the screen (x 120..840, y 48..491).
MOONS = [(230, 160, 50), (730, 140, 56), (230, 150, 58), (740, 150, 62)]


def background(top, bottom, moon, hills, seed):
    w, h = 960, 540
    mx, my, mr = MOONS[seed - 1]

    def pixel(x, y):
        c = mix(top, bottom, y / (h - 1))
        d = math.hypot(x - mx, y - my)
        if d < mr:
            c = mix(c, moon, 0.9)
        elif d < mr * 2.2:
            c = mix(c, moon, 0.25 * (1 - (d - mr) / (mr * 1.2)) ** 2)
        for i, colour in enumerate(hills):
            base = h * (0.62 + 0.12 * i)
            ridge = base + 28 * math.sin(x / (90 + 30 * i) + seed * 1.7 + i) + 14 * math.sin(x / 37 + i * 2.1)
            if y > ridge:
                c = colour
        return (*c, 255)

    return w, h, pixel


BACKGROUNDS = [
    ((34, 38, 78), (201, 120, 110), (255, 236, 200), [(58, 48, 86), (38, 30, 60), (22, 18, 40)]),
    ((20, 60, 70), (150, 200, 170), (250, 255, 230), [(40, 96, 78), (26, 70, 58), (14, 44, 38)]),
    ((12, 40, 92), (90, 170, 220), (240, 250, 255), [(24, 70, 120), (16, 52, 96), (8, 32, 66)]),
    ((60, 16, 20), (230, 140, 60), (255, 230, 150), [(110, 40, 30), (76, 26, 22), (44, 14, 14)]),
]


def sheet():
    cell = 64
    w, h = cell * 5, cell

    def star(px, py, r_out, r_in):
        a = math.atan2(py, px)
        r = math.hypot(px, py)
        k = (a / (2 * math.pi / 5)) % 1
        edge = r_in + (r_out - r_in) * abs(1 - 2 * k)
        return r <= edge

    def pixel(x, y):
        i, lx, ly = x // cell, x % cell - 31.5, y % cell - 31.5
        r = math.hypot(lx, ly)
        if i == 0:  # coin
            if r < 26:
                shade = 1 - 0.25 * (lx + ly) / 52
                return (246 * shade, 190 * shade, 50 * shade, 255) if r < 21 else (196, 140, 30, 255)
        elif i == 1:  # star
            if star(lx, -ly - 2, 28, 12):
                return (255, 226, 90, 255)
        elif i == 2:  # heart
            hx, hy = lx / 26, -(ly + 4) / 26
            if (hx * hx + hy * hy - 1) ** 3 - hx * hx * hy ** 3 <= 0:
                return (226, 58, 78, 255)
        elif i == 3:  # gem
            if abs(lx) + abs(ly) * 0.8 < 26:
                t = 0.5 + 0.5 * (lx / 26)
                return mix((90, 220, 255, 255), (30, 120, 210, 255), t)
        else:  # panel with a 16-pixel frame, for sliced drawing
            dx, dy = max(0, abs(lx) - 19.5), max(0, abs(ly) - 19.5)
            d = math.hypot(dx, dy)
            if d < 12:
                return (250, 244, 230, 255) if d < 8 and abs(lx) < 28 and abs(ly) < 28 else (120, 92, 60, 255)
        return (0, 0, 0, 0)

    return w, h, pixel


def rounded_rect_coverage(x, y, w, h, radius):
    """Anti-aliased coverage of a rounded rectangle filling the image."""
    dx = max(radius - x, x - (w - radius), 0.0)
    dy = max(radius - y, y - (h - radius), 0.0)
    d = math.hypot(dx, dy) - radius
    return max(0.0, min(1.0, 0.5 - d))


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


# The loading screens' sheet: (name, painter, x, y from the top, width, height, slice border).
LOADING_PARTS = [
    ("bar_bg", bar_background, 0, 0, 48, 24, (12, 12, 12, 12)),
    ("bar_fill", bar_fill, 48, 0, 48, 24, (12, 12, 12, 12)),
    ("bar_handle", handle, 96, 0, 48, 48, None),
    ("logo18", badge, 144, 0, 96, 112, None),
]
LOADING_W, LOADING_H = 256, 112


def loading_sheet_pixel(x, y):
    for _, paint, px, py, w, h, _ in LOADING_PARTS:
        if px <= x < px + w and py <= y < py + h:
            return paint(x - px + 0.5, y - py + 0.5)
    return 0, 0, 0, 0


def write_loading_sheet():
    """The loading screens' bar, handle and age badge on one picture, with its sheet (borders for slicing)."""
    folder = os.path.join(ROOT, "Art/UI/Sprites/Loading")
    write_png(os.path.join(folder, "loading.png"), LOADING_W, LOADING_H, loading_sheet_pixel)
    sprites = []
    for name, _, px, py, w, h, border in LOADING_PARTS:
        # Sheet rectangles count from the bottom left of the picture.
        entry = '    { "name": "%s", "rect": [%d, %d, %d, %d]' % (name, px, LOADING_H - py - h, w, h)
        if border:
            entry += ', "border": [%d, %d, %d, %d]' % border
        sprites.append(entry + " }")
    with open(os.path.join(folder, "loading.sheet"), "w") as f:
        f.write('{\n  "texture": "loading.png",\n  "sprites": [\n' + ",\n".join(sprites) + "\n  ]\n}\n")


def write_wav(path, seconds, sample):
    rate = 22050
    n = int(seconds * rate)
    frames = b"".join(struct.pack("<h", int(max(-1, min(1, sample(i / rate))) * 32000)) for i in range(n))
    header = b"RIFF" + struct.pack("<I", 36 + len(frames)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(header + b"data" + struct.pack("<I", len(frames)) + frames)


def main():
    for n, (top, bottom, moon, hills) in enumerate(BACKGROUNDS, start=1):
        write_png(os.path.join(ROOT, "Art/UI/Textures/dl", "dl_bg_%d.png" % n), *background(top, bottom, moon, hills, n))
    write_png(os.path.join(ROOT, "Art/UI/Sheets/common.png"), *sheet())
    write_loading_sheet()
    write_wav(os.path.join(ROOT, "Sounds/ui_click.wav"), 0.08,
              lambda t: math.sin(2 * math.pi * 1800 * t) * math.exp(-t * 60))
    write_wav(os.path.join(ROOT, "Sounds/coin.wav"), 0.35,
              lambda t: 0.6 * (math.sin(2 * math.pi * 988 * t) if t < 0.08 else math.sin(2 * math.pi * 1319 * t)) * math.exp(-t * 9))


if __name__ == "__main__":
    main()
