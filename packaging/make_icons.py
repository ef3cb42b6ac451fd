#!/usr/bin/env python3
"""Draws the game's icon and writes it in the forms the packages need: a PNG for the Linux desktop entry, an ICNS
for the macOS bundle and an ICO for Windows. Plain Python (zlib and struct only), so packaging needs no image tools.

usage: make_icons.py OUT_DIR
"""
import math
import struct
import sys
import zlib
from pathlib import Path

SIZE = 256
SAMPLES = 3  # per axis, for smooth edges

ORANGE = (247, 148, 29)
RED = (214, 56, 44)
NAVY = (24, 30, 56)
WHITE = (250, 250, 250)


def rounded_square(x, y, inset, radius):
    lo, hi = inset, SIZE - inset
    cx = min(max(x, lo + radius), hi - radius)
    cy = min(max(y, lo + radius), hi - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2 and lo <= x <= hi and lo <= y <= hi


def inside(poly, x, y):
    hit = False
    j = len(poly) - 1
    for i in range(len(poly)):
        xi, yi = poly[i]
        xj, yj = poly[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            hit = not hit
        j = i
    return hit


# A bold "K" and a chequered strip under it.
K_STEM = [(70, 52), (112, 52), (112, 180), (70, 180)]
K_UPPER = [(112, 112), (160, 52), (208, 52), (136, 134)]
K_LOWER = [(124, 120), (150, 104), (212, 180), (162, 180)]


def colour_at(x, y):
    if not rounded_square(x, y, 6, 48):
        return None
    t = y / SIZE
    base = tuple(int(ORANGE[i] * (1 - t) + RED[i] * t) for i in range(3))
    if any(inside(p, x, y) for p in (K_STEM, K_UPPER, K_LOWER)):
        return WHITE
    if 196 <= y <= 228 and 40 <= x <= 216:
        cell = (int((x - 40) // 16) + int((y - 196) // 16)) % 2
        return WHITE if cell == 0 else NAVY
    return base


def draw():
    pixels = bytearray()
    step = 1.0 / SAMPLES
    for py in range(SIZE):
        pixels.append(0)  # PNG filter byte
        for px in range(SIZE):
            r = g = b = a = 0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = colour_at(px + (sx + 0.5) * step, py + (sy + 0.5) * step)
                    if c is not None:
                        r += c[0]; g += c[1]; b += c[2]; a += 1
            n = SAMPLES * SAMPLES
            pixels += bytes((r // a, g // a, b // a, 255 * a // n) if a else (0, 0, 0, 0))
    return bytes(pixels)


def png(raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def icns(png_bytes):
    # 'ic08' is a 256x256 image, which may be stored as PNG.
    entry = b"ic08" + struct.pack(">I", 8 + len(png_bytes)) + png_bytes
    return b"icns" + struct.pack(">I", 8 + len(entry)) + entry


def ico(png_bytes):
    # One 256x256 image stored as PNG (width and height 0 mean 256).
    header = struct.pack("<HHH", 0, 1, 1)
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png_bytes), 6 + 16)
    return header + entry + png_bytes


def main():
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    out = Path(sys.argv[1])
    out.mkdir(parents=True, exist_ok=True)
    image = png(draw())
    (out / "kartal.png").write_bytes(image)
    (out / "kartal.icns").write_bytes(icns(image))
    (out / "kartal.ico").write_bytes(ico(image))


if __name__ == "__main__":
    main()
