#!/usr/bin/python3
"""Draws the pictures of the scripting gallery into content/textures/gallery/<name>.png.

spin-0 .. spin-3 are the frames of the flip-book: a ring of eight dots with a bright head that moves one
eighth round from frame to frame, ending with a tail of fading dots. stripes is the picture the copy-image
demonstration passes on. Plain Python (zlib), no imaging library; output is the same on every run.
"""
import math
import pathlib
import struct
import zlib

OUT = pathlib.Path(__file__).resolve().parent / "gallery"
SIZE = 96
OVER = 4  # samples per pixel along each axis, for smooth edges


def png(path, pixels):
    rows = b"".join(b"\0" + bytes(v for px in row for v in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    path.write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def render(shade):
    """shade(x, y) -> (r, g, b, a) in 0..1 for a point in 0..1; averaged over OVER x OVER samples."""
    image = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(OVER):
                for sx in range(OVER):
                    c = shade((px + (sx + 0.5) / OVER) / SIZE, (py + (sy + 0.5) / OVER) / SIZE)
                    # Premultiply so edges blend toward the colour, not toward black.
                    acc[0] += c[0] * c[3]
                    acc[1] += c[1] * c[3]
                    acc[2] += c[2] * c[3]
                    acc[3] += c[3]
            n = OVER * OVER
            a = acc[3] / n
            if a > 0:
                rgb = [acc[i] / acc[3] for i in range(3)]
            else:
                rgb = [0, 0, 0]
            row.append(tuple(int(round(min(1.0, max(0.0, v)) * 255)) for v in (*rgb, a)))
        image.append(row)
    return image


def spinner(frame):
    dots = 8
    def shade(x, y):
        for i in range(dots):
            angle = 2 * math.pi * i / dots - math.pi / 2
            cx = 0.5 + 0.34 * math.cos(angle)
            cy = 0.5 + 0.34 * math.sin(angle)
            if (x - cx) ** 2 + (y - cy) ** 2 < 0.085 ** 2:
                # The head is at dot 2 * frame; each dot behind it is dimmer.
                behind = (2 * frame - i) % dots
                level = max(0.18, 1.0 - behind * 0.22)
                return (0.98, 0.72 * level + 0.1, 0.2 * level, 0.35 + 0.65 * level)
        return (0, 0, 0, 0)
    return shade


def stripes(x, y):
    band = int((x + y) * 6) % 2
    return (0.25, 0.75, 0.95, 1.0) if band else (0.15, 0.4, 0.85, 1.0)


OUT.mkdir(exist_ok=True)
for f in range(4):
    png(OUT / f"spin-{f}.png", render(spinner(f)))
png(OUT / "stripes.png", render(stripes))
