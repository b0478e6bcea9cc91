#!/usr/bin/env python3
"""Makes the showcase scene's art from simple shapes (game/art/showcase/*.png) and its click sound
(game/sounds/click.wav). Run from the repository root."""
import math
import os
import struct
import zlib

OUT = os.path.join("game", "art", "showcase")


def write_png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) floats 0..1 sampled at the pixel centre."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes(max(0, min(255, round(c * 255))) for c in (r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9))
    png += chunk(b"IEND", b"")
    with open(os.path.join(OUT, path), "wb") as f:
        f.write(png)


def coverage(distance):
    """Antialiased edge: 1 inside, 0 outside, over one pixel."""
    return max(0.0, min(1.0, 0.5 - distance))


def rounded_box(x, y, w, h, radius):
    qx = abs(x - w / 2) - (w / 2 - radius)
    qy = abs(y - h / 2) - (h / 2 - radius)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - radius


def panel(x, y):
    # A white rounded panel with a darker rim, sliced with a 16-pixel border.
    d = rounded_box(x, y, 64, 64, 14)
    a = coverage(d)
    shade = 0.82 if d > -3 else 1.0
    return (shade, shade, shade, a)


def button(x, y):
    # White so that the button's tint gives its colour; a soft lower edge reads as depth.
    d = rounded_box(x, y, 64, 64, 16)
    a = coverage(d)
    shade = 0.86 if y > 56 and d > -8 else 1.0
    return (shade, shade, shade, a)


def knob(x, y):
    d = math.hypot(x - 24, y - 24) - 22
    rim = 0.75 if d > -3 else 1.0
    return (rim, rim, rim, coverage(d))


def check(x, y):
    # A tick: two thick strokes.
    def segment(px, py, ax, ay, bx, by):
        vx, vy = bx - ax, by - ay
        t = max(0, min(1, ((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - (ax + t * vx), py - (ay + t * vy))
    d = min(segment(x, y, 8, 26, 18, 37), segment(x, y, 18, 37, 40, 11)) - 4.5
    return (1, 1, 1, coverage(d))


def star(x, y):
    cx, cy = x - 32, y - 32
    angle = math.atan2(cy, cx)
    r = math.hypot(cx, cy)
    points = 5
    k = math.cos(math.pi / points) / math.cos((angle + math.pi / 2) % (2 * math.pi / points) - math.pi / points)
    d = r - 29 * (0.45 + 0.55 * (k - math.cos(math.pi / points)) / (1 - math.cos(math.pi / points)))
    return (1.0, 0.82, 0.15, coverage(d))


def gem(x, y):
    d = (abs(x - 32) + abs(y - 32)) / math.sqrt(2) - 20
    light = 0.65 + 0.35 * (1 - y / 64)
    return (0.2 * light, 0.85 * light, 1.0 * light, coverage(d))


def heart(x, y):
    u, v = (x - 32) / 26, (34 - y) / 26
    f = (u * u + v * v - 0.6) ** 3 - u * u * v ** 3
    return (0.93, 0.2, 0.3, 1.0 if f < 0 else 0.0)


def coin(x, y):
    d = math.hypot(x - 32, y - 32) - 28
    inner = math.hypot(x - 32, y - 32) < 20
    g = 0.72 if inner else 0.85
    return (1.0, g, 0.2, coverage(d))


def logo(x, y):
    # A sunset: a vertical gradient behind a sun disc and hills.
    t = y / 160
    sky = (0.98 - 0.4 * t, 0.55 - 0.25 * t, 0.35 + 0.35 * t)
    sun = math.hypot(x - 128, y - 100) < 44
    hill = y > 118 + 14 * math.sin(x / 30)
    if hill:
        return (0.16, 0.28, 0.36, 1)
    if sun:
        return (1.0, 0.9, 0.55, 1)
    return (*sky, 1)


def stripes(x, y):
    on = (int(x // 16) + int(y // 16)) % 2 == 0
    return (0.95, 0.95, 0.98, 1) if on else (0.78, 0.82, 0.9, 1)


def write_click(path):
    """A short, soft click: a decaying 1.2 kHz tone, 16-bit mono PCM."""
    rate = 22050
    samples = [math.sin(2 * math.pi * 1200 * i / rate) * math.exp(-i / (rate * 0.012)) for i in range(int(rate * 0.06))]
    data = b"".join(struct.pack("<h", int(s * 20000)) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVEfmt " + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(header + b"data" + struct.pack("<I", len(data)) + data)


def main():
    os.makedirs(OUT, exist_ok=True)
    write_click(os.path.join("game", "sounds", "click.wav"))
    write_png("panel.png", 64, 64, panel)
    write_png("button.png", 64, 64, button)
    write_png("knob.png", 48, 48, knob)
    write_png("check.png", 48, 48, check)
    write_png("star.png", 64, 64, star)
    write_png("gem.png", 64, 64, gem)
    write_png("heart.png", 64, 64, heart)
    write_png("coin.png", 64, 64, coin)
    write_png("logo.png", 256, 160, logo)
    write_png("stripes.png", 64, 64, stripes)


if __name__ == "__main__":
    main()
