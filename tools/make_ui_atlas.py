#!/usr/bin/env python3
"""Packs the house's small icons into the game's sprite atlas "UI/Atlas/Game": one PNG strip
(ImageMagick) and its sprite rectangles (Game.atlas.json). Each icon keeps its own name and is
scaled to 128 pixels square. Outputs are committed.
"""
import os
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import BINARIES, SOURCE, PNG, out, write  # noqa: E402

CELL = 128

# (sprite name, source texture under assets/)
ICONS = [
    ("gear", "UI/Texture/Home/gear.png"),
    ("sofa", "UI/Texture/Home/sofa.png"),
    ("play", "UI/Texture/Home/play.png"),
    ("lock", "UI/Texture/Home/lock.png"),
    ("badge", "UI/Texture/Home/badge.png"),
    ("coin", "UI/Texture/Buttons/cell_coin.png"),
    ("video", "UI/Texture/Buttons/cell_video.png"),
]


def main():
    args = ["convert", "-background", "none"]
    for _, src in ICONS:
        args += ["(", os.path.join(SOURCE, src), "-resize", f"{CELL}x{CELL}", "-gravity", "center",
                 "-extent", f"{CELL}x{CELL}", ")"]
    if BINARIES:
        subprocess.run(args + ["+append"] + PNG + [out("UI/Atlas/Game.png")], check=True)
    # Rectangles in pixels from the bottom-left corner; the strip is one row.
    sprites = {name: {"rect": [i * CELL, 0, CELL, CELL]} for i, (name, _) in enumerate(ICONS)}
    write("UI/Atlas/Game.atlas.json", {"texture": "UI/Atlas/Game", "sprites": sprites},
          "The game's sprite atlas, made by tools/make_ui_atlas.py.")


if __name__ == "__main__":
    main()
