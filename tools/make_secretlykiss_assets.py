#!/usr/bin/env python3
"""Writes the secret-kiss level's content: the level template "Map/SecretlyKiss" (room, the couple,
the father "Game/Daddy" in his armchair with his rig, clips and controller, the opening cut-scene
"Plot"), the view cone template "AttackArea" with its material, the search effect
"Particles/Prefabs/TVX120_Kiss6_Find", and the window "UI/Prefab/SecretlyKissView" with its sprites.

Run from the repository root:  python3 tools/make_secretlykiss_assets.py
Needs ImageMagick (convert) for the sprites; the outputs are committed.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import INK, PLATE, write, r4, shape, empty, convert, rect, image, text, ui, hint  # noqa: E402

FOLDER = "Map/SecretlyKiss/"


# ---------------------------------------------------------------- quaternions (engine order: Z, then X, then Y)

def q_mul(a, b):
    ax, ay, az, aw = a
    bx, by, bz, bw = b
    return (aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx,
            aw * bz + ax * by - ay * bx + az * bw,
            aw * bw - ax * bx - ay * by - az * bz)


def q_axis(axis, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(h))


def euler(x, y, z):
    return q_mul(q_axis((0, 1, 0), y), q_mul(q_axis((1, 0, 0), x), q_axis((0, 0, 1), z)))


def q_inv(q):
    return (-q[0], -q[1], -q[2], q[3])


def q_list(q):
    return [r4(v) for v in q]


# The cone hangs on the head bone turned (-80, 90, 0); the head bone is turned so that the cone's
# forward is the father's forward, tipped a little down, and its plane lies flat.
CONE_ON_HEAD = euler(-80, 90, 0)
CONE_WANTED = euler(14, 0, 0)
HEAD_BONE = q_mul(CONE_WANTED, q_inv(CONE_ON_HEAD))
UPRIGHT = q_inv(HEAD_BONE)   # under the head bone: back to the father's own axes


# ---------------------------------------------------------------- effects and materials

SPRITES = {
    # 128 x 128 white shapes, tinted by their images and materials
    "star": ["-fill", "white", "-draw",
             "polygon 64,6 80,46 124,48 90,76 102,120 64,96 26,120 38,76 4,48 48,46"],
    "hand": ["-fill", "white", "-stroke", INK, "-strokewidth", "5",
             "-draw", "roundrectangle 50,6 78,80 14,14",
             "-draw", "roundrectangle 30,58 102,122 26,26"],
    "heart": ["-fill", "white", "-draw", "circle 44,48 44,18", "-draw", "circle 84,48 84,18",
              "-draw", "polygon 16,58 112,58 64,118"],
    "arrows": ["-fill", "white", "-draw", "polygon 4,64 34,34 34,52 94,52 94,34 124,64 94,94 94,76 34,76 34,94"],
    "eye": ["-fill", "white", "-stroke", INK, "-strokewidth", "6", "-draw", "ellipse 64,64 56,34 0,360",
            "-fill", INK, "-stroke", "none", "-draw", "circle 64,64 64,44"],
    "vein": ["-fill", "none", "-stroke", "white", "-strokewidth", "18",
             "-draw", "arc 10,10 62,62 270,360", "-draw", "arc 66,10 118,62 180,270",
             "-draw", "arc 10,66 62,118 0,90", "-draw", "arc 66,66 118,118 90,180"],
}


# Material tints of the sprites shown in the 3D scene (the window tints its own images).
TINTS = {"vein": "#E8455A", "heart": "#FF8FB0"}


def make_sprites():
    for name, draw in SPRITES.items():
        convert("UI/Texture/SecretlyKiss/%s.png" % name, 128, ["xc:none", *draw])
        write("Map/SecretlyKiss/Materials/%s.mat.json" % name,
              {"shader": "Transparent", "color": TINTS.get(name, "#FFFFFF"), "textures": {"_MainTex": "UI/Texture/SecretlyKiss/" + name}})
    write(FOLDER + "Materials/Cone.mat.json", {"shader": "Transparent", "color": "#FFD84DB8"})


def particles(material, color, count, speed, size, angle, lifetime, looping=False, rate=0):
    return {
        "$type": "ParticleSystem", "looping": looping, "duration": 1.0, "playOnAwake": True,
        "startLifetime": {"min": lifetime * 0.8, "max": lifetime}, "startSpeed": {"min": speed * 0.7, "max": speed},
        "startSize": {"min": size * 0.7, "max": size}, "startColor": color,
        "colorOverLifetime": {"keys": [{"time": 0, "color": color}, {"time": 0.7, "color": color},
                                       {"time": 1, "color": color[:7] + "00"}]},
        "sizeAtBirth": 0.6, "sizeAtDeath": 1.1, "gravityModifier": -0.05, "drag": 1.0,
        "emissionRate": rate, "bursts": [] if rate else [{"time": 0, "count": count}], "shape": "Cone",
        "shapeAngle": angle, "shapeRadius": 0.08, "simulationSpace": "Local",
        "sharedMaterial": {"asset": FOLDER + "Materials/" + material},
    }


def make_effects():
    write(FOLDER + "Quad.mesh.json", {"primitive": "Quad"})
    # The search mark over the father's head: an eye that pops up, with a ring of sparkles.
    write("Particles/Prefabs/TVX120_Kiss6_Find.template.json", {
        "name": "TVX120_Kiss6_Find",
        "components": [{"$type": "ClipPlayer", "clip": {"asset": FOLDER + "FindPop"}}],
        "children": [
            empty("Eye", (0, 0.25, 0), children=[{
                "name": "Sprite", "transform": {"scale": [0.42, 0.42, 1]},
                "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": FOLDER + "Quad"}},
                               {"$type": "MeshRenderer", "sharedMaterial": {"asset": FOLDER + "Materials/eye"}}]}]),
            empty("Sparkles", (0, 0.25, 0), rot=(-90, 0, 0),
                  components=[particles("star", "#FFE27A", 8, 0.9, 0.12, 70, 1.0)]),
        ],
    }, "The father's search mark: an eye popping up over his head, two seconds before he turns.")
    write(FOLDER + "FindPop.anim.json", {
        "name": "FindPop", "length": 2.0, "loop": False,
        "curves": [{"path": "Eye", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.2, 0.2, 0.2], [0.25, 1.2, 1.2, 1.2], [0.4, 1, 1, 1], [1.7, 1, 1, 1], [2.0, 0, 0, 0]]},
                   {"path": "Eye", "property": "position", "interpolation": "smooth",
                    "keys": [[0, 0, 0.1, 0], [0.3, 0, 0.25, 0], [1.0, 0, 0.3, 0], [1.7, 0, 0.25, 0]]}],
    })
    # The cone: a flat fan that sees nothing until the first look opens it (no radius, no angle).
    write("AttackArea.template.json", {
        "name": "AttackArea",
        "components": [
            {"$type": "MeshFilter"},
            {"$type": "MeshRenderer", "sharedMaterial": {"asset": FOLDER + "Materials/Cone"}},
            {"$type": "TheGame.Circle", "radius": 0, "innerRadius": 0.22, "angleDegree": 0, "segments": 20},
        ],
    }, "The father's view cone: a flat fan drawn and ray-cast by Circle; starts with no radius and no angle.")


# ---------------------------------------------------------------- the father

SKIN, SHIRT, TROUSERS, HAIR, CHAIR, CHAIR_DARK = "#F2C9A8", "#8FB8DE", "#6E7391", "#8C8C96", "#C98F9E", "#A8707F"

# Seated: hips above the seat, thighs forward, shins down.
def daddy_rig(name="Daddy"):
    head_children = [
        empty("HeadMesh", rot=None, children=[
            shape("Skull", "Sphere", SKIN, (0, 0.1, 0), scale=[0.27, 0.29, 0.27]),
            shape("Hair", "Sphere", HAIR, (0, 0.17, -0.03), scale=[0.28, 0.2, 0.27]),
            shape("Moustache", "RoundedBox", HAIR, (0, 0.04, 0.13), scale=[0.14, 0.03, 0.03]),
            shape("GlassL", "Torus", INK, (-0.055, 0.11, 0.13), rot=(90, 0, 0), scale=[0.08, 0.3, 0.08]),
            shape("GlassR", "Torus", INK, (0.055, 0.11, 0.13), rot=(90, 0, 0), scale=[0.08, 0.3, 0.08]),
            shape("Nose", "Sphere", "#E8B090", (0, 0.08, 0.14), scale=[0.05, 0.05, 0.05]),
            shape("EarL", "Sphere", SKIN, (-0.14, 0.1, 0), scale=[0.05, 0.07, 0.04]),
            shape("EarR", "Sphere", SKIN, (0.14, 0.1, 0), scale=[0.05, 0.07, 0.04]),
        ]),
        # Where the search mark is shown: over his head.
        empty("TVX120_Kiss6_Find", (0, 0.42, 0)),
        # The anger mark, shown when he catches them.
        empty("TVX120_Unhappy2", (0.16, 0.3, 0.05), active=False,
              components=[{"$type": "ClipPlayer", "clip": {"asset": FOLDER + "AngryPulse"}}], children=[
                  {"name": "Vein", "transform": {"rotation": [0, 180, 0], "scale": [0.2, 0.2, 1]},
                   "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": FOLDER + "Quad"}},
                                  {"$type": "MeshRenderer", "sharedMaterial": {"asset": FOLDER + "Materials/vein"}}]},
                  empty("Steam", (-0.16, 0.1, 0), rot=(-90, 0, 0),
                        components=[particles("star", "#FFFFFF", 0, 0.6, 0.1, 25, 0.8, looping=True, rate=10)]),
              ]),
    ]
    # Head bone turned for the cone; its visible parts and marks turned back upright.
    for c in head_children:
        c["transform"]["rotation"] = q_list(UPRIGHT)
        p = c["transform"]["position"]
        c["transform"]["position"] = [r4(v) for v in rotate(UPRIGHT, p)]
    head = {"name": "Bip001 Head", "transform": {"position": [0, 0.09, 0], "rotation": q_list(HEAD_BONE)},
            "children": head_children}
    neck = empty("Bip001 Neck", (0, 0.26, 0), children=[shape("NeckMesh", "Cylinder", SKIN, (0, 0.03, 0), scale=[0.09, 0.05, 0.09]), head])

    def arm(side):
        s = -1 if side == "L" else 1
        return empty("Bip001 %s UpperArm" % side, (0.2 * s, 0.22, 0), children=[
            shape("Sleeve", "Capsule", SHIRT, (0, -0.12, 0), scale=[0.1, 0.14, 0.1]),
            empty("Bip001 %s Forearm" % side, (0, -0.25, 0), children=[
                shape("Arm", "Capsule", SKIN, (0, -0.1, 0), scale=[0.08, 0.12, 0.08]),
                shape("Hand", "Sphere", SKIN, (0, -0.22, 0), scale=[0.08, 0.08, 0.08]),
            ]),
        ])

    spine1 = empty("Bip001 Spine1", (0, 0.2, 0), children=[
        shape("Chest", "RoundedBox", SHIRT, (0, 0.1, 0), scale=[0.44, 0.32, 0.28]),
        shape("Tie", "Cube", "#E57F8F", (0, 0.1, 0.145), scale=[0.05, 0.24, 0.01]),
        neck, arm("L"), arm("R"),
        # The newspaper he reads, held before his chest.
        empty("Newspaper", (0, 0.02, 0.33), rot=(-15, 0, 0), children=[
            shape("Sheet", "Cube", "#FAF6EC", (0, 0, 0), scale=[0.6, 0.42, 0.01]),
            shape("Title", "Cube", "#8A8A95", (0, 0.14, -0.008), scale=[0.46, 0.05, 0.004]),
            shape("Col1", "Cube", "#C9C6BC", (-0.14, -0.04, -0.008), scale=[0.2, 0.22, 0.004]),
            shape("Col2", "Cube", "#C9C6BC", (0.14, -0.04, -0.008), scale=[0.2, 0.22, 0.004]),
            # The back page, which the couple (and the player) see while he reads.
            shape("BackTitle", "Cube", "#5E5E6E", (0, 0.15, 0.008), scale=[0.5, 0.055, 0.004]),
            shape("BackPhoto", "Cube", "#9FB7D6", (-0.14, -0.01, 0.008), scale=[0.22, 0.16, 0.004]),
            shape("BackCol1", "Cube", "#B4B0A6", (0.15, 0.05, 0.008), scale=[0.2, 0.02, 0.004]),
            shape("BackCol2", "Cube", "#B4B0A6", (0.15, 0.0, 0.008), scale=[0.2, 0.02, 0.004]),
            shape("BackCol3", "Cube", "#B4B0A6", (0.15, -0.05, 0.008), scale=[0.2, 0.02, 0.004]),
            shape("BackCol4", "Cube", "#B4B0A6", (0.15, -0.1, 0.008), scale=[0.2, 0.02, 0.004]),
            shape("BackLine1", "Cube", "#B4B0A6", (0, -0.14, 0.008), scale=[0.5, 0.02, 0.004]),
        ]),
    ])
    spine = empty("Bip001 Spine", (0, 0.08, 0), children=[shape("Belly", "RoundedBox", SHIRT, (0, 0.08, 0), scale=[0.42, 0.22, 0.3]), spine1])

    def leg(side):
        s = -1 if side == "L" else 1
        return empty("Bip001 %s Thigh" % side, (0.11 * s, 0, 0), children=[
            shape("Thigh", "RoundedBox", TROUSERS, (0, 0, 0.2), scale=[0.16, 0.15, 0.44]),
            empty("Bip001 %s Calf" % side, (0, 0, 0.42), children=[
                shape("Shin", "RoundedBox", TROUSERS, (0, -0.2, 0), scale=[0.14, 0.42, 0.14]),
                shape("Shoe", "RoundedBox", INK, (0, -0.42, 0.06), scale=[0.15, 0.08, 0.26]),
            ]),
        ])

    pelvis = empty("Bip001 Pelvis", children=[shape("Hips", "RoundedBox", TROUSERS, (0, 0, 0), scale=[0.42, 0.16, 0.3]), spine, leg("L"), leg("R")])
    return {"name": name, "components": [{"$type": "Animator", "controller": {"asset": FOLDER + "Daddy"}}],
            "children": [empty("Bip001", (0, 0.5, 0), children=[pelvis])]}


def rotate(q, v):
    p = (v[0], v[1], v[2], 0.0)
    r = q_mul(q_mul(q, p), q_inv(q))
    return r[:3]


SP1 = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1"
NECK = SP1 + "/Bip001 Neck"
ARM_L = SP1 + "/Bip001 L UpperArm"
ARM_R = SP1 + "/Bip001 R UpperArm"
FORE_L = ARM_L + "/Bip001 L Forearm"
FORE_R = ARM_R + "/Bip001 R Forearm"
PAPER = SP1 + "/Newspaper"


def pose_curves(keys, interpolation="smooth"):
    """keys: list of (time, {path: euler}) -> euler curves for every path named."""
    paths = []
    for _, p in keys:
        for k in p:
            if k not in paths:
                paths.append(k)
    rest = {ARM_L: (-60, 0, -12), ARM_R: (-60, 0, 12), FORE_L: (-40, 0, 0), FORE_R: (-40, 0, 0)}
    curves = []
    for path in paths:
        ks = []
        for t, p in keys:
            e = p.get(path, rest.get(path, (0, 0, 0)))
            ks.append([r4(t)] + [r4(v) for v in e])
        curves.append({"path": path, "property": "euler", "interpolation": interpolation, "keys": ks})
    return curves


READ = {ARM_L: (-60, 0, -12), ARM_R: (-60, 0, 12), FORE_L: (-40, 0, 0), FORE_R: (-40, 0, 0), NECK: (8, 0, 0), SP1: (0, 0, 0), PAPER: (-15, 0, 0)}


def with_(base, **over):
    out = dict(base)
    out.update(over)
    return out


def make_daddy_anim():
    idle = [(0, READ), (1.5, with_(READ, **{NECK: (10, 4, 2), SP1: (2, 0, 0)})), (3, READ)]
    # He lowers the paper and turns to the couple (his right), holds, then goes back to reading.
    turned = with_(READ, **{NECK: (4, 58, 0), SP1: (0, 28, 0), ARM_L: (-30, 0, -12), ARM_R: (-30, 0, 12),
                            PAPER: (-60, 0, 0)})
    look = [(0, READ), (0.3, turned), (2.8, with_(turned, **{NECK: (6, 62, -3)})), (3.3, READ)]
    mad = with_(turned, **{ARM_L: (-20, 0, -50), ARM_R: (-20, 0, 50), FORE_L: (-90, 0, 0), FORE_R: (-90, 0, 0),
                           SP1: (-6, 30, 0), PAPER: (-80, 0, 0)})
    angry = [(0, mad), (0.25, with_(mad, **{NECK: (0, 54, -6)})), (0.5, mad), (0.75, with_(mad, **{NECK: (0, 62, 6)})), (1, mad)]
    write(FOLDER + "Daddy/idle.anim.json", {"name": "idle", "length": 3, "loop": True, "curves": pose_curves(idle)})
    write(FOLDER + "Daddy/look.anim.json", {"name": "look", "length": 3.3, "loop": False, "curves": pose_curves(look)})
    write(FOLDER + "Daddy/angry.anim.json", {"name": "angry", "length": 1, "loop": True, "curves": pose_curves(angry)})
    write(FOLDER + "Daddy.controller.json", {
        "parameters": [{"name": "look", "type": "trigger"}, {"name": "angry", "type": "trigger"}],
        "default": "idle",
        "states": [
            {"name": "idle", "clip": FOLDER + "Daddy/idle", "loop": True},
            {"name": "look", "clip": FOLDER + "Daddy/look", "loop": False,
             "transitions": [{"to": "idle", "exitTime": 1, "duration": 0.2}]},
            {"name": "angry", "clip": FOLDER + "Daddy/angry", "loop": True},
        ],
        "anyState": [{"to": "look", "conditions": [{"param": "look", "mode": "if"}], "duration": 0.1, "canTransitionToSelf": True},
                     {"to": "angry", "conditions": [{"param": "angry", "mode": "if"}], "duration": 0.1, "canTransitionToSelf": True}],
    })
    write(FOLDER + "AngryPulse.anim.json", {
        "name": "AngryPulse", "length": 0.6, "loop": True,
        "curves": [{"path": "Vein", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.2, 0.2, 1], [0.3, 0.27, 0.27, 1], [0.6, 0.2, 0.2, 1]]}],
    })


# ---------------------------------------------------------------- the level

# "Game" is turned half round and placed so that the couple's spot (the pose table's numbers) lands at
# the world origin: the boy then faces the camera when idle and both are seen from the side when they kiss.
SPOT = (2.85, -2.4, 3.4)
GAME_YAW = 185.0


def yaw_rotate(p, deg):
    c, s_ = math.cos(math.radians(deg)), math.sin(math.radians(deg))
    return (p[0] * c + p[2] * s_, p[1], -p[0] * s_ + p[2] * c)


GAME_POS = tuple(r4(-v) for v in yaw_rotate(SPOT, GAME_YAW))


def to_game(world):
    """A world point in the Game object's space."""
    local = yaw_rotate(tuple(w - g for w, g in zip(world, GAME_POS)), -GAME_YAW)
    return tuple(r4(v) for v in local)


CAMERA = {"position": [0.3, 2.75, -3.1], "rotation": [33, 0, 0]}
PLOT_CAMERA_START = {"position": [1.5, 1.65, -1.3], "euler": [12, -5, 0]}
# The father sits on the right, facing the camera; he turns to his right (screen left) to look.
DADDY_POS = (1.0, 0, 0.35)


def armchair(name, pos):
    return empty(name, pos, rot=(0, 180, 0), children=[
        shape("Seat", "RoundedBox", CHAIR, (0, 0.3, 0.05), scale=[0.9, 0.3, 0.8]),
        shape("Back", "RoundedBox", CHAIR, (0, 0.75, -0.33), scale=[0.9, 0.9, 0.2]),
        shape("ArmL", "RoundedBox", CHAIR_DARK, (-0.5, 0.5, 0.02), scale=[0.16, 0.45, 0.8]),
        shape("ArmR", "RoundedBox", CHAIR_DARK, (0.5, 0.5, 0.02), scale=[0.16, 0.45, 0.8]),
        shape("Cushion", "RoundedBox", "#F4D6DE", (0, 0.47, 0.05), scale=[0.78, 0.06, 0.7]),
    ])


def room():
    return empty("Room", children=[
        shape("Floor", "Cube", "#E3B896", (0, -0.05, 0), scale=[14, 0.1, 12]),
        shape("Rug", "Cylinder", "#F7C6D3", (-0.4, 0.005, 0.1), scale=[3.2, 0.01, 2.4]),
        shape("Wall", "Cube", "#FCE6D8", (0, 2.5, 1.6), scale=[14, 5, 0.2]),
        shape("Wainscot", "Cube", "#F3CDB9", (0, 0.45, 1.48), scale=[14, 0.9, 0.05]),
        shape("Window", "RoundedBox", "#CDEBFF", (0.4, 1.9, 1.47), scale=[1.3, 1.0, 0.05]),
        shape("WindowBar", "Cube", "#FFFFFF", (0.4, 1.9, 1.44), scale=[0.05, 1.0, 0.02]),
        shape("WindowSill", "Cube", "#FFFFFF", (0.4, 1.36, 1.4), scale=[1.5, 0.06, 0.16]),
        shape("Frame", "RoundedBox", "#FFD27F", (-1.3, 2.0, 1.47), scale=[0.6, 0.5, 0.05]),
        shape("Picture", "Sphere", "#FF9EB5", (-1.3, 2.0, 1.44), scale=[0.24, 0.24, 0.02]),
        empty("Lamp", (-1.85, 0, 0.9), children=[
            shape("Stand", "Cylinder", "#C9C2D6", (0, 0.7, 0), scale=[0.05, 0.7, 0.05]),
            shape("Shade", "Cone", "#FFE8A3", (0, 1.5, 0), scale=[0.5, 0.35, 0.5]),
        ]),
        empty("Table", (-1.75, 0, 0.1), children=[
            shape("Top", "Cylinder", "#E8B98A", (0, 0.55, 0), scale=[0.45, 0.03, 0.45]),
            shape("Leg", "Cylinder", "#C98F62", (0, 0.27, 0), scale=[0.06, 0.27, 0.06]),
            shape("Cup", "Cylinder", "#FFFFFF", (0.05, 0.62, 0), scale=[0.08, 0.06, 0.08]),
        ]),
        empty("Plant", (1.3, 0, 1.1), children=[
            shape("Pot", "Cylinder", "#D98C6A", (0, 0.2, 0), scale=[0.3, 0.2, 0.3]),
            shape("Leaves", "Sphere", "#9ED9A0", (0, 0.7, 0), scale=[0.6, 0.7, 0.6]),
            shape("Leaves2", "Sphere", "#7FC99A", (0.15, 1.0, 0.05), scale=[0.4, 0.4, 0.4]),
        ]),
    ])


def girl_node(name, pos, rot):
    # The girl's parent object takes her pose; she stands 0.38 ahead of it, facing back along it.
    return empty(name, pos, rot=rot, children=[
        {"template": "Entities/Role/Girl", "name": "Girl", "transform": {"position": [0, 0, 0.38], "rotation": [0, 180, 0]}}])


def boy_node(name, pos, rot):
    return {"template": "Entities/Role/Boy", "name": name, "transform": {"position": list(pos), "rotation": list(rot)}}


IDLE_BOY = ((2.716, -2.399, 3.467), (0, 26.75, 0))
IDLE_GIRL = ((2.867, -2.4, 3.257), (0, 85, 0))


def add(a, b):
    return tuple(r4(x + y) for x, y in zip(a, b))


def make_level():
    chair = armchair("Armchair", to_game(DADDY_POS))
    chair["transform"]["rotation"] = [0, r4(180 - GAME_YAW), 0]
    game = empty("Game", GAME_POS, rot=(0, GAME_YAW, 0), active=False, children=[
        chair,
        dict(daddy_rig("Daddy"), transform={"position": list(to_game(add(DADDY_POS, (0, 0, 0.05)))), "rotation": [0, r4(180 - GAME_YAW), 0]}),
        girl_node("Girl", *IDLE_GIRL),
        boy_node("Boy", *IDLE_BOY),
        # What the father's view cone sees: the couple's spot (layer 8).
        empty("Couple", (3.08, -2.4, 3.47), layer=8,
              components=[{"$type": "BoxCollider", "size": [0.9, 1.8, 0.7], "center": [0, 0.9, 0]}]),
    ])
    plot_start = PLOT_CAMERA_START
    plot = empty("Plot", (0, 0, 0), components=[
        {"$type": "SequencePlayer", "asset": {"asset": FOLDER + "Plot"}, "playOnAwake": False,
         "bindings": [{"track": "Camera", "target": {"ref": "Main Camera"}}]}], children=[
        armchair("Armchair", DADDY_POS),
        dict(daddy_rig("PlotDaddy"), transform={"position": list(add(DADDY_POS, (0, 0, 0.05))), "rotation": [0, 180, 0]}),
        empty("PlotCouple", GAME_POS, rot=(0, GAME_YAW, 0), children=[girl_node("Girl", *IDLE_GIRL), boy_node("Boy", *IDLE_BOY)]),
        empty("Hearts", (-0.15, 1.75, 0.05), active=False, rot=(-90, 0, 0),
              components=[particles("heart", "#FF8FB0", 10, 0.8, 0.16, 35, 1.6)]),
    ])
    level = {
        "name": "SecretlyKiss",
        "components": [{"$type": "TheGame.SecretlyKiss"}],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera", "transform": CAMERA,
             "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7",
                             "fieldOfView": 60, "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 60},
                            {"$type": "MiniFramework.CameraController"}]},
            room(),
            plot,
            game,
        ],
    }
    write("Map/SecretlyKiss.template.json", level,
          "The secret-kiss level: the living room, the opening cut-scene \"Plot\" and the playing set \"Game\" "
          "(the father reading in his armchair, the couple beside him, the spot his view cone sees).")
    end = {"time": 5.0, "position": CAMERA["position"], "euler": CAMERA["rotation"]}
    write(FOLDER + "Plot.sequence.json", {
        "name": "SecretlyKissPlot", "duration": 5.0,
        "tracks": [
            {"name": "Camera", "$type": "transform", "bind": "Main Camera", "clips": [{
                "start": 0, "duration": 5.0,
                "fields": {"interpolation": "Smooth", "keys": [
                    dict(plot_start, time=0), dict(plot_start, time=1.6),
                    {"time": 3.2, "position": [-0.15, 1.9, -1.9], "euler": [14, 0, 0]}, end]}}]},
            {"name": "Hearts", "$type": "activation", "bind": "Plot/Hearts", "clips": [{"start": 2.6, "duration": 2.4}]},
        ],
    })


# ---------------------------------------------------------------- the window

def hand(name, pos, clip, hint_text, key, extra=None):
    """A teaching hand: the hand picture moves (its clip), the hint under it stays put on its plate."""
    kids = [ui("Finger", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (170, 170)), image("#FFFFFF", "UI/Texture/SecretlyKiss/hand"),
                          {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/SecretlyKissView/" + clip}}]),
            hint("Hint", hint_text, key, (0.5, 0), (0.5, 0), (0, -40), (900, 100), pivot=(0.5, 1))]
    if extra:
        kids.insert(0, extra)
    return ui(name, [rect((0.5, 0.5), (0.5, 0.5), pos, (170, 170))], kids, active=False)


def make_view():
    panel = "UI/Texture/Common/panel"
    star = "UI/Texture/SecretlyKiss/star"
    view = {
        "name": "SecretlyKissView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.SecretlyKissView"}],
        "children": [
            # The whole screen is the press area.
            ui("@clickArea", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFFFFF00", raycast=True)]),
            ui("LevelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)), image("#FFF7F0", panel, sliced=True)]),
            ui("@levelText", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)), *text("DAY 1", 72, "#FF6F9C")]),
            ui("star", [rect((0.5, 1), (0.5, 1), (0, -200), (230, 230), pivot=(0.5, 1))], [
                ui("Back", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#C98FA8", star)]),
                ui("Well", [rect((0, 0), (1, 1), (0, 0), (-26, -26)), image("#FFF3F6", star)]),
                ui("@proImage", [rect((0, 0), (1, 1), (0, 0), (-26, -26)),
                                 image("#FF6F9C", star, type="Filled", fillMethod="Vertical", fillOrigin=0, fillAmount=0)]),
                ui("ProBg", [rect((0.5, 0), (0.5, 0), (0, -10), (220, 84), pivot=(0.5, 1)), image(PLATE, panel, sliced=True)]),
                ui("@proText", [rect((0.5, 0), (0.5, 0), (0, -10), (220, 84), pivot=(0.5, 1)), *text("0%", 60, INK)]),
            ]),
            # Hearts around the star while the progress rises.
            ui("@kissEff", [rect((0.5, 1), (0.5, 1), (0, -315), (420, 300)),
                            {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/SecretlyKissView/kissEff"}}], [
                ui("HeartL", [rect((0.5, 0.5), (0.5, 0.5), (-160, 30), (80, 80)), image("#FF8FB0", "UI/Texture/SecretlyKiss/heart")]),
                ui("HeartR", [rect((0.5, 0.5), (0.5, 0.5), (160, 60), (64, 64)), image("#FFB3CC", "UI/Texture/SecretlyKiss/heart")]),
                ui("HeartT", [rect((0.5, 0.5), (0.5, 0.5), (130, -80), (50, 50)), image("#FF6F9C", "UI/Texture/SecretlyKiss/heart")]),
            ], active=False),
            hand("@clickHand", (0, -500), "press", "Hold to kiss", "10123"),
            hand("@moveHand", (0, -500), "wiggle", "Move your finger to kiss harder", "10124",
                 ui("Arrows", [rect((0.5, 1), (0.5, 1), (0, 40), (240, 90)), image("#FF8FB0", "UI/Texture/SecretlyKiss/arrows")])),
            hand("@upHand", (0, -500), "lift", "Let go when Dad looks!", "10125"),
        ],
    }
    write("UI/Prefab/SecretlyKissView.template.json", view,
          "The secret-kiss HUD: day, progress star, kiss hearts, teaching hands and the full-screen press area.")
    write("UI/Anim/SecretlyKissView/press.anim.json", {
        "name": "press", "length": 1.0, "loop": True,
        "curves": [{"path": "", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 1, 1, 1], [0.4, 0.85, 0.85, 1], [0.7, 0.85, 0.85, 1], [1.0, 1, 1, 1]]}]})
    write("UI/Anim/SecretlyKissView/wiggle.anim.json", {
        "name": "wiggle", "length": 0.8, "loop": True,
        "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, 0, 0], [0.2, -60, 0], [0.6, 60, 0], [0.8, 0, 0]]}]})
    write("UI/Anim/SecretlyKissView/lift.anim.json", {
        "name": "lift", "length": 0.8, "loop": True,
        "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, 0, 0], [0.4, 0, 90], [0.8, 0, 0]]}]})
    write("UI/Anim/SecretlyKissView/kissEff.anim.json", {
        "name": "kissEff", "length": 1.2, "loop": True,
        "curves": [{"path": "HeartL", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, -160, 10], [0.6, -170, 60], [1.2, -160, 10]]},
                   {"path": "HeartR", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, 160, 40], [0.6, 170, 90], [1.2, 160, 40]]},
                   {"path": "HeartT", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 1, 1, 1], [0.6, 1.3, 1.3, 1], [1.2, 1, 1, 1]]}]})


def main():
    make_sprites()
    make_effects()
    make_daddy_anim()
    make_level()
    make_view()


if __name__ == "__main__":
    main()
