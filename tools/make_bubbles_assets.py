#!/usr/bin/env python3
"""Regenerates the bubble-wrap level's content: the level object "Map/Bubbles" (the girl in her room,
the boy's arm, the two lights, the backdrop of the close-up, the camera), the girl's level controller
with its "Bored", "Get" (sends GetEnti), "Idle" and "Success" clips, the bubble-wrap sheets
"Entities/Bubbles/1001" and "1002" (each bubble a child of "con" with a sphere collider and its pop
animation on the child "TVX120_Pop4_Pop@Change"), and the window "UI/Prefab/BubblesView" with its
tapping guide finger. The happy burst "Particles/Prefabs/TVX120_Happy" is shared with the sugar-disc
level and made by tools/make_cuttsugar_assets.py. Outputs are committed.

  python3 tools/make_bubbles_assets.py

Sheet space: a sheet lies in its local XZ plane with the bubbles rising along +Y; the level shows it
turned (-90, 0, 0), so local +Y faces the camera, local +X is screen right and local +Z screen up.
"""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from assetjson import write, shape, empty, f4, mesh_node, bone_chain, trigger_controller, rect, image, text, ui  # noqa: E402
import make_characters as mc  # noqa: E402  (bone names and the clip writer of the characters)

SHEETS = "Entities/Bubbles/"
MAP = "Map/Bubbles/"
POP = "TVX120_Pop4_Pop@Change"


# ---------------------------------------------------------------- sheets

# Blended layers of a sheet, drawn in this order whatever their distance: the card, the film, the bubbles.
CARD_QUEUE, FILM_QUEUE, BUBBLE_QUEUE = 3000, 3005, 3010


def mat(name, color, shader="Transparent", queue=None):
    m = {"shader": shader, "color": color}
    if queue is not None:
        m["renderQueue"] = queue
    write(SHEETS + "Materials/" + name + ".mat.json", m)
    return {"asset": SHEETS + "Materials/" + name}


def mesh(name, **fields):
    write(SHEETS + "Meshes/" + name + ".mesh.json", fields)
    return {"asset": SHEETS + "Meshes/" + name}


def make_pop_clip():
    # The dome bulges, then flattens and goes dull; the shine goes, a crumpled ring and a puff appear.
    write(SHEETS + "Pop.anim.json", {
        "name": "Pop", "length": 0.3, "loop": False,
        "curves": [
            {"path": "Dome", "property": "scale", "interpolation": "smooth",
             "keys": [[0, 2.9, 1.25, 2.9], [0.06, 3.25, 1.45, 3.25], [0.16, 3.0, 0.12, 3.0], [0.3, 2.9, 0.08, 2.9]]},
            {"path": "Dome", "property": "material._Color", "keys": [[0, 0.86, 0.95, 1, 0.55], [0.16, 0.86, 0.95, 1, 0.22], [0.3, 0.86, 0.95, 1, 0.2]]},
            {"path": "Shine", "property": "active", "interpolation": "step", "keys": [[0, 1], [0.06, 0]]},
            {"path": "Crease", "property": "active", "interpolation": "step", "keys": [[0, 0], [0.12, 1]]},
            {"path": "Puff", "property": "active", "interpolation": "step", "keys": [[0, 0], [0.05, 1]]},
        ],
    })
    return {"asset": SHEETS + "Pop"}


def puff():
    return {
        "$type": "ParticleSystem", "looping": False, "duration": 0.4, "playOnAwake": True,
        "startLifetime": {"min": 0.25, "max": 0.45}, "startSpeed": {"min": 3.0, "max": 6.0},
        "startSize": {"min": 0.35, "max": 0.6}, "startColor": "#FFFFFF",
        "colorOverLifetime": {"keys": [{"time": 0, "color": "#FFFFFF"}, {"time": 1, "color": "#FFFFFF00"}]},
        "sizeAtBirth": 1.0, "sizeAtDeath": 0.4, "gravityModifier": 0, "drag": 3.0,
        "emissionRate": 0, "bursts": [{"time": 0, "count": 7}],
        "shape": "Cone", "shapeAngle": 80, "shapeRadius": 0.6, "simulationSpace": "World",
        "sharedMaterial": {"asset": "Particles/Materials/sparkle"},
    }


def bubble(name, x, z, dome_mat, shine_mat, crease_mat, sphere, ring, clip):
    return {
        "name": name, "transform": {"position": [f4(x), 0, f4(z)]},
        # The only colliders of the close-up: one per bubble, over its dome.
        "components": [{"$type": "SphereCollider", "radius": 1.45, "center": [0, 0.2, 0]}],
        "children": [{
            "name": POP,
            "components": [{"$type": "ClipPlayer", "clip": clip, "playAutomatically": False}],
            "children": [
                mesh_node("Dome", sphere, dome_mat, scale=[2.9, 1.25, 2.9]),
                mesh_node("Shine", sphere, shine_mat, (-0.55, 0.48, 0.55), scale=[0.7, 0.22, 0.45]),
                mesh_node("Crease", ring, crease_mat, (0, 0.06, 0), scale=[2.6, 0.25, 2.6], active=False),
                {"name": "Puff", "active": False, "transform": {"position": [0, 0.4, 0], "rotation": [-90, 0, 0]},
                 "components": [puff()]},
            ],
        }],
    }


SHEET_LOOKS = {
    # key: (note, film colour, dome colour, layout)
    "1001": ("a grid of 5 x 6 bubbles", "#D8F1FF70", "#DBF2FF8C", "grid"),
    "1002": ("a honeycomb of 32 bubbles", "#FFE0EC70", "#FFE3EE8C", "honeycomb"),
}


# The close-up camera looks down 15 degrees at the sheet's origin, which then sits a little above the
# middle of the screen; the content is lowered by this much (local z) to sit in the middle.
CENTRE_Z = -1.88
PITCH = 3.5


def layout(kind):
    """Bubble centres (local x, z). Both layouts put a bubble at local (0, CENTRE_Z - 1.75), below the
    middle of the screen, where the window's guide finger taps."""
    if kind == "grid":
        return [(c * PITCH - 2 * PITCH, CENTRE_Z + (r - 2.5) * PITCH) for r in range(6) for c in range(5)]
    pts = []
    dz = 3.05
    for r in range(7):
        n = 5 if r % 2 == 0 else 4
        x0 = -2 * PITCH if n == 5 else -1.5 * PITCH
        pts += [(x0 + c * PITCH, CENTRE_Z - 1.75 + (r - 2) * dz) for c in range(n)]
    return pts


def make_sheets():
    clip = make_pop_clip()
    sphere = mesh("Dome", primitive="Sphere", segments=20, rings=12)
    ring = mesh("Crease", primitive="Torus", tube=0.18, segments=14)
    film_mesh = mesh("Film", primitive="Plane", size=[1, 1])
    shine = mat("shine", "#FFFFFFE0", "Unlit")
    crease = mat("crease", "#FFFFFF99", queue=BUBBLE_QUEUE)
    edge = mat("edge", "#FFFFFFB0", queue=FILM_QUEUE)
    card = mesh("Card", primitive="RoundedBox", cornerRadius=0.08)
    card_mat = mat("card", "#E3D3F8B8", queue=CARD_QUEUE)
    rim_mat = mat("card_rim", "#CDB6F0C8", queue=CARD_QUEUE)
    for key, (note, film, dome, kind) in SHEET_LOOKS.items():
        dome_mat = mat("dome_" + key, dome, queue=BUBBLE_QUEUE)
        film_mat = mat("film_" + key, film, queue=FILM_QUEUE)
        pts = layout(kind)
        zs = [z for _, z in pts]
        zc = (min(zs) + max(zs)) / 2
        w, h = 4 * PITCH + 4.6, max(zs) - min(zs) + 4.4
        bubbles = [bubble("Bubble_%02d" % i, x, z, dome_mat, shine, crease, sphere, ring, clip) for i, (x, z) in enumerate(pts)]
        sheet = {
            "name": key,
            "children": [
                mesh_node("Film", film_mesh, film_mat, (0, -0.05, f4(zc)), scale=[w, 1, h]),
                # A brighter edge strip along the top and bottom of the film.
                mesh_node("EdgeTop", film_mesh, edge, (0, -0.04, f4(zc + h / 2 - 0.3)), scale=[w, 1, 0.6]),
                mesh_node("EdgeBottom", film_mesh, edge, (0, -0.04, f4(zc - h / 2 + 0.3)), scale=[w, 1, 0.6]),
                empty("con", children=bubbles),
                # A frosted card behind the film (the bubbles show through it from the back).
                mesh_node("Card", card, card_mat, (0, -0.5, f4(zc)), scale=[f4(w + 0.8), 0.3, f4(h + 0.8)]),
                mesh_node("CardRim", card, rim_mat, (0, -0.62, f4(zc)), scale=[f4(w + 1.3), 0.2, f4(h + 1.3)]),
            ],
        }
        write(SHEETS + key + ".template.json", sheet, "Bubble-wrap sheet %s: %s under \"con\", each with its pop animation." % (key, note))


# ---------------------------------------------------------------- girl controller

def make_girl_controller():
    P, K = mc.P, mc.K
    # Arms hanging, shoulders down, head lolling from side to side.
    slump = P(spine=(10, 0, 0), spine1=(6, 0, 0), lup=(0, 0, -4), rup=(0, 0, 4), lfore=(-4, 0, 0), rfore=(-4, 0, 0))
    bored = (3, True, [K(0, mc.with_(slump, P(head=(14, 0, 16)))),
                       K(1.5, mc.with_(slump, P(head=(16, 0, -16))), -0.015),
                       K(3, mc.with_(slump, P(head=(14, 0, 16))))], [])
    reach = P(rup=(-80, 0, 4), rfore=(-12, 0, 0), spine=(12, 0, 0), head=(12, 0, 0))
    # The sheet held low in front of her, both hands on it, her face clear above it.
    hold = P(rup=(-22, 0, -10), rfore=(-62, 0, 0), rhand=(0, 0, 0), lup=(-22, 0, 10), lfore=(-62, 0, 0),
             head=(10, 0, 0), spine=(4, 0, 0))
    get = (2.4, False, [K(0, {}), K(0.8, reach), K(1.2, reach), K(2.0, hold), K(2.4, hold)], [])
    reuse = (("Idle", mc.STATES["idle"]), ("Success", mc.STATES["happy"]))
    for name, entry in (("Bored", bored), ("Get", get)) + reuse:
        c = mc.clip(name, entry, mc.girl_name, mc.PARENT, False)
        if name == "Get":
            # Her hand closes on the sheet at the height of the reach.
            c["events"] = [{"time": 1.0, "method": "GetEnti"}]
        write(MAP + name + ".anim.json", c)
    states = [
        {"name": "Idle", "clip": MAP + "Idle", "loop": True},
        {"name": "Bored", "clip": MAP + "Bored", "loop": True},
        {"name": "Get", "clip": MAP + "Get", "loop": False},
        {"name": "Success", "clip": MAP + "Success", "loop": True},
    ]
    triggers = ["Bored", "Get", "Success", "Idle"]
    write(MAP + "Girl.controller.json", trigger_controller("Idle", states, triggers))


# ---------------------------------------------------------------- level

def boy_arm():
    skin, sleeve = mc.SKIN_BOY, "#7FB7A4"
    names = ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 Spine1", "Bip001 Neck", "Bip001 R Clavicle",
             "Bip001 R UpperArm", "Bip001 R Forearm", "Bip001 R Hand"]
    # The arm reaches in from the camera along +Z; Point_R lies between the fingers and holds the
    # small sheet (its scale makes the 1 % copy a hand-sized piece of film).
    hand = bone_chain(names, [
        shape("Palm", "RoundedBox", skin, (0, 0, 0.05), scale=[0.22, 0.08, 0.26]),
        shape("Thumb", "Capsule", skin, (-0.12, 0.03, 0.06), rot=[90, 0, -30], scale=[0.06, 0.07, 0.06]),
        shape("Fingers", "RoundedBox", skin, (0.01, 0.0, 0.2), scale=[0.2, 0.06, 0.12]),
        {"name": "Point_R", "transform": {"position": [0, 0.07, 0.14], "scale": [1.4, 1.4, 1.4]}},
    ])
    node = hand
    while node["name"] != "Bip001 R Hand":
        node = node["children"][0]
    node["transform"] = {"position": [0, 0, 2.7], "scale": [1.5, 1.5, 1.5]}
    hand["children"].append(shape("Sleeve", "Cylinder", sleeve, (0, 0, 1.3), rot=[90, 0, 0], scale=[0.34, 1.3, 0.34]))
    hand["children"].append(shape("Cuff", "Cylinder", "#FFFFFF", (0, 0, 2.5), rot=[90, 0, 0], scale=[0.37, 0.09, 0.37]))
    # Scale 1: the level tweens the arm's local z (1 out of view, 6 reaching her hand).
    return empty("boy", (-0.35, 2.0, 0), children=[
        {"name": "Hand", "transform": {"position": [0, 0, 1]}, "components": [{"$type": "Animator"}], "children": [hand]},
    ])


def room():
    wall, floor = "#E4F3EC", "#E8C39E"
    return empty("Room", children=[
        shape("Floor", "Cube", floor, (0, -0.05, 8), scale=[14, 0.1, 16]),
        shape("BackWall", "Cube", wall, (0, 3, 13), scale=[14, 6, 0.2]),
        shape("LeftWall", "Cube", "#D6EDE3", (-5.5, 3, 8), scale=[0.2, 6, 16]),
        shape("RightWall", "Cube", "#D6EDE3", (5.5, 3, 8), scale=[0.2, 6, 16]),
        shape("Skirting", "Cube", "#FFFFFF", (0, 0.15, 12.88), scale=[14, 0.3, 0.05]),
        shape("Rug", "Cylinder", "#FFD6A8", (0, 0.005, 9.4), scale=[4.0, 0.01, 3.0]),
        shape("RugRing", "Torus", "#FFB98A", (0, 0.012, 9.4), scale=[3.4, 0.2, 2.5]),
        # A window with curtains, a shelf with a parcel on it (where the sheet came from), a lamp.
        shape("Window", "RoundedBox", "#CDEBFF", (-2.3, 3.5, 12.88), scale=[1.9, 1.5, 0.05]),
        shape("WindowBarV", "Cube", "#FFFFFF", (-2.3, 3.5, 12.84), scale=[0.06, 1.5, 0.02]),
        shape("WindowBarH", "Cube", "#FFFFFF", (-2.3, 3.5, 12.84), scale=[1.9, 0.06, 0.02]),
        shape("CurtainL", "RoundedBox", "#FFB3C7", (-3.45, 3.4, 12.8), scale=[0.45, 1.9, 0.08]),
        shape("CurtainR", "RoundedBox", "#FFB3C7", (-1.15, 3.4, 12.8), scale=[0.45, 1.9, 0.08]),
        shape("Shelf", "RoundedBox", "#C99872", (2.4, 2.7, 12.7), scale=[2.2, 0.12, 0.5]),
        shape("Parcel", "RoundedBox", "#E3B77C", (2.0, 3.05, 12.7), scale=[0.7, 0.55, 0.45]),
        shape("ParcelTape", "Cube", "#F5E6C8", (2.0, 3.05, 12.46), scale=[0.12, 0.56, 0.02]),
        shape("Books", "RoundedBox", "#9CC7F0", (2.9, 3.0, 12.7), scale=[0.5, 0.5, 0.35]),
        shape("Bed", "RoundedBox", "#FFFFFF", (3.6, 0.45, 11.2), scale=[2.6, 0.6, 3.2]),
        shape("Blanket", "RoundedBox", "#B9A3E3", (3.6, 0.8, 10.9), scale=[2.65, 0.2, 2.4]),
        shape("Pillow", "RoundedBox", "#FFF3D6", (3.6, 0.95, 12.2), scale=[1.6, 0.3, 0.6]),
        shape("LampStand", "Cylinder", "#FFFFFF", (-4.2, 1.0, 11.8), scale=[0.08, 1.0, 0.08]),
        shape("LampShade", "Cone", "#FFE08A", (-4.2, 2.2, 11.8), scale=[0.8, 0.5, 0.8]),
    ])


def closeup_backdrop():
    # Far to the left of the room, behind the sheet (which the level puts at (-40, 8, 11)).
    return empty("CloseUp", children=[shape("Board", "Cube", "#F3E9FF", (-40, 8, 13), scale=[44, 54, 0.4])])


def make_level():
    level = {
        "name": "Bubbles",
        "components": [{"$type": "TheGame.Bubbles"}],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera",
             "transform": {"position": [0, 3.3, 1.2], "rotation": [12, 0, 0]},
             "components": [
                 {"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#E4F3EC", "fieldOfView": 60,
                  "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 120},
                 {"$type": "MiniFramework.CameraController"}]},
            room(),
            {"template": "Entities/Role/Girl", "name": "girl",
             "transform": {"position": [0, 0, 9.8], "rotation": [0, 180, 0], "scale": 2},
             "overrides": {"Role": {"RoleAni": {"controller": {"asset": MAP + "Girl"}}}}},
            boy_arm(),
            closeup_backdrop(),
            {"name": "SceneLight", "transform": {"rotation": [45, -25, 0]},
             "components": [{"$type": "Light", "type": "Directional", "color": "#FFF1E3", "intensity": 0.35}]},
            {"name": "BubblesLight", "active": False, "transform": {"rotation": [30, 20, 0]},
             "components": [{"$type": "Light", "type": "Directional", "color": "#FFFFFF", "intensity": 0.3}]},
        ],
    }
    write("Map/Bubbles.template.json", level,
          "The bubble-wrap level: the girl in her room, the boy's arm, the lights, the close-up backdrop far to the left, the camera.")


# ---------------------------------------------------------------- window

def make_window():
    ink = "#5B4A6B"
    panel = "UI/Texture/Common/panel"
    # The finger presses on the bubble under the ring, which spreads and fades.
    write("UI/Anim/BubblesView/shouzhi_dianji.anim.json", {
        "name": "shouzhi_dianji", "length": 1.0, "loop": True,
        "curves": [
            {"path": "Finger", "property": "anchoredPosition", "interpolation": "smooth",
             "keys": [[0, 20, -70], [0.3, 8, -20], [0.4, 8, -20], [0.7, 20, -70], [1.0, 20, -70]]},
            {"path": "Finger", "property": "scale", "interpolation": "smooth",
             "keys": [[0, 1, 1, 1], [0.3, 0.9, 0.9, 1], [0.4, 0.9, 0.9, 1], [0.7, 1, 1, 1], [1.0, 1, 1, 1]]},
            {"path": "Ring", "property": "scale", "keys": [[0, 0.3, 0.3, 1], [0.3, 0.3, 0.3, 1], [0.8, 1.3, 1.3, 1], [1.0, 1.3, 1.3, 1]]},
            {"path": "Ring", "property": "alpha", "keys": [[0, 0], [0.3, 1], [0.8, 0], [1.0, 0]]},
        ],
    })
    write("UI/Anim/BubblesView/shouzhi.controller.json", {
        "parameters": [], "default": "shouzhi_dianji",
        "states": [{"name": "shouzhi_dianji", "clip": "UI/Anim/BubblesView/shouzhi_dianji", "loop": True}],
    })
    view = {
        "name": "BubblesView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.BubblesView"}],
        "children": [
            ui("LevelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)), image("#FFF7F0", panel, sliced=True)]),
            ui("Level", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1))] + text("DAY 1", 72, "#FF6F9C")),
            # The girl's speech bubble (sized by the window to its text), above her head.
            ui("Answer", [rect((0.5, 0.5), (0.5, 0.5), (0, 620), (500, 130)), image("#FFFFFF", panel, sliced=True)], [
                ui("Text", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (789, 100))] + text("", 52, ink)),
            ], active=False),
            # The guide: a finger tapping the bubble at local (0, -1.75) of either sheet.
            ui("shouzhi", [rect((0.5, 0.5), (0.5, 0.5), (0, -90), (10, 10)),
                           {"$type": "Animator", "controller": {"asset": "UI/Anim/BubblesView/shouzhi"}}], [
                ui("Ring", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (190, 190)), image("#FFFFFF", "UI/Texture/Guess/ring")]),
                ui("Finger", [rect((0.5, 0.5), (0.5, 0.5), (20, -70), (170, 170), pivot=(0.5, 1)), image("#FFFFFF", "UI/Texture/Guess/finger")]),
            ], active=False),
            # The press area over the whole screen (transparent).
            ui("Click", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFFFFF00", raycast=True)]),
        ],
    }
    write("UI/Prefab/BubblesView.template.json", view,
          "The bubble-wrap HUD: day, speech bubble, tapping guide finger and the full-screen press area.")


def main():
    make_sheets()
    make_girl_controller()
    make_level()
    make_window()
    print("bubble-wrap sheets:", ", ".join(SHEET_LOOKS))


if __name__ == "__main__":
    main()
