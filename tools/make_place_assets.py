#!/usr/bin/env python3
"""Writes the placing level's content: the level template "Map/Place" (a room, the table with its
rising tray and plate, the girl seated across it, the boy shown for the result, the player's hand,
the level camera), the chair "Entities/Place/Chair", the hand's and the tray's clips and controllers
under "Anim/Place/", and the HUD window "UI/Prefab/PlaceMainView" with its clips under
"UI/Anim/PlaceMainView/".

Run from anywhere:  python3 tools/make_place_assets.py   (outputs are committed)
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import PANEL, write, shape, empty, rect, image, text, ui  # noqa: E402

FLOOR_Y = -2.05
WOOD = "#C99A6E"
KNOB = "UI/Texture/Common/knob"
CENTRE = (0.5, 0.5)
FILL = ((0, 0), (1, 1))


def clip(name, length, curves, loop=False):
    """A clip that holds its last pose when it ends, or loops."""
    c = {"name": name, "length": length, "curves": curves}
    if loop:
        c["loop"] = True
    else:
        c["wrap"] = "clamp"
    return c


def curve(path, prop, keys, interpolation="smooth"):
    return {"path": path, "property": prop, "interpolation": interpolation, "keys": keys}


def legs(x, z, y, size):
    """Four legs at (+-x, y, +-z)."""
    return [shape("leg%d" % i, "Cylinder", WOOD, (sx * x, y, sz * z), scale=[size, y, size])
            for i, (sz, sx) in enumerate([(-1, -1), (-1, 1), (1, -1), (1, 1)])]


# ---------------------------------------------------------------- the level

def make_chair():
    pink = "#F4B9C9"
    write("Entities/Place/Chair.template.json", {"name": "Chair", "children": [
        shape("seat", "RoundedBox", pink, (0, 0.46, 0), scale=[0.62, 0.08, 0.62]),
        shape("cushion", "RoundedBox", "#FBE3EA", (0, 0.52, 0), scale=[0.52, 0.05, 0.52]),
        shape("back", "RoundedBox", pink, (0, 0.8, -0.28), scale=[0.62, 0.58, 0.07]),
    ] + legs(0.24, 0.24, 0.22, 0.06)}, "A pastel dining chair facing +z.")


def room():
    return {"name": "Room", "children": [
        shape("Floor", "Plane", "#E3B58F", (0, FLOOR_Y, 0), scale=[1.6, 1, 1.6]),
        shape("Rug", "Cylinder", "#F6CAD6", (0, FLOOR_Y + 0.005, -3.1), scale=[4.2, 0.004, 4.2]),
        shape("Wall", "Cube", "#F8DDCD", (0, 2.0, 1.3), scale=[16, 9, 0.2]),
        shape("Skirting", "Cube", "#F1C6B2", (0, FLOOR_Y + 0.12, 1.18), scale=[16, 0.24, 0.06]),
        empty("Window", (1.7, 0.4, 1.17), children=[
            shape("frame", "RoundedBox", "#FFFFFF", None, scale=[1.5, 1.3, 0.06]),
            shape("sky", "Cube", "#CFE7F6", (0, 0, -0.035), scale=[1.3, 1.1, 0.02]),
            shape("bar", "Cube", "#FFFFFF", (0, 0, -0.05), scale=[0.05, 1.1, 0.02]),
            shape("sill", "RoundedBox", "#FFFFFF", (0, -0.7, -0.08), scale=[1.7, 0.08, 0.2]),
        ]),
        empty("Picture", (-1.7, 0.6, 1.17), children=[
            shape("frame", "RoundedBox", "#E9B7C8", None, scale=[0.9, 0.7, 0.05]),
            shape("art", "Cube", "#FFF6D9", (0, 0, -0.03), scale=[0.74, 0.54, 0.02]),
            shape("heart", "Sphere", "#F08FA8", (0, 0, -0.05), scale=[0.22, 0.2, 0.04]),
        ]),
        empty("Plant", (-2.2, FLOOR_Y, 0.5), children=[
            shape("pot", "Cylinder", "#F2A58E", (0, 0.25, 0), scale=[0.5, 0.25, 0.5]),
            shape("leaves", "Sphere", "#9ED3A2", (0, 0.85, 0), scale=[0.9, 0.9, 0.9]),
            shape("leaves2", "Sphere", "#8CC894", (0.2, 1.2, 0.05), scale=[0.55, 0.55, 0.55]),
        ]),
        empty("Lamp", (2.3, FLOOR_Y, 0.5), children=[
            shape("stand", "Cylinder", "#FFFFFF", (0, 0.7, 0), scale=[0.06, 0.7, 0.06]),
            shape("shade", "Cone", "#FFE7A8", (0, 1.55, 0), scale=[0.6, 0.45, 0.6]),
        ]),
    ]}


def table():
    """The table; its tray "Ting01_bg02" rises and turns with the food on its plate (layer 9)."""
    plate = empty("plate", (0, 0.035, 0), scale=[0.66, 0.012, 0.66], layer=9, components=[
        {"$type": "TheGame.PrimitiveShape", "shape": "Cylinder", "color": "#FFFDF8"}, {"$type": "BoxCollider", "size": [1, 2, 1]}])
    tray = empty("Ting01_bg02", (0, 0.02, 0.25), components=[{"$type": "Animator", "controller": {"asset": "Anim/Place/Table/TableTop"}}],
                 children=[shape("tray", "Cylinder", "#BFE3D0", None, scale=[0.9, 0.025, 0.9]), plate,
                           shape("rim", "Torus", "#F4D9E3", (0, 0.045, 0), scale=[0.62, 0.2, 0.62])])
    return empty("table", (0, FLOOR_Y, -3.25), children=[
        empty("Ting01_bg01", (0, 0.72, 0), children=[
            shape("top", "RoundedBox", "#E7C29B", None, scale=[1.8, 0.08, 1.6]),
            shape("cloth", "RoundedBox", "#FFF3F6", (0, 0.045, 0), scale=[0.7, 0.01, 1.64]),
            tray,
        ]),
    ] + legs(0.75, 0.6, 0.36, 0.11))


def make_level():
    table_top = FLOOR_Y + 0.76
    camera = empty("Main Camera", (0, 1.6, -6.3), rot=[30, 0, 0], tag="MainCamera", components=[
        {"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7", "fieldOfView": 60, "depth": 1,
         "nearClipPlane": 0.05, "farClipPlane": 60},
        {"$type": "MiniFramework.CameraController"}])
    level = {"name": "Place", "components": [{"$type": "TheGame.Place"}], "children": [
        camera,
        room(),
        table(),
        empty("targetPoint", (0, FLOOR_Y + 0.91, -3.0)),
        empty("Baffle", (0, table_top, -2.58), children=[
            shape("vase", "Cylinder", "#B9D7F0", (0, 0.06, 0), scale=[0.12, 0.06, 0.12]),
            shape("bloom", "Sphere", "#F7A6BE", (0, 0.16, 0), scale=[0.12, 0.1, 0.12]),
            shape("bloom2", "Sphere", "#FFE08A", (0.06, 0.14, 0.02), scale=[0.07, 0.07, 0.07]),
        ]),
        empty("itemCon", (0, table_top, -2.8)),
        {"template": "Entities/Place/Chair", "name": "GirlChair", "transform": {"position": [0, -1.85, -1.85], "rotation": [0, 180, 0]}},
        {"template": "Entities/Role/GirlSeated", "name": "Role", "transform": {"position": [0, -1.85, -1.95], "rotation": [0, 180, 0]}},
        {"template": "Entities/Role/BoySeated", "name": "SelfRole", "active": False, "transform": {"position": [0, FLOOR_Y, -4.55]},
         "children": [{"template": "Entities/Place/Chair", "name": "Chair", "transform": {"position": [0, 0, -0.08], "scale": 0.9}}]},
        {"template": "Entities/Hand/TVX120_Plumtop2_Hand", "name": "TVX120_Plumtop2_Hand",
         "transform": {"position": [0, 0.987, -5.761], "rotation": [26, 0, 0]},
         "Animator": {"controller": {"asset": "Anim/Place/Hand/Hand"}},
         "overrides": {"Palm": {"transform": {"position": [0.12, -0.9, 0.05]}}}},
    ]}
    write("Map/Place.template.json", level,
          "The placing level: the girl across the table, the boy (shown for the result), the player's hand, the table with its "
          "rising tray and plate (layer 9), where the chosen food is set, and the level camera.")


# The hand's palm: resting below the view, and held up in front of the camera.
PALM_DOWN = [0.12, -0.9, 0.05]
PALM_UP = [0.3, -0.55, 0.9]


def make_level_clips():
    hand, top = "Anim/Place/Hand/", "Anim/Place/Table/"
    write(hand + "Blind.anim.json", clip("Blind", 0.45, [
        curve("Palm", "position", [[0] + PALM_DOWN, [0.45, 0.0, 0.02, 0.02]]),
        curve("Palm", "euler", [[0, 0, 0, -12], [0.45, 0, 0, 0]]),
    ]), "The player's hand: Blind.")
    write(hand + "Blind_end.anim.json", clip("Blind_end", 0.5, [
        curve("Palm", "position", [[0, 0.0, 0.02, 0.02], [0.5] + PALM_DOWN]),
        curve("Palm", "euler", [[0, 0, 0, 0], [0.5, 0, 0, -12]]),
    ]), "The player's hand: Blind_end.")
    back = [{"to": "Idle", "exitTime": 1.0, "duration": 0.1}]
    write(hand + "Hand.controller.json", {"default": "Idle", "states": [
        {"name": "Idle", "loop": True}, {"name": "Blind"}, {"name": "Blind_end", "transitions": back},
        {"name": "Yes", "transitions": back}, {"name": "No", "transitions": back}]},
        "The player's hand: idle below the view, covering the eyes, uncovering, a yes nod and a no wag.")
    write(hand + "Idle.anim.json", clip("Idle", 2.0, [
        curve("Palm", "position", [[0] + PALM_DOWN, [1.0, 0.12, -0.885, 0.05], [2.0] + PALM_DOWN]),
        curve("Palm", "euler", [[0, 0, 0, -12], [2.0, 0, 0, -12]]),
    ], loop=True), "The player's hand: Idle.")
    write(hand + "No.anim.json", clip("No", 1.6, [
        curve("Palm", "position", [[0] + PALM_DOWN, [0.3] + PALM_UP, [1.3] + PALM_UP, [1.6] + PALM_DOWN]),
        curve("Palm", "euler", [[0, 0, 0, -12], [0.3, 0, 0, 0], [0.5, 0, 0, 18], [0.7, 0, 0, -18], [0.9, 0, 0, 18],
                                [1.1, 0, 0, -18], [1.3, 0, 0, 0], [1.6, 0, 0, -12]]),
    ]), "The player's hand: No.")
    nod = [0.3, -0.49, 0.9]
    write(hand + "Yes.anim.json", clip("Yes", 1.6, [
        curve("Palm", "position", [[0] + PALM_DOWN, [0.3] + PALM_UP, [0.55] + nod, [0.8] + PALM_UP, [1.05] + nod,
                                   [1.3] + PALM_UP, [1.6] + PALM_DOWN]),
        curve("Palm/Thumb", "euler", [[0, 0, 0, -50], [0.3, 0, 0, 10], [1.3, 0, 0, 10], [1.6, 0, 0, -50]]),
        curve("Palm", "euler", [[0, 0, 0, -12], [0.3, 0, 0, 0], [1.3, 0, 0, 0], [1.6, 0, 0, -12]]),
    ]), "The player's hand: Yes.")

    rest, raised = [0, 0.02, 0.25], [0, 0.1, 0.25]
    write(top + "Down.anim.json", clip("Down", 0.1, [curve("", "position", [[0] + rest, [0.1] + rest])]),
          "Table top tray at rest.")
    write(top + "TableTop.controller.json", {"default": "Down", "states": [{"name": "Down"}, {"name": "shang"}, {"name": "xia"}]},
          "The table top's tray: at rest, raised (shang), lowered (xia).")
    write(top + "shang.anim.json", clip("shang", 0.6, [
        curve("", "position", [[0] + rest, [0.45, 0, 0.115, 0.25], [0.6] + raised]),
        curve("", "euler", [[0, 0, 0, 0], [0.6, 0, 90, 0]]),
    ]), "Table top tray rises and turns.")
    write(top + "xia.anim.json", clip("xia", 0.5, [
        curve("", "position", [[0] + raised, [0.5] + rest]),
        curve("", "euler", [[0, 0, 90, 0], [0.5, 0, 0, 0]]),
    ]), "Table top tray sinks back.")


# ---------------------------------------------------------------- the window

def at(pos, size, anchor=CENTRE, pivot=CENTRE):
    return rect(anchor, anchor, pos, size, pivot)


def dot(name, pos, size, color, children=None, active=True):
    return ui(name, [at(pos, size), image(color, KNOB)], children, active=active)


def plate(name, r, color, children=None, active=True):
    return ui(name, [r, image(color, PANEL, sliced=True)], children, active=active)


def handle():
    """The meter's knob: a face that smiles or frowns, with an angel spark or a sweat drop beside it."""
    face = ui("face", [rect(*FILL)], [
        dot("eyeL", (-22, 14), (18, 22), "#6B4E7A"),
        dot("eyeR", (22, 14), (18, 22), "#6B4E7A"),
        plate("mouth", at((0, -22), (48, 14)), "#E9738B"),
    ])
    return ui("Handle", [at((0, 0), (116, 64))], [
        ui("Image", [rect(*FILL), image("#FFD66E", KNOB)], [
            ui("emoji", [rect(*FILL)], [face]),
            dot("emoji_tianshi2", (58, 52), (60, 60), "#FF9BB8", [dot("spark", (-36, 10), (26, 26), "#FFE38A")], active=False),
            plate("emoji_emo2", at((-58, 52), (76, 46)), "#A9A3C4", [dot("drop", (8, -36), (16, 24), "#8EC5F2")], active=False),
        ]),
    ])


def finger(name, x):
    """A hint pointing down at the answer button below it; its arrow bobs."""
    gold = "#FFC94D"
    return ui(name, [at((x, 275), (480, 260), anchor=(0.5, 0)), {"$type": "Animator", "controller": {"asset": "UI/Anim/PlaceMainView/finger"}}], [
        plate("halo", rect(*FILL), "#FFE58ACC"),
        ui("arrow", [at((0, 200), (120, 170))], [
            plate("stem", at((0, 40), (54, 100)), gold),
            ui("head", [at((0, -22), (92, 92)), image(gold, PANEL, sliced=True)], rot=(0, 0, 45)),
            plate("cover", at((0, 30), (54, 60)), gold),
        ]),
    ], active=False)


def answer(name, x, color, shade, label, key):
    target = {"$type": "Button", "transition": "ColorTint", "targetGraphic": {"ref": "btns/" + name},
              "normalColor": color, "highlightedColor": color, "pressedColor": color}
    return [
        plate(name + "Shadow", at((x, -10), (430, 210)), shade),
        ui(name, [at((x, 0), (430, 210)), image("#FFFFFF", PANEL, sliced=True, raycast=True), target,
                  {"$type": "TheGame.ButtonEffect"}, {"$type": "TheGame.ButtonSoundEffect"}],
           [ui("Text", [rect(*FILL), *text(label, 96, "#FFFFFF", key=key)])]),
    ]


def make_window():
    top = (0.5, 1)
    slider = {"$type": "Slider", "minValue": -1, "maxValue": 1, "value": 0, "interactable": False,
              "fillRect": {"ref": "Slider/Fill Area/Fill"}, "handleRect": {"ref": "Slider/HandleArea/Handle"}}
    view = ui("PlaceMainView", [rect(*FILL), {"$type": "TheGame.PlaceMainView"},
                                {"$type": "Animator", "controller": {"asset": "UI/Anim/PlaceMainView/hud"}}], [
        plate("LevelBg", at((0, -70), (400, 120), anchor=top, pivot=top), "#FFFFFFD8"),
        ui("Level", [at((0, -70), (400, 120), anchor=top, pivot=top), *text("DAY 1", 70, "#6B4E7A")]),
        ui("Slider", [at((0, -250), (760, 52), anchor=top, pivot=top), slider], [
            plate("Background", rect(*FILL), "#FFFFFFD0"),
            plate("Angry", rect((0, 0), (0.5, 1), (0, 0), (-12, -18)), "#F7B2B8"),
            plate("Smile", rect((0.5, 0), (1, 1), (0, 0), (-12, -18)), "#B5E2C2"),
            ui("Fill Area", [rect(*FILL, (0, 0), (-24, -30))], [plate("Fill", rect((0, 0), (0.5, 1)), "#FFFFFF00")]),
            ui("HandleArea", [rect(*FILL, (0, 0), (-60, 0))], [handle()]),
        ]),
        ui("pro", [at((0, -352), (420, 56), anchor=top, pivot=top)], [
            ui("con", [rect(*FILL), {"$type": "HorizontalLayout", "spacing": 18, "childAlignment": "MiddleCenter"}]),
            # The pip the window copies into "con", one a turn.
            ui("Image", [at((0, 0), (44, 44)), image("#FFFFFFD0", KNOB)], [
                ui("done", [rect(*FILL), image("#F28DB2", KNOB)], active=False),
                dot("current", (0, 0), (24, 24), "#B48AD0", active=False),
            ], active=False),
        ]),
        ui("Answer", [at((0, 330), (10, 10))]),
        plate("SelfAnswer", at((0, -600), (620, 130)), "#BFD9F2",
              [ui("Text", [rect(*FILL, (0, 0), (-40, -50)), *text("", 54, "#35506B")])], active=False),
        finger("shouzhi_zuo", -250),
        finger("shouzhi_you", 250),
        ui("btns", [at((0, 170), (1000, 240), anchor=(0.5, 0), pivot=(0.5, 0)),
                    {"$type": "Animator", "controller": {"asset": "UI/Anim/PlaceMainView/btns"}}],
           answer("Yes", -250, "#5FBF92", "#5FA97C", "YES !", "10065") + answer("No", 250, "#F28F9C", "#CF6F7D", "NO !", "10066"),
           active=False),
    ])
    write("UI/Prefab/PlaceMainView.template.json", view,
          "The placing level's HUD: day, smile/angry meter, turn pips, the boy's answer bubble, finger hints and the Yes/No buttons.")


def make_window_clips():
    a = "UI/Anim/PlaceMainView/"
    still = [[0, 1, 1, 1], [0.1, 1, 1, 1]]
    pop = [[0, 0, 0, 1], [0.3, 1.12, 1.12, 1], [0.45, 1, 1, 1]]
    late_pop = [[0, 0, 0, 1], [0.1, 0, 0, 1], [0.38, 1.12, 1.12, 1], [0.45, 1, 1, 1]]
    taken = [[0, 1, 1, 1], [0.15, 1.18, 1.18, 1], [0.55, 1.1, 1.1, 1], [0.9, 0, 0, 1]]
    dropped = [[0, 1, 1, 1], [0.4, 0, 0, 1], [0.9, 0, 0, 1]]

    def pair(button, keys):
        """A button and its shadow move as one."""
        return [curve(button, "scale", keys), curve(button + "Shadow", "scale", keys)]

    write(a + "btns.controller.json", {"default": "btns_idle", "states": [{"name": "btns_idle"}, {"name": "btns_in"},
                                                                          {"name": "btns_yes"}, {"name": "btns_no"}]},
          "The answer buttons: in, yes, no.")
    write(a + "btns_idle.anim.json", clip("btns_idle", 0.1, [curve(n, "scale", still) for n in ("Yes", "No", "YesShadow", "NoShadow")]),
          "Buttons at rest.")
    write(a + "btns_in.anim.json", clip("btns_in", 0.45, pair("Yes", pop) + pair("No", late_pop)), "Buttons pop in, Yes first.")
    write(a + "btns_no.anim.json", clip("btns_no", 0.9, pair("No", taken) + pair("Yes", dropped)),
          "No taken: it swells, Yes shrinks away, then both leave.")
    write(a + "btns_yes.anim.json", clip("btns_yes", 0.9, pair("Yes", taken) + pair("No", dropped)),
          "Yes taken: it swells, No shrinks away, then both leave.")
    write(a + "finger.controller.json", {"default": "finger_bob", "states": [{"name": "finger_bob", "loop": True}]}, "A finger hint.")
    write(a + "finger_bob.anim.json", clip("finger_bob", 0.8, [
        curve("arrow", "anchoredPosition", [[0, 0, 210], [0.4, 0, 170], [0.8, 0, 210]]),
        curve("halo", "scale", [[0, 1, 1, 1], [0.4, 1.05, 1.08, 1], [0.8, 1, 1, 1]]),
    ], loop=True), "A finger hint bobbing toward its button.")
    write(a + "hud.controller.json", {"default": "hud_show", "states": [{"name": "hud_show", "loop": True}]},
          "The window's HUD: meter and pips shown.")
    write(a + "hud_show.anim.json", clip("hud_show", 1.0, [curve("Slider", "active", [[0, 1], [1, 1]], "step"),
                                                         curve("pro", "active", [[0, 1], [1, 1]], "step")], loop=True),
          "Keeps the meter and the pips shown.")


def main():
    make_chair()
    make_level()
    make_level_clips()
    make_window()
    make_window_clips()


if __name__ == "__main__":
    main()
