#!/usr/bin/env python3
"""Writes the charade level's content: the level template "Map/GuessTheAction" (a small stage with
the standing girl, who acts out the charades), its answer window "UI/Prefab/GuessTheActionView"
(day number, the bubble anchor and four answer buttons with their marks), the marks' sprites and
their pop/shake clips.

Run from the repository root:  python3 tools/make_charade_assets.py
Needs ImageMagick (convert) for the sprites; the outputs are committed.
The girl's acts are states of her controller, made by tools/make_characters.py.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import INK, PANEL, write, shape, empty, convert, rect, image, text, ui  # noqa: E402

GIRL_TEMPLATE = "Entities/Role/Girl"
TEX = "UI/Texture/GuessTheAction/"
ANIM = "UI/Anim/GuessTheActionView/"


# ---------------------------------------------------------------- level
# World units: the floor is at y = -3.3; the girl, scaled 4, stands about 6 tall at the origin, so
# she reads from the scene's opening camera (0, 2, -6), from the act camera (0, 2, -17.32) and from
# the pull-back camera (0, 0.24, -12.5), always in the upper part of the screen above the answers.

FLOOR_Y = -3.3


def sparkles():
    return {
        "$type": "ParticleSystem", "looping": True, "duration": 2.0, "playOnAwake": True,
        "startLifetime": {"min": 2.0, "max": 3.0}, "startSpeed": {"min": 0.2, "max": 0.5},
        "startSize": {"min": 0.15, "max": 0.35}, "startColor": "#FFFFFF",
        "colorOverLifetime": {"keys": [{"time": 0, "color": "#FFFFFF00"}, {"time": 0.3, "color": "#FFF1B3"},
                                       {"time": 1, "color": "#FFF1B300"}]},
        "sizeAtBirth": 0.5, "sizeAtDeath": 1.0, "gravityModifier": -0.02, "drag": 0.5,
        "emissionRate": 4, "shape": "Sphere", "shapeRadius": 4.0, "simulationSpace": "World",
        "sharedMaterial": {"asset": "Particles/Materials/sparkle"},
    }


def make_level():
    y = FLOOR_Y
    room = empty("Room", children=[
        shape("Wall", "Cube", "#FCE3D4", (0, y + 8, 7), scale=[40, 20, 0.3]),
        shape("Wainscot", "Cube", "#F6C9B5", (0, y + 1, 6.8), scale=[40, 2, 0.1]),
        shape("Floor", "Cube", "#D9A88A", (0, y - 0.1, 2), scale=[40, 0.2, 20]),
        # The stage: a low round platform with a rim and a rug, curtains on both sides.
        shape("Stage", "Cylinder", "#F7B7C8", (0, y + 0.05, 1.5), scale=[9, 0.1, 6]),
        shape("StageRim", "Cylinder", "#E48BA6", (0, y + 0.02, 1.5), scale=[9.4, 0.06, 6.3]),
        shape("Spot", "Cylinder", "#FFF4D6", (0, y + 0.11, 0.5), scale=[4.2, 0.01, 3.0]),
        shape("CurtainL", "RoundedBox", "#C97BB8", (-7.5, y + 6, 6.2), scale=[4, 12, 0.6]),
        shape("CurtainR", "RoundedBox", "#C97BB8", (7.5, y + 6, 6.2), scale=[4, 12, 0.6]),
        shape("Valance", "RoundedBox", "#B567A6", (0, y + 11.6, 6.1), scale=[20, 1.4, 0.7]),
        shape("TieL", "Cube", "#FFD27F", (-6.2, y + 4.5, 5.8), scale=[0.8, 0.3, 0.2]),
        shape("TieR", "Cube", "#FFD27F", (6.2, y + 4.5, 5.8), scale=[0.8, 0.3, 0.2]),
        # Question marks on the wall: the game is to guess.
        empty("Marks", children=[
            {"name": "MarkL", "transform": {"position": [-3.6, y + 7.4, 6.8]},
             "components": [{"$type": "TextMesh3D", "text": "?", "fontSize": 80, "characterSize": 0.12,
                             "color": "#FF9EB5", "anchor": "MiddleCenter", "alignment": "Center"}]},
            {"name": "MarkR", "transform": {"position": [3.8, y + 6.6, 6.8], "rotation": [0, 0, -12]},
             "components": [{"$type": "TextMesh3D", "text": "?", "fontSize": 80, "characterSize": 0.09,
                             "color": "#B89BE0", "anchor": "MiddleCenter", "alignment": "Center"}]},
        ]),
        empty("Sparkles", (0, y + 4, 3), components=[sparkles()]),
    ])
    # Facing the camera; the rig parts under "Girl/Role" take the act poses.
    girl = {"template": GIRL_TEMPLATE, "name": "Girl",
            "transform": {"position": [0, y, 0], "rotation": [0, 180, 0], "scale": 4}}
    level = {
        "name": "GuessTheAction",
        "components": [{"$type": "TheGame.GuessTheAction"}],
        "children": [room, girl],
    }
    write("Map/GuessTheAction.template.json", level,
          "The charade level: a small stage and the standing girl, whose acts are her controller's states.")


# ---------------------------------------------------------------- window

# 128 x 128 sprites with their colours baked in: the button's press feedback paints every image of
# a button white, so the marks and the alternative background carry their colour in the texture.
SPRITES = {
    "new_bg": ["-fill", "#FFB3C7", "-draw", "roundrectangle 2,2 125,125 34,34",
               "-fill", "#FFC9D7", "-draw", "roundrectangle 12,10 115,40 16,16"],
    "select": ["-fill", "none", "-stroke", "#FFC94A", "-strokewidth", "12", "-draw", "roundrectangle 8,8 119,119 32,32"],
    "right": ["-fill", "#6CCB5F", "-stroke", "white", "-strokewidth", "6", "-draw", "circle 64,64 64,6",
              "-fill", "none", "-stroke", "white", "-strokewidth", "14", "-draw", "polyline 34,66 56,88 96,42"],
    "fail": ["-fill", "#FF6F7F", "-stroke", "white", "-strokewidth", "6", "-draw", "circle 64,64 64,6",
             "-fill", "none", "-stroke", "white", "-strokewidth", "14", "-draw", "line 42,42 86,86", "-draw", "line 86,42 42,86"],
}
SLICED = ("new_bg", "select")


def make_sprites():
    for name, draw in SPRITES.items():
        convert(TEX + name + ".png", 128, ["xc:none", *draw])
    for name in SLICED:
        write(TEX + name + ".sprite.json", {"border": [36, 36, 36, 36]})


def make_clips():
    # A mark pops in when shown; the fail mark then shakes.
    write(ANIM + "pop.anim.json", {
        "name": "pop", "length": 0.35, "loop": False,
        "curves": [{"path": "", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.2, 0.2, 1], [0.22, 1.25, 1.25, 1], [0.35, 1, 1, 1]]}],
    })
    write(ANIM + "shake.anim.json", {
        "name": "shake", "length": 0.6, "loop": False,
        "curves": [{"path": "", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.2, 0.2, 1], [0.2, 1.2, 1.2, 1], [0.3, 1, 1, 1]]},
                   {"path": "", "property": "euler", "interpolation": "linear",
                    "keys": [[0, 0, 0, 0], [0.3, 0, 0, 0], [0.37, 0, 0, 14], [0.45, 0, 0, -14], [0.52, 0, 0, 8], [0.6, 0, 0, 0]]}],
    })
    write(ANIM + "glow.anim.json", {
        "name": "glow", "length": 0.8, "loop": True,
        "curves": [{"path": "", "property": "alpha", "interpolation": "smooth", "keys": [[0, 1], [0.4, 0.5], [0.8, 1]]}],
    })


def button(i):
    # The plain button (three or four answers) is the tinted panel itself; "New" is the brighter
    # background used with two answers. Marks sit on top: the select frame and the right/fail badge.
    badge_rect = rect((1, 1), (1, 1), (-30, -30), (110, 110))
    return ui("Btn%d" % i, [
        rect((0.5, 0.5), (0.5, 0.5), (0, 0), (460, 220)),
        image("#FFFFFF", PANEL, sliced=True, raycast=True),
        {"$type": "Button", "normalColor": "#C9B8F0", "highlightedColor": "#C9B8F0", "pressedColor": "#C9B8F0"},
        {"$type": "TheGame.ButtonEffect"},
        {"$type": "TheGame.ButtonSoundEffect"},
    ], [
        ui("New", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFFFFF", TEX + "new_bg", sliced=True, raycast=True)],
           active=False),
        ui("Text", [rect((0, 0), (1, 1), (0, 0), (-40, -30)), *text("?", 72, INK)]),
        ui("SelectGo", [rect((0, 0), (1, 1), (0, 0), (28, 28)), image("#FFFFFF", TEX + "select", sliced=True),
                        {"$type": "ClipPlayer", "clip": {"asset": ANIM + "glow"}}], active=False),
        ui("CheckRightIcon", [badge_rect, image("#FFFFFF", TEX + "right"),
                              {"$type": "ClipPlayer", "clip": {"asset": ANIM + "pop"}}], active=False),
        ui("CheckFailIcon", [dict(badge_rect), image("#FFFFFF", TEX + "fail"),
                             {"$type": "ClipPlayer", "clip": {"asset": ANIM + "shake"}}], active=False),
    ])


def make_view():
    view = {
        "name": "GuessTheActionView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.GuessTheActionView"}],
        "children": [
            ui("LevelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)),
                           image("#FFF7F0", PANEL, sliced=True)]),
            ui("@levelText", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)),
                              *text("DAY 1", 72, "#FF6F9C")]),
            # Where the girl's lines appear: beside her head.
            ui("@Answer2", [rect((0.5, 0.5), (0.5, 0.5), (260, 500), (10, 10))]),
            # Over the answers (kept for layouts that speak from there).
            ui("@Answer", [rect((0.5, 0), (0.5, 0), (0, 760), (10, 10))]),
            # The answers: a two-column grid above the bottom edge, shrunk on narrow screens.
            ui("@con", [rect((0.5, 0), (0.5, 0), (0, 160), (1000, 520), pivot=(0.5, 0)),
                        {"$type": "GridLayout", "CellSize": [460, 220], "Spacing": [40, 40],
                         "Constraint": "FixedColumnCount", "ConstraintCount": 2, "childAlignment": "MiddleCenter"}],
               [button(i) for i in range(4)]),
        ],
    }
    write("UI/Prefab/GuessTheActionView.template.json", view,
          "The charade window: day number, bubble anchors and the answer grid; buttons 0..3 with New, Text, "
          "SelectGo, CheckRightIcon and CheckFailIcon.")


def main():
    make_sprites()
    make_clips()
    make_level()
    make_view()


if __name__ == "__main__":
    main()
