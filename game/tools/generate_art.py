#!/usr/bin/env python3
"""Draws the sample game's pictures and sounds (all original, made here from code).

Run from the game folder: python3 tools/generate_art.py
Writes the loading backgrounds, the common sprite sheet and the UI sounds under Assets/.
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


def background(top, bottom, moon, hills, seed):
    w, h = 960, 540
    mx, my, mr = 180 + seed * 170, 120 + (seed % 2) * 40, 46 + seed * 6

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
    write_wav(os.path.join(ROOT, "Sounds/ui_click.wav"), 0.08,
              lambda t: math.sin(2 * math.pi * 1800 * t) * math.exp(-t * 60))
    write_wav(os.path.join(ROOT, "Sounds/coin.wav"), 0.35,
              lambda t: 0.6 * (math.sin(2 * math.pi * 988 * t) if t < 0.08 else math.sin(2 * math.pi * 1319 * t)) * math.exp(-t * 9))


if __name__ == "__main__":
    main()
