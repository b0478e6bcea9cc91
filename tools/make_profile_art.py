#!/usr/bin/env python3
"""Draws the profile screen's map ground, game/art/profile/ground.png: a 64 x 64 grass tile that
repeats without seams (its wrap setting in ground.png.json), tufts and a path stone or two.
Run from the repository root: python3 tools/make_profile_art.py
"""
import random
import struct
import zlib
from pathlib import Path

SIZE = 64
GRASS = (46, 93, 67)


def png(pixels):
    """A PNG file of RGBA rows."""
    raw = b"".join(b"\x00" + bytes(channel for pixel in row for channel in pixel) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    rng = random.Random(7)
    pixels = [[(*GRASS, 255) for _ in range(SIZE)] for _ in range(SIZE)]

    def shade(x, y, amount):
        r, g, b, a = pixels[y % SIZE][x % SIZE]
        pixels[y % SIZE][x % SIZE] = (max(0, min(255, r + amount)), max(0, min(255, g + amount)), max(0, min(255, b + amount)), a)

    # Soft noise, then tufts of three blades; coordinates wrap so the tile repeats without seams.
    for y in range(SIZE):
        for x in range(SIZE):
            shade(x, y, rng.randint(-5, 5))
    for _ in range(26):
        x, y = rng.randrange(SIZE), rng.randrange(SIZE)
        for dx in (-1, 0, 1):
            for dy in range(3 - abs(dx)):
                shade(x + dx, y - dy, 22)
    for _ in range(2):
        x, y = rng.randrange(SIZE), rng.randrange(SIZE)
        for dy in range(-2, 3):
            for dx in range(-3, 4):
                if dx * dx / 9 + dy * dy / 4 <= 1:
                    shade(x + dx, y + dy, 38)

    out = Path(__file__).resolve().parent.parent / "game" / "art" / "profile"
    out.mkdir(parents=True, exist_ok=True)
    (out / "ground.png").write_bytes(png(pixels))
    (out / "ground.png.json").write_text('{ "wrap": "Repeat" }\n')
    print(f"wrote {out / 'ground.png'}")


if __name__ == "__main__":
    main()
