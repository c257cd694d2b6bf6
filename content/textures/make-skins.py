#!/usr/bin/python3
"""Draws the character skins into content/textures/skins/<name>.png.

A skin wraps around a character's body: u runs around it and v from the top of the head (0) to the feet
(1), so every pattern repeats a whole number of times across u and shows no seam at the back. Pictures
are drawn four times larger and scaled down, which smooths the edges of stripes and dots.
The first three are the skins a new player owns or sees first; bots draw theirs from the whole list.

Needs Debian's python3-numpy and python3-pil (scripts/install-deps.sh --content). Output is the same on
every run.
"""
import pathlib

import numpy as np
from PIL import Image

SIZE = 128
OVER = 4
N = SIZE * OVER
OUT = pathlib.Path(__file__).resolve().parent / "skins"

v, u = np.mgrid[0:N, 0:N].astype(np.float64) / N  # rows are v, columns are u


def rgb(hex_colour):
    h = hex_colour.lstrip("#")
    return np.array([int(h[i:i + 2], 16) for i in (0, 2, 4)], dtype=np.float64)


def fill(colour):
    return np.broadcast_to(rgb(colour), (N, N, 3)).copy()


def mix(a, b, t):
    """Blends two pictures (or colours) by t in [0, 1], per pixel."""
    a = rgb(a) if isinstance(a, str) else a
    b = rgb(b) if isinstance(b, str) else b
    t = np.clip(t, 0.0, 1.0)[..., None]
    return a * (1.0 - t) + b * t


def step(x, edge=0.0):
    """A hard edge at `edge`; the downscale turns it into a soft one."""
    return (x > edge).astype(np.float64)


def gradient(top, bottom):
    return mix(top, bottom, v)


def shine(img, amount=0.18):
    """A light top and a slightly darker bottom so every skin reads as round under the sun."""
    lift = (1.0 - v) ** 2 * amount
    img = img + (255.0 - img) * lift[..., None]
    return img * (1.0 - 0.12 * v ** 3)[..., None]


def dots(across, down, radius, offset_rows=True):
    """1 inside a grid of dots (across per turn, down per height; radius in cells), else 0."""
    cu, cv = u * across, v * down
    row = np.floor(cv)
    if offset_rows:
        cu = cu + 0.5 * (row % 2)
    du = cu - np.floor(cu) - 0.5
    dv = cv - row - 0.5
    return step(radius - np.hypot(du, dv))


def stripes(count, duty=0.5, along_u=False, wave=0.0, waves=0, slant=0):
    """Bands across the body (or around it with along_u); wave bends them with whole periods."""
    if along_u:
        x = u * count + wave * np.sin(2 * np.pi * waves * v)
    else:
        x = v * count + wave * np.sin(2 * np.pi * waves * u) + slant * u
    return step(duty - (x - np.floor(x)))


def scatter(count, seed, r_min, r_max):
    """Random round spots, wrapped across u, from a fixed seed."""
    rng = np.random.default_rng(seed)
    mask = np.zeros((N, N))
    for cx, cy, r in zip(rng.random(count), rng.random(count), rng.uniform(r_min, r_max, count)):
        du = np.abs(u - cx)
        du = np.minimum(du, 1.0 - du)
        mask = np.maximum(mask, step(r - np.hypot(du, v - cy)))
    return mask


def origin():
    body = gradient("#ffb347", "#ff7a1a")
    belly = step(0.16 - np.abs(v - 0.68))
    return mix(body, "#ffe2b8", belly * 0.85)


def comcom():
    edge = 0.52 + 0.05 * np.sin(2 * np.pi * 4 * u)
    return mix(gradient("#3fa9ff", "#1f6fe0"), "#f4f8ff", step(v, edge))


def green():
    return gradient("#8ee66b", "#3fbf3a")


def sunny():
    return mix("#ffd93b", "#ff9f1c", dots(6, 6, 0.22))


def ocean():
    bands = stripes(7, 0.5, wave=0.35, waves=3)
    return mix(gradient("#5ad1ff", "#1b7fd6"), "#e8fbff", bands * 0.9)


def candy():
    return mix("#ff7eb9", "#fff0f7", stripes(6, 0.5, slant=6))


def grape():
    return mix("#9b5de5", "#d4b8ff", dots(5, 5, 0.26))


def peach():
    return mix(gradient("#ffd1dc", "#ff8f70"), "#fff3ea", dots(6, 6, 0.2) * 0.7)


def lava():
    zig = np.abs(((u * 8) % 1.0) - 0.5) * 0.12
    base = gradient("#ffd23f", "#e63a1e")
    return mix(base, "#9e1b0f", step(v, 0.78 + zig) * 0.8)


def bee():
    return mix("#ffcf33", "#3a2e2a", stripes(5, 0.42))


def zebra():
    return mix("#fbfbfb", "#2b2b33", stripes(7, 0.4, wave=0.45, waves=2))


def melon():
    stripes_ = stripes(8, 0.35, along_u=True, wave=0.18, waves=5)
    return mix("#7fd35a", "#2f8f3a", stripes_)


def berry():
    body = gradient("#ff5a6e", "#d81e3a")
    leaf = step(v, 0.0) * step(0.16 + 0.06 * np.sin(2 * np.pi * 6 * u) - v)
    seeds = dots(8, 7, 0.14) * step(v, 0.24)
    return mix(mix(body, "#ffe066", seeds), "#4cc44a", leaf)


def lemon():
    return mix("#fff27a", "#ffffff", dots(6, 6, 0.24) * 0.85)


def sky():
    clouds = scatter(16, 7, 0.05, 0.11)
    return mix(gradient("#9fe3ff", "#4fb8ff"), "#ffffff", clouds)


def rainbow():
    colours = ["#ff5d5d", "#ff9f43", "#ffe66d", "#6bdb6b", "#4dabff", "#9b7bff"]
    band = np.clip((v * len(colours)).astype(int), 0, len(colours) - 1)
    return np.stack([rgb(c) for c in colours])[band]


def galaxy():
    stars = scatter(40, 11, 0.006, 0.016)
    return mix(gradient("#3a2b8c", "#14123d"), "#fff8c8", stars)


def panda():
    belt = step(v, 0.58 + 0.04 * np.cos(2 * np.pi * 6 * u))
    patches = dots(3, 3, 0.2, offset_rows=False) * step(0.34 - v) * step(v, 0.1)
    return mix("#fafafa", "#26262e", np.clip(belt + patches, 0, 1))


def tiger():
    return mix("#ff9a2e", "#2a1f1a", stripes(10, 0.28, along_u=True, wave=0.12, waves=3))


def mint():
    check = (np.floor(u * 8) + np.floor(v * 8)) % 2
    return mix("#7cf0c8", "#e6fff6", check)


SKINS = [origin, comcom, green, sunny, ocean, candy, grape, peach, lava, bee, zebra, melon, berry,
         lemon, sky, rainbow, galaxy, panda, tiger, mint]


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    for make in SKINS:
        img = shine(make())
        big = Image.fromarray(np.clip(img, 0, 255).round().astype(np.uint8), "RGB")
        small = big.resize((SIZE, SIZE), Image.LANCZOS)
        small.save(OUT / f"{make.__name__}.png", optimize=True)
    print(f"make-skins: {len(SKINS)} skins in {OUT}")


if __name__ == "__main__":
    main()
