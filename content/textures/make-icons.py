#!/usr/bin/env python3
"""Draws the sound switch's two icons, content/textures/icons/sound-on.png and sound-off.png: a white speaker
on a clear ground, with two sound waves beside it when on and a cross when off. 64 by 64, each pixel sampled
4 by 4 times so the edges are smooth; a button's image colour tints them.

Standard library only; the output is the same on every run.
"""
import math
import pathlib
import struct
import zlib

SIZE = 64
SAMPLES = 4
OUT = pathlib.Path(__file__).resolve().parent / "icons"


def speaker(x, y):
    if 10 <= x <= 21 and 24 <= y <= 40:
        return True
    # The cone widens from the body's height at x = 21 to 40 pixels at x = 33.
    if 21 <= x <= 33:
        half = 8 + (x - 21) * 12 / 12
        return abs(y - 32) <= half
    return False


def waves(x, y):
    r = math.hypot(x - 33, y - 32)
    if x <= 33 or abs(math.atan2(y - 32, x - 33)) > math.radians(50):
        return False
    return 9 <= r <= 13 or 18 <= r <= 22


def cross(x, y):
    cx, cy = 48, 32
    dx, dy = x - cx, y - cy
    if max(abs(dx), abs(dy)) > 10:
        return False
    return abs(dx - dy) <= 3 or abs(dx + dy) <= 3


def draw(name, *shapes):
    rows = bytearray()
    for py in range(SIZE):
        rows.append(0)
        for px in range(SIZE):
            hits = sum(any(s(px + (i + 0.5) / SAMPLES, py + (j + 0.5) / SAMPLES) for s in shapes)
                       for i in range(SAMPLES) for j in range(SAMPLES))
            rows += bytes((255, 255, 255, round(255 * hits / SAMPLES ** 2)))
    png = (b"\x89PNG\r\n\x1a\n"
           + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(bytes(rows), 9))
           + chunk(b"IEND", b""))
    path = OUT / name
    path.write_bytes(png)
    print(f"wrote {path}")


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main():
    OUT.mkdir(exist_ok=True)
    draw("sound-on.png", speaker, waves)
    draw("sound-off.png", speaker, cross)


if __name__ == "__main__":
    main()
