#!/usr/bin/env python3
"""Draws content/textures/tile-face.png: white with a soft darker rim, so each block of a floor or a wall reads
as its own block. Six rings of one pixel from the edge inward, from grey 200 up to 250, then white.

Standard library only; the output is the same on every run.
"""
import pathlib
import struct
import zlib

SIZE = 64
RINGS = 6
OUT = pathlib.Path(__file__).resolve().parent / "tile-face.png"


def shade(x, y):
    ring = min(x, y, SIZE - 1 - x, SIZE - 1 - y)
    return 200 + 10 * ring if ring < RINGS else 255


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


def main():
    rows = b"".join(b"\x00" + bytes(v for x in range(SIZE) for v in (shade(x, y),) * 3) for y in range(SIZE))
    png = (b"\x89PNG\r\n\x1a\n"
           + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 2, 0, 0, 0))
           + chunk(b"IDAT", zlib.compress(rows, 9))
           + chunk(b"IEND", b""))
    OUT.write_bytes(png)
    print(f"wrote {OUT}")


if __name__ == "__main__":
    main()
