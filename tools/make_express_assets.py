#!/usr/bin/env python3
"""Writes the furniture-delivery content: the scene "Scenes/Express" (hall, door, parcel with the
delivery note on its lid), its cut-scene, the door's animation, the note's paper texture and mesh,
the doorbell chime, and the delivery window "UI/Prefab/ExpresView" with its finger guide.

Run from anywhere:  python3 tools/make_express_assets.py
Needs ImageMagick (convert) for the note texture and sox for the chime; the outputs are committed.
"""
import os
import subprocess

import assetjson
from assetjson import ROOT, write, tr, shape, empty, convert, rect, image, text, ui

FOLDER = "Entities/Express"          # everything the scene alone uses
NOTE_LAYER = 8                       # the layer strokes are cast against
DEFAULT_ICON = "UI/Texture/furniture/3_sofa_2"   # shown when no piece is handed over

# Poses of the scene camera: the wide shot of the door, then above the parcel's lid.
CAM_WIDE = {"position": [0, 1.6, -4.6], "euler": [9, 0, 0]}
CAM_NOTE = {"position": [0, 1.56, -0.98], "euler": [58, 0, 0]}
PARCEL_FROM = [0, 0, 3.4]
PARCEL_TO = [0, 0, -0.3]


# ---------------------------------------------------------------- binary assets

def make_note_texture():
    """The delivery note: cream paper, a blue header with a parcel mark, a frame for the piece's
    picture on the left, and the signature box with a cross and a line on the right."""
    w, h = 512, 380
    draw = [
        # paper and its edge
        "-fill", "#FFFBF1", "-stroke", "#E8D9C4", "-strokewidth", "6", "-draw", f"roundrectangle 3,3 {w-4},{h-4} 22,22",
        # header band with a little parcel mark
        "-stroke", "none", "-fill", "#A9CDEB", "-draw", f"roundrectangle 14,14 {w-15},74 16,16",
        "-fill", "#F3C58E", "-draw", "rectangle 30,26 76,64",
        "-fill", "#E6A862", "-draw", "rectangle 30,26 76,36",
        "-fill", "#FFF4DD", "-draw", "rectangle 49,26 57,64",
        "-fill", "#FFFFFF", "-draw", "roundrectangle 96,34 300,46 6,6",
        "-fill", "#E5F1FA", "-draw", "roundrectangle 96,52 220,60 4,4",
        # picture frame of the piece
        "-fill", "#FDEFF3", "-stroke", "#F2B8C9", "-strokewidth", "5", "-draw", "roundrectangle 26,96 196,350 18,18",
        # text lines
        "-stroke", "none", "-fill", "#E4DCCF",
        "-draw", "roundrectangle 222,104 486,116 6,6",
        "-draw", "roundrectangle 222,134 430,146 6,6",
        # signature box: dashed frame, a cross and a line
        "-fill", "none", "-stroke", "#C9B8E6", "-strokewidth", "4",
        "-draw", "stroke-dasharray 14 9 roundrectangle 216,170 490,350 16,16",
        "-stroke", "#FF8FB1", "-strokewidth", "7", "-draw", "line 236,286 262,312", "-draw", "line 262,286 236,312",
        "-stroke", "#B7A9C9", "-strokewidth", "4", "-draw", "line 276,314 470,314",
    ]
    convert(FOLDER + "/note.png", f"{w}x{h}", ["xc:none", *draw])


def make_finger():
    """The finger guide: a pointing hand, tip at the top, white with a plum outline and soft shadow."""
    hand = [
        "-draw", "roundrectangle 58,8 94,150 18,18",       # index finger
        "-draw", "roundrectangle 40,104 160,232 34,34",    # palm
        "-draw", "roundrectangle 92,96 124,150 16,16",     # folded fingers
        "-draw", "roundrectangle 120,104 150,156 15,15",
        "-draw", "roundrectangle 16,128 60,196 22,22",     # thumb
    ]
    convert("UI/Texture/Express/finger.png", "176x244", ["xc:none",
                    # shadow, then outline, then fill
                    "(", "-size", "176x244", "xc:none", "-fill", "#5A4A7A55", "-stroke", "none", *hand,
                    "-blur", "0x4", "-geometry", "+5+6", ")", "-composite",
                    "-fill", "#5A4A7A", "-stroke", "#5A4A7A", "-strokewidth", "12", *hand,
                    "-fill", "#FFFFFF", "-stroke", "none", *hand,
                    # the folded fingers and the thumb drawn over the palm
                    "-fill", "none", "-stroke", "#5A4A7A", "-strokewidth", "5",
                    "-draw", "roundrectangle 92,96 124,150 16,16", "-draw", "roundrectangle 120,104 150,156 15,15",
                    "-draw", "arc 16,128 60,196 90,270",
                    "-stroke", "none", "-fill", "#FFD9E4", "-draw", "roundrectangle 66,14 86,40 9,9"])  # nail


def make_chime():
    """A two-note doorbell, soft and short."""
    if not assetjson.BINARIES:
        return
    out = assetjson.out(FOLDER + "/doorbell.wav")
    ding = ["synth", "0.55", "sine", "E5", "sine", "E6", "remix", "1-2", "fade", "q", "0.005", "0.55", "0.45"]
    dong = ["synth", "0.8", "sine", "C5", "sine", "C6", "remix", "1-2", "fade", "q", "0.005", "0.8", "0.7"]
    tmp1, tmp2 = out + ".1.wav", out + ".2.wav"
    subprocess.run(["sox", "-D", "-n", "-r", "22050", "-c", "1", "-b", "16", tmp1, *ding, "vol", "0.5"], check=True)
    subprocess.run(["sox", "-D", "-n", "-r", "22050", "-c", "1", "-b", "16", tmp2, *dong, "vol", "0.5"], check=True)
    subprocess.run(["sox", "-D", tmp1, tmp2, out, "norm", "-3"], check=True)
    os.remove(tmp1)
    os.remove(tmp2)


# ---------------------------------------------------------------- door

def make_door_animation():
    write(f"{FOLDER}/Door.controller.json", {
        "default": "Closed",
        "states": [
            {"name": "Closed", "loop": True,
             "clip": {"name": "Closed", "loop": True, "length": 1,
                      "curves": [{"path": "", "property": "euler", "keys": [[0, 0, 0, 0], [1, 0, 0, 0]]}]}},
            {"name": "Open", "loop": False,
             "clip": {"name": "Open", "length": 0.9,
                      "curves": [{"path": "", "property": "euler", "interpolation": "smooth",
                                  "keys": [[0, 0, 0, 0], [0.9, 0, -104, 0]]}]}},
        ],
    }, "The front door: closed until the cut-scene's door track plays \"Open\" (it swings outwards).")


def door():
    # The hinge sits on the left edge of the doorway; child 0 turns about it.
    leaf = empty("Door", components=[{"$type": "Animator", "controller": {"asset": f"{FOLDER}/Door"}}], children=[
        shape("Panel", "Cube", "#9FC7E8", (0.6, 1.1, 0), scale=(1.18, 2.18, 0.08)),
        shape("Inset", "Cube", "#B8D8F0", (0.6, 1.45, -0.045), scale=(0.8, 0.9, 0.02)),
        shape("InsetLow", "Cube", "#B8D8F0", (0.6, 0.5, -0.045), scale=(0.8, 0.5, 0.02)),
        shape("Knob", "Sphere", "#F4D27A", (1.04, 1.02, -0.08), scale=0.09),
    ])
    return empty("DoorRoot", (-0.6, 0, 1.0), children=[leaf])


# ---------------------------------------------------------------- scene

def parcel():
    note = {
        "name": "Note", "layer": NOTE_LAYER,
        "transform": tr((0, 0.604, -0.02), (90, 0, 0)),
        "components": [
            {"$type": "MeshFilter", "sharedMesh": {"asset": f"{FOLDER}/Note"}},
            {"$type": "MeshRenderer", "sharedMaterial": {"asset": f"{FOLDER}/Note"}},
            {"$type": "MeshCollider"},
            {"$type": "TexturePainter"},
        ],
        "children": [
            # The picture of the piece inside the note's left frame, just above the paper.
            {"name": "Icon1", "transform": tr((-0.185, -0.02, -0.004), scale=0.15),
             "components": [{"$type": "SpriteRenderer", "sprite": {"asset": DEFAULT_ICON}}]},
        ],
    }
    return empty("Parcel", PARCEL_FROM, children=[
        shape("Box", "Cube", "#E0B07A", (0, 0.3, 0), scale=(0.9, 0.6, 0.7)),
        shape("TapeTop", "Cube", "#F3DDB0", (0.36, 0.601, 0), scale=(0.1, 0.004, 0.71)),
        shape("TapeFront", "Cube", "#F3DDB0", (0.36, 0.3, -0.351), scale=(0.1, 0.6, 0.004)),
        shape("Label", "Quad", "#FFFFFF", (-0.1, 0.3, -0.353), scale=(0.4, 0.4, 1)),
        {"name": "Icon", "transform": tr((-0.1, 0.3, -0.356), scale=0.28),
         "components": [{"$type": "SpriteRenderer", "sprite": {"asset": DEFAULT_ICON}}]},
        note,
    ])


def hall():
    wall = "#F6E3D3"
    trim = "#FFFFFF"
    return [
        shape("Floor", "Cube", "#DDBB98", (0, -0.05, -2.0), scale=(9.2, 0.1, 6.0)),
        shape("Rug", "Cube", "#F7B6C8", (0, 0.005, -0.35), scale=(1.6, 0.01, 1.1)),
        shape("RugEdge", "Cube", "#FCD7E1", (0, 0.008, -0.35), scale=(1.3, 0.01, 0.8)),
        shape("WallLeft", "Cube", wall, (-2.6, 1.6, 1.1), scale=(4.0, 3.2, 0.2)),
        shape("WallRight", "Cube", wall, (2.6, 1.6, 1.1), scale=(4.0, 3.2, 0.2)),
        shape("WallTop", "Cube", wall, (0, 2.75, 1.1), scale=(1.2, 0.9, 0.2)),
        shape("FrameLeft", "Cube", trim, (-0.66, 1.12, 0.98), scale=(0.12, 2.32, 0.06)),
        shape("FrameRight", "Cube", trim, (0.66, 1.12, 0.98), scale=(0.12, 2.32, 0.06)),
        shape("FrameTop", "Cube", trim, (0, 2.26, 0.98), scale=(1.44, 0.12, 0.06)),
        shape("Skirting", "Cube", trim, (0, 0.06, 0.99), scale=(9.2, 0.12, 0.04)),
        # a plant and a lamp beside the door
        shape("Pot", "Cylinder", "#F0A58F", (-1.35, 0.2, 0.6), scale=(0.36, 0.2, 0.36)),
        shape("Leaves", "Sphere", "#8FCB9B", (-1.35, 0.62, 0.6), scale=(0.55, 0.6, 0.55)),
        shape("LampArm", "Cube", "#C9B8E6", (1.2, 1.9, 0.97), scale=(0.06, 0.3, 0.06)),
        shape("Lamp", "Sphere", "#FFF2B3", (1.2, 2.1, 0.93), scale=0.22),
        # outside, seen through the open door
        shape("Lawn", "Cube", "#BFE3B4", (0, -0.06, 6.0), scale=(14.0, 0.1, 10.0)),
        shape("Path", "Cube", "#EADFCB", (0, -0.005, 3.5), scale=(1.2, 0.02, 5.0)),
        shape("BushA", "Sphere", "#9ED4A5", (-1.6, 0.35, 3.2), scale=(0.9, 0.7, 0.8)),
        shape("BushB", "Sphere", "#A9DCB0", (1.7, 0.4, 3.6), scale=(1.0, 0.8, 0.9)),
        shape("Fence", "Cube", "#FFFFFF", (0, 0.35, 6.5), scale=(8.0, 0.7, 0.06)),
        door(),
    ]


def make_scene():
    director = {
        "name": "Express",
        "components": [
            {"$type": "SequencePlayer", "asset": {"asset": f"{FOLDER}/Delivery"}, "playOnAwake": True},
            {"$type": "TheGame.Express",
             "pd": {"ref": "Express"},
             "icon": {"ref": "Parcel/Icon"},
             "icon1": {"ref": "Parcel/Note/Icon1"},
             "doorRoot": {"ref": "DoorRoot"},
             "inkCanvas": {"ref": "Parcel/Note"},
             "brush": {"color": "#2F3C8F", "size": 0.012, "sizeInUV": True, "hardness": 0.9}},
        ],
    }
    camera = {
        "name": "Main Camera", "tag": "MainCamer",
        "transform": {"position": CAM_WIDE["position"], "rotation": CAM_WIDE["euler"]},
        "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#CFE8F6", "fieldOfView": 60},
                       {"$type": "AudioListener"}],
    }
    light = {"name": "Directional Light", "transform": tr(rot=(48, -28, 0)),
             "components": [{"$type": "Light", "type": "Directional", "intensity": 1.0}]}
    hall_objects = hall()
    door_root = hall_objects.pop()
    objects = [director, camera, light, empty("Hall", children=hall_objects), door_root, parcel()]
    write("Scenes/Express.scene.json", {"objects": objects},
          "The furniture delivery: the bell rings, the door opens, the parcel slides in and the camera\n"
          "looks down at the delivery note on its lid (layer 8), which the player signs.\n"
          "Made by tools/make_express_assets.py.")


def make_note_assets():
    write(f"{FOLDER}/Note.mesh.json", {"primitive": "Quad", "size": [0.62, 0.46]})
    write(f"{FOLDER}/Note.mat.json", {"shader": "Lit", "color": "#FFFFFF",
                                      "textures": {"_MainTex": f"{FOLDER}/note"}})


def make_sequence():
    smooth = "Smooth"
    px, pz0, pz1 = PARCEL_FROM[0], PARCEL_FROM[2], PARCEL_TO[2]
    write(f"{FOLDER}/Delivery.sequence.json", {
        "name": "Delivery",
        "duration": 4.0,
        "tracks": [
            {"name": "Bell", "$type": "audio",
             "clips": [{"start": 0.05, "duration": 1.4, "fields": {"clip": f"{FOLDER}/doorbell", "volume": 0.8}}]},
            {"name": "Parcel", "$type": "transform", "bind": "Parcel",
             "clips": [{"start": 1.0, "duration": 1.5,
                        "fields": {"space": "Self", "interpolation": smooth, "keys": [
                            {"time": 0.0, "position": [px, 0, pz0], "euler": [0, 0, 0]},
                            {"time": 0.45, "position": [px, 0.12, pz0 - 1.3], "euler": [0, 0, -4]},
                            {"time": 0.9, "position": [px, 0, pz0 - 2.6], "euler": [0, 0, 3]},
                            {"time": 1.2, "position": [px, 0.05, pz1 + 0.25], "euler": [0, 0, -2]},
                            {"time": 1.5, "position": [px, 0, pz1], "euler": [0, 0, 0]},
                        ]}}]},
            {"name": "Camera", "$type": "transform", "bind": "Main Camera",
             "clips": [{"start": 2.6, "duration": 1.3,
                        "fields": {"space": "World", "interpolation": smooth, "keys": [
                            {"time": 0.0, "position": CAM_WIDE["position"], "euler": CAM_WIDE["euler"]},
                            {"time": 1.3, "position": CAM_NOTE["position"], "euler": CAM_NOTE["euler"]},
                        ]}}]},
            # Last track: the door. The scene script binds it to the door's animator.
            {"name": "Door", "$type": "animation",
             "clips": [{"start": 0.45, "duration": 0.9, "fields": {"state": "Open"}}]},
        ],
    })


# ---------------------------------------------------------------- window

def label(value, size, color, key):
    return ui("Text", [rect((0, 0), (1, 1))] + text(value, size, color, key=key))


def make_finger_guide():
    # A signature-like zigzag over the note's signing box, then a short rest.
    keys = [[0.0, 20, -70], [0.35, 90, 10], [0.7, 160, -80], [1.05, 230, 0], [1.4, 300, -80],
            [1.75, 380, -30], [2.2, 20, -70]]
    write("UI/Anim/ExpresView/finger.controller.json", {
        "states": [{"name": "shouzhi_sign", "loop": True,
                    "clip": {"name": "shouzhi_sign", "loop": True, "length": 2.2,
                             "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                                         "keys": keys}]}}],
    }, "The finger guide of the delivery window: traces a signature over the note.")


def make_window():
    children = [
        # Presses here start a stroke on the note; it lies under the title and above the buttons.
        ui("@clickArea", [rect((0, 0), (1, 1), (0, -40), (0, -420)), image("#FFFFFF00", raycast=True)]),
        ui("title", [rect((0.5, 1), (0.5, 1), (0, -150), (900, 170)),
                     image("#FFF7F0F2", "UI/Texture/Common/panel", sliced=True)], [
            label("New furniture!", 84, "#FF6F9C", "10121"),
        ]),
        ui("@fingerAnimator", [rect((0.5, 0.5), (0.5, 0.5), (20, -70), (150, 208), pivot=(0.43, 0.97)),
                               image("#FFFFFF", "UI/Texture/Express/finger", preserveAspect=True),
                               {"$type": "Animator", "controller": {"asset": "UI/Anim/ExpresView/finger"}}],
           active=False),
        # Button faces stay white: the press effect whitens images, so the colour lives in the Button.
        ui("@Sure", [rect((0.5, 0), (0.5, 0), (0, 330), (600, 170)),
                     image("#FFFFFF", "UI/Texture/Common/panel", sliced=True, raycast=True),
                     {"$type": "Button", "normalColor": "#FF8FB1", "highlightedColor": "#FF8FB1", "pressedColor": "#FF8FB1"},
                     {"$type": "TheGame.ButtonEffect"},
                     {"$type": "TheGame.ButtonSoundEffect"}], [
            label("CLAIM", 76, "#FFFFFF", "10094"),
        ], active=False),
        # A soft plate, so the decline reads over the floor of the scene.
        ui("@noThanks", [rect((0.5, 0), (0.5, 0), (0, 150), (520, 110)),
                         image("#FFFFFF", "UI/Texture/Common/panel", sliced=True, raycast=True),
                         {"$type": "Button", "normalColor": "#FFF7F0EE", "highlightedColor": "#FFF7F0EE", "pressedColor": "#FFF7F0EE"},
                         {"$type": "TheGame.ButtonEffect"},
                         {"$type": "TheGame.ButtonSoundEffect"}], [
            label("No, thanks", 56, "#6E5F80", "10096"),
        ], active=False),
    ]
    window = {
        "name": "ExpresView", "layer": 5,
        "components": [rect((0, 0), (1, 1)), {"$type": "TheGame.ExpresView"}],
        "children": children,
    }
    write("UI/Prefab/ExpresView.template.json", window,
          "The delivery window over the signing scene: every \"@\" child is bound by ExpresViewNode.\n"
          "Made by tools/make_express_assets.py.")


def main():
    make_note_texture()
    make_chime()
    make_finger()
    make_note_assets()
    make_door_animation()
    make_sequence()
    make_scene()
    make_finger_guide()
    make_window()
    print("delivery content written under", ROOT)


if __name__ == "__main__":
    main()
