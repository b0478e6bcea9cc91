#!/usr/bin/env python3
"""Makes the battlefield's pictures and animation files: a zombie's five walk directions (three frames
each), its hit (three flashing frames) and its fall (four frames sinking into the ground), its follower's
matching frames (a bobbing flag), a house, a tree, the hero (head and sword, and its armour to tint) and the ground, with settings files that draw
one picture pixel per map unit. Run from the repository root."""
import json
import math
import os

import make_showcase_art as art

ROOT = os.path.abspath(os.path.join("game"))
DIRECTIONS = ["Left", "Up", "Down", "UpLeft", "DownLeft"]
ZOMBIE = (0.45, 0.72, 0.35)
RAGS = (0.42, 0.3, 0.55)


def out(path):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    return full


def picture(path, width, height, pixel, pivot=(0.5, 0.5)):
    art.write_png(out(path), width, height, pixel)
    with open(out(path + ".json"), "w") as f:
        json.dump({"pixelsPerUnit": 1, "pivot": list(pivot)}, f)
        f.write("\n")


def shade(colour, k):
    return tuple(min(1.0, c * k) for c in colour)


def zombie(direction, frame):
    """A 48x64 figure, feet at the bottom; its eyes and arms show the way it walks."""
    step = (frame - 1) * 5
    facing = {"Left": -1, "UpLeft": -1, "DownLeft": -1, "Up": 0, "Down": 0}[direction]
    back = direction in ("Up", "UpLeft")

    def pixel(x, y):
        head = math.hypot(x - 24 - 3 * facing, y - 14) - 10
        body = art.rounded_box(x - 12, y - 24, 24, 24, 6)
        leg_a = art.rounded_box(x - 13 - step * 0.5, y - 46, 8, 18, 3)
        leg_b = art.rounded_box(x - 27 + step * 0.5, y - 46, 8, 18, 3)
        arm = art.rounded_box(x - (24 + 14 * facing if facing else 8) + 6, y - 26 - step * 0.3, 14 if facing else 6, 6, 3)
        d = min(head, body, leg_a, leg_b, arm)
        if d > 0.5:
            return (0, 0, 0, 0)
        if head <= 0.5:
            eyes = [] if back else [(24 + 3 * facing + e, 12) for e in ((-7, -1) if facing else (-4, 4))]
            colour = (0.9, 0.1, 0.1) if any(math.hypot(x - ex, y - ey) < 2.2 for ex, ey in eyes) else ZOMBIE
        elif body <= 0.5:
            colour = RAGS
        else:
            colour = shade(ZOMBIE, 0.8)
        return (*shade(colour, 0.7 if d > -1.5 else 1.0), art.coverage(d))

    return pixel


def hit(frame):
    """The zombie facing left, flashing red and white, with a burst of sparks at its head."""
    body = zombie("Left", 1)
    flash = [(1.0, 0.35, 0.3), (1.0, 0.95, 0.9), (1.0, 0.5, 0.4)][frame]
    reach = 8 + 5 * frame

    def pixel(x, y):
        r, g, b, a = body(x, y)
        angle = math.atan2(y - 14, x - 21)
        ray = abs(math.sin(angle * 4)) < 0.25 and reach - 6 < math.hypot(x - 21, y - 14) < reach + 6
        if a > 0:
            return (0.5 * r + 0.5 * flash[0], 0.5 * g + 0.5 * flash[1], 0.5 * b + 0.5 * flash[2], a)
        return (1.0, 0.9, 0.3, 1) if ray else (0, 0, 0, 0)

    return pixel


def fall(frame):
    """The zombie sinking into the ground and greying, a little more each frame; feet stay put."""
    body = zombie("Down", 1)
    squash = 1 - 0.22 * (frame + 1)
    grey = 0.25 * (frame + 1)

    def pixel(x, y):
        source = 64 - (64 - y) / squash
        if source < 0:
            return (0, 0, 0, 0)
        r, g, b, a = body(x, source)
        mid = (r + g + b) / 3
        return (r + (mid - r) * grey, g + (mid - g) * grey, b + (mid - b) * grey, a * (1 - 0.15 * frame))

    return pixel


def flag(frame):
    wave = (frame - 1) * 2

    def pixel(x, y):
        pole = art.rounded_box(x - 3, y - 2, 3, 26, 1)
        cloth = art.rounded_box(x - 6, y - 3 - wave * (x - 6) / 16, 16, 10, 2)
        d = min(pole, cloth)
        colour = (0.35, 0.25, 0.15) if pole <= 0.5 else (0.95, 0.75, 0.15)
        return (*colour, art.coverage(d)) if d <= 0.5 else (0, 0, 0, 0)

    return pixel


def house(x, y):
    roof = max(abs(x - 100) * 0.6 - y, y - 62)
    walls = art.rounded_box(x - 20, y - 58, 160, 92, 4)
    door = art.rounded_box(x - 86, y - 100, 28, 50, 3)
    if roof <= 0.5:
        return (0.7, 0.2, 0.15, art.coverage(roof))
    if door <= 0.5:
        return (0.35, 0.22, 0.12, 1)
    if walls <= 0.5:
        window = min(art.rounded_box(x - 36, y - 76, 26, 22, 2), art.rounded_box(x - 138 + 26, y - 76, 26, 22, 2))
        return (0.55, 0.75, 0.95, 1) if window <= 0 else (0.9, 0.84, 0.68, art.coverage(walls))
    return (0, 0, 0, 0)


def tree(x, y):
    crown = min(math.hypot(x - 50, y - 45) - 40, math.hypot(x - 30, y - 70) - 26, math.hypot(x - 70, y - 70) - 26)
    trunk = art.rounded_box(x - 42, y - 80, 16, 56, 3)
    if crown <= 0.5:
        return (*shade((0.2, 0.55, 0.25), 0.8 if crown > -3 else 1), art.coverage(crown))
    if trunk <= 0.5:
        return (0.4, 0.27, 0.15, art.coverage(trunk))
    return (0, 0, 0, 0)


def hero(x, y):
    """The hero's head and sword; the armour is a picture of its own, tinted in the chosen hero's colour."""
    head = math.hypot(x - 32, y - 18) - 14
    sword = art.rounded_box(x - 52, y - 20, 6, 56, 2)
    d = min(head, sword)
    if d > 0.5:
        return (0, 0, 0, 0)
    colour = (0.98, 0.82, 0.66) if head <= 0.5 else (0.8, 0.8, 0.85)
    return (*colour, art.coverage(d))


def armour(x, y):
    """White, so that a tint gives it any colour; shaded at its rim."""
    body = art.rounded_box(x - 14, y - 32, 36, 42, 8)
    if body > 0.5:
        return (0, 0, 0, 0)
    k = 0.8 if body > -2.5 else 1.0
    return (k, k, k, art.coverage(body))


def ground(x, y):
    k = 0.9 + 0.1 * math.sin(x * 0.7) * math.cos(y * 0.5)
    return (0.36 * k, 0.5 * k, 0.28 * k, 1)


def animation(folder, prefix, direction, frames, fps=6):
    paths = [f"art/battle/{folder}/{prefix}{direction}_{i}.png" for i in range(frames)]
    with open(out(f"anim/battle/{folder}/{direction}.anim.json"), "w") as f:
        json.dump({"name": "Animation_" + direction, "fps": fps, "frames": paths, "framesDuration": [1] * frames}, f, indent=1)
        f.write("\n")


def main():
    for direction in DIRECTIONS:
        for frame in range(3):
            picture(f"art/battle/zombie/{direction}_{frame}.png", 48, 64, zombie(direction, frame), (0.5, 0.05))
            picture(f"art/battle/follow/f{direction}_{frame}.png", 24, 32, flag(frame), (0.5, -1.4))
        animation("zombie", "", direction, 3)
        animation("follow", "f", direction, 3)
    for frame in range(3):
        picture(f"art/battle/zombie/Hit_{frame}.png", 48, 64, hit(frame), (0.5, 0.05))
    animation("zombie", "", "Hit", 3, fps=12)
    for frame in range(4):
        picture(f"art/battle/zombie/Dead_{frame}.png", 48, 64, fall(frame), (0.5, 0.05))
    animation("zombie", "", "Dead", 4, fps=8)
    picture("art/battle/house.png", 200, 150, house)
    picture("art/battle/tree.png", 100, 140, tree)
    picture("art/battle/hero.png", 64, 96, hero, (0.5, 0.05))
    picture("art/battle/hero_armour.png", 64, 96, armour, (0.5, 0.05))
    picture("art/battle/ground.png", 32, 32, ground)


if __name__ == "__main__":
    main()
