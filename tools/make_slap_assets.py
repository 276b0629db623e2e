#!/usr/bin/env python3
"""Writes the slap level's content: the level template "Map/Slap" (a wall of nine paper sheets in a
wooden frame with its roller blind, the girl on its left and the boy on its right, the four prank
items with their looks, the boy's durian look, the level camera and the prepared dialogue trees),
the characters' punch controllers "Anim/Slap/{Girl,Boy}", the effects "Particles/Prefabs/
TVX120_Slap11_*" (the paper burst and the items' effects, the boy's flour cloud laid over the whole
window) and the window "UI/Prefab/SlapView" with its two bubbles.

Run from anywhere:  python3 tools/make_slap_assets.py
Needs ImageMagick (convert) for the textures; the outputs are committed. The punch clips are built
with the characters' own pose helpers (tools/make_characters.py), so they drive their bones.
"""
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import make_characters as mc  # noqa: E402  (bone names, pose and clip helpers; its main() is not run)
from assetjson import SOURCE, ROOT, write, tr, shape, empty, r4, convert, mesh_node, Tree, trig, trigger_controller  # noqa: E402

FOLDER = "Map/Slap/"
ANIM = "Anim/Slap/"
FX = "Particles/Prefabs/"
FX_MAT = "Particles/Materials/"
FX_TEX = "Particles/Textures/"
TREES = "Entities/SlapTree/"
INK = "#5B4A6B"


def material(path, color="#FFFFFF", texture=None, shader="Lit"):
    m = {"shader": shader, "color": color}
    if texture:
        m["textures"] = {"_MainTex": texture}
    write(path + ".mat.json", m)
    return path


# ---------------------------------------------------------------- the layout (metres; the camera looks along +Z)

# The wall's root; its cells are 0.5 apart, row 0 at the top, index = row * 3 + column.
WALL = (0.0, 0.0, 0.9)
CELL = 0.5
BAR = 0.06
DEPTH = 0.32
SHEET = 0.46
ROWS_Y = [1.74, 1.24, 0.74]
COLS_X = [-CELL, 0.0, CELL]
CELLS = [(COLS_X[c], ROWS_Y[r]) for r in range(3) for c in range(3)]

# Beside the wall, a little in front of it, each turned 35 degrees from the camera towards it.
GIRL = {"pos": (-1.12, 0.0, 0.25), "yaw": 145.0, "shoulder": 1.0}
BOY = {"pos": (1.12, 0.0, 0.25), "yaw": 215.0, "shoulder": 1.12}
CAMERA = {"position": [0.0, 1.4, -5.3], "rotation": [4.5, 0, 0], "fov": 52}


def sheet_world(i):
    x, y = CELLS[i]
    return (WALL[0] + x, WALL[1] + y, WALL[2])


# ---------------------------------------------------------------- meshes

def flip_if_needed(verts, tris, outward):
    """Front faces wind so that cross(b - a, c - a) points outwards (as the engine's own shapes do); fix any that do not."""
    out = []
    for t in range(0, len(tris), 3):
        a, b, c = tris[t:t + 3]
        pa, pb, pc = verts[a], verts[b], verts[c]
        u = [pb[k] - pa[k] for k in range(3)]
        v = [pc[k] - pa[k] for k in range(3)]
        n = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
        centre = [(pa[k] + pb[k] + pc[k]) / 3 for k in range(3)]
        o = outward(centre)
        out += [a, b, c] if sum(n[k] * o[k] for k in range(3)) > 0 else [a, c, b]
    return out


def half_sheet(left):
    """One half of a sheet, hinged at its outer edge: it spans 0..w (right of the hinge) for the left half."""
    w, h = SHEET / 2, SHEET / 2
    xs = (0.0, w) if left else (-w, 0.0)
    us = (0.0, 0.5) if left else (0.5, 1.0)
    verts = [[xs[0], -h, 0], [xs[1], -h, 0], [xs[1], h, 0], [xs[0], h, 0]]
    uvs = [[us[0], 0], [us[1], 0], [us[1], 1], [us[0], 1]]
    tris = [0, 2, 1, 0, 3, 2]
    return {"vertices": verts, "normals": [[0, 0, -1]] * 4, "uvs": uvs, "triangles": tris}


def spiky_ball(radius, spikes_rings, spike_len, min_lat=-90, seg=16, rings=10):
    """A sphere (or its cap down to min_lat degrees) covered with four-sided spikes; uvs wrap around."""
    verts, norms, uvs, tris = [], [], [], []
    lat0 = math.radians(min_lat)
    for j in range(rings + 1):
        lat = lat0 + (math.pi / 2 - lat0) * j / rings
        for i in range(seg + 1):
            lon = 2 * math.pi * i / seg
            d = (math.cos(lat) * math.sin(lon), math.sin(lat), math.cos(lat) * math.cos(lon))
            verts.append([r4(d[0] * radius), r4(d[1] * radius), r4(d[2] * radius)])
            norms.append([r4(x) for x in d])
            uvs.append([r4(i / seg), r4(j / rings)])
    s = seg + 1
    for j in range(rings):
        for i in range(seg):
            a = j * s + i
            tris += [a, a + 1, a + s + 1, a, a + s + 1, a + s]
    for lat_deg, count in spikes_rings:
        lat = math.radians(lat_deg)
        for k in range(count):
            lon = 2 * math.pi * (k + (0.5 if (lat_deg // 20) % 2 else 0)) / count
            d = (math.cos(lat) * math.sin(lon), math.sin(lat), math.cos(lat) * math.cos(lon))
            # Two directions across the surface for the spike's base.
            up = (0, 1, 0) if abs(d[1]) < 0.9 else (1, 0, 0)
            t1 = (up[1] * d[2] - up[2] * d[1], up[2] * d[0] - up[0] * d[2], up[0] * d[1] - up[1] * d[0])
            l1 = math.sqrt(sum(x * x for x in t1))
            t1 = [x / l1 for x in t1]
            t2 = (d[1] * t1[2] - d[2] * t1[1], d[2] * t1[0] - d[0] * t1[2], d[0] * t1[1] - d[1] * t1[0])
            b = radius * 0.16
            base = [d[m] * radius * 0.97 for m in range(3)]
            corners = [[base[m] + (t1[m] * sx + t2[m] * sy) * b for m in range(3)] for sx, sy in ((1, 0), (0, 1), (-1, 0), (0, -1))]
            tip = [d[m] * (radius + spike_len) for m in range(3)]
            for c in range(4):
                p, q = corners[c], corners[(c + 1) % 4]
                i0 = len(verts)
                verts += [[r4(x) for x in p], [r4(x) for x in q], [r4(x) for x in tip]]
                n = [p[m] + q[m] + tip[m] for m in range(3)]
                ln = math.sqrt(sum(x * x for x in n)) or 1
                norms += [[r4(x / ln) for x in n]] * 3
                uvs += [[r4(i / seg), 0.5] for i in (0, 1, 0)]
                tris += [i0, i0 + 1, i0 + 2]
    tris = flip_if_needed(verts, tris, lambda c: c)
    return {"vertices": verts, "normals": norms, "uvs": uvs, "triangles": tris}


def make_meshes():
    write(FOLDER + "Meshes/SheetHalfL.mesh.json", half_sheet(True))
    write(FOLDER + "Meshes/SheetHalfR.mesh.json", half_sheet(False))
    write(FOLDER + "Meshes/Quad.mesh.json", {"primitive": "Quad", "size": [1, 1]})
    write(FOLDER + "Meshes/Box.mesh.json", {"primitive": "RoundedBox", "size": [1, 1, 1], "cornerRadius": 0.08, "segments": 2})
    write(FOLDER + "Meshes/Durian.mesh.json", spiky_ball(0.5, [(-50, 6), (-25, 9), (0, 11), (25, 9), (50, 6), (75, 3)], 0.22))
    # The durian look on the boy's head: a spiky cap over his hair.
    write(FOLDER + "Meshes/DurianCap.mesh.json", spiky_ball(0.235, [(12, 10), (35, 8), (60, 5), (85, 1)], 0.08, min_lat=0))


# ---------------------------------------------------------------- textures and materials

def make_textures():
    t = FOLDER + "Textures/"
    # A sheet: warm washi paper with fibres, a soft border and a big question mark.
    fibres = []
    for k in range(26):
        x = (k * 97) % 240 + 8
        y = (k * 53) % 240 + 8
        fibres += ["-draw", "line %d,%d %d,%d" % (x, y, x + 10 + k % 7, y + 3 - k % 5)]
    convert(t + "paper.png", "256x256", ["xc:none", "-fill", "#FFF9EE", "-draw", "rectangle 0,0 255,255",
                                        "-stroke", "#F1E4CC", "-strokewidth", "2"] + fibres +
            ["-stroke", "#F7C6D4", "-strokewidth", "10", "-fill", "none", "-draw", "rectangle 5,5 250,250",
             "-stroke", "none", "-fill", "#E07A9A", "-font", os.path.join(SOURCE, "Fonts", "ui.ttf"), "-pointsize", "210",
             "-gravity", "center", "-annotate", "+0+6", "?"])
    # What a punched sheet leaves on the frame: ragged paper edges around the hole.
    pts = []
    for k in range(40):
        a = 2 * math.pi * k / 40
        r = 98 + (16 if k % 2 else -6) + (k * 37) % 13 - (k * 11) % 7
        pts.append("%d,%d" % (128 + r * math.cos(a), 128 + r * math.sin(a)))
    convert(t + "rim.png", "256x256", ["xc:none", "-fill", "#FFF4E2", "-draw", "rectangle 0,0 255,255",
                                      "(", "-size", "256x256", "xc:none", "-fill", "black", "-draw", "polygon " + " ".join(pts), ")",
                                      "-compose", "DstOut", "-composite"])
    # The durian rind: yellow-green with darker flecks.
    flecks = []
    for k in range(60):
        x, y = (k * 71) % 256, (k * 113) % 256
        flecks += ["-draw", "polygon %d,%d %d,%d %d,%d" % (x, y - 8, x - 7, y + 6, x + 7, y + 6)]
    convert(t + "durian.png", "256x256", ["xc:none", "-fill", "#B8C23A", "-draw", "rectangle 0,0 255,255",
                                         "-fill", "#7F8A22"] + flecks)
    # Nothing at all: the durian look is invisible until its texture is put in.
    convert(t + "clear.png", "8x8", ["xc:none"])
    material(FOLDER + "Materials/paper", texture=t + "paper")
    material(FOLDER + "Materials/rim", texture=t + "rim", shader="Transparent")
    material(FOLDER + "Materials/durian", "#FFFFFF", t + "durian")
    material(FOLDER + "Materials/clear", "#FFFFFF", t + "clear", shader="Transparent")
    material(FOLDER + "Materials/durian_green", "#A4B83A")
    for name, col in (("wood", "#E8B27E"), ("wood_dark", "#C98A5B"), ("cubby", "#6E4A6E"), ("blind", "#FF9EB5"),
                      ("blind_bar", "#F4D35E")):
        material(FOLDER + "Materials/" + name, col)

    # Effect sprites.
    convert(FX_TEX + "slap_scrap.png", "64x64", ["xc:none", "-fill", "#FFFFFF", "-draw", "polygon 6,10 50,4 58,40 30,60 4,44"])
    convert(FX_TEX + "slap_puff.png", "128x128", ["xc:none", "-fill", "white", "-draw", "circle 64,64 64,8", "-blur", "0x14"])
    convert(FX_TEX + "slap_stink.png", "64x64", ["xc:none", "-stroke", "white", "-strokewidth", "7", "-fill", "none",
                                                "-draw", "path 'M 20,60 C 2,44 38,32 20,16 C 12,8 24,2 30,4'",
                                                "-draw", "path 'M 44,60 C 26,44 62,32 44,16 C 36,8 48,2 54,4'"])
    convert(FX_TEX + "slap_bug.png", "64x64", ["xc:none", "-fill", "white", "-draw", "ellipse 32,36 14,22 0,360",
                                              "-draw", "circle 32,12 32,4", "-stroke", "white", "-strokewidth", "3",
                                              "-draw", "line 18,28 4,20", "-draw", "line 46,28 60,20",
                                              "-draw", "line 18,40 4,44", "-draw", "line 46,40 60,44",
                                              "-draw", "line 20,52 8,62", "-draw", "line 44,52 56,62",
                                              "-draw", "line 28,6 20,0", "-draw", "line 36,6 44,0"])
    convert(FX_TEX + "slap_fly.png", "64x64", ["xc:none", "-fill", "white", "-draw", "ellipse 32,38 9,12 0,360",
                                              "-fill", "rgba(255,255,255,0.6)", "-draw", "ellipse 20,24 12,8 -30,330",
                                              "-draw", "ellipse 44,24 12,8 30,390"])
    for name in ("scrap", "puff", "stink", "bug", "fly"):
        material(FX_MAT + "slap_" + name, texture=FX_TEX + "slap_" + name, shader="Transparent")
    # The flour cloud's puffs are window sprites.
    convert("UI/Texture/Slap/flour_puff.png", "256x256", ["xc:none", "-fill", "white", "-draw", "circle 128,128 128,20", "-blur", "0x26"])


# ---------------------------------------------------------------- the wall

def make_wall():
    a = FOLDER + "Anim/"
    write(a + "Tear.anim.json", {
        "name": "Tear", "length": 0.4, "loop": False,
        "curves": [
            {"path": "HingeL", "property": "euler", "interpolation": "linear", "keys": [[0, 0, 0, 0], [0.12, 8, -80, 6], [0.4, 12, -110, 10]]},
            {"path": "HingeR", "property": "euler", "interpolation": "linear", "keys": [[0, 0, 0, 0], [0.12, -8, 80, -6], [0.4, -12, 110, -10]]},
            {"path": "", "property": "scale", "interpolation": "smooth", "keys": [[0, 1, 1, 1], [0.06, 1.08, 1.08, 1], [0.4, 1, 1, 1]]},
        ]})
    write(a + "Tear.controller.json", {"parameters": [], "default": "Tear",
                                       "states": [{"name": "Tear", "clip": a + "Tear", "loop": False}]},
          "A sheet bursting open in two halves; on while the sheet is punched.")
    write(a + "Open.anim.json", {
        "name": "Open", "length": 1.1, "loop": False,
        "curves": [{"path": "Blind", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 1, 1, 1], [0.15, 1, 1.03, 1], [1.0, 1, 0.04, 1], [1.1, 1, 0.05, 1]]},
                   {"path": "Blind", "property": "active", "interpolation": "step", "keys": [[0, 1], [1.05, 0]]}]},
          "The paper wall opening: its roller blind rolls up and goes.")

    frame = []
    w = 3 * CELL + BAR
    top = ROWS_Y[0] + CELL / 2
    bottom = ROWS_Y[2] - CELL / 2
    h = top - bottom + BAR
    cy = (top + bottom) / 2
    wood, dark = FOLDER + "Materials/wood", FOLDER + "Materials/wood_dark"
    box = FOLDER + "Meshes/Box"
    for k in range(4):
        x = -1.5 * CELL + k * CELL
        frame.append(mesh_node("Post%d" % k, box, wood if k in (0, 3) else dark, (x, cy, DEPTH / 2 - 0.03),
                               scale=(BAR if k in (1, 2) else BAR * 1.6, h, DEPTH + 0.02)))
    for k in range(4):
        y = bottom + k * CELL
        frame.append(mesh_node("Rail%d" % k, box, wood if k in (0, 3) else dark, (0, y, DEPTH / 2 - 0.03),
                               scale=(w, BAR if k in (1, 2) else BAR * 1.6, DEPTH + 0.02)))
    frame.append(mesh_node("Back", box, FOLDER + "Materials/cubby", (0, cy, DEPTH), scale=(w, h, 0.04)))
    for side in (-1, 1):
        frame.append(mesh_node("Foot%s" % ("L" if side < 0 else "R"), box, wood, (side * (w / 2 - 0.06), bottom / 2, DEPTH / 2),
                               scale=(0.12, bottom, DEPTH + 0.34)))
    frame.append(mesh_node("Crest", box, FOLDER + "Materials/blind_bar", (0, top + 0.1, -0.02), scale=(w * 0.6, 0.12, 0.06)))

    papers, rims = [], []
    for i, (x, y) in enumerate(CELLS):
        rims.append(mesh_node("Rim%d" % i, FOLDER + "Meshes/Quad", FOLDER + "Materials/rim", (x, y, 0.012), scale=(SHEET, SHEET, 1)))
        paper_mat = FOLDER + "Materials/paper"
        papers.append({
            "name": "Paper%d" % i, "layer": 0, "transform": tr((x, y, -0.005)),
            "components": [
                {"$type": "BoxCollider", "size": [SHEET, SHEET, 0.04], "enabled": False},
                {"$type": "Animator", "controller": {"asset": a + "Tear"}, "enabled": False},
                {"$type": "TheGame.SlapPaper", "index": i, "animator": {"ref": "Wall/Papers/Paper%d" % i},
                 "boxCollider": {"ref": "Wall/Papers/Paper%d" % i}},
            ],
            "children": [
                empty("HingeL", (-SHEET / 2, 0, 0), children=[mesh_node("Half", FOLDER + "Meshes/SheetHalfL", paper_mat)]),
                empty("HingeR", (SHEET / 2, 0, 0), children=[mesh_node("Half", FOLDER + "Meshes/SheetHalfR", paper_mat)]),
            ],
        })
    blind = empty("Blind", (0, top, -0.04), children=[
        mesh_node("Cloth", box, FOLDER + "Materials/blind", (0, -(h - BAR) / 2, 0), scale=(w - 0.04, h - BAR, 0.02)),
        mesh_node("Bar", box, FOLDER + "Materials/blind_bar", (0, -(h - BAR), -0.01), scale=(w, 0.05, 0.05)),
    ])
    return empty("Wall", WALL, components=[{"$type": "ClipPlayer", "clip": {"asset": a + "Open"}, "playAutomatically": False}],
                 children=frame + [empty("Rims", children=rims), empty("Papers", children=papers), blind])


# ---------------------------------------------------------------- items

def pop(path, name, to, turn=(0, 0, 0), length=0.6):
    """An item springing out of the hole towards to (local), turning to turn, with a squash as it lands."""
    keys_p = [[0, 0, 0, 0.12], [0.22] + [r4(v * 1.1) for v in to], [0.36] + list(to), [length] + list(to)]
    keys_s = [[0, 0.4, 0.4, 0.4], [0.22, 1.12, 1.12, 1.12], [0.3, 1.15, 0.85, 1.15], [0.42, 1, 1, 1], [length, 1, 1, 1]]
    curves = [{"path": "", "property": "position", "interpolation": "smooth", "keys": keys_p},
              {"path": "", "property": "scale", "interpolation": "smooth", "keys": keys_s},
              {"path": "", "property": "euler", "interpolation": "smooth",
               "keys": [[0, 0, 0, 0], [0.3] + list(turn), [length] + list(turn)]}]
    write(path + name + ".anim.json", {"name": name, "length": length, "loop": False, "curves": curves})
    return {"$type": "ClipPlayer", "clip": {"asset": path + name}}


def durian(name, scale=0.3, **extra):
    return empty(name, children=[
        mesh_node("Ball", FOLDER + "Meshes/Durian", FOLDER + "Materials/durian_green", scale=(scale, scale * 1.1, scale)),
        shape("Stem", "Cylinder", "#7A5A3A", (0, scale * 0.72, 0), scale=(0.03, 0.05, 0.03)),
    ], **extra)


def poop(name, s=1.0, **extra):
    brown = "#8B5A2B"
    return empty(name, children=[
        shape("Base", "Sphere", brown, (0, 0.05 * s, 0), scale=(0.3 * s, 0.14 * s, 0.26 * s)),
        shape("Mid", "Sphere", brown, (0, 0.14 * s, 0), scale=(0.22 * s, 0.12 * s, 0.2 * s)),
        shape("Top", "Cone", brown, (0.01 * s, 0.23 * s, 0), rot=(0, 0, -12), scale=(0.13 * s, 0.1 * s, 0.12 * s)),
        shape("EyeL", "Sphere", "#FFFFFF", (-0.045 * s, 0.15 * s, -0.1 * s), scale=0.06 * s),
        shape("EyeR", "Sphere", "#FFFFFF", (0.045 * s, 0.15 * s, -0.1 * s), scale=0.06 * s),
        shape("PupilL", "Sphere", "#2E2A36", (-0.045 * s, 0.15 * s, -0.127 * s), scale=0.028 * s),
        shape("PupilR", "Sphere", "#2E2A36", (0.045 * s, 0.15 * s, -0.127 * s), scale=0.028 * s),
    ], **extra)


def roach(name, s=1.0, **extra):
    body = "#5A3A22"
    legs = []
    for k, z in enumerate((-0.04, 0.0, 0.04)):
        for side in (-1, 1):
            legs.append(shape("Leg%d%s" % (k, "L" if side < 0 else "R"), "Cylinder", "#3E2716",
                              (side * 0.06 * s, 0.0, z * s * 1.6), rot=(0, 0, side * 70), scale=(0.012 * s, 0.05 * s, 0.012 * s)))
    return empty(name, children=[
        shape("Body", "Sphere", body, (0, 0.03 * s, 0.02 * s), scale=(0.11 * s, 0.06 * s, 0.2 * s)),
        shape("Shine", "Sphere", "#8A5A3A", (0.02 * s, 0.055 * s, 0.03 * s), scale=(0.04 * s, 0.02 * s, 0.1 * s)),
        shape("Head", "Sphere", "#3E2716", (0, 0.03 * s, -0.1 * s), scale=(0.07 * s, 0.05 * s, 0.06 * s)),
        shape("AntennaL", "Cylinder", "#3E2716", (-0.03 * s, 0.06 * s, -0.17 * s), rot=(60, 0, -25), scale=(0.006 * s, 0.07 * s, 0.006 * s)),
        shape("AntennaR", "Cylinder", "#3E2716", (0.03 * s, 0.06 * s, -0.17 * s), rot=(60, 0, 25), scale=(0.006 * s, 0.07 * s, 0.006 * s)),
    ] + legs, **extra)


def sack(name, burst=False, **extra):
    cloth = "#EADBC0"
    kids = [shape("Bag", "Sphere", cloth, (0, 0.12, 0), scale=(0.26, 0.28, 0.22)),
            shape("Neck", "Cylinder", cloth, (0, 0.27, 0), scale=(0.09, 0.04, 0.09)),
            shape("Tie", "Torus", "#C98A5B", (0, 0.27, 0), scale=(0.12, 0.1, 0.12)),
            shape("Badge", "Sphere", "#F4D35E", (0, 0.13, -0.1), scale=(0.1, 0.1, 0.02))]
    if burst:
        kids += [shape("Heap", "Sphere", "#FFFFFF", (0, 0.0, -0.06), scale=(0.36, 0.1, 0.28)),
                 shape("Spill", "Sphere", "#FFFFFF", (0, 0.26, -0.06), scale=(0.18, 0.12, 0.16))]
    return empty(name, children=kids, **extra)


ITEMS = [
    # type, effect when the girl finds it, effect when the boy does
    ("Durian", "TVX120_Slap11_Stink", "TVX120_Slap11_Stink"),
    ("Shit", "TVX120_Slap11_Flies", "TVX120_Slap11_Flies"),
    ("Cockroach", "TVX120_Slap11_Bugs", "TVX120_Slap11_Bugs"),
    ("Flour", "TVX120_Slap11_FlourPuff", "TVX120_Slap11_Flour"),
]


def make_items():
    a = FOLDER + "Anim/"
    groups, records = [], []
    for kind, fx_girl, fx_boy in ITEMS:
        # Before: tucked into the cubby behind the sheet. After: out of the hole towards whoever punched.
        if kind == "Durian":
            before = durian("Before", transform=tr((0, -0.05, 0.16)))
            girl = durian("Girl", active=False, components=[pop(a, "DurianGirl", (-0.16, -0.06, -0.3), (20, -40, 25))])
            boy = empty("Boy", active=False, components=[pop(a, "DurianBoy", (0.08, -0.12, -0.22), (0, 30, 0))], children=[
                # Split open: the half left behind, yellow inside (the other half is on his head).
                mesh_node("Half", FOLDER + "Meshes/Durian", FOLDER + "Materials/durian_green", scale=(0.3, 0.18, 0.3)),
                shape("Flesh", "Sphere", "#FFE27A", (0, 0.03, -0.01), scale=(0.26, 0.08, 0.26))])
        elif kind == "Shit":
            before = poop("Before", transform=tr((0, -0.2, 0.16)))
            girl = poop("Girl", 1.25, active=False, components=[pop(a, "ShitGirl", (-0.14, -0.16, -0.32), (0, 25, 10))])
            boy = poop("Boy", 1.25, active=False, components=[pop(a, "ShitBoy", (0.14, -0.16, -0.32), (0, -25, -10))])
        elif kind == "Cockroach":
            before = roach("Before", transform=tr((0, -0.05, 0.28), (-80, 0, 0)))
            # Out of the hole and onto the frame, back to the camera and head up, as if crawling off.
            girl = empty("Girl", active=False, components=[pop(a, "RoachGirl", (-0.2, 0.05, -0.12), (0, 0, -35))],
                         children=[roach("Model", 2.0, transform=tr(rot=(90, 180, 0)))])
            boy = empty("Boy", active=False, components=[pop(a, "RoachBoy", (0.2, 0.05, -0.12), (0, 0, 35))],
                        children=[roach("Model", 2.0, transform=tr(rot=(90, 180, 0)))])
        else:
            before = sack("Before", transform=tr((0, -0.2, 0.15)))
            girl = sack("Girl", True, active=False, components=[pop(a, "FlourGirl", (-0.1, -0.22, -0.25), (0, 20, 25))])
            boy = sack("Boy", True, active=False, components=[pop(a, "FlourBoy", (0.1, -0.22, -0.25), (0, -20, -25))])
        before["active"] = False
        groups.append(empty(kind, children=[before, girl, boy]))
        records.append({"type": kind, "before": {"ref": "RootItem/%s/Before" % kind},
                        "afterGirl": {"ref": "RootItem/%s/Girl" % kind}, "afterBoy": {"ref": "RootItem/%s/Boy" % kind},
                        "effectGirl": fx_girl, "effectBoy": fx_boy})
    return empty("RootItem", sheet_world(4), active=False, children=groups), records


# ---------------------------------------------------------------- effects

def particles(mat, color, count, speed, size, lifetime, shape_kind="Sphere", angle=25, radius=0.1, gravity=0.0,
              drag=0.0, grow=(1.0, 1.0), rotation=(0, 0), bursts=None, duration=0.5, fade_at=0.7):
    return {"$type": "ParticleSystem", "looping": False, "duration": duration, "playOnAwake": True,
            "startLifetime": {"min": lifetime * 0.7, "max": lifetime}, "startSpeed": {"min": speed * 0.5, "max": speed},
            "startSize": {"min": size * 0.7, "max": size}, "startRotation": {"min": rotation[0], "max": rotation[1]},
            "startColor": color,
            "colorOverLifetime": {"keys": [{"time": 0, "color": color}, {"time": fade_at, "color": color},
                                           {"time": 1, "color": color[:7] + "00"}]},
            "sizeAtBirth": grow[0], "sizeAtDeath": grow[1], "gravityModifier": gravity, "drag": drag,
            "emissionRate": 0, "bursts": bursts or [{"time": 0, "count": count}],
            "shape": shape_kind, "shapeAngle": angle, "shapeRadius": radius, "simulationSpace": "World",
            "randomSeed": 7, "sharedMaterial": {"asset": FX_MAT + mat}}


def make_effects():
    # Toward the camera (-Z): cones are turned to face it.
    face_cam = [180, 0, 0]
    write(FX + "TVX120_Slap11_Paper.template.json", {"name": "TVX120_Slap11_Paper", "children": [
        {"name": "Scraps", "transform": tr(rot=face_cam), "components": [
            particles("slap_scrap", "#FFF6E6", 30, 3.0, 0.1, 1.0, "Cone", 70, 0.18, gravity=0.9, drag=1.2, rotation=(0, 360))]},
        {"name": "Dust", "transform": tr(rot=face_cam), "components": [
            particles("slap_puff", "#FFF1E0B0", 8, 0.8, 0.35, 0.6, "Cone", 60, 0.15, drag=2, grow=(0.6, 1.6))]},
    ]}, "A sheet punched through: paper scraps and a puff of dust burst towards the camera.")
    write(FX + "TVX120_Slap11_Stink.template.json", {"name": "TVX120_Slap11_Stink", "children": [
        {"name": "Fumes", "transform": tr(rot=[-90, 0, 0]), "components": [
            particles("slap_stink", "#8CCB4A", 0, 0.7, 0.22, 1.8, "Cone", 35, 0.15, gravity=-0.05, drag=0.6, grow=(0.6, 1.5),
                      bursts=[{"time": 0, "count": 6}, {"time": 0.4, "count": 5}, {"time": 0.8, "count": 5}], duration=1.0)]},
        {"name": "Cloud", "transform": tr(rot=face_cam), "components": [
            particles("slap_puff", "#B6DD7AA0", 10, 0.6, 0.4, 1.4, "Sphere", radius=0.2, drag=1, grow=(0.7, 2.0))]},
    ]}, "The durian's stink: green fumes curling up and a green cloud.")
    write(FX + "TVX120_Slap11_Flies.template.json", {"name": "TVX120_Slap11_Flies", "children": [
        {"name": "Flies", "components": [
            particles("slap_fly", "#3B3440", 9, 0.9, 0.09, 2.0, "Sphere", radius=0.25, drag=0.4, fade_at=0.85)]},
        {"name": "Fumes", "transform": tr(rot=[-90, 0, 0]), "components": [
            particles("slap_stink", "#A0774A", 0, 0.6, 0.2, 1.6, "Cone", 30, 0.12, gravity=-0.05, drag=0.6, grow=(0.6, 1.4),
                      bursts=[{"time": 0, "count": 5}, {"time": 0.5, "count": 5}], duration=0.8)]},
    ]}, "The dung: a swarm of flies and brown stink lines.")
    write(FX + "TVX120_Slap11_Bugs.template.json", {"name": "TVX120_Slap11_Bugs", "children": [
        {"name": "Bugs", "transform": tr(rot=face_cam), "components": [
            particles("slap_bug", "#4A2E1A", 10, 1.8, 0.13, 1.3, "Cone", 80, 0.12, gravity=0.6, drag=0.8,
                      rotation=(0, 360), fade_at=0.85)]},
    ]}, "The cockroach's friends scattering out of the hole.")
    write(FX + "TVX120_Slap11_FlourPuff.template.json", {"name": "TVX120_Slap11_FlourPuff", "children": [
        {"name": "Puff", "transform": tr(rot=face_cam), "components": [
            particles("slap_puff", "#FFFFFFE6", 18, 1.4, 0.5, 1.6, "Cone", 50, 0.2, drag=1.4, grow=(0.6, 2.4), gravity=-0.03)]},
    ]}, "Flour puffing out of the hole (the girl's flour).")

    # The boy's flour: laid over the whole window at scale 192, so 1 unit here is 192 reference pixels.
    a = "UI/Anim/Slap/"
    write(a + "FlourCloud.anim.json", {
        "name": "FlourCloud", "length": 2.4, "loop": False,
        "curves": [{"path": "", "property": "alpha", "interpolation": "smooth",
                    "keys": [[0, 0], [0.08, 1], [0.7, 0.95], [2.4, 0]]},
                   {"path": "Puffs", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.5, 0.5, 1], [0.15, 1.05, 1.05, 1], [2.4, 1.35, 1.35, 1]]}]})
    puffs = []
    spots = [(-2.0, 3.6, 4.2), (1.6, 3.9, 4.0), (0, 2.2, 4.4), (-2.3, 0.9, 4.0), (2.2, 1.1, 4.2), (0, -0.2, 4.8),
             (-1.9, -1.8, 4.2), (2.0, -2.0, 4.0), (0, -3.3, 4.4), (-2.2, -4.2, 3.8), (2.1, -4.3, 3.8), (0.1, 4.6, 3.6)]
    for k, (x, y, s) in enumerate(spots):
        puffs.append({"name": "Puff%d" % k, "layer": 5, "components": [
            {"$type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
             "anchoredPosition": [x, y], "sizeDelta": [s, s]},
            {"$type": "Image", "color": "#FFFFFFF0" if k % 3 else "#FFF8F0F0", "raycastTarget": False,
             "sprite": {"asset": "UI/Texture/Slap/flour_puff"}}]})
    write(FX + "TVX120_Slap11_Flour.template.json", {
        "name": "TVX120_Slap11_Flour", "layer": 5,
        "components": [{"$type": "RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5],
                        "anchoredPosition": [0, 0], "sizeDelta": [5.625, 10]},
                       {"$type": "CanvasGroup", "alpha": 0, "blocksRaycasts": False, "interactable": False},
                       {"$type": "ClipPlayer", "clip": {"asset": a + "FlourCloud"}}],
        "children": [{"name": "Puffs", "layer": 5, "components": [
            {"$type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
             "anchoredPosition": [0, 0], "sizeDelta": [0, 0]}], "children": puffs}],
    }, "The boy's flour: a white cloud over the whole screen that thins out (shown under the slap window at scale 192).")


# ---------------------------------------------------------------- characters' punches

def punch_states(who):
    """Per sheet: turn to it, hop in, and thrust the arm on the camera's side at it; lands at 0.4 s."""
    base, names, parents = (GIRL, mc.girl_name, mc.PARENT) if who == "Girl" else (BOY, mc.boy_name, mc.BOY_PARENT)
    arm, fore = ("rup", "rfore") if who == "Girl" else ("lup", "lfore")
    other = "lup" if who == "Girl" else "rup"
    side = 1 if who == "Girl" else -1
    yaw = math.radians(base["yaw"])
    out = {}
    for i in range(len(CELLS)):
        sx, sy, sz = sheet_world(i)
        dx, dz = sx - base["pos"][0], sz - base["pos"][2]
        target = math.degrees(math.atan2(dx, dz))
        turn = (target - base["yaw"] + 180) % 360 - 180
        dist = math.hypot(dx, dz)
        el = math.degrees(math.atan2(sy - base["shoulder"], max(0.3, dist - 0.5)))
        # The hop in the character's own space: towards the sheet, a third of the way.
        hop = min(0.5, dist * 0.3)
        lx = (dx * math.cos(yaw) - dz * math.sin(yaw)) / dist * hop
        lz = (dx * math.sin(yaw) + dz * math.cos(yaw)) / dist * hop
        wind = mc.P(root=(0, turn * 0.6, 0), spine=(4, -side * 12, 0), head=(-6, -side * 10, 0),
                    **{arm: (-40, 0, side * 30), fore: (-110, 0, 0), other: (-30, 0, -side * 20)})
        hit = mc.P(root=(0, turn, 0), spine=(8, side * 14, 0), head=(-el * 0.3, side * 6, 0),
                   **{arm: (-(90 + el), 0, side * 6), fore: (-4, 0, 0), other: (-20, 0, -side * 30)})
        lunge = mc.P(lthigh=(-35, 0, 0), rthigh=(10, 0, 0), lcalf=(30, 0, 0), rcalf=(15, 0, 0))
        keys = [mc.K(0, {}), mc.K(0.2, mc.with_(wind, mc.P(lthigh=(-15, 0, 0), lcalf=(20, 0, 0))), 0.04),
                mc.K(0.4, mc.with_(hit, lunge), -0.03), mc.K(0.7, mc.with_(hit, lunge), -0.03), mc.K(1.1, {})]
        clip = mc.clip("punch%d" % i, (1.1, False, keys, None), names, parents, False)
        moves = [0, 0.5, 1, 1, 0]
        for c in clip["curves"]:
            if c["property"] == "position":
                c["keys"] = [[k[0], r4(lx * m), k[2], r4(lz * m)] for k, m in zip(c["keys"], moves)]
        out["punch%d" % i] = clip
    return out


def state_clips(who):
    names, parents = (mc.girl_name, mc.PARENT) if who == "Girl" else (mc.boy_name, mc.BOY_PARENT)
    K, P = mc.K, mc.P
    own = {
        # Hand at the chin, head tilting: which one?
        "think": (2, True, [K(0, mc.with_(mc.CHIN, P(head=(0, 0, 10)))), K(1, mc.with_(mc.CHIN, P(head=(6, 0, -10))), 0.005),
                            K(2, mc.with_(mc.CHIN, P(head=(0, 0, 10))))], None),
        # Jumping back with both hands flung up beside the head, trembling.
        "scared": (0.6, True, [K(0, P(spine=(-14, 0, 0), head=(-10, 0, 4), lup=(-10, 0, -145), rup=(-10, 0, 145), lfore=(0, 0, -40), rfore=(0, 0, 40)), 0.06),
                               K(0.15, P(spine=(-16, 0, 0), head=(-12, 0, -4), lup=(-12, 0, -152), rup=(-12, 0, 152), lfore=(0, 0, -48), rfore=(0, 0, 48)), 0.07),
                               K(0.3, P(spine=(-14, 0, 0), head=(-10, 0, 4), lup=(-10, 0, -145), rup=(-10, 0, 145), lfore=(0, 0, -40), rfore=(0, 0, 40)), 0.06),
                               K(0.45, P(spine=(-16, 0, 0), head=(-12, 0, -4), lup=(-12, 0, -152), rup=(-12, 0, 152), lfore=(0, 0, -48), rfore=(0, 0, 48)), 0.07),
                               K(0.6, P(spine=(-14, 0, 0), head=(-10, 0, 4), lup=(-10, 0, -145), rup=(-10, 0, 145), lfore=(0, 0, -40), rfore=(0, 0, 40)), 0.06)], None),
    }
    # And the characters' own reactions, written again here.
    for name, src in SHARED.items():
        own[name] = mc.STATES[src]
    out = punch_states(who)
    for name, (length, loop, keys, _) in own.items():
        # Every state sets the body's turn too: one that starts in the middle of a punch must not leave it turned to the wall.
        keys = [(t, dict({"root": (0, 0, 0)}, **pose), dy, closed) for t, pose, dy, closed in keys]
        out[name] = mc.clip(name, (length, loop, keys, None), names, parents, False)
    return out


# Reactions taken from the characters' own states (by their names there).
SHARED = {"idle": "idle", "angry": "angry", "vomit": "vomit", "bad": "bad", "happy": "happy", "cry": "Lose2"}
PUNCH_KEYS = ["punch%d" % i for i in range(len(CELLS))]


def make_controllers():
    for who in ("Girl", "Boy"):
        folder = ANIM + who + "/"
        states = []
        for name, clip in state_clips(who).items():
            write(folder + name + ".anim.json", clip)
            st = {"name": name, "clip": folder + name, "loop": clip["loop"]}
            if name.startswith("punch"):
                st["transitions"] = [{"to": "idle", "exitTime": 1, "duration": 0.2}]
            states.append(st)
        triggers = [s["name"] for s in states]
        write(folder + who + ".controller.json", trigger_controller("idle", states, triggers, 0.15),
              "The %s in the slap level: a punch at each sheet (trigger = its index), thinking, fright and the reactions.\n"
              "Made by tools/make_slap_assets.py." % who.lower())


# ---------------------------------------------------------------- the trees

REACT_GIRL = {"Durian": "angry", "Shit": "vomit", "Cockroach": "scared", "Flour": "cry"}
REACT_BOY = {"Durian": "angry", "Shit": "vomit", "Cockroach": "scared", "Flour": "bad"}


def say(key, top, delay=2.0):
    return {"$type": "SlapDialog", "textKey": key, "dialogTop": top, "hideDelay": delay}


def react(who, table):
    return {"$type": "SlapReaction", "agent": who,
            "reactionList": [{"itemType": k, "triggerKey": v} for k, v in table.items()]}


def wait(seconds):
    return {"$type": "wait", "seconds": seconds}


class SlapTree(Tree):
    def __init__(self, name):
        super().__init__(name, {"girl": "SceneObject", "boy": "SceneObject"})

    def turn(self, nid, girl, miss, hit):
        who = "girl" if girl else "boy"
        self.add({"id": nid, "$type": "SlapSelectPaperNode", "actor": who, "IsGirlDo": girl,
                  "targetRole": {"var": who}, "keyList": PUNCH_KEYS, "isRoleAni": True, "outputs": [miss, hit]})


def make_tree(name, order, ponder, intro):
    """order: who punches each turn ('g' or 'b'), one per sheet; every hit and the last miss lead to the finish."""
    t = SlapTree(name)
    t.action("intro", intro, "t0")
    for k, who in enumerate(order):
        girl = who == "g"
        nxt = "t%d" % (k + 1) if k + 1 < len(order) else "end"
        if girl:
            lines = [say("20607", True, 1.6), say("20602", True, 1.2)] if ponder(k) else [say("20602", True, 1.3)]
            if ponder(k):
                lines.insert(0, trig("girl", "think"))
            t.action("t%d" % k, lines, "g%d" % k)
            t.turn("g%d" % k, True, "m%d" % k, "h%d" % k)
            # Missed: relief (the line stays up while the boy's turn is asked for).
            t.action("m%d" % k, [wait(0.35), trig("girl", "happy"), say("20604", True, 1.4), trig("girl", "idle")], nxt)
            t.action("h%d" % k, [react("girl", REACT_GIRL), trig("boy", "happy"), say("20606", True, 2.4), say("20605", False, 2.4)],
                     "end", parallel=True)
        else:
            t.action("t%d" % k, [say("20603", True, 1.8)], "b%d" % k)
            t.turn("b%d" % k, False, "m%d" % k, "h%d" % k)
            t.action("m%d" % k, [wait(0.35), trig("boy", "happy"), say("20604", False, 1.4), trig("boy", "idle")], nxt)
            t.action("h%d" % k, [react("boy", REACT_BOY), trig("girl", "happy"), say("20605", True, 2.4), say("20606", False, 2.4)],
                     "end", parallel=True)
    t.add({"id": "end", "$type": "SlapFinishNode"})
    return t


def make_trees():
    n = len(CELLS)
    hello = [say("20601", True, 2.6)]
    trees = {
        # She starts (her first punch is always safe), then they take turns.
        "1": ("gb" * n)[:n],
        # He starts, then they take turns.
        "2": ("bg" * n)[:n],
        # She starts and thinks hard before each of her punches.
        "3": ("gb" * n)[:n],
    }
    for name, order in trees.items():
        ponder = (lambda k: True) if name == "3" else (lambda k: k == 0)
        t = make_tree(name, order, ponder, hello)
        write(TREES + name + ".dialogue.json", t.asset(),
              "Slap round %s: %s punches first, then they take turns until one of them finds the prank." %
              (name, "the girl" if order[0] == "g" else "the boy"))
    return sorted(trees)


# ---------------------------------------------------------------- level and window

def room():
    return empty("Room", children=[
        shape("Floor", "Cube", "#F2D3B3", (0, -0.05, 1.5), scale=[12, 0.1, 12]),
        shape("Rug", "Cylinder", "#FFD6E0", (0, 0.005, 0.6), scale=[3.8, 0.005, 2.2]),
        shape("BackWall", "Cube", "#FCE6F0", (0, 2.5, 3.2), scale=[12, 5, 0.2]),
        shape("Stripe", "Cube", "#F9CFE0", (0, 0.45, 3.08), scale=[12, 0.9, 0.04]),
        shape("Plant", "Sphere", "#9AD9A2", (2.4, 0.6, 2.4), scale=[0.6, 0.8, 0.6]),
        shape("Pot", "Cylinder", "#F2A65A", (2.4, 0.2, 2.4), scale=[0.4, 0.2, 0.4]),
    ])


def make_level(items, trees):
    head = mc.bone_path("head", mc.boy_name, mc.BOY_PARENT)
    # Over the top of his head, its rim above his brows so his face stays clear.
    durian_cap = {"name": "DurianHead", "transform": tr((0, 0.285, -0.045), (-14, 0, 0), (1, 0.8, 1)),
                  "components": [{"$type": "SkinnedMeshRenderer", "sharedMesh": {"asset": FOLDER + "Meshes/DurianCap"},
                                  "sharedMaterials": [{"asset": FOLDER + "Materials/clear"}, {"asset": FOLDER + "Materials/clear"}]}]}
    wall = make_wall()
    root_item, records = items
    level = {
        "name": "Slap",
        "components": [{
            "$type": "TheGame.Slap",
            "items": records,
            "RootItem": {"ref": "RootItem"},
            "RootPaperAnimation": {"ref": "Wall"},
            "papers": [{"ref": "Wall/Papers/Paper%d" % i} for i in range(len(CELLS))],
            "replaceTexture": {"asset": FOLDER + "Textures/durian"},
            "replaceMesh": [{"ref": "boy/Role/" + head + "/DurianHead"}],
            "treeController": [{"ref": "Trees/" + t} for t in trees],
            "roleAniGirl": {"ref": "girl/Role"},
            "roleAniBoy": {"ref": "boy/Role"},
        }],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera", "transform": tr(CAMERA["position"], CAMERA["rotation"]),
             "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FCE6F0",
                             "fieldOfView": CAMERA["fov"], "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 60},
                            {"$type": "MiniFramework.CameraController"}]},
            room(),
            wall,
            root_item,
            {"template": "Entities/Role/Girl", "name": "girl",
             "transform": tr(GIRL["pos"], (0, GIRL["yaw"], 0)),
             "overrides": {"Role": {"RoleAni": {"controller": {"asset": ANIM + "Girl/Girl"}}}}},
            {"template": "Entities/Role/Boy", "name": "boy",
             "transform": tr(BOY["pos"], (0, BOY["yaw"], 0), 1.12),
             "overrides": {"Role": {"Animator": {"controller": {"asset": ANIM + "Boy/Boy"}}},
                           "Role/" + head: {"children": [durian_cap]}}},
            empty("Trees", children=[{"name": t, "components": [{"$type": "DialogueRunner", "Tree": {"asset": TREES + t}}]}
                                     for t in trees]),
        ],
    }
    write("Map/Slap.template.json", level,
          "The slap level: the paper wall, the girl and the boy beside it, the prank items, the level camera and the trees.\n"
          "Made by tools/make_slap_assets.py.")


def rect(amin, amax, pos, size, pivot=(0.5, 0.5)):
    return {"$type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def bubble(name, label, pos, fill, edge, tail_x, tail_up):
    """A bubble: its edge colour with the fill inset, a tail towards the speaker, the line on top."""
    tail_y = 125 if tail_up else -125
    return {"name": name, "layer": 5, "active": False, "components": [
        rect((0.5, 0.5), (0.5, 0.5), pos, (960, 260)),
        {"$type": "Image", "color": edge, "raycastTarget": False, "sprite": {"asset": "UI/Texture/Common/panel"}, "type": "Sliced"},
    ], "children": [
        {"name": "Tail", "layer": 5, "transform": tr(rot=(0, 0, 45)), "components": [
            rect((0.5, 0.5), (0.5, 0.5), (tail_x, tail_y), (70, 70)), {"$type": "Image", "color": edge, "raycastTarget": False}]},
        {"name": "Fill", "layer": 5, "components": [
            rect((0, 0), (1, 1), (0, 0), (-16, -16)),
            {"$type": "Image", "color": fill, "raycastTarget": False, "sprite": {"asset": "UI/Texture/Common/panel"}, "type": "Sliced"}]},
        {"name": label, "layer": 5, "components": [
            rect((0, 0), (1, 1), (0, 0), (-80, -40)),
            {"$type": "Text", "value": "", "fontSize": 56, "color": INK, "alignment": "MiddleCenter", "raycastTarget": False}]}]}


def make_view():
    view = {
        "name": "SlapView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.SlapView"}],
        "children": [
            # Her lines at the top, above the wall; his at the bottom, below their feet.
            bubble("DialogTop", "@Label_DialogTop", (0, 700), "#FFF7FA", "#F28FB0", -330, False),
            bubble("DialogBottom", "@Label_DialogBottom", (0, -720), "#F2F8FF", "#7FB8E6", 330, True),
        ],
    }
    write("UI/Prefab/SlapView.template.json", view,
          "The slap window: the girl's bubble at the top, the boy's at the bottom. Made by tools/make_slap_assets.py.")


def main():
    make_meshes()
    make_textures()
    make_effects()
    make_controllers()
    trees = make_trees()
    make_level(make_items(), trees)
    make_view()
    print("slap assets written under", ROOT)


if __name__ == "__main__":
    main()
