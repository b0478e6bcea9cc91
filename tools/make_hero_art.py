#!/usr/bin/env python3
"""Makes the skeletal hero of the animation showcase: an atlas picture of its parts
(game/art/hero/hero.png), the atlas (hero.atlas.json) and the skeleton with an idle and an attack
animation (hero.skeleton.json). Run from the repository root."""
import json
import math
import os

import make_showcase_art as art

OUT = os.path.join("game", "art", "hero")
SIZE = 256

# Atlas regions: name -> (x, y, width, height) in pixels from the picture's top-left.
REGIONS = {
    "head": (0, 0, 64, 64),
    "torso": (64, 0, 56, 76),
    "arm": (120, 0, 22, 48),
    "leg": (142, 0, 26, 52),
    "sword": (168, 0, 22, 110),
    "shadow": (0, 112, 96, 24),
    "cape": (96, 112, 64, 88),
}

SKIN = (0.98, 0.82, 0.66)
ARMOUR = (0.22, 0.45, 0.85)
TRIM = (0.98, 0.78, 0.2)
CLOTH = (0.55, 0.12, 0.18)


def shade(colour, k):
    return tuple(min(1.0, c * k) for c in colour)


def head(x, y):
    d = math.hypot(x - 32, y - 34) - 26
    if d > 0.5:
        return (0, 0, 0, 0)
    eye = min(math.hypot(x - 23, y - 33), math.hypot(x - 41, y - 33)) < 3.5
    hair = y < 22 + 4 * math.sin(x / 6)
    colour = (0.25, 0.15, 0.1) if hair else (0.1, 0.1, 0.15) if eye else SKIN
    return (*shade(colour, 0.8 if d > -2.5 else 1.0), art.coverage(d))


def torso(x, y):
    d = art.rounded_box(x, y, 56, 76, 14)
    belt = 52 < y < 60
    colour = TRIM if belt or abs(x - 28) < 3 else ARMOUR
    return (*shade(colour, 0.75 if d > -3 else 1.0 - 0.25 * y / 76), art.coverage(d))


def arm(x, y):
    d = art.rounded_box(x, y, 22, 48, 10)
    colour = SKIN if y > 34 else ARMOUR
    return (*shade(colour, 0.75 if d > -2.5 else 1.0), art.coverage(d))


def leg(x, y):
    d = art.rounded_box(x, y, 26, 52, 9)
    colour = (0.3, 0.2, 0.15) if y > 38 else (0.28, 0.3, 0.4)
    return (*shade(colour, 0.75 if d > -2.5 else 1.0), art.coverage(d))


def sword(x, y):
    # Blade from the top down to the guard, then the grip and pommel; the hand holds the grip at y = 92.
    if y < 80:
        half = 6 * min(1.0, (y + 1) / 14)
        d = abs(x - 11) - half
        return (*shade((0.85, 0.9, 0.95), 1.1 if x < 11 else 0.8), art.coverage(d))
    if y < 86:
        return (*TRIM, art.coverage(abs(x - 11) - 10))
    if y < 104:
        return (0.35, 0.2, 0.1, art.coverage(abs(x - 11) - 3))
    return (*TRIM, art.coverage(math.hypot(x - 11, y - 106) - 4))


def shadow(x, y):
    d = math.hypot((x - 48) / 46, (y - 12) / 10) - 1
    return (0, 0, 0, 0.35 * max(0.0, min(1.0, -d * 6)))


def cape(x, y):
    width = 22 + 10 * y / 88
    d = max(abs(x - 32) - width, y - 86 - 2 * math.sin(x / 5))
    return (*shade(CLOTH, 0.8 + 0.2 * math.cos(x / 7)), art.coverage(d))


PAINTERS = {"head": head, "torso": torso, "arm": arm, "leg": leg, "sword": sword, "shadow": shadow, "cape": cape}


def atlas_pixel(x, y):
    for name, (rx, ry, w, h) in REGIONS.items():
        if rx <= x < rx + w and ry <= y < ry + h:
            return PAINTERS[name](x - rx, y - ry)
    return (0, 0, 0, 0)


def key(time, curve=None, **values):
    k = {"time": time, **values}
    if curve is not None:
        k["curve"] = curve
    return k


SMOOTH = [0.42, 0, 0.58, 1]


def skeleton():
    bones = [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": 58},
        {"name": "torso", "parent": "hip", "y": 4},
        {"name": "head", "parent": "torso", "y": 72},
        {"name": "shoulderL", "parent": "torso", "x": -30, "y": 60},
        {"name": "shoulderR", "parent": "torso", "x": 30, "y": 60},
        {"name": "hand", "parent": "shoulderR", "y": -40},
        {"name": "legL", "parent": "hip", "x": -14, "y": -4},
        {"name": "legR", "parent": "hip", "x": 14, "y": -4},
        {"name": "cape", "parent": "torso", "y": 64},
    ]
    # Back to front.
    slots = [
        {"name": "shadow", "bone": "root", "attachment": "shadow"},
        {"name": "cape", "bone": "cape", "attachment": "cape"},
        {"name": "armL", "bone": "shoulderL", "attachment": "arm"},
        {"name": "legL", "bone": "legL", "attachment": "leg"},
        {"name": "legR", "bone": "legR", "attachment": "leg"},
        {"name": "torso", "bone": "torso", "attachment": "torso"},
        {"name": "head", "bone": "head", "attachment": "head"},
        {"name": "sword", "bone": "hand", "attachment": "sword"},
        {"name": "armR", "bone": "shoulderR", "attachment": "arm"},
    ]
    skins = {"default": {
        "shadow": {"shadow": {"region": "shadow", "y": 4}},
        "cape": {"cape": {"region": "cape", "y": -40}},
        "armL": {"arm": {"region": "arm", "y": -20}},
        "armR": {"arm": {"region": "arm", "y": -20}},
        "legL": {"leg": {"region": "leg", "y": -24}},
        "legR": {"leg": {"region": "leg", "y": -24}},
        "torso": {"torso": {"region": "torso", "y": 34}},
        "head": {"head": {"region": "head", "y": 26}},
        # The grip (42 px from the picture's centre, downwards) sits in the hand; the blade points up.
        "sword": {"sword": {"region": "sword", "y": 37}},
    }}
    idle = {
        "bones": {
            "torso": {"translate": [key(0, SMOOTH, x=0, y=0), key(0.8, SMOOTH, x=0, y=-4), key(1.6, x=0, y=0)]},
            "head": {"rotate": [key(0, SMOOTH, angle=0), key(0.8, SMOOTH, angle=4), key(1.6, angle=0)]},
            "shoulderL": {"rotate": [key(0, SMOOTH, angle=-4), key(0.8, SMOOTH, angle=6), key(1.6, angle=-4)]},
            "shoulderR": {"rotate": [key(0, SMOOTH, angle=20), key(0.8, SMOOTH, angle=12), key(1.6, angle=20)]},
            "cape": {"rotate": [key(0, SMOOTH, angle=0), key(0.8, SMOOTH, angle=-5), key(1.6, angle=0)]},
        },
    }
    attack = {
        "bones": {
            "shoulderR": {"rotate": [key(0, SMOOTH, angle=20), key(0.3, [0.6, 0, 1, 1], angle=150), key(0.42, SMOOTH, angle=-70), key(0.8, angle=20)]},
            "torso": {"rotate": [key(0, SMOOTH, angle=0), key(0.3, angle=10), key(0.42, SMOOTH, angle=-12), key(0.8, angle=0)]},
            "hip": {"translate": [key(0, SMOOTH, x=0, y=0), key(0.3, x=-8, y=0), key(0.42, SMOOTH, x=14, y=-6), key(0.8, x=0, y=0)]},
            "shoulderL": {"rotate": [key(0, angle=-4), key(0.3, angle=-30), key(0.42, SMOOTH, angle=25), key(0.8, angle=-4)]},
            "legL": {"rotate": [key(0, angle=0), key(0.42, SMOOTH, angle=-18), key(0.8, angle=0)]},
            "legR": {"rotate": [key(0, angle=0), key(0.42, SMOOTH, angle=14), key(0.8, angle=0)]},
            "cape": {"rotate": [key(0, angle=0), key(0.42, SMOOTH, angle=18), key(0.8, angle=0)]},
        },
        "slots": {"sword": {"color": [key(0, color="#FFFFFFFF"), key(0.4, color="#FFF0A0FF"), key(0.5, color="#FFFFFFFF")]}},
        "events": [key(0.42, name="hit")],
    }
    return {
        "name": "hero",
        "atlas": "hero.atlas.json",
        "bones": bones,
        "slots": slots,
        "skins": skins,
        "events": {"hit": {}},
        "animations": {"idle": idle, "attack": attack},
    }


def main():
    os.makedirs(OUT, exist_ok=True)
    art.OUT = OUT
    art.write_png("hero.png", SIZE, SIZE, atlas_pixel)
    with open(os.path.join(OUT, "hero.atlas.json"), "w") as f:
        json.dump({"image": "hero.png", "regions": {k: list(v) for k, v in REGIONS.items()}}, f, indent=1)
        f.write("\n")
    with open(os.path.join(OUT, "hero.skeleton.json"), "w") as f:
        json.dump(skeleton(), f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
