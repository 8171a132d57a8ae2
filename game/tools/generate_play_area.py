#!/usr/bin/env python3
"""Draws the play area's pictures and its music loop (all original, made here from code).

Run from the game folder: python3 tools/generate_play_area.py
Writes Assets/Art/UI/PlayArea/ (the map, the player's marker, the reward spot ring, the tutorial hand and
circle, the campfire's frames with their sheet) and Assets/Sounds/PlayArea/music.wav.
"""
import math
import os

from generate_art import ROOT, mix, write_png, write_wav

ART = os.path.join(ROOT, "Art/UI/PlayArea")
# The play field: a 1280 x 720 layout at two layout units per pixel, where the spots lie.
MAP_W, MAP_H = 640, 360
# The picture reaches past the field on every side (1600 x 960 units), so that it covers every screen shape
# from 4:3 to 2.2:1 at the field's own scale and the spots stay on the places drawn for them.
BLEED_X, BLEED_Y = 80, 60


def _noise(x, y):
    """A cheap repeatable value in 0..1 from integer coordinates."""
    n = (x * 374761393 + y * 668265263) & 0xFFFFFFFF
    n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
    return (n & 0xFFFF) / 65535.0


def river_x(y):
    return 430 + 40 * math.sin(y / 55.0) + 18 * math.sin(y / 23.0 + 1.3)


TREES = [(60, 70), (110, 300), (200, 40), (560, 60), (600, 300), (300, 320), (40, 200), (520, 200)]


def map_pixel(x, y):
    """A pixel of the picture, in the field's pixel coordinates (negative and past the size in the bleed)."""
    grass = mix((86, 150, 70), (60, 118, 58), max(0.0, min(1.0, y / MAP_H)))
    c = mix(grass, (110, 170, 80), 0.35 * _noise(x // 4, y // 4))
    # A meadow of lighter grass in the middle, where the spots lie.
    d = math.hypot((x - 300) / 260.0, (y - 180) / 150.0)
    if d < 1:
        c = mix(c, (130, 186, 92), 0.35 * (1 - d))
    rx = river_x(y)
    if abs(x - rx) < 16:
        c = mix((70, 140, 200), (120, 190, 230), 0.5 + 0.5 * math.sin(x / 3.0 + y / 7.0))
    elif abs(x - rx) < 20:
        c = (196, 180, 120)
    # A plank bridge across the river.
    if 170 < y < 192 and abs(x - rx) < 24:
        c = (150, 100, 56) if (x // 5) % 2 else (128, 84, 46)
    for tx, ty in TREES:
        t = math.hypot(x - tx, y - ty)
        if t < 18:
            c = mix((30, 90, 40), (50, 120, 52), 0.5 + 0.5 * (tx - x) / 18.0)
        elif t < 22 and y > ty:
            c = mix(c, (20, 40, 20), 0.4)
    return (*c, 255)


def disc(size, inner, outer, colour):
    half = size / 2.0

    def pixel(x, y):
        d = math.hypot(x + 0.5 - half, y + 0.5 - half)
        a = max(0.0, min(1.0, outer - d)) * max(0.0, min(1.0, d - inner))
        return (*colour, 255 * a)

    return pixel


def marker(x, y):
    """A traveller's pin: a round head over a pointed tail, red with a white core."""
    cx, cy, r = 24.0, 18.0, 14.0
    px, py = x + 0.5, y + 0.5
    d = math.hypot(px - cx, py - cy)
    inside = d < r
    if not inside and cy < py < 46:
        half = r * (46 - py) / (46 - cy)
        inside = abs(px - cx) < half
    if not inside:
        return 0, 0, 0, 0
    if d < 6:
        return 255, 250, 240, 255
    shade = 1 - 0.3 * (px - cx + py - cy) / 40.0
    return 220 * shade, 60 * shade, 50 * shade, 255


def hand(x, y):
    """A pointing arrow for the tutorial, white with an outline."""
    px, py = x + 0.5 - 24, y + 0.5
    if py < 20:
        w = py * 0.9
    elif py < 44:
        w = 7
    else:
        return 0, 0, 0, 0
    edge = w - abs(px)
    if edge < 0:
        return 0, 0, 0, 0
    return (255, 250, 220, 255) if edge > 2 else (60, 40, 20, 255)


FIRE_FRAMES = 4
FIRE = 48


def fire_pixel(x, y):
    frame, lx, ly = x // FIRE, x % FIRE + 0.5, y + 0.5
    # Logs along the bottom.
    if 38 < ly < 46 and 8 < lx < 40 and abs((lx - 24) * 0.2 - (ly - 42)) < 4:
        return 110, 70, 40, 255
    phase = frame * math.pi / 2
    sway = 3 * math.sin(ly / 6.0 + phase)
    height = 30 + 4 * math.sin(phase)
    top = 42 - height
    if ly < top or ly > 42:
        return 0, 0, 0, 0
    t = (ly - top) / height
    half = 13 * math.sin(t * math.pi * 0.85) + 1
    dx = abs(lx - 24 - sway * (1 - t))
    if dx > half:
        return 0, 0, 0, 0
    core = 1 - dx / half
    colour = mix((230, 70, 20), (255, 230, 120), core * t)
    return (*colour, 255 * min(1.0, core * 3))


def write_fire():
    write_png(os.path.join(ART, "campfire.png"), FIRE * FIRE_FRAMES, FIRE, fire_pixel)
    sprites = ['    { "name": "f%d", "rect": [%d, 0, %d, %d] }' % (i, i * FIRE, FIRE, FIRE) for i in range(FIRE_FRAMES)]
    with open(os.path.join(ART, "campfire.sheet"), "w") as f:
        f.write('{\n  "texture": "campfire.png",\n  "sprites": [\n' + ",\n".join(sprites) + "\n  ]\n}\n")


# The music: a calm eight-bar loop (two voices) in C major, 96 beats a minute; it ends where it starts.
BPM = 96
MELODY = [72, 76, 79, 76, 74, 77, 81, 77, 72, 76, 79, 84, 83, 79, 74, 71]
BASS = [48, 48, 53, 53, 48, 48, 55, 55]


def note(midi):
    return 440.0 * 2 ** ((midi - 69) / 12.0)


def music(t):
    beat = 60.0 / BPM
    i = int(t / beat)
    local = t - i * beat
    lead = MELODY[i % len(MELODY)]
    env = math.exp(-local * 3.0) * min(1.0, local * 200)
    v = 0.28 * env * (math.sin(2 * math.pi * note(lead) * t) + 0.3 * math.sin(4 * math.pi * note(lead) * t))
    bar = int(t / (beat * 2))
    blocal = t - bar * beat * 2
    b = BASS[bar % len(BASS)]
    v += 0.22 * math.exp(-blocal * 1.2) * min(1.0, blocal * 100) * math.sin(2 * math.pi * note(b) * t)
    return v


def write_map():
    write_png(os.path.join(ART, "map.png"), MAP_W + 2 * BLEED_X, MAP_H + 2 * BLEED_Y,
              lambda x, y: map_pixel(x - BLEED_X, y - BLEED_Y))


def main():
    write_map()
    write_png(os.path.join(ART, "marker.png"), 48, 48, marker)
    write_png(os.path.join(ART, "spot.png"), 64, 64, disc(64, 22, 30, (255, 244, 200)))
    write_png(os.path.join(ART, "circle.png"), 96, 96, disc(96, 38, 46, (255, 220, 120)))
    write_png(os.path.join(ART, "hand.png"), 48, 48, hand)
    write_fire()
    seconds = len(MELODY) * 60.0 / BPM
    write_wav(os.path.join(ROOT, "Sounds/PlayArea/music.wav"), seconds, music)


if __name__ == "__main__":
    main()
