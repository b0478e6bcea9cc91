#!/usr/bin/env python3
"""Makes the effects showcase's pictures (game/art/effects/*.png): a four-pointed sparkle and a soft dot,
both white so that particle colours tint them. Run from the repository root."""
import math
import os

import make_showcase_art as art

OUT = os.path.join("game", "art", "effects")


def sparkle(x, y):
    # A bright core with four thin rays along the axes, fading outwards.
    dx, dy = (x - 32) / 32, (y - 32) / 32
    r = math.hypot(dx, dy)
    core = max(0.0, 1 - r / 0.35) ** 2
    rays = max(0.0, 1 - r) * (max(0.0, 1 - abs(dx) * 10) + max(0.0, 1 - abs(dy) * 10))
    return (1, 1, 1, min(1.0, core + rays))


def soft_dot(x, y):
    r = math.hypot(x - 16, y - 16) / 16
    return (1, 1, 1, max(0.0, 1 - r) ** 1.5)


def main():
    os.makedirs(OUT, exist_ok=True)
    art.OUT = OUT
    art.write_png("sparkle.png", 64, 64, sparkle)
    art.write_png("soft.png", 32, 32, soft_dot)


if __name__ == "__main__":
    main()
