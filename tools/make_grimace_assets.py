#!/usr/bin/env python3
"""Writes the face-drawing level's content: the level template "Map/Grimace" (living room, sofa,
the girl asleep on it with a paintable face, the pen, the level camera with its wake-up move, the
boy's hand and idea burst), the girl's sleeping controller "Anim/Grimace/Grimace", the effects
"Particles/Prefabs/TVX120_Sleep1" and "TVX120_Unhappy2", and the window "UI/Prefab/GrimaceMainView"
with its pointing-hand guide.

Run from anywhere:  python3 tools/make_grimace_assets.py
Needs ImageMagick (convert) for the effect sprites; the outputs are committed. The girl's clips are
built with the characters' own pose helpers (tools/make_characters.py), so they drive her bones.
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import make_characters as mc  # noqa: E402  (pose and clip helpers; its main() is not run)
from assetjson import ROOT, write, tr, shape, empty, convert, rect, image, text, ui, trigger_controller  # noqa: E402

FOLDER = "Map/Grimace"
ANIM = "Anim/Grimace"
HEAD_PATH = "Role01/Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1/Bip001_Neck/Bip001_Head"

# The level camera's poses: where it starts, and over her face (the level's last opening point).
CAM_START = {"position": [1.0, 5.6, 5.4], "euler": [52, 12, 0]}
CAM_FACE = {"position": [1.9, 2.93, 9.47], "euler": [90, 90, 0]}
# The wake-up move: back along her body towards her feet, so she is seen rising with her face drawn on.
CAM_WAKE = {"position": [0.75, 3.0, 9.47], "euler": [30, 90, 0]}

# Lying on her back along +X, head towards +X (the top of the screen from above), face up.
# Her face's front ends up at about (1.9, 2.2, 9.47), under the camera's last point.
GIRL_POS = [0.65, 2.0, 9.47]
GIRL_ROT = [-90, 0, -90]
FLOOR_Y = 1.43


# ---------------------------------------------------------------- the girl's sleeping controller

K, P, with_ = mc.K, mc.P, mc.with_
SIT_UP = P(spine=(22, 0, 0), spine1=(14, 0, 0))
GIRL_STATES = {
    # Slow breathing with closed eyes, head turned a little to the side.
    "sleep": (4, True, [K(0, P(spine1=(0, 0, 0), head=(0, 8, 4)), 0, True),
                        K(2, P(spine1=(-3, 0, 0), head=(-2, 10, 5)), 0.006, True),
                        K(4, P(spine1=(0, 0, 0), head=(0, 8, 4)), 0, True)], "loop"),
    # A squirm in her sleep: the head rolls away and back, a hand twitches.
    "Uncomfortable": (1.2, False, [K(0, P(head=(0, 8, 4)), 0, True),
                                   K(0.3, P(head=(-4, 2, -2), rup=(-20, 0, -12), rfore=(-40, 0, 0)), 0.01, True),
                                   K(0.7, P(head=(-3, 13, 7), rup=(-10, 0, -8)), 0, True),
                                   K(1.2, P(head=(0, 8, 4)), 0, True)], "sleep"),
    # Eyes open, she rises on the sofa.
    "Wake": (0.8, False, [K(0, P(head=(0, 8, 4)), 0, True), K(0.25, P(head=(-8, 0, 0)), 0, False),
                          K(0.8, with_(SIT_UP, P(head=(8, 0, 0))), 0, False)], "hold"),
    "Confused": (2, True, [K(0, with_(SIT_UP, mc.CHIN, P(head=(8, 0, 14)))),
                           K(1, with_(SIT_UP, mc.CHIN, P(head=(10, -10, -12))), 0.005),
                           K(2, with_(SIT_UP, mc.CHIN, P(head=(8, 0, 14))))], "loop"),
    "Angry": (2, True, [K(0, with_(SIT_UP, P(lup=(10, 0, -25), rup=(10, 0, 25), lfore=(-40, 0, 0), rfore=(-40, 0, 0), head=(12, 0, 0)))),
                        K(0.5, with_(SIT_UP, P(lup=(15, 0, -30), rup=(15, 0, 30), lfore=(-55, 0, 0), rfore=(-55, 0, 0), head=(14, -15, 0))), -0.01),
                        K(1, with_(SIT_UP, P(lup=(10, 0, -25), rup=(10, 0, 25), lfore=(-40, 0, 0), rfore=(-40, 0, 0), head=(12, 0, 0)))),
                        K(1.5, with_(SIT_UP, P(lup=(15, 0, -30), rup=(15, 0, 30), lfore=(-55, 0, 0), rfore=(-55, 0, 0), head=(14, 15, 0))), -0.01),
                        K(2, with_(SIT_UP, P(lup=(10, 0, -25), rup=(10, 0, 25), lfore=(-40, 0, 0), rfore=(-40, 0, 0), head=(12, 0, 0))))], "loop"),
}
GIRL_TRIGGERS = ["Uncomfortable", "Wake", "Confused", "Angry"]


def make_girl_controller():
    states = []
    for name, entry in GIRL_STATES.items():
        length, loop, keys, after = entry
        clip = mc.clip(name, (length, loop, keys, None), mc.girl_name, mc.PARENT, False)
        write(f"{ANIM}/{name}.anim.json", clip)
        st = {"name": name, "clip": f"{ANIM}/{name}", "loop": loop}
        if after == "sleep":
            st["transitions"] = [{"to": "sleep", "exitTime": 1, "duration": 0.3}]
        states.append(st)
    write(f"{ANIM}/Grimace.controller.json", trigger_controller("sleep", states, GIRL_TRIGGERS),
          "The girl asleep on the sofa in the face-drawing level: sleeps, squirms, wakes confused or angry.\n"
          "Made by tools/make_grimace_assets.py.")


# ---------------------------------------------------------------- camera and hand

def make_camera_animation():
    write(f"{FOLDER}/CameraWake.controller.json", {
        "states": [{"name": "wake", "loop": False, "clip": {
            "name": "wake", "length": 2.0, "loop": False,
            "curves": [
                {"path": "", "property": "position", "interpolation": "smooth",
                 "keys": [[0] + CAM_FACE["position"], [2.0] + CAM_WAKE["position"]]},
                {"path": "", "property": "euler", "interpolation": "smooth",
                 "keys": [[0] + CAM_FACE["euler"], [2.0] + CAM_WAKE["euler"]]},
            ]}}],
    }, "The level camera's own wake-up move: back towards her feet. Enabled by the level when she wakes.")


def make_hand_animation():
    # The boy's hand sits low in the camera's view holding a marker, then withdraws out of sight.
    hold = [0.2, -0.42, 0.95]
    gone = [0.35, -1.1, 0.9]
    write(f"{FOLDER}/Hand.controller.json", {
        "default": "hold",
        "states": [
            {"name": "hold", "loop": True, "clip": {
                "name": "hold", "length": 2, "loop": True,
                "curves": [{"path": "", "property": "position", "interpolation": "smooth",
                            "keys": [[0] + hold, [1, hold[0], hold[1] + 0.015, hold[2]], [2] + hold]},
                           {"path": "", "property": "euler", "keys": [[0, -20, 0, 18], [2, -20, 0, 18]]}]}},
            {"name": "shouhui", "loop": False, "clip": {
                "name": "shouhui", "length": 0.8, "loop": False,
                "curves": [{"path": "", "property": "position", "interpolation": "smooth",
                            "keys": [[0] + hold, [0.8] + gone]},
                           {"path": "", "property": "euler", "keys": [[0, -20, 0, 18], [0.8, -30, 0, 30]]}]}},
        ],
    }, "The boy's hand in front of the level camera: holds the marker, then withdraws (\"shouhui\").")


def marker(name, pos=(0, 0, 0), rot=None, scale=None, **extra):
    """A felt-tip pen, tip at its origin pointing down its local -Y."""
    return empty(name, pos, rot, scale, children=[
        shape("tip", "Cone", "#3A3046", (0, 0.02, 0), rot=[180, 0, 0], scale=[0.018, 0.04, 0.018]),
        shape("nib", "Cylinder", "#FFFFFF", (0, 0.05, 0), scale=[0.024, 0.012, 0.024]),
        shape("body", "Cylinder", "#FF8FB1", (0, 0.16, 0), scale=[0.032, 0.1, 0.032]),
        shape("band", "Cylinder", "#FFFFFF", (0, 0.22, 0), scale=[0.034, 0.012, 0.034]),
        shape("cap", "Capsule", "#3A3046", (0, 0.27, 0), scale=[0.034, 0.04, 0.034]),
    ], **extra)


# ---------------------------------------------------------------- effects

def make_effect_sprites():
    convert("Particles/Textures/zzz.png", "64x64", [
        "xc:none",
        "-fill", "none", "-stroke", "#7E9BD6", "-strokewidth", "12", "-draw", "polyline 14,14 50,14 14,50 50,50",
        "-stroke", "#FFFFFF", "-strokewidth", "6", "-draw", "polyline 14,14 50,14 14,50 50,50",
    ])
    convert("Particles/Textures/anger.png", "64x64", [
        "xc:none",
        "-fill", "none", "-stroke", "#E8445A", "-strokewidth", "8",
        "-draw", "arc 4,4 30,30 0,90", "-draw", "arc 34,4 60,30 90,180",
        "-draw", "arc 4,34 30,60 270,360", "-draw", "arc 34,34 60,60 180,270",
    ])
    for name in ("zzz", "anger"):
        write(f"Particles/Materials/{name}.mat.json",
              {"shader": "Transparent", "color": "#FFFFFF", "textures": {"_MainTex": f"Particles/Textures/{name}"}})


def make_effects():
    # Sleep marks: a slow stream of Z letters drifting up from beside her head (local +Y of the head
    # bone points to the top of her head, +Z out of her face; lying down, +Z is up).
    write("Particles/Prefabs/TVX120_Sleep1.template.json", {
        "name": "TVX120_Sleep1",
        "children": [{"name": "Z", "transform": tr((0, 0, 0.05)), "components": [{
            "$type": "ParticleSystem", "looping": True, "duration": 3.0, "playOnAwake": True,
            "startLifetime": {"min": 2.2, "max": 2.6}, "startSpeed": {"min": 0.05, "max": 0.08},
            "startSize": {"min": 0.03, "max": 0.045}, "startColor": "#FFFFFF",
            "colorOverLifetime": {"keys": [{"time": 0, "color": "#FFFFFF00"}, {"time": 0.2, "color": "#FFFFFFFF"},
                                           {"time": 0.8, "color": "#DDE8FFFF"}, {"time": 1, "color": "#DDE8FF00"}]},
            "sizeAtBirth": 0.6, "sizeAtDeath": 1.5, "gravityModifier": -0.01, "emissionRate": 1.2,
            "shape": "Cone", "shapeAngle": 18, "shapeRadius": 0.02, "simulationSpace": "World",
            "sharedMaterial": {"asset": "Particles/Materials/zzz"}}],
            "transform": {"position": [0, 0, 0.05], "rotation": [0, 0, 0]}}],
    }, "Sleep marks over the girl's head while she sleeps in the face-drawing level.")
    # Anger mark: a pulsing red vein sprite with a puff of small ones; turned (-90, 0, 0) by the level.
    write("Particles/Prefabs/TVX120_Unhappy2.template.json", {
        "name": "TVX120_Unhappy2",
        "components": [{"$type": "Animator", "controller": {"asset": "Particles/Anim/AngerPulse"}}],
        "children": [
            {"name": "Mark", "components": [{"$type": "SpriteRenderer", "sprite": {"asset": "Particles/Textures/anger"},
                                             "color": "#FFFFFF"}],
             "transform": tr((0, 0, 0), None, 0.16)},
            {"name": "Puff", "components": [{
                "$type": "ParticleSystem", "looping": True, "duration": 1.0, "playOnAwake": True,
                "startLifetime": {"min": 0.6, "max": 0.9}, "startSpeed": {"min": 0.12, "max": 0.2},
                "startSize": {"min": 0.04, "max": 0.07}, "startColor": "#FF6F7F",
                "colorOverLifetime": {"keys": [{"time": 0, "color": "#FF6F7FFF"}, {"time": 1, "color": "#FF6F7F00"}]},
                "sizeAtBirth": 0.5, "sizeAtDeath": 1.2, "emissionRate": 5, "shape": "Cone", "shapeAngle": 50,
                "shapeRadius": 0.02, "sharedMaterial": {"asset": "Particles/Materials/anger"}}]},
        ],
    }, "The girl's anger mark when the bar filled in the face-drawing level.")
    write("Particles/Anim/AngerPulse.controller.json", {
        "states": [{"name": "pulse", "loop": True, "clip": {
            "name": "pulse", "length": 0.6, "loop": True,
            "curves": [{"path": "Mark", "property": "scale", "interpolation": "smooth",
                        "keys": [[0, 0.14, 0.14, 0.14], [0.3, 0.2, 0.2, 0.2], [0.6, 0.14, 0.14, 0.14]]}]}}],
    })


# ---------------------------------------------------------------- level

def sofa():
    body = "#9CC9C0"
    dark = "#83B3A9"
    cushion = "#B7DDD5"
    return empty("shafa", (1.1, FLOOR_Y, 9.6), children=[
        empty("sofa", children=[
            shape("base", "RoundedBox", dark, (0, 0.22, 0), scale=[2.9, 0.3, 0.95]),
            shape("seat", "RoundedBox", cushion, (0, 0.41, -0.03), scale=[2.6, 0.1, 0.86]),
            shape("back", "RoundedBox", body, (0, 0.72, 0.4), rot=[-8, 0, 0], scale=[2.9, 0.7, 0.22]),
            shape("armL", "RoundedBox", body, (-1.42, 0.42, 0), scale=[0.24, 0.34, 0.95]),
            shape("armR", "RoundedBox", body, (1.42, 0.42, 0), scale=[0.24, 0.34, 0.95]),
            shape("pillow", "RoundedBox", "#FFE3EC", (1.16, 0.56, -0.08), rot=[0, 0, 28], scale=[0.46, 0.14, 0.74]),
            shape("footL", "Cylinder", "#8A6A55", (-1.3, 0.04, -0.35), scale=[0.06, 0.04, 0.06]),
            shape("footR", "Cylinder", "#8A6A55", (1.3, 0.04, -0.35), scale=[0.06, 0.04, 0.06]),
            shape("blanket", "RoundedBox", "#F6C9D8", (-0.5, 0.52, -0.12), scale=[1.3, 0.05, 0.7]),
        ])])


def room():
    return empty("scene", children=[
        empty("room", children=[
            shape("floor", "Cube", "#E6BE98", (1, FLOOR_Y - 0.05, 8), scale=[14, 0.1, 12]),
            shape("rug", "Cylinder", "#F6CAD6", (1.2, FLOOR_Y + 0.005, 8.5), scale=[3.4, 0.005, 2.2]),
            shape("wall", "Cube", "#F8DDCD", (1, FLOOR_Y + 2.5, 10.6), scale=[14, 5, 0.2]),
            shape("skirting", "Cube", "#F1C6B2", (1, FLOOR_Y + 0.12, 10.48), scale=[14, 0.24, 0.05]),
            empty("window", (3.6, FLOOR_Y + 1.9, 10.47), children=[
                shape("frame", "RoundedBox", "#FFFFFF", scale=[1.4, 1.2, 0.06]),
                shape("sky", "Cube", "#CFE7F6", (0, 0, -0.035), scale=[1.2, 1.0, 0.02]),
                shape("moon", "Sphere", "#FFF4C2", (0.3, 0.25, -0.05), scale=[0.2, 0.2, 0.02]),
                shape("bar", "Cube", "#FFFFFF", (0, 0, -0.05), scale=[0.05, 1.0, 0.02]),
            ]),
            empty("picture", (-0.6, FLOOR_Y + 2.0, 10.47), children=[
                shape("frame", "RoundedBox", "#FFFFFF", scale=[0.8, 0.62, 0.05]),
                shape("art", "Cube", "#FFD6E4", (0, 0, -0.03), scale=[0.64, 0.46, 0.02]),
                shape("heart", "Sphere", "#FF8FB1", (0, 0, -0.05), scale=[0.18, 0.16, 0.04]),
            ]),
        ]),
        empty("other", children=[
            sofa(),
            empty("sideTable", (3.2, FLOOR_Y, 9.5), children=[
                shape("top", "Cylinder", "#D8A981", (0, 0.55, 0), scale=[0.6, 0.03, 0.6]),
                shape("leg", "Cylinder", "#C08E67", (0, 0.27, 0), scale=[0.07, 0.27, 0.07]),
                shape("lampBase", "Cylinder", "#FFFFFF", (0, 0.62, 0), scale=[0.12, 0.04, 0.12]),
                shape("lampShade", "Cone", "#FFE9A8", (0, 0.85, 0), scale=[0.32, 0.26, 0.32]),
            ]),
            empty("plant", (-1.2, FLOOR_Y, 10.0), children=[
                shape("pot", "Cylinder", "#E79E85", (0, 0.2, 0), scale=[0.36, 0.2, 0.36]),
                shape("leaves", "Sphere", "#8CCB8A", (0, 0.7, 0), scale=[0.7, 0.7, 0.7]),
            ]),
        ]),
    ])


def make_level():
    painter = {"$type": "TexturePainter"}
    girl = {
        "template": "Entities/Role/Girl", "name": "Girl",
        "transform": tr(GIRL_POS, GIRL_ROT),
        "overrides": {
            "Role": {"RoleAni": {"controller": {"asset": f"{ANIM}/Grimace"}}},
            # Her face carries the paint; the tag is how the level finds it.
            "Role/Role01/Role01_01": {"tag": "Role", "components": [painter]},
            # The face follows the head bone: its ray target lies on the bone, with the face mesh.
            "Role/" + HEAD_PATH: {"children": [{
                "name": "FaceHit",
                "components": [{"$type": "MeshCollider", "mesh": {"asset": "Entities/Role/Meshes/GirlFace"}}]}]},
        },
    }
    camera = {
        "name": "Main Camera", "tag": "MainCamera",
        "transform": {"position": CAM_START["position"], "rotation": CAM_START["euler"]},
        "components": [
            {"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7", "fieldOfView": 60,
             "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 60},
            {"$type": "MiniFramework.CameraController"},
            # The wake-up move; off until she wakes.
            {"$type": "Animator", "enabled": False, "controller": {"asset": f"{FOLDER}/CameraWake"}},
        ],
        "children": [
            {"template": "Particles/Prefabs/TVX120_3_Emoji4", "name": "TVX120_3_Emoji4", "active": False,
             "transform": tr((0.15, 0.1, 1.6), (-90, 0, 0), 0.5)},
            {"template": "Entities/Hand/TVX120_Plumtop2_Hand", "name": "TVX120_Plumtop2_Hand_Danshou", "active": False,
             "transform": tr((0.2, -0.42, 0.95), (-20, 0, 18), 0.45),
             "Animator": {"controller": {"asset": f"{FOLDER}/Hand"}},
             "children": [marker("marker", (-0.12, 0.2, -0.05), (0, 0, 30), 1.3)]},
        ],
    }
    level = {
        "name": "Grimace",
        "components": [{
            "$type": "TheGame.Grimace",
            "brush": {"color": "#3A3046", "size": 0.018, "sizeInUV": True, "hardness": 0.85},
            "useMethodType": "DirectUV",
            "erase": False,
        }],
        "children": [
            camera,
            room(),
            girl,
            marker("pen", (1.9, 2.23, 9.0), (0, 0, 35), 0.45),
        ],
    }
    write("Map/Grimace.template.json", level,
          "The face-drawing level: the girl asleep on the sofa, the pen that follows the finger, the level\n"
          "camera with the boy's hand and idea burst, and its wake-up move. Made by tools/make_grimace_assets.py.")


# ---------------------------------------------------------------- window

def make_guide():
    # A scribble over her face, then a short rest.
    keys = [[0.0, -60, 40], [0.3, 40, 90], [0.6, 90, 0], [0.9, 10, -70], [1.2, -80, -20], [1.5, -60, 40], [2.0, -60, 40]]
    write("UI/Anim/GrimaceMainView/guide.controller.json", {
        "states": [{"name": "shouzhi_fuhao", "loop": True,
                    "clip": {"name": "shouzhi_fuhao", "loop": True, "length": 2.0,
                             "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                                         "keys": keys}]}}],
    }, "The pointing-hand guide of the face-drawing window: scribbles over her face.")


def make_window():
    panel = "UI/Texture/Common/panel"
    children = [
        # Presses here draw; everything but the top bar and the stop button.
        ui("@click", [rect((0, 0), (1, 1), (0, -120), (0, -240)), image("#FFFFFF00", raycast=True)], active=False),
        # The day and the progress on coloured plates: they sit over the white pillow and must not melt into it.
        ui("levelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (400, 120), pivot=(0.5, 1)),
                       image("#F27FA6", panel, sliced=True)]),
        ui("@levelText", [rect((0.5, 1), (0.5, 1), (0, -60), (400, 120), pivot=(0.5, 1))]
           + text("DAY 3", 70, "#FFFFFF")),
        ui("@slider", [rect((0.5, 1), (0.5, 1), (0, -215), (760, 56), pivot=(0.5, 1)),
                       image("#A58FCF", panel, sliced=True),
                       {"$type": "Slider", "minValue": 0, "maxValue": 1, "value": 0, "interactable": False}], [
            ui("@sliderImage", [rect((0, 0), (1, 1), (0, 0), (-20, -20)),
                                image("#FF8FB1", type="Filled", fillMethod="Horizontal", fillAmount=0)]),
            ui("pen", [rect((0, 0.5), (0, 0.5), (-30, 0), (70, 70)), image("#FFFFFF", "UI/Texture/Common/knob")], [
                ui("tip", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (26, 26)), image("#3A3046", "UI/Texture/Common/knob")]),
            ]),
        ], active=False),
        # The girl's bubble, over her head; the boy's bubble near the bottom.
        ui("Answer", [rect((0.5, 0.5), (0.5, 0.5), (0, 420), (500, 130)), image("#FFF7F0F2", panel, sliced=True)], [
            ui("@answerText", [rect((0, 0), (1, 1), (0, 0), (-40, -30))] + text("", 54, "#7A4E6B")),
        ], active=False),
        ui("SelfAnswer", [rect((0.5, 0.5), (0.5, 0.5), (0, -520), (620, 130)), image("#BFD9F2", panel, sliced=True)], [
            ui("@selfAnswerText", [rect((0, 0), (1, 1), (0, 0), (-40, -50))] + text("", 54, "#35506B")),
        ], active=False),
        ui("@guideAnimator", [rect((0.5, 0.5), (0.5, 0.5), (-60, 40), (150, 208), pivot=(0.43, 0.97)),
                              image("#FFFFFF", "UI/Texture/Express/finger", preserveAspect=True),
                              {"$type": "Animator", "controller": {"asset": "UI/Anim/GrimaceMainView/guide"}}],
           active=False),
        # Button faces stay white: the press effect whitens images, so the colour lives in the Button.
        ui("@sureBtn", [rect((0.5, 0), (0.5, 0), (0, 150), (460, 160)),
                        image("#FFFFFF", panel, sliced=True, raycast=True),
                        {"$type": "Button", "normalColor": "#5FBF92", "highlightedColor": "#5FBF92", "pressedColor": "#5FBF92"},
                        {"$type": "TheGame.ButtonEffect"},
                        {"$type": "TheGame.ButtonSoundEffect"}], [
            ui("Text", [rect((0, 0), (1, 1))] + text("OK", 76, "#FFFFFF", key="10115")),
        ], active=False),
    ]
    write("UI/Prefab/GrimaceMainView.template.json", {
        "name": "GrimaceMainView", "layer": 5,
        "components": [rect((0, 0), (1, 1)), {"$type": "TheGame.GrimaceMainView"}],
        "children": children,
    }, "The face-drawing window: every \"@\" child is bound by GrimaceMainViewNode.\n"
       "Made by tools/make_grimace_assets.py.")


def main():
    make_girl_controller()
    make_camera_animation()
    make_hand_animation()
    make_effect_sprites()
    make_effects()
    make_level()
    make_guide()
    make_window()
    print("face-drawing content written under", ROOT)


if __name__ == "__main__":
    main()
