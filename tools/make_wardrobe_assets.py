#!/usr/bin/env python3
"""Writes the wardrobe preview rig's parts under "Map/SkinRig/": the stage's two materials and the
"Sparkle" clip (ten stars fly out of the girl's preview, grow, turn and shrink away). The rig itself,
"Map/SkinRTT", is written by hand.

Run from anywhere:  python3 tools/make_wardrobe_assets.py   (outputs are committed)
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import write  # noqa: E402

RIG = "Map/SkinRig/"
STARS = 10
LENGTH = 0.9


def sparkle():
    curves = []
    for k in range(STARS):
        a = 0.3 + 2 * math.pi * k / STARS          # evenly round, the first a little above the right
        out = 250 + 40 * (k % 3)                  # three distances, so the ring looks scattered
        start = [round(70 * math.cos(a), 1), round(70 * math.sin(a), 1)]
        end = [round(out * math.cos(a), 1), round(out * math.sin(a), 1)]
        star = "Star%d" % k
        curves += [
            {"path": star, "property": "anchoredPosition", "interpolation": "smooth", "keys": [[0] + start, [LENGTH] + end]},
            {"path": star, "property": "scale", "keys": [[0, 0.2, 0.2, 0.2], [round(0.25 + 0.05 * (k % 4), 2), 1.2, 1.2, 1.2], [LENGTH, 0, 0, 0]]},
            {"path": star, "property": "euler", "keys": [[0, 0, 0, 0], [LENGTH, 0, 0, 180 if k % 2 else -180]]},
        ]
    return {"name": "Sparkle", "length": LENGTH, "loop": False, "curves": curves}


def main():
    write(RIG + "stage.mat.json", {"shader": "Lit", "color": "#F7D3E0"})
    write(RIG + "stage_rim.mat.json", {"shader": "Lit", "color": "#E9AFC6"})
    write(RIG + "Sparkle.anim.json", sparkle(),
          "The wardrobe's sparkle: ten stars fly out of the girl's preview, grow, turn and shrink away.")


if __name__ == "__main__":
    main()
