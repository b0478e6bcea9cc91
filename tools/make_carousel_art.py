#!/usr/bin/env python3
"""Makes the hero carousel's card picture (game/art/carousel/card.png): a rounded card, light at the top
and darker below, with a bright rim, all in greys so that each card's colour tints it. Run from the
repository root."""
import os

import make_showcase_art as art

OUT = os.path.join("game", "art", "carousel")
WIDTH, HEIGHT = 110, 160


def card(x, y):
    inside = art.coverage(art.rounded_box(x, y, WIDTH, HEIGHT, 14))
    rim = art.coverage(-art.rounded_box(x, y, WIDTH, HEIGHT, 14) - 4)
    shade = 0.95 - 0.45 * (y / HEIGHT)
    value = shade + (1 - shade) * (1 - rim)
    return (value, value, value, inside)


def main():
    os.makedirs(OUT, exist_ok=True)
    art.OUT = OUT
    art.write_png("card.png", WIDTH, HEIGHT, card)


if __name__ == "__main__":
    main()
