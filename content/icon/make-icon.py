#!/usr/bin/env python3
"""Draws the game's icon, content/icon/tilefall-<size>.png for 16, 32, 48, 64, 128 and 256 pixels: a floor of
three by three golden tiles on a sky-blue rounded square, the bottom right tile dropping away, tilted and smaller.
The window shows it (GameWindow), and the Linux package installs it for the desktop's menu (scripts/package.sh).

Drawn in a 1-by-1 square and sampled 4 by 4 times a pixel, so every size is drawn anew rather than scaled.
Standard library only; the output is the same on every run.
"""
import math
import pathlib
import struct
import zlib

SIZES = (16, 32, 48, 64, 128, 256)
SAMPLES = 4
OUT = pathlib.Path(__file__).resolve().parent

SKY_TOP = (0.36, 0.56, 0.86)
SKY_BOTTOM = (0.66, 0.80, 0.96)
TILE = (0.98, 0.76, 0.22)
TILE_EDGE = (0.74, 0.46, 0.10)
FALLING = (0.95, 0.55, 0.18)


def rounded_square(x, y, inset, radius):
    """Whether (x, y) is inside a square inset from the unit square's sides with corners of this radius."""
    lo, hi = inset + radius, 1 - inset - radius
    dx = max(lo - x, 0, x - hi)
    dy = max(lo - y, 0, y - hi)
    return dx * dx + dy * dy <= radius * radius


def tile_colour(x, y):
    """The colour of a tile at (x, y), or None where there is none: eight standing, the ninth falling."""
    cell, gap, origin = 0.22, 0.035, 0.155
    for row in range(3):
        for col in range(3):
            left, top = origin + col * (cell + gap), origin + row * (cell + gap)
            if (row, col) == (2, 2):
                # The falling one: rotated about its centre, 80 % of the size, and lower.
                cx, cy = left + cell / 2 + 0.02, top + cell / 2 + 0.07
                a = math.radians(18)
                u = (x - cx) * math.cos(a) + (y - cy) * math.sin(a)
                v = -(x - cx) * math.sin(a) + (y - cy) * math.cos(a)
                if rounded_square(u / (cell * 0.8) + 0.5, v / (cell * 0.8) + 0.5, 0, 0.12):
                    return FALLING
                continue
            if rounded_square((x - left) / cell, (y - top) / cell, 0, 0.12):
                # The lower fifth of a tile is its edge, seen from a little above.
                return TILE_EDGE if (y - top) / cell > 0.8 else TILE
    return None


def colour(x, y):
    if not rounded_square(x, y, 0.02, 0.18):
        return None
    return tile_colour(x, y) or tuple(t + (b - t) * y for t, b in zip(SKY_TOP, SKY_BOTTOM))


def draw(size):
    rows = bytearray()
    for py in range(size):
        rows.append(0)
        for px in range(size):
            r = g = b = a = 0.0
            for i in range(SAMPLES):
                for j in range(SAMPLES):
                    c = colour((px + (i + 0.5) / SAMPLES) / size, (py + (j + 0.5) / SAMPLES) / size)
                    if c is not None:
                        r, g, b, a = r + c[0], g + c[1], b + c[2], a + 1
            n = SAMPLES * SAMPLES
            rows += bytes((round(255 * r / a) if a else 0, round(255 * g / a) if a else 0,
                           round(255 * b / a) if a else 0, round(255 * a / n)))
    png = (b"\x89PNG\r\n\x1a\n"
           + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(bytes(rows), 9))
           + chunk(b"IEND", b""))
    path = OUT / f"tilefall-{size}.png"
    path.write_bytes(png)
    print(f"wrote {path}")


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main():
    for size in SIZES:
        draw(size)


if __name__ == "__main__":
    main()
