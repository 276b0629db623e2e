#!/usr/bin/env python3
"""Regenerates the two characters: templates, outfit parts, meshes, materials, face textures,
animation clips and controllers. Outputs are committed; run again after changing this file.

  python3 tools/make_characters.py

The girl ("Entities/Role/Girl") is built from parts: a body "Role01" (skeleton with underscore
names, skin, a plain top and shorts) plus one template per outfit part ("Skin/{folder}/{part}"),
each a copy of the skeleton carrying only that part's pieces, so the same clips move them all.
The boy ("Entities/Role/Boy") is one object with its own animator (bone names with spaces).
Both face +Z. Seated variants carry the seated component and the seated controllers.
Textures are drawn with ImageMagick (convert).
"""
import math
import os
import re
import shutil
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from character_meshes import lathe, resample, grow, pleats, waves, shell, fringe, ring  # noqa: E402
from assetjson import REPO, ROOT as ASSETS, write, r4, convert  # noqa: E402

ROLE = "Entities/Role"
MESH = ROLE + "/Meshes/"
MAT = ROLE + "/Materials/"
TEX = ROLE + "/Textures/"


# ---------------------------------------------------------------- textures

SKIN = "#FFE1CF"
SKIN_BOY = "#F6D2B8"
LASH = "#2E2033"


def face_png(rel, eyes, mouth, cheeks="#FF96AA", cheek_alpha=0.55, base=SKIN, extra=None, brows=None):
    """A face on a 256 x 256 canvas (y down); the eyes sit on row 122, the mouth near row 175."""
    a = ["xc:" + base]
    a += ["-fill", f"rgba({int(cheeks[1:3],16)},{int(cheeks[3:5],16)},{int(cheeks[5:7],16)},{cheek_alpha})",
          "-draw", "ellipse 66,156 20,11 0,360", "-draw", "ellipse 190,156 20,11 0,360"]
    a += (GIRL_BROWS if brows is None else brows) + eyes + mouth + (extra or [])
    convert(rel, 256, a)


def stroke(color, width, *draws):
    out = ["-stroke", color, "-strokewidth", str(width), "-fill", "none"]
    for d in draws:
        out += ["-draw", d]
    return out + ["-stroke", "none"]


def lash_flicks(cx, y, o, down=False):
    """Three lashes fanning out of an eye's outer corner (o: -1 toward the left of the picture)."""
    s = 1 if down else -1
    return stroke(LASH, 4, f"line {cx + 17 * o},{y} {cx + 28 * o},{y + 5 * s}",
                  f"line {cx + 13 * o},{y + 5 * s} {cx + 23 * o},{y + 13 * s}",
                  f"line {cx + 7 * o},{y + 9 * s} {cx + 13 * o},{y + 18 * s}")


def girl_lashes():
    out = []
    for cx, o in ((84, -1), (172, 1)):
        out += stroke(LASH, 7, f"path 'M {cx - 18 * o},111 Q {cx},93 {cx + 19 * o},108'")
        out += lash_flicks(cx, 108, o)
        out += stroke(LASH, 3, f"path 'M {cx - 12 * o},141 Q {cx + 2 * o},146 {cx + 14 * o},139'")
    return out


GIRL_BROWS = stroke("#7A5040", 3, "path 'M 68,78 Q 84,71 100,76'", "path 'M 156,76 Q 172,71 188,78'")
EYES_OPEN = ["-fill", "#3B2540", "-draw", "ellipse 84,122 16,21 0,360", "-draw", "ellipse 172,122 16,21 0,360",
             "-fill", "#8A5A9C", "-draw", "ellipse 84,128 11,12 0,360", "-draw", "ellipse 172,128 11,12 0,360",
             "-fill", "white", "-draw", "circle 90,114 90,107", "-draw", "circle 178,114 178,107",
             "-draw", "circle 79,132 79,129", "-draw", "circle 167,132 167,129"] + girl_lashes()
EYES_HAPPY = stroke(LASH, 7, "path 'M 64,126 Q 84,102 104,126'", "path 'M 152,126 Q 172,102 192,126'") + \
    lash_flicks(84, 122, -1) + lash_flicks(172, 122, 1)
EYES_SQUINT = stroke(LASH, 7, "path 'M 68,106 L 100,120 L 68,134'", "path 'M 188,106 L 156,120 L 188,134'") + \
    stroke(LASH, 4, "line 68,106 58,98", "line 188,106 198,98")
EYES_DIZZY = stroke("#35502A", 6, "circle 84,122 84,104", "circle 84,122 84,113", "circle 172,122 172,104", "circle 172,122 172,113") + \
    ["-fill", "#4A6B3A", "-draw", "circle 84,122 84,119", "-draw", "circle 172,122 172,119"] + \
    stroke(LASH, 6, "path 'M 66,104 Q 84,94 102,102'", "path 'M 154,102 Q 172,94 190,104'") + \
    lash_flicks(84, 102, -1) + lash_flicks(172, 102, 1)
MOUTH_SMILE = ["-fill", "#E8637E", "-draw", "path 'M 114,172 Q 128,190 142,172 Q 128,178 114,172 Z'"]
MOUTH_HOT = ["-fill", "#B0485E", "-draw", "ellipse 128,180 16,14 0,360", "-fill", "#FF7A8A", "-draw", "ellipse 128,188 10,6 0,360"]
MOUTH_WAVY = stroke("#5E7A3A", 5, "path 'M 108,180 Q 118,170 128,180 Q 138,190 148,180'")
MOUTH_SHY = stroke("#D0506A", 4, "path 'M 118,178 Q 123,172 128,178 Q 133,184 138,178'")


def make_textures():
    face = "Skin/face/"
    face_png(face + "Role01_01.png", EYES_OPEN, MOUTH_SMILE)
    face_png(face + "Role01_01_01.png", EYES_SQUINT, MOUTH_HOT, cheeks="#FF4A4A", cheek_alpha=0.75,
             extra=["-fill", "rgba(255,70,60,0.3)", "-draw", "ellipse 128,150 92,20 0,360"] +
             stroke("#FF6A5A", 3, "line 60,66 70,80", "line 196,66 186,80"))
    face_png(face + "Role01_01_03.png", EYES_DIZZY, MOUTH_WAVY, cheeks="#A8D08D", cheek_alpha=0.6,
             extra=["-fill", "rgba(120,190,90,0.4)", "-draw", "ellipse 128,160 70,18 0,360"])
    face_png(face + "Role01_01_hongzhong.png", EYES_HAPPY, MOUTH_SHY, cheeks="#FF6F91", cheek_alpha=0.85,
             extra=stroke("#FF6F91", 3, "line 52,150 62,160", "line 62,150 72,160", "line 184,150 194,160", "line 194,150 204,160"))

    # Closed eyes: skin over the eyes and a lash line, the rest see-through (laid over the face).
    def lids(rel, skin, lashes):
        a = ["xc:none", "-fill", skin, "-draw", "ellipse 84,120 24,30 0,360", "-draw", "ellipse 172,120 24,30 0,360"]
        a += stroke(LASH if lashes else "#3B2A3F", 6 if lashes else 5,
                    "path 'M 64,120 Q 84,136 104,120'", "path 'M 152,120 Q 172,136 192,120'")
        if lashes:
            a += lash_flicks(84, 122, -1, down=True) + lash_flicks(172, 122, 1, down=True)
        convert(rel, 256, a)
    lids(TEX + "girl_eyes_closed.png", SKIN, True)
    lids(TEX + "boy_eyes_closed.png", SKIN_BOY, False)
    face_png(TEX + "boy_face.png",
             ["-fill", "#2E2A36", "-draw", "ellipse 84,122 11,14 0,360", "-draw", "ellipse 172,122 11,14 0,360",
              "-fill", "white", "-draw", "circle 88,116 88,112", "-draw", "circle 176,116 176,112"],
             stroke("#9A4A4A", 5, "path 'M 110,174 Q 128,188 146,174'"),
             cheeks="#F3A0A0", cheek_alpha=0.25, base=SKIN_BOY,
             brows=stroke("#3A2A24", 9, "line 62,92 104,86", "line 152,86 194,92"))
    # The boy's hair: strands running from the crown down (the cap's texture wraps around it, so
    # they meet at the top of the head).
    strands = []
    for k in range(32):
        x = 4 + k * 8
        w = 4 if k % 3 else -3
        strands += stroke("#3A2C27" if k % 2 else "#5E4A42", 3 if k % 2 else 2,
                          f"path 'M {x},0 C {x + w},90 {x - w},170 {x},256'")
    convert(TEX + "boy_hair.png", 256, ["xc:#4A3A34"] + strands)
    # Tears: streams from both eyes and drops at the chin line.
    convert(TEX + "yanlei.png", 256, ["xc:none", "-fill", "rgba(120,190,255,0.9)",
                                 "-draw", "roundrectangle 66,136 82,236 8,8", "-draw", "roundrectangle 174,136 190,236 8,8",
                                 "-draw", "ellipse 74,140 18,7 0,360", "-draw", "ellipse 182,140 18,7 0,360",
                                 "-fill", "rgba(230,245,255,0.9)", "-draw", "roundrectangle 70,154 74,220 2,2", "-draw", "roundrectangle 178,154 182,220 2,2"])
    # Sweat: one big drop.
    convert(TEX + "han.png", 256, ["xc:none", "-fill", "#8FD3FF", "-stroke", "#4FA8E0", "-strokewidth", "8",
                              "-draw", "path 'M 128,20 C 150,80 200,130 200,170 A 72,72 0 1,1 56,170 C 56,130 106,80 128,20 Z'",
                              "-stroke", "none", "-fill", "white", "-draw", "ellipse 100,170 14,26 0,360"])


# ---------------------------------------------------------------- meshes and materials

def patch(center, radius, yaw, pitch, n=12, m=10, bone=False):
    """A piece of sphere facing +Z: u runs right-to-left across yaw (the viewer's left first), v up."""
    verts, norms, uvs, tris = [], [], [], []
    y0, y1 = math.radians(yaw[0]), math.radians(yaw[1])
    p0, p1 = math.radians(pitch[0]), math.radians(pitch[1])
    for j in range(m + 1):
        v = j / m
        p = p0 + (p1 - p0) * v
        for i in range(n + 1):
            u = i / n
            a = y1 - (y1 - y0) * u
            d = (math.cos(p) * math.sin(a), math.sin(p), math.cos(p) * math.cos(a))
            verts.append([r4(center[0] + d[0] * radius), r4(center[1] + d[1] * radius), r4(center[2] + d[2] * radius)])
            norms.append([r4(d[0]), r4(d[1]), r4(d[2])])
            uvs.append([r4(u), r4(v)])
    s = n + 1
    for j in range(m):
        for i in range(n):
            a = j * s + i
            tris += [a, a + s + 1, a + 1, a, a + s, a + s + 1]
    out = {"vertices": verts, "normals": norms, "uvs": uvs, "triangles": tris}
    if bone:
        out["bone"] = True
    return out


HEAD_C = (0, 0.17, 0)  # head centre in the head bone's space
FACE_YAW, FACE_PITCH = (-62, 62), (-52, 44)

meshes = {}


def mesh(name, data):
    """Registers a generated mesh under Meshes/ and returns its name for piece()."""
    name = name.replace("-", "m")
    if name in meshes and meshes[name] != data:
        raise ValueError(f"two different meshes named {name}")
    meshes[name] = data
    return name


def make_meshes():
    mesh("Sphere", {"primitive": "Sphere", "radius": 0.5, "segments": 18, "rings": 12})
    mesh("Capsule", {"primitive": "Capsule", "radius": 0.5, "height": 2, "segments": 14, "rings": 4})
    mesh("Box", {"primitive": "RoundedBox", "size": [1, 1, 1], "cornerRadius": 0.3, "segments": 2})
    mesh("Cone", {"primitive": "Cone", "radius": 0.5, "height": 1, "segments": 18})
    mesh("Cylinder", {"primitive": "Cylinder", "radius": 0.5, "height": 2, "segments": 16})
    mesh("Torus", {"primitive": "Torus", "radius": 0.35, "tube": 0.15, "segments": 20, "rings": 8})
    mesh("Quad", {"primitive": "Quad", "size": [1, 1]})
    # The girl's face follows her head bone from the body's own object; overlays are the head's children.
    mesh("GirlFace", patch(HEAD_C, 0.2015, FACE_YAW, FACE_PITCH, bone=True))
    mesh("FaceOverlay", patch(HEAD_C, 0.2045, FACE_YAW, FACE_PITCH))
    mesh("TearOverlay", patch(HEAD_C, 0.2075, FACE_YAW, FACE_PITCH))
    mesh("BoyFace", patch(HEAD_C, 0.2015, FACE_YAW, FACE_PITCH))


def write_meshes():
    folder = os.path.join(ASSETS, MESH)
    if os.path.isdir(folder):
        shutil.rmtree(folder)
    for name, data in meshes.items():
        write(MESH + name + ".mesh.json", data, compact="vertices" in data)


materials = {}


def color_mat(hexcol):
    name = "c_" + hexcol.lstrip("#").lower()
    if name not in materials:
        materials[name] = {"shader": "Lit", "color": hexcol.upper()}
    return MAT + name


def tex_mat(name, tex, shader="Lit"):
    materials[name] = {"shader": shader, "color": "#FFFFFF", "textures": {"_MainTex": tex}}
    return MAT + name


def write_materials():
    folder = os.path.join(ASSETS, MAT)
    if os.path.isdir(folder):
        shutil.rmtree(folder)
    for name, m in materials.items():
        write(MAT + name + ".mat.json", m)


# ---------------------------------------------------------------- skeletons

# Bone keys: parent, local position (metres; +Y up, +Z forward, +X her right).
BONES = [
    ("root", None, (0, 0.62, 0)),
    ("pelvis", "root", (0, 0, 0)),
    ("spine", "pelvis", (0, 0.06, 0)),
    ("spine1", "spine", (0, 0.15, 0)),
    ("neck", "spine1", (0, 0.2, 0)),
    ("head", "neck", (0, 0.05, 0)),
    ("lclav", "spine1", (-0.03, 0.165, 0)),
    ("lup", "lclav", (-0.1, 0, 0)),
    ("lfore", "lup", (0, -0.2, 0)),
    ("lhand", "lfore", (0, -0.18, 0)),
    ("rclav", "spine1", (0.03, 0.165, 0)),
    ("rup", "rclav", (0.1, 0, 0)),
    ("rfore", "rup", (0, -0.2, 0)),
    ("rhand", "rfore", (0, -0.18, 0)),
    ("lthigh", "pelvis", (-0.075, -0.02, 0)),
    ("lcalf", "lthigh", (0, -0.28, 0)),
    ("lfoot", "lcalf", (0, -0.28, 0)),
    ("rthigh", "pelvis", (0.075, -0.02, 0)),
    ("rcalf", "rthigh", (0, -0.28, 0)),
    ("rfoot", "rcalf", (0, -0.28, 0)),
]
PARENT = {k: p for k, p, _ in BONES}
POS = {k: pos for k, _, pos in BONES}


def girl_name(k):
    return {"root": "Bip001", "pelvis": "Bip001_Pelvis", "spine": "Bip001_Spine", "spine1": "Bip001_Spine1",
            "neck": "Bip001_Neck", "head": "Bip001_Head"}.get(k) or girl_limb(k)


def girl_limb(k):
    side = "L" if k[0] == "l" else "R"
    part = {"clav": "Clavicle", "up": "UpperArm", "fore": "Forearm", "hand": "Hand", "thigh": "Thigh", "calf": "Calf", "foot": "Foot"}[k[1:]]
    return f"Bip001_{side}_{part}"


def boy_name(k):
    return girl_name(k).replace("_", " ")


# The boy's clavicles hang from the neck; the girl's from the upper spine.
BOY_PARENT = dict(PARENT, lclav="neck", rclav="neck")
BOY_POS = dict(POS, lclav=(-0.03, -0.035, 0), rclav=(0.03, -0.035, 0))


def chain(k, parents):
    out = []
    while k:
        out.append(k)
        k = parents[k]
    return list(reversed(out))


def bone_path(k, names, parents):
    return "/".join(names(b) for b in chain(k, parents))


def piece(name, mesh_name, mat, pos=(0, 0, 0), scale=None, rot=None, active=True):
    t = {"position": [r4(x) for x in pos]}
    if scale is not None:
        t["scale"] = [r4(x) for x in scale]
    if rot:
        t["rotation"] = list(rot)
    o = {"name": name, "transform": t,
         "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": MESH + mesh_name}},
                        {"$type": "MeshRenderer", "sharedMaterial": {"asset": mat}}]}
    if not active:
        o["active"] = False
    return o


def skeleton(names, parents, positions, extras, only=None):
    """The bone tree as template objects; extras: bone key -> list of child objects. only: keep these
    bones and their ancestors (outfit parts carry just what they dress)."""
    keep = None
    if only is not None:
        keep = set()
        for k in only:
            keep.update(chain(k, parents))

    def build(k):
        node = {"name": names(k), "transform": {"position": list(positions[k])}, "children": list(extras.get(k, []))}
        for c, p, _ in BONES:
            if parents[c] == k and (keep is None or c in keep):
                node["children"].append(build(c))
        if not node["children"]:
            del node["children"]
        return node

    return build("root")


# ---------------------------------------------------------------- body outlines

# Outlines are rows (y, rx, rz) in a bone's space, bottom first: smooth surfaces around the bone's
# axis that overlap their neighbours, so a bent joint shows no gap. Clothes are the same outlines
# a little further out (grow), cut to what they cover (cut).

def outline(rows, per=3):
    return resample(rows, per)


def cut(dense, lo, hi):
    """The rows of a dense outline between heights lo and hi (ends interpolated, left open)."""
    out = []
    for k in range(len(dense) - 1):
        a, b = dense[k], dense[k + 1]
        for y in (lo, hi):
            if a[0] < y < b[0]:
                t = (y - a[0]) / (b[0] - a[0])
                out.append(tuple(a[i] + (b[i] - a[i]) * t for i in range(3)))
        if lo <= b[0] <= hi:
            out.append(b)
    if dense and lo <= dense[0][0] <= hi:
        out.insert(0, dense[0])
    out.sort(key=lambda r: r[0])
    return out


def shape(name, rows, **kw):
    """A lathe mesh from dense rows (already resampled)."""
    return mesh(name, lathe(rows, per=1, **kw))


GIRL = {
    "hips": outline([(-0.13, 0, 0), (-0.118, 0.07, 0.045), (-0.09, 0.118, 0.072), (-0.05, 0.134, 0.09),
                     (0.0, 0.128, 0.093), (0.04, 0.112, 0.084), (0.085, 0.1, 0.078)]),
    "waist": outline([(-0.06, 0.112, 0.084), (0.0, 0.104, 0.079), (0.05, 0.097, 0.075), (0.1, 0.1, 0.077),
                      (0.15, 0.106, 0.08), (0.19, 0.104, 0.08)]),
    "chest": outline([(-0.05, 0.1, 0.078), (0.0, 0.11, 0.084), (0.06, 0.12, 0.094), (0.11, 0.124, 0.09),
                      (0.15, 0.12, 0.082), (0.18, 0.104, 0.07), (0.2, 0.072, 0.055), (0.215, 0.04, 0.038), (0.224, 0, 0)]),
    "neck": outline([(-0.04, 0.034, 0.032), (0.04, 0.033, 0.031), (0.1, 0.032, 0.03)]),
    "uparm": outline([(-0.21, 0.032, 0.031), (-0.14, 0.035, 0.034), (-0.06, 0.039, 0.038), (0.02, 0.038, 0.038)]),
    "forearm": outline([(-0.185, 0.024, 0.022), (-0.15, 0.026, 0.024), (-0.07, 0.032, 0.031), (0.01, 0.032, 0.031)]),
    "thigh": outline([(-0.285, 0.043, 0.044), (-0.25, 0.046, 0.047), (-0.15, 0.055, 0.056), (-0.04, 0.062, 0.063), (0.02, 0.058, 0.06)]),
    "calf": outline([(-0.285, 0.026, 0.027), (-0.26, 0.028, 0.029), (-0.18, 0.036, 0.037), (-0.07, 0.045, 0.047), (0.0, 0.043, 0.044)]),
    "shoulder": 0.084, "elbow": 0.06, "knee": 0.084, "ankle": 0.05,
}

# The boy: broader shoulders, straight waist, thicker limbs.
BOY = {
    "hips": outline([(-0.13, 0, 0), (-0.118, 0.075, 0.05), (-0.09, 0.12, 0.075), (-0.04, 0.13, 0.09),
                     (0.02, 0.128, 0.093), (0.085, 0.122, 0.088)]),
    "waist": outline([(-0.115, 0.128, 0.088), (-0.1, 0.14, 0.1), (-0.06, 0.138, 0.098), (0.05, 0.128, 0.09), (0.12, 0.13, 0.09), (0.19, 0.13, 0.09)]),
    "chest": outline([(-0.05, 0.128, 0.09), (0.05, 0.138, 0.094), (0.12, 0.145, 0.092), (0.165, 0.14, 0.084),
                      (0.19, 0.115, 0.07), (0.21, 0.07, 0.05), (0.222, 0.04, 0.036), (0.23, 0, 0)]),
    "neck": outline([(-0.04, 0.04, 0.038), (0.04, 0.039, 0.037), (0.1, 0.038, 0.036)]),
    "uparm": outline([(-0.2, 0.035, 0.034), (-0.14, 0.038, 0.037), (-0.06, 0.043, 0.042), (0.02, 0.042, 0.042)]),
    "forearm": outline([(-0.185, 0.027, 0.026), (-0.15, 0.029, 0.027), (-0.07, 0.035, 0.033), (0.0, 0.035, 0.034)]),
    "thigh": outline([(-0.285, 0.047, 0.048), (-0.25, 0.05, 0.051), (-0.15, 0.057, 0.058), (-0.04, 0.062, 0.063), (0.02, 0.06, 0.062)]),
    "calf": outline([(-0.285, 0.032, 0.033), (-0.26, 0.034, 0.035), (-0.18, 0.04, 0.041), (-0.07, 0.046, 0.047), (0.0, 0.045, 0.046)]),
    "shoulder": 0.1, "elbow": 0.066, "knee": 0.09, "ankle": 0.06,
}

L1, L2, L3 = 0.008, 0.016, 0.024  # cloth over skin, a layer over that, and one more


def ball(name, mat, d, pos=(0, 0, 0)):
    return piece(name, "Sphere", mat, pos, (d, d, d))


def band(name, mat, pos, rx, rz, tube, flat=1.0, rot=None, a0=0, a1=360):
    """A ring piece (belts, collars, cuffs, straps); see ring()."""
    m = mesh(f"ring_{int(rx * 1000)}_{int(rz * 1000)}_{int(tube * 1000)}_{int(flat * 10)}_{a0}_{a1}",
             ring(rx, tube, rz=rz, flat=flat, a0=a0, a1=a1, seg=32 if a1 - a0 > 200 else 16))
    return piece(name, m, mat, pos, None, rot)


def strap(name, mat, pos, ry, rz, tube=0.01):
    """A strap over a shoulder: an arc in the side view from the front over the top to the back."""
    return band(name, mat, pos, ry, rz, tube, 0.45, (0, 0, 90), 0, 180)


def limbs(b, prefix, skin, hands=True, feet=True):
    """Arms and legs of both sides: tapered limbs with balls over the joints."""
    up = shape(prefix + "_uparm", b["uparm"])
    fore = shape(prefix + "_forearm", b["forearm"])
    thigh = shape(prefix + "_thigh", b["thigh"])
    calf = shape(prefix + "_calf", b["calf"])
    out = {}
    for s in "lr":
        inward = 1 if s == "l" else -1
        out[s + "up"] = [ball("shoulder", skin, b["shoulder"]), piece("arm_up", up, skin)]
        out[s + "fore"] = [ball("elbow", skin, b["elbow"]), piece("arm_fore", fore, skin)]
        if hands:
            out[s + "hand"] = [piece("hand", "Sphere", skin, (0, -0.038, 0.004), (0.054, 0.08, 0.038)),
                               piece("thumb", "Sphere", skin, (0.012 * inward, -0.026, 0.02), (0.022, 0.036, 0.022), (-20, 0, 0))]
        out[s + "thigh"] = [piece("leg_up", thigh, skin)]
        out[s + "calf"] = [ball("knee", skin, b["knee"]), piece("leg_low", calf, skin)]
        if feet:
            out[s + "foot"] = [ball("ankle", skin, b["ankle"]), piece("foot", "Sphere", skin, (0, -0.025, 0.035), (0.07, 0.05, 0.14))]
    return out


def merge(*ds):
    out = {}
    for d in ds:
        for k, v in d.items():
            out.setdefault(k, []).extend(v)
    return out


def both(fn):
    """A dict of pieces for both sides: fn(side, inward) -> {bone suffix: [pieces]}."""
    out = {}
    for s in "lr":
        for k, v in fn(s, 1 if s == "l" else -1).items():
            out.setdefault(s + k, []).extend(v)
    return out


def head_effects(tears=True):
    """The head's children the seated reactions show: tears, sweat, vomit and pepper effects."""
    out = []
    if tears:
        out.append({"name": "yanlei", "active": False,
                    "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": MESH + "TearOverlay"}},
                                   {"$type": "MeshRenderer", "sharedMaterial": {"asset": tex_mat("tears", TEX + "yanlei", "Transparent")}}]})
        out.append({"name": "han", "active": False, "transform": {"position": [0.16, 0.3, 0.1], "rotation": [0, 200, -20], "scale": [0.1, 0.13, 0.1]},
                    "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": MESH + "Quad"}},
                                   {"$type": "MeshRenderer", "sharedMaterial": {"asset": tex_mat("sweat", TEX + "han", "Transparent")}}]})

    def fx(name, color_a, color_b, speed, size, gravity, angle, rate):
        return {"name": name, "active": False, "transform": {"position": [0, 0.08, 0.19], "rotation": [20, 0, 0]},
                "components": [{"$type": "ParticleSystem", "duration": 1, "looping": True, "startLifetime": {"min": 0.5, "max": 0.9},
                                "startSpeed": {"min": speed * 0.7, "max": speed}, "startSize": {"min": size * 0.6, "max": size},
                                "startColor": color_a, "colorOverLifetime": {"keys": [{"time": 0, "color": "#FFFFFFFF"}, {"time": 1, "color": color_b}]},
                                "sizeAtDeath": 1.8, "gravityModifier": gravity, "emissionRate": rate, "shape": "Cone",
                                "shapeAngle": angle, "shapeRadius": 0.03, "randomSeed": 11}]}
    out.append(fx("TVX120_Vomit", "#9BD46A", "#C8E68A00", 1.2, 0.07, 0.6, 18, 40))
    out.append(fx("TVX120_Pepper", "#FF6A3D", "#FFD24A00", 1.0, 0.09, -0.3, 30, 45))
    return out


def eyelids(mat):
    # Shown only while the eyes are closed (blinks, sleep, the closed-eyes state).
    return {"name": "eyelids", "active": False,
            "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": MESH + "FaceOverlay"}},
                           {"$type": "MeshRenderer", "sharedMaterial": {"asset": mat}}]}


def head_pieces(skin):
    return [piece("head", "Sphere", skin, HEAD_C, (0.4, 0.39, 0.38)),
            piece("ear_L", "Sphere", skin, (-0.195, 0.16, 0), (0.05, 0.07, 0.04)),
            piece("ear_R", "Sphere", skin, (0.195, 0.16, 0), (0.05, 0.07, 0.04))]


# ---------------------------------------------------------------- hair

def lock_rows(length, width, depth, taper=0.2):
    """A lock of hair hanging from its root (y 0) down to -length: full near the top, pointed at the tip."""
    return outline([(-length, 0, 0), (-length + 0.025, width * taper + 0.01, depth * taper + 0.006),
                    (-length * 0.6, width * 0.95, depth * 0.95), (-length * 0.25, width, depth),
                    (0.0, width * 0.9, depth * 0.9), (0.03, width * 0.5, depth * 0.5)])


BASE_BACK, BASE_LOCK = 0.24, 0.38


def hair_base(col, grow_by=0.0, back_len=BASE_BACK, lock_len=BASE_LOCK, wave=0.0):
    """Cap, fringe, two locks framing the face and the hair behind the neck: what every hairstyle
    has, so she reads as a girl from the front. grow_by makes a hairstyle cover the body's own."""
    g = 1.0 + grow_by
    # A hairstyle's own cap, locks and back reach at least as far as the body's hair beneath.
    back_len, lock_len = max(back_len, BASE_BACK), max(lock_len, BASE_LOCK)
    tag = f"{int(grow_by * 1000)}_{int(wave * 100)}"
    fr = mesh("hair_fringe_" + tag,
              fringe(HEAD_C, 0.214 * g, (-84, 84), 72,
                     lambda yw: 15 + 9 * abs(math.sin(math.radians(yw) * 5.5)) - max(0.0, abs(yw) - 52) * 1.5))
    ripple = waves(5, wave) if wave else None
    lock = mesh(f"hair_lock_{int(lock_len * 100)}_{tag}",
                lathe(lock_rows(lock_len, 0.044 * g, 0.03 * g), seg=14, per=1, ripple=ripple))
    back = mesh(f"hair_back_{int(back_len * 100)}_{tag}",
                lathe(outline([(-back_len, 0, 0), (-back_len + 0.02, 0.12 * g, 0.05 * g), (-back_len * 0.5, 0.18 * g, 0.085 * g),
                               (0.0, 0.2 * g, 0.1 * g), (0.12, 0.19 * g, 0.1 * g), (0.2, 0.12 * g, 0.07 * g), (0.22, 0, 0)]),
                      seg=22, per=1, ripple=ripple))
    return [piece("hair_cap", "Sphere", col, (0, 0.205, -0.03), (0.43 * g, 0.385 * g, 0.42 * g)),
            piece("hair_fringe", fr, col),
            piece("hair_back", back, col, (0, 0.17, -0.07)),
            piece("lock_L", lock, col, (-0.178, 0.22, 0.05), None, (-10, 0, 4)),
            piece("lock_R", lock, col, (0.178, 0.22, 0.05), None, (-10, 0, -4))]


def tail(name, col, tie, pos, length, rot, width=0.055, wave=0.0):
    """A tied tail of hair: narrow at the tie, full below it, pointed at the tip."""
    rows = outline([(-length, 0, 0), (-length + 0.03, width * 0.3, width * 0.25), (-length * 0.6, width * 0.95, width * 0.8),
                    (-length * 0.25, width, width * 0.85), (-0.05, width * 0.75, width * 0.65), (0.0, width * 0.4, width * 0.35), (0.015, 0, 0)])
    m = mesh(f"hair_tail_{int(length * 100)}_{int(width * 1000)}_{int(wave * 100)}",
             lathe(rows, seg=14, per=1, ripple=waves(4, wave) if wave else None))
    out = [piece(name, m, col, pos, None, rot)]
    if tie:
        out.append(piece(name + "_tie", "Sphere", tie, pos, (0.05, 0.05, 0.05)))
    return out


def bow(name, mat, pos, size=1.0, rot=None):
    s = size
    return [piece(name + "_L", "Sphere", mat, (pos[0] - 0.035 * s, pos[1], pos[2]), (0.06 * s, 0.045 * s, 0.03 * s), (0, 0, 20) if rot is None else rot),
            piece(name + "_R", "Sphere", mat, (pos[0] + 0.035 * s, pos[1], pos[2]), (0.06 * s, 0.045 * s, 0.03 * s), (0, 0, -20) if rot is None else rot),
            piece(name + "_knot", "Sphere", mat, pos, (0.025 * s, 0.03 * s, 0.03 * s))]


def hair_style(style, col_hex, acc_hex):
    """Head pieces of one hairstyle part (covers the body's own hair)."""
    col, acc = color_mat(col_hex), color_mat(acc_hex)
    g = 0.02
    if style == "long_bow":
        return hair_base(col, g, back_len=0.46, lock_len=0.42) + bow("bow", acc, (0.12, 0.36, 0.03), 1.9, (0, -25, -25))
    if style == "twintails":
        return hair_base(col, g, back_len=0.2, lock_len=0.3) + \
            tail("tail_L", col, acc, (-0.2, 0.26, -0.07), 0.5, (-4, 0, -8), 0.056) + tail("tail_R", col, acc, (0.2, 0.26, -0.07), 0.5, (-4, 0, 8), 0.056)
    if style == "ponytail":
        return hair_base(col, g, back_len=0.2, lock_len=0.34) + tail("pony", col, acc, (0, 0.36, -0.17), 0.46, (22, 0, 0), 0.06)
    if style == "bun":
        return hair_base(col, g, back_len=0.22, lock_len=0.4) + [piece("bun", "Sphere", col, (0, 0.4, -0.1), (0.17, 0.16, 0.17)),
                                                               band("bun_band", acc, (0, 0.335, -0.085), 0.062, 0.062, 0.016, 1.2, (-25, 0, 0))]
    if style == "braids":
        out = hair_base(col, g, back_len=0.2, lock_len=0.26)
        for s, x in (("L", -1), ("R", 1)):
            for k in range(6):
                d = 0.07 - k * 0.005
                out.append(piece(f"braid_{s}{k}", "Sphere", col, (x * (0.185 - k * 0.008), 0.02 - k * 0.055, 0.07 + k * 0.012), (d, 0.065, d * 0.9)))
            out.append(piece(f"braid_{s}_tie", "Sphere", acc, (x * 0.14, -0.32, 0.14), (0.045, 0.03, 0.045)))
        return out
    if style == "wavy":
        return hair_base(col, g, back_len=0.48, lock_len=0.44, wave=0.12) + [piece("clip", "Sphere", acc, (-0.15, 0.33, 0.09), (0.05, 0.035, 0.03))]
    if style == "sidetail":
        return hair_base(col, g, back_len=0.22, lock_len=0.34) + tail("side", col, acc, (0.2, 0.3, -0.06), 0.5, (-5, 0, 25), 0.062)
    if style == "halfup":
        return hair_base(col, g, back_len=0.44, lock_len=0.4) + [piece("knot", "Sphere", col, (0, 0.3, -0.2), (0.11, 0.1, 0.1))] + \
            flower("flower", acc, (0.14, 0.33, 0.06))
    if style == "beret":
        return hair_base(col, g, back_len=0.42, lock_len=0.4) + [piece("beret", "Sphere", acc, (0.03, 0.37, -0.03), (0.46, 0.13, 0.44), (-8, 0, -10)),
                                                               piece("beret_tip", "Sphere", acc, (0.05, 0.43, -0.03), (0.035, 0.04, 0.035))]
    if style == "spacebuns":
        return hair_base(col, g, back_len=0.4, lock_len=0.42) + [piece("bun_L", "Sphere", col, (-0.15, 0.38, -0.05), (0.13, 0.12, 0.13)),
                                                               piece("bun_R", "Sphere", col, (0.15, 0.38, -0.05), (0.13, 0.12, 0.13))] + \
            bow("band_L", acc, (-0.15, 0.31, 0.0), 0.6) + bow("band_R", acc, (0.15, 0.31, 0.0), 0.6)
    if style == "sportcap":
        return hair_base(col, g, back_len=0.2, lock_len=0.34) + tail("pony", col, None, (0, 0.28, -0.2), 0.42, (18, 0, 0), 0.055) + \
            [piece("cap", mesh("sport_cap", shell((0, 0.2, -0.02), (0.232, 0.215, 0.228), lambda yw, p: p > 22)), acc),
             piece("visor", "Sphere", acc, (0, 0.29, 0.19), (0.28, 0.025, 0.2), (-10, 0, 0))]
    if style == "headband":
        return hair_base(col, g, back_len=0.46, lock_len=0.44) + [band("band", acc, (0, 0.2, -0.03), 0.232, 0.228, 0.014, 1.8, (-112, 0, 0), -90, 90)]
    raise ValueError(style)


def flower(name, mat, pos):
    out = []
    for k in range(5):
        a = math.radians(72 * k)
        out.append(piece(f"{name}_{k}", "Sphere", mat, (pos[0] + 0.025 * math.cos(a), pos[1] + 0.025 * math.sin(a), pos[2]), (0.035, 0.035, 0.02)))
    out.append(piece(name + "_c", "Sphere", color_mat("#FFF59D"), (pos[0], pos[1], pos[2] + 0.008), (0.025, 0.025, 0.02)))
    return out


# ---------------------------------------------------------------- clothes

def cloth(name, b, key, d, lo=-9, hi=9, **kw):
    """One outline of body b grown by d and cut to [lo, hi], as a mesh named after what it is."""
    rows = grow(cut(b[key], lo, hi), d)
    who = "boy" if b is BOY else "girl"
    return shape(f"{name}_{who}_{key}_{int(d * 1000)}_{int(lo * 1000)}_{int(hi * 1000)}", rows, **kw)


def top_pieces(b, style, main_hex, acc_hex):
    """Pieces of a top on the torso and arms: bone key -> pieces."""
    main, acc = color_mat(main_hex), color_mat(acc_hex)
    out = {"spine": [piece("top_waist", cloth("cl", b, "waist", L1), main)]}
    neck_hi = 0.205 if style not in ("cami", "tank") else 0.15
    out["spine1"] = [piece("top_chest", cloth("cl", b, "chest", L1, hi=neck_hi), main)]
    sleeve = None
    if style in ("tee", "sailor", "vest"):
        sleeve = "short"
    elif style in ("sweater", "jacket"):
        sleeve = "long"
    elif style == "blouse":
        sleeve = "puff"
    if style in ("cami", "tank"):
        # Straps over the shoulders and a frill at the neckline.
        out["spine1"] += [strap("strap_L", main, (-0.07, 0.13, 0), 0.062, 0.09),
                          strap("strap_R", main, (0.07, 0.13, 0), 0.062, 0.09),
                          band("frill", acc, (0, 0.15, 0.0), 0.128 + (0.02 if b is BOY else 0), 0.092, 0.012, 1.4)]
    if style == "tee":
        out["spine1"].append(band("collar", acc, (0, 0.203, 0.0), 0.066, 0.056, 0.013))
    if style == "sweater":
        out["spine1"].append(band("collar", acc, (0, 0.2, 0.0), 0.07, 0.06, 0.018, 1.2))
        lo = b["waist"][0][0]
        out["spine"].append(piece("hem", cloth("hem", b, "waist", L2, lo=lo, hi=lo + 0.04), acc))
    if style == "sailor":
        out["spine1"] += [piece("sailor_collar", mesh("sailor_collar", shell((0, 0.1, 0), (0.135, 0.13, 0.1),
                                                                         lambda yw, p: p > 25 and (abs(yw) > 150 or abs(yw) > 40 and p < 62), double=True)), acc),
                          ] + bow("tie", color_mat("#E57373"), (0, 0.14, 0.1), 0.9)
    if style == "blouse":
        out["spine1"] += [piece("collar_L", "Sphere", acc, (-0.035, 0.195, 0.045), (0.07, 0.02, 0.05), (10, 20, 25)),
                          piece("collar_R", "Sphere", acc, (0.035, 0.195, 0.045), (0.07, 0.02, 0.05), (10, -20, -25))]
    if style == "jacket":
        # An open jacket over a white top: the front panel shows the top.
        out["spine1"].append(piece("inner", "Sphere", color_mat("#FFFFFF"), (0, 0.07, 0.07), (0.09, 0.2, 0.05)))
        out["spine"].append(piece("inner_low", "Sphere", color_mat("#FFFFFF"), (0, 0.1, 0.07), (0.08, 0.18, 0.04)))
        out["spine"].append(piece("buttons", "Sphere", acc, (0.05, 0.08, 0.085), (0.02, 0.02, 0.02)))
    if style == "vest":
        out["spine1"] += bow("bow", acc, (0, 0.17, 0.085), 1.0)
    if sleeve:
        def arm(s, inward):
            o = {"up": [ball("sleeve_top", main, b["shoulder"] + 2 * L2)]}
            if sleeve == "short":
                o["up"].append(piece("sleeve", shape("cl_sleeve_short" + ("_b" if b is BOY else ""),
                                                     grow(cut(b["uparm"], -0.09, 0.02), L2), double=True), main))
            elif sleeve == "puff":
                o["up"].append(piece("puff", "Sphere", main, (0, -0.035, 0), (0.13, 0.12, 0.13)))
                o["up"].append(band("puff_band", acc, (0, -0.082, 0), 0.046, 0.046, 0.01, 1.3))
            else:
                o["up"].append(piece("sleeve", cloth("cl", b, "uparm", L1), main))
                o["fore"] = [ball("sleeve_elbow", main, b["elbow"] + 2 * L1),
                             piece("sleeve_low", cloth("cl", b, "forearm", L1, lo=-0.16), main),
                             band("cuff", acc, (0, -0.15, 0), 0.036 + (0.006 if b is BOY else 0), 0.034 + (0.006 if b is BOY else 0), 0.01, 1.4)]
            return o
        out = merge(out, both(arm))
    return out


def skirt_rows(length, flare, top=0.085, waist=0.118):
    """A skirt from the waist (pelvis space) down to -length below it, flaring to hem radius waist + flare."""
    hem = top - length
    return outline([(hem, waist + flare, waist * 0.76 + flare * 0.92), (hem + length * 0.3, waist + flare * 0.75, waist * 0.76 + flare * 0.68),
                    (hem + length * 0.7, waist + flare * 0.32, waist * 0.76 + flare * 0.28), (top, waist, waist * 0.76)])


def skirt_piece(name, mat, length, flare, pleat=0, layers=1, top=0.085):
    out = []
    for k in range(layers):
        rows = skirt_rows(length - k * 0.05, flare + k * 0.03, top, 0.118 + k * 0.004)
        rip = pleats(pleat, 0.08, 1.0) if pleat else None
        out.append(piece(name if k == 0 else f"{name}_{k}",
                         shape(f"skirt_{int(length * 100)}_{int(flare * 100)}_{pleat}_{k}", rows, seg=32 if pleat else 24, ripple=rip, double=True), mat))
    return out


def bottom_pieces(b, style, main_hex, acc_hex):
    """Pieces of a skirt, shorts or trousers on the hips and legs."""
    main, acc = color_mat(main_hex), color_mat(acc_hex)
    waist = band("waistband", main, (0, 0.082, 0), 0.121 + (0.01 if b is BOY else 0), 0.093, 0.011, 1.6)
    if style == "pleated":
        return {"pelvis": skirt_piece("skirt", main, 0.25, 0.09, pleat=14) + [waist]}
    if style == "aline":
        return {"pelvis": skirt_piece("skirt", main, 0.27, 0.11) + [waist]}
    if style == "longskirt":
        return {"pelvis": skirt_piece("skirt", main, 0.5, 0.12, pleat=8) + [waist]}
    hips = piece("pants_hips", cloth("cl", b, "hips", L1, hi=0.085), main)
    out = {"pelvis": [hips, waist]}
    if style in ("shorts", "overalls"):
        def leg(s, inward):
            return {"thigh": [piece("pants_leg", shape("cl_shortleg" + ("_b" if b is BOY else ""), grow(cut(b["thigh"], -0.11, 0.02), L1 + 0.004), double=True), main),
                              band("cuff", acc, (0, -0.1, 0), 0.071, 0.072, 0.009, 1.4)]}
        out = merge(out, both(leg))
    if style in ("trousers", "jeans"):
        def leg(s, inward):
            return {"thigh": [piece("pants_leg", cloth("cl", b, "thigh", L1), main)],
                    "calf": [ball("pants_knee", main, b["knee"] + 2 * L1),
                             piece("pants_low", shape("cl_pantlow" + ("_b" if b is BOY else ""),
                                                      grow(cut(b["calf"], -0.27, 0.01), L1), double=True), main)]}
        out = merge(out, both(leg))
    if style == "overalls":
        # A bib with two straps over a plain top.
        out["spine"] = [piece("bib", cloth("cl", b, "waist", L2), main)]
        out["spine1"] = [piece("bib_top", cloth("cl", b, "chest", L2, hi=0.08), main),
                         strap("strap_L", main, (-0.065, 0.08, 0), 0.125, 0.104, 0.012),
                         strap("strap_R", main, (0.065, 0.08, 0), 0.125, 0.104, 0.012),
                         piece("button_L", "Sphere", acc, (-0.06, 0.07, 0.1), (0.025, 0.025, 0.02)),
                         piece("button_R", "Sphere", acc, (0.06, 0.07, 0.1), (0.025, 0.025, 0.02))]
    return out


def dress_pieces(b, style, main_hex, acc_hex):
    """A dress: bodice, skirt and a sash over the join."""
    main, acc = color_mat(main_hex), color_mat(acc_hex)
    sash = band("sash", acc, (0, 0.085, 0), 0.13, 0.1, 0.015, 1.6)
    if style == "sundress":
        out = merge(top_pieces(b, "cami", main_hex, acc_hex), {"pelvis": skirt_piece("skirt", main, 0.26, 0.12) + [sash]})
        out["pelvis"] += bow("sash_bow", acc, (0, 0.085, -0.105), 1.1)
        return out
    if style == "party":
        return merge(top_pieces(b, "blouse", main_hex, acc_hex), {"pelvis": skirt_piece("tutu", main, 0.22, 0.16, layers=3) + [sash]})
    if style == "collar":
        return merge(top_pieces(b, "blouse", main_hex, acc_hex), {"pelvis": skirt_piece("skirt", main, 0.28, 0.1, pleat=10) + [sash]})
    if style == "maxi":
        return merge(top_pieces(b, "cami", main_hex, acc_hex), {"pelvis": skirt_piece("skirt", main, 0.52, 0.14) + [sash]})
    if style == "pinafore":
        # A blouse in the accent colour under a sleeveless dress.
        return merge(top_pieces(b, "tee", acc_hex, main_hex),
                     {"spine1": [piece("pinafore_chest", cloth("cl", b, "chest", L2, hi=0.12), main)],
                      "spine": [piece("pinafore_waist", cloth("cl", b, "waist", L2), main)],
                      "pelvis": skirt_piece("skirt", main, 0.27, 0.11) + [piece("pocket", "Sphere", acc, (0.08, -0.06, 0.15), (0.05, 0.04, 0.02))]})
    if style == "bowdress":
        out = merge(top_pieces(b, "vest", main_hex, acc_hex), {"pelvis": skirt_piece("skirt", main, 0.28, 0.14, layers=2) + [sash]})
        out["pelvis"] += bow("back_bow", acc, (0, 0.085, -0.11), 1.6)
        return out
    if style == "gown":
        out = merge(top_pieces(b, "blouse", main_hex, acc_hex), {"pelvis": skirt_piece("gown", main, 0.66, 0.2, layers=2) + [sash]})
        out["head"] = [band("tiara", color_mat("#FFD54F"), (0, 0.36, 0.0), 0.11, 0.1, 0.012, 1.5, (-18, 0, 0)),
                       piece("tiara_gem", "Sphere", acc, (0, 0.39, 0.1), (0.035, 0.045, 0.025))]
        return out
    if style == "kimono":
        out = merge(top_pieces(b, "sweater", main_hex, acc_hex), {"pelvis": skirt_piece("robe", main, 0.64, 0.04) +
                                                                   [piece("obi", cloth("cl", b, "waist", L3, lo=-0.06, hi=0.09), acc)]})
        out["spine"] = [p for p in out["spine"] if p["name"] != "hem"] + [piece("obi", cloth("cl", b, "waist", L3, hi=0.1), acc)]
        out["spine"] += bow("obi_bow", acc, (0, 0.05, -0.1), 1.5)
        def wide(s, inward):
            return {"fore": [piece("wide_sleeve", shape("wide_sleeve", outline([(-0.17, 0.075, 0.06), (-0.08, 0.07, 0.055), (0.0, 0.045, 0.042)]), double=True), main)]}
        return merge(out, both(wide))
    if style in ("bunny", "jumpsuit"):
        out = merge(top_pieces(b, "sweater", main_hex, acc_hex), bottom_pieces(b, "trousers", main_hex, acc_hex))
        if style == "bunny":
            out["head"] = [piece("hood", mesh("hood", shell((0, 0.19, -0.02), (0.238, 0.228, 0.228),
                                                             lambda yw, p: not (abs(yw) < 64 and -62 < p < 40) and p > -50, double=True)), main),
                           piece("ear_hood_L", "Capsule", main, (-0.09, 0.47, -0.04), (0.07, 0.13, 0.04), (0, 0, 12)),
                           piece("ear_hood_R", "Capsule", main, (0.09, 0.47, -0.04), (0.07, 0.13, 0.04), (0, 0, -12)),
                           piece("ear_in_L", "Capsule", acc, (-0.09, 0.47, -0.02), (0.04, 0.1, 0.02), (0, 0, 12)),
                           piece("ear_in_R", "Capsule", acc, (0.09, 0.47, -0.02), (0.04, 0.1, 0.02), (0, 0, -12))]
            out["pelvis"].append(piece("tail", "Sphere", color_mat("#FFFFFF"), (0, -0.04, -0.12), (0.09, 0.09, 0.09)))
            out["spine"].append(piece("belly", "Sphere", acc, (0, 0.06, 0.07), (0.12, 0.16, 0.04)))
        else:
            out["spine"].append(band("belt", acc, (0, -0.03, 0), 0.124, 0.094, 0.013, 1.6))
        return out
    raise ValueError(style)


def shoe_pieces(style, main_hex, acc_hex, b=None):
    b = b or GIRL
    main, acc = color_mat(main_hex), color_mat(acc_hex)
    white = color_mat("#FFFFFF")

    def foot(s, inward):
        o = {"foot": []}
        if style in ("sneaker", "slipper"):
            o["foot"] += [piece("shoe", "Sphere", main, (0, -0.022, 0.035), (0.085, 0.065, 0.165)),
                          piece("sole", "Box", white, (0, -0.05, 0.035), (0.088, 0.022, 0.17))]
            if style == "slipper":
                o["foot"] += [piece("pompom", "Sphere", acc, (0, 0.0, 0.1), (0.05, 0.05, 0.05))]
            else:
                o["foot"] += [piece("laces", "Box", acc, (0, 0.004, 0.06), (0.05, 0.012, 0.07), (-20, 0, 0))]
        elif style in ("maryjane", "flats"):
            o["foot"] += [piece("shoe", "Sphere", main, (0, -0.03, 0.04), (0.078, 0.05, 0.155)),
                          piece("sole", "Box", color_mat("#8A5A6A"), (0, -0.052, 0.04), (0.08, 0.014, 0.155))]
            if style == "maryjane":
                o["foot"].append(band("strap", main, (0, -0.03, 0.045), 0.043, 0.03, 0.007, 1.6, (90, 0, 0), 90, 270))
                o["calf"] = [piece("sock", shape("sock" + ("_b" if b is BOY else ""), grow(cut(b["calf"], -0.285, -0.16), 0.006)), white),
                             band("sock_top", acc, (0, -0.165, 0), 0.044, 0.045, 0.009, 1.3)]
            else:
                o["foot"] += bow("toe_bow", acc, (0, -0.01, 0.1), 0.6)
        elif style == "boots":
            o["foot"] += [piece("shoe", "Sphere", main, (0, -0.022, 0.035), (0.085, 0.065, 0.165)),
                          piece("sole", "Box", color_mat("#6D4C41"), (0, -0.05, 0.035), (0.088, 0.02, 0.17))]
            o["calf"] = [piece("boot", shape("boot" + ("_b" if b is BOY else ""), grow(cut(b["calf"], -0.29, -0.12), 0.012), double=True), main),
                         band("boot_top", acc, (0, -0.125, 0), 0.056, 0.057, 0.011, 1.4)]
        elif style == "sandals":
            o["foot"] += [piece("sole", "Box", main, (0, -0.05, 0.04), (0.08, 0.02, 0.16)),
                          band("strap", main, (0, -0.045, 0.08), 0.038, 0.026, 0.007, 1.6, (90, 0, 0), 90, 270),
                          band("ankle_strap", acc, (0, -0.01, 0), 0.034, 0.034, 0.006, 1.3)]
        else:
            raise ValueError(style)
        return o
    return both(foot)


# Every outfit part: (style, main colour, accent colour). Tops of the "skirt" folder are the parts
# that share an outfit with a skirt or shorts; the other "skirt" parts are dresses.
LOOKS = {
    # hair
    "Role01_hair": ("long_bow", "#7A4A36", "#FF6F9A"),
    "Role01_hair_01": ("twintails", "#F2C66D", "#FF8FB1"),
    "Role01_hair_01_02": ("twintails", "#F4A6C6", "#FFFFFF"),
    "Role01_hair_02_01": ("ponytail", "#4A3440", "#FF8FA3"),
    "Role01_hair_02_03": ("ponytail", "#B5654A", "#FFE08A"),
    "Role01_hair_03": ("bun", "#3E3440", "#F48FB1"),
    "Role01_hair_04": ("braids", "#C98A5B", "#FFFFFF"),
    "Role01_hair_05": ("wavy", "#D9A066", "#F8BBD0"),
    "Role01_hair_05_01": ("wavy", "#B39DDB", "#FFFFFF"),
    "Role01_hair_06": ("sidetail", "#F2D38A", "#80CBC4"),
    "Role01_hair_07": ("halfup", "#8A5A44", "#FF8A80"),
    "Role01_hair_08": ("beret", "#5A3A30", "#E57373"),
    "Role01_hair_09": ("spacebuns", "#F28DB2", "#FFFFFF"),
    "Role01_hair_10": ("sportcap", "#6B4A3A", "#64B5F6"),
    "Role01_hair_11": ("headband", "#E3DCEF", "#9C7BD1"),
    # tops
    "Role01_Tshirt": ("tee", "#FFFFFF", "#FF8FB1"),
    "Role01_Tshirt_01": ("sweater", "#A5D6A7", "#FFFFFF"),
    "Role01_Tshirt_02": ("sailor", "#FFFFFF", "#5B7BB5"),
    "Role01_Tshirt_03": ("tank", "#FFD1A6", "#FF8FA3"),
    "Role01_Tshirt_04": ("blouse", "#F9E27D", "#FFFFFF"),
    "Role01_skirt_06": ("cami", "#FFF3B0", "#F8BBD0"),
    "Role01_skirt_09": ("blouse", "#FFE0B2", "#F06292"),
    "Role01_skirt_10": ("jacket", "#80CBC4", "#FFD54F"),
    "Role01_skirt_07": ("vest", "#FFCCE0", "#90CAF9"),
    # bottoms
    "Role01_short": ("pleated", "#F48FB1", "#FFFFFF"),
    "Role01_short_01": ("shorts", "#7FA7D9", "#FFFFFF"),
    "Role01_short_02": ("pleated", "#5B7BB5", "#FFFFFF"),
    "Role01_short_03": ("trousers", "#8FB8DE", "#FFFFFF"),
    "Role01_short_04": ("aline", "#90CAF9", "#FFFFFF"),
    "Role01_short_05": ("shorts", "#F8BBD0", "#FFFFFF"),
    "Role01_short_06": ("overalls", "#80CBC4", "#FFF59D"),
    "Role01_short_07": ("longskirt", "#FFD54F", "#FFFFFF"),
    "Role01_skirt_08": ("pleated", "#CE93D8", "#FFFFFF"),
    # dresses and one-pieces
    "Role01_skirt": ("sundress", "#F48FB1", "#FFFFFF"),
    "Role01_skirt_05": ("party", "#B39DDB", "#F8BBD0"),
    "Role01_skirt_02": ("collar", "#FFE08A", "#F7A8C4"),
    "Role01_skirt_03": ("maxi", "#CE93D8", "#FFF59D"),
    "Role01_skirt_04": ("pinafore", "#FFAB91", "#FFFFFF"),
    "Role01_skirt_01": ("bowdress", "#CDB4F5", "#FFFFFF"),
    "Role01_lianti_03": ("kimono", "#FFB38A", "#E57373"),
    "Role01_lianti_02": ("gown", "#C9A7F2", "#FFF59D"),
    "Role01_lianti": ("bunny", "#FFFFFF", "#FF9EB5"),
    "Role01_lianti_01": ("jumpsuit", "#A6E3E9", "#FF8FB1"),
    # shoes
    "Role01_shoes": ("maryjane", "#FF6F9A", "#FFB3C8"),
    "Role01_shoes_02": ("sneaker", "#A6E3E9", "#FFFFFF"),
    "Role01_shoes_03": ("maryjane", "#FFFFFF", "#F48FB1"),
    "Role01_shoes_04": ("flats", "#FFF59D", "#C9A7F2"),
    "Role01_shoes_06": ("sandals", "#C8865A", "#FFB38A"),
    "Role01_shoes_07": ("sneaker", "#FFFFFF", "#F9E27D"),
    "Role01_shoes_09": ("boots", "#5B7BB5", "#FFFFFF"),
    "Role01_shoes_11": ("flats", "#F7A8C4", "#FFFFFF"),
    "Role01_shoes_13": ("boots", "#CE93D8", "#FFF59D"),
    "Role01_shoes_14": ("maryjane", "#E57373", "#FFFFFF"),
    "Role01_shoes_16": ("sneaker", "#FF8FA3", "#FFFFFF"),
    "Role01_shoes_18": ("slipper", "#FFFFFF", "#FF9EB5"),
    "Role01_shoes_19": ("flats", "#B39DDB", "#FFFFFF"),
    "Role01_shoes_21": ("boots", "#FFFFFF", "#B39DDB"),
    "Role01_shoes_22": ("sandals", "#F8BBD0", "#CE93D8"),
    "Role01_shoes_23": ("sneaker", "#90CAF9", "#FFFFFF"),
    "Role01_shoes_24": ("boots", "#F06292", "#FFE0B2"),
    "Role01_shoes_25": ("sneaker", "#80CBC4", "#FFFFFF"),
    "Role01_shoes_26": ("maryjane", "#FFD54F", "#FFFFFF"),
}

TOPS = {"tee", "sweater", "sailor", "tank", "blouse", "cami", "jacket", "vest"}
BOTTOMS = {"pleated", "shorts", "trousers", "aline", "overalls", "longskirt"}
DRESSES = {"sundress", "party", "collar", "maxi", "pinafore", "bowdress", "gown", "kimono", "bunny", "jumpsuit"}


def part_pieces(part, folder, colors=None):
    """Bone key -> pieces of one outfit part."""
    style, main, acc = LOOKS[part]
    if folder == "hair":
        return {"head": hair_style(style, main, acc)}
    if folder == "shoes":
        return shoe_pieces(style, main, acc)
    if style in TOPS:
        return top_pieces(GIRL, style, main, acc)
    if style in BOTTOMS:
        return bottom_pieces(GIRL, style, main, acc)
    if style in DRESSES:
        return dress_pieces(GIRL, style, main, acc)
    raise ValueError(part)


def read_skins():
    src = open(os.path.join(REPO, "src/Game/game/tables/SkinTemplate.cs"), encoding="utf-8").read()
    return re.findall(r'key = (\d+),.*?res = "([^"]*)", icon = "([^"]*)"', src)


def make_parts():
    parts = sorted({p for _, res, _ in read_skins() for p in res.split(",")})
    skin_root = os.path.join(ASSETS, "Skin")
    for folder in os.listdir(skin_root) if os.path.isdir(skin_root) else []:
        if folder != "face":
            shutil.rmtree(os.path.join(skin_root, folder))
    for part in parts:
        folder = part.split("_")[1]
        extras = part_pieces(part, folder)
        write(f"Skin/{folder}/{part}.template.json",
              {"name": part, "components": [{"$type": "Animator"}],
               "children": [skeleton(girl_name, PARENT, POS, extras, only=list(extras.keys()))]})
    return parts


# ---------------------------------------------------------------- the two characters

GIRL_HAIR = "#7A4A36"
GIRL_TOP = "#FFF0F5"    # her own camisole and shorts, under every outfit


def make_girl():
    skin = color_mat(SKIN)
    top = color_mat(GIRL_TOP)
    b = GIRL
    extras = merge(
        {"pelvis": [piece("hips", shape("girl_hips", b["hips"]), top)],
         "spine": [piece("belly", shape("girl_waist", b["waist"]), top)],
         "spine1": [piece("chest", shape("girl_chest_top", grow(cut(b["chest"], -0.06, 0.15), 0.003)), top),
                    piece("shoulders", shape("girl_chest", b["chest"]), skin)],
         "neck": [piece("neck", shape("girl_neck", b["neck"]), skin)],
         "head": head_pieces(skin) + hair_base(color_mat(GIRL_HAIR)) +
                 [eyelids(tex_mat("girl_eyelids", TEX + "girl_eyes_closed", "Transparent"))] + head_effects(),
         "rhand": [{"name": "location_R_Hand", "transform": {"position": [0, -0.07, 0.02]}}]},
        limbs(b, "girl", skin))
    head_ref = "Role/Role01/" + bone_path("head", girl_name, PARENT)
    body = {"name": "Role01",
            "components": [{"$type": "Animator"}, {"$type": "AniEvent"}],
            "children": [skeleton(girl_name, PARENT, POS, extras),
                         {"name": "Role01_01",
                          "components": [{"$type": "SkinnedMeshRenderer", "sharedMesh": {"asset": MESH + "GirlFace"},
                                          "sharedMaterial": {"asset": tex_mat("girl_face", "Skin/face/Role01_01")},
                                          "bones": [{"ref": head_ref}]}]}]}
    girl = {"name": "Girl",
            "children": [{"name": "Role",
                          "components": [{"$type": "RoleAni", "isNewMode": True, "controller": {"asset": "Anim/Girl/Girl"}}],
                          "children": [body]}]}
    write(ROLE + "/Girl.template.json", girl)
    write(ROLE + "/GirlSeated.template.json",
          {"template": ROLE + "/Girl", "name": "GirlSeated",
           "components": [{"$type": "Role", "isBoy": False}],
           "overrides": {"Role": {"RoleAni": {"controller": {"asset": "Anim/GirlSeated/GirlSeated"}}}}})


TUFT_PITCH, NAPE_PITCH = 100, 160


def boy_hair(col, cap=None):
    """Short hair: a close cap, a fringe swept to one side, tufts lying back over the crown and
    locks ending in points over the nape, so the head reads as hair from behind and above too."""
    cx, cy, cz, rx, ry, rz = 0.0, 0.215, -0.03, 0.2125, 0.185, 0.21
    out = [piece("hair", "Sphere", cap or col, (cx, cy, cz), (2 * rx, 2 * ry, 2 * rz)),
           piece("fringe", "Sphere", col, (0.03, 0.3, 0.1), (0.36, 0.11, 0.2), (10, 0, -10)),
           piece("sideburn_L", "Sphere", col, (-0.19, 0.17, 0.0), (0.05, 0.12, 0.1)),
           piece("sideburn_R", "Sphere", col, (0.19, 0.17, 0.0), (0.05, 0.12, 0.1))]

    def on_cap(x, z, sink):
        """The height of the cap's surface over (x, z), less sink."""
        f = 1 - ((x - cx) / rx) ** 2 - ((z - cz) / rz) ** 2
        return cy + ry * math.sqrt(max(f, 0.0)) - sink

    # Tufts behind the fringe lie flat on the crown pointing back (none stands up at the sides or the
    # back, where they read as ears).
    for k, (x, z, yaw) in enumerate(((-0.07, 0.07, -12), (0.01, 0.09, 4), (0.08, 0.05, 16), (-0.12, 0.03, -22), (0.13, 0.02, 24))):
        out.append(piece(f"tuft{k}", "Cone", col, (x, on_cap(x, z, 0.02), z), (0.1, 0.17, 0.05), (TUFT_PITCH, yaw, 0)))
    # Locks around the back of the head, their points over the nape.
    for k, a in enumerate((-40, -20, 0, 20, 40)):
        t = math.radians(a)
        out.append(piece(f"nape{k}", "Cone", col, (0.17 * math.sin(t), 0.07, -0.165 * math.cos(t)), (0.085, 0.15, 0.05),
                         (NAPE_PITCH, a, 0)))
    return out


def make_boy():
    skin = color_mat(SKIN_BOY)
    hoodie_hex, jeans_hex = "#8FB8E8", "#5A6E9A"
    hoodie, hair = color_mat(hoodie_hex), color_mat("#4A3A34")
    b = BOY
    extras = merge(
        {"pelvis": [piece("hips", shape("boy_hips", b["hips"]), color_mat(jeans_hex))],
         "spine": [piece("belly", shape("boy_waist", b["waist"]), hoodie),
                   piece("pocket", "Sphere", color_mat("#7AA6DA"), (0, -0.03, 0.095), (0.15, 0.07, 0.03))],
         "spine1": [piece("chest", shape("boy_chest", b["chest"]), hoodie),
                    piece("hood", "Torus", hoodie, (0, 0.19, -0.03), (0.3, 0.25, 0.28)),
                    piece("string_L", "Capsule", color_mat("#FFFFFF"), (-0.03, 0.13, 0.095), (0.012, 0.04, 0.012)),
                    piece("string_R", "Capsule", color_mat("#FFFFFF"), (0.03, 0.13, 0.095), (0.012, 0.04, 0.012))],
         "neck": [piece("neck", shape("boy_neck", b["neck"]), skin)],
         "head": head_pieces(skin) + boy_hair(hair, tex_mat("boy_hair", TEX + "boy_hair")) +
                 [piece("face", "BoyFace", tex_mat("boy_face", TEX + "boy_face")),
                  eyelids(tex_mat("boy_eyelids", TEX + "boy_eyes_closed", "Transparent"))] + head_effects(tears=False),
         "rhand": [{"name": "Point_R", "transform": {"position": [0, -0.07, 0.02]}}]},
        limbs(b, "boy", skin, feet=False),
        top_pieces(b, "sweater", hoodie_hex, hoodie_hex),
        bottom_pieces(b, "jeans", jeans_hex, jeans_hex),
        shoe_pieces("sneaker", "#F2F2F2", "#E36A6A", b))
    # The boy's tops and trousers replace the bare shapes they cover.
    for bone in ("spine", "spine1", "pelvis"):
        extras[bone] = [p for p in extras[bone] if p["name"] not in ("top_waist", "top_chest", "pants_hips")]
    boy = {"name": "Boy", "transform": {"scale": [1.12, 1.12, 1.12]},
           "children": [{"name": "Role",
                         "components": [{"$type": "Animator", "controller": {"asset": "Anim/Boy/Boy"}},
                                        {"$type": "RoleAni", "isNewMode": False}],
                         "children": [skeleton(boy_name, BOY_PARENT, BOY_POS, extras)]}]}
    write(ROLE + "/Boy.template.json", boy)
    write(ROLE + "/BoySeated.template.json",
          {"template": ROLE + "/Boy", "name": "BoySeated",
           "components": [{"$type": "Role", "isBoy": True}],
           "overrides": {"Role": {"Animator": {"controller": {"asset": "Anim/BoySeated/BoySeated"}}}}})


# ---------------------------------------------------------------- animation

REST = {"lup": (0, 0, -7), "rup": (0, 0, 7), "lfore": (-8, 0, 0), "rfore": (-8, 0, 0)}
SEAT = {"lthigh": (-88, 0, -4), "rthigh": (-88, 0, 4), "lcalf": (88, 0, 0), "rcalf": (88, 0, 0)}
ROOT_Y, SEAT_Y = 0.62, 0.34


def P(**kw):
    return kw


# state: (length, loop, keyframes [(t, pose, rootdy, eyes_closed)], after (exit transitions))
def K(t, pose=None, dy=0.0, closed=False):
    return (t, pose or {}, dy, closed)


ARMS_UP = P(lup=(0, 0, -150), rup=(0, 0, 150), lfore=(0, 0, -10), rfore=(0, 0, 10))
HANDS_FRONT = P(lup=(-35, 0, 18), rup=(-35, 0, -18), lfore=(-70, 0, 0), rfore=(-70, 0, 0))
HANDS_HIPS = P(lup=(0, 0, -42), rup=(0, 0, 42), lfore=(0, 0, 85), rfore=(0, 0, -85))
HAND_MOUTH = P(rup=(-55, 0, -12), rfore=(-118, 0, 0), rhand=(20, 0, 0))
HAND_REACH = P(rup=(-75, 0, 5), rfore=(-15, 0, 0))
HANDS_BELLY = P(lup=(-20, 0, 10), rup=(-20, 0, -10), lfore=(-75, 0, 20), rfore=(-75, 0, -20))
HANDS_EYES = P(lup=(-45, 0, 15), rup=(-45, 0, -15), lfore=(-125, 0, 10), rfore=(-125, 0, -10))
CHIN = P(rup=(-40, 0, -10), rfore=(-120, 0, 0), lup=(-20, 0, 15), lfore=(-80, 0, 0))


def with_(*poses):
    out = {}
    for p in poses:
        out.update(p)
    return out


STATES = {
    "idle": (4, True, [K(0, P(spine1=(0, 0, 0), head=(0, 0, 0))), K(1, P(spine1=(-3, 0, 0), head=(-2, 0, 3)), 0.005),
                       K(1.5, P(spine1=(-2, 0, 0), head=(-2, 0, 2)), 0.004), K(1.55, P(spine1=(-2, 0, 0), head=(-2, 0, 2)), 0.004, True),
                       K(1.65, P(spine1=(-2, 0, 0), head=(-2, 0, 2)), 0.004, True), K(1.7, P(spine1=(-2, 0, 0), head=(-2, 0, 2)), 0.004),
                       K(2, P(spine1=(0, 0, 0), head=(0, 0, 0))), K(3, P(spine1=(-3, 0, 0), head=(-2, 0, -3)), 0.005),
                       K(4, P(spine1=(0, 0, 0), head=(0, 0, 0)))], []),
    "walk": (1, True, [K(0, P(lthigh=(-28, 0, 0), rthigh=(22, 0, 0), lcalf=(10, 0, 0), rcalf=(30, 0, 0), lup=(22, 0, -7), rup=(-22, 0, 7), spine=(4, 0, 0))),
                       K(0.25, P(lthigh=(0, 0, 0), rthigh=(0, 0, 0), lcalf=(5, 0, 0), rcalf=(40, 0, 0), lup=(0, 0, -7), rup=(0, 0, 7), spine=(4, 0, 0)), 0.025),
                       K(0.5, P(lthigh=(22, 0, 0), rthigh=(-28, 0, 0), lcalf=(30, 0, 0), rcalf=(10, 0, 0), lup=(-22, 0, -7), rup=(22, 0, 7), spine=(4, 0, 0))),
                       K(0.75, P(lthigh=(0, 0, 0), rthigh=(0, 0, 0), lcalf=(40, 0, 0), rcalf=(5, 0, 0), lup=(0, 0, -7), rup=(0, 0, 7), spine=(4, 0, 0)), 0.025),
                       K(1, P(lthigh=(-28, 0, 0), rthigh=(22, 0, 0), lcalf=(10, 0, 0), rcalf=(30, 0, 0), lup=(22, 0, -7), rup=(-22, 0, 7), spine=(4, 0, 0)))], []),
    "CLOSE_EYES": (2, True, [K(0, with_(HANDS_FRONT, P(head=(10, 0, 0))), 0, True), K(1, with_(HANDS_FRONT, P(head=(12, 0, 3), spine1=(-2, 0, 0))), 0.004, True),
                             K(2, with_(HANDS_FRONT, P(head=(10, 0, 0))), 0, True)], []),
    "OPEN_EYES": (0.8, False, [K(0, P(head=(10, 0, 0)), 0, True), K(0.3, P(head=(-4, 0, 0)), 0, True), K(0.35, P(head=(-4, 0, 0))), K(0.8, P(head=(0, 0, 0)))], "idle"),
    "choise_yes": (1.4, False, [K(0, {}), K(0.25, with_(P(head=(20, 0, 0)), P(rup=(-80, 0, 10), rfore=(-70, 0, 0)))),
                                K(0.5, with_(P(head=(-5, 0, 0)), P(rup=(-80, 0, 10), rfore=(-70, 0, 0)))),
                                K(0.75, with_(P(head=(20, 0, 0)), P(rup=(-80, 0, 10), rfore=(-70, 0, 0)))),
                                K(1.1, with_(P(head=(0, 0, 0)), P(rup=(-80, 0, 10), rfore=(-70, 0, 0)))), K(1.4, {})], "idle"),
    "choise_no": (1.4, False, [K(0, {}), K(0.25, with_(P(head=(0, -28, 0)), HANDS_HIPS)), K(0.55, with_(P(head=(0, 28, 0)), HANDS_HIPS)),
                               K(0.85, with_(P(head=(0, -28, 0)), HANDS_HIPS)), K(1.15, with_(P(head=(0, 0, 0)), HANDS_HIPS)), K(1.4, {})], "idle"),
    "lookTarget": (2, True, [K(0, P(spine=(12, 0, 0), head=(24, 0, 0))), K(1, P(spine=(14, 0, 0), head=(26, -10, 6))), K(2, P(spine=(12, 0, 0), head=(24, 0, 0)))], []),
    "eatDelicious": (2.6, False, [K(0, {}), K(0.44, with_(HAND_REACH, P(spine=(10, 0, 0), head=(10, 0, 0)))),
                                  K(0.85, with_(HAND_MOUTH, P(head=(-5, 0, 0)))), K(1.1, with_(HAND_MOUTH, P(head=(6, 0, 4)))),
                                  K(1.35, P(head=(-6, 0, -4))), K(1.6, P(head=(6, 0, 4)), 0.02), K(1.85, P(head=(-6, 0, -4))),
                                  K(2.1, with_(P(head=(-8, 0, 8)), P(lup=(-20, 0, 20), lfore=(-100, 0, 0))), 0.03), K(2.6, {})], "idle"),
    "eatUnpalatable": (2.6, False, [K(0, {}), K(0.44, with_(HAND_REACH, P(spine=(10, 0, 0), head=(10, 0, 0)))),
                                    K(0.85, with_(HAND_MOUTH, P(head=(-5, 0, 0)))), K(1.15, with_(HAND_MOUTH, P(head=(4, 0, 0)))),
                                    K(1.4, with_(P(head=(-18, 20, 0), spine=(-12, 0, 0)), P(lup=(-40, 0, -30), rup=(-40, 0, 30), lfore=(-60, 0, 0), rfore=(-60, 0, 0)))),
                                    K(1.9, with_(P(head=(-14, -20, 0), spine=(-10, 0, 0)), P(lup=(-50, 0, -20), rup=(-50, 0, 20), lfore=(-70, 0, 0), rfore=(-70, 0, 0)))),
                                    K(2.6, {})], "idle"),
    "vomit": (2, True, [K(0, with_(HANDS_BELLY, P(spine=(25, 0, 0), head=(15, 0, 0)))), K(0.4, with_(HANDS_BELLY, P(spine=(40, 0, 0), head=(25, 0, 0))), -0.02),
                        K(0.8, with_(HANDS_BELLY, P(spine=(28, 0, 0), head=(18, 0, 0)))), K(1.3, with_(HANDS_BELLY, P(spine=(42, 0, 0), head=(26, 0, 5))), -0.02),
                        K(2, with_(HANDS_BELLY, P(spine=(25, 0, 0), head=(15, 0, 0))))], []),
    "pepper": (2, True, [K(0, P(head=(-15, 0, 0), rup=(-60, 0, -5), rfore=(-100, 0, 0), rhand=(0, 0, 30), lup=(0, 0, -30))),
                         K(0.25, P(head=(-18, 0, 5), rup=(-60, 0, -5), rfore=(-80, 0, 0), rhand=(0, 0, -30), lup=(0, 0, -40)), 0.05),
                         K(0.5, P(head=(-15, 0, 0), rup=(-60, 0, -5), rfore=(-100, 0, 0), rhand=(0, 0, 30), lup=(0, 0, -30))),
                         K(0.75, P(head=(-18, 0, -5), rup=(-60, 0, -5), rfore=(-80, 0, 0), rhand=(0, 0, -30), lup=(0, 0, -40)), 0.05),
                         K(1, P(head=(-15, 0, 0), rup=(-60, 0, -5), rfore=(-100, 0, 0), rhand=(0, 0, 30), lup=(0, 0, -30))),
                         K(1.25, P(head=(-18, 0, 5), rup=(-60, 0, -5), rfore=(-80, 0, 0), rhand=(0, 0, -30), lup=(0, 0, -40)), 0.05),
                         K(1.5, P(head=(-15, 0, 0), rup=(-60, 0, -5), rfore=(-100, 0, 0), rhand=(0, 0, 30), lup=(0, 0, -30))),
                         K(1.75, P(head=(-18, 0, -5), rup=(-60, 0, -5), rfore=(-80, 0, 0), rhand=(0, 0, -30), lup=(0, 0, -40)), 0.05),
                         K(2, P(head=(-15, 0, 0), rup=(-60, 0, -5), rfore=(-100, 0, 0), rhand=(0, 0, 30), lup=(0, 0, -30)))], []),
    "angry": (2, True, [K(0, P(lup=(10, 0, -25), rup=(10, 0, 25), lfore=(-40, 0, 0), rfore=(-40, 0, 0), head=(12, 0, 0), spine=(8, 0, 0))),
                        K(0.5, P(lup=(15, 0, -30), rup=(15, 0, 30), lfore=(-55, 0, 0), rfore=(-55, 0, 0), head=(14, -15, 0), spine=(10, 0, 0)), -0.02),
                        K(1, P(lup=(10, 0, -25), rup=(10, 0, 25), lfore=(-40, 0, 0), rfore=(-40, 0, 0), head=(12, 0, 0), spine=(8, 0, 0))),
                        K(1.5, P(lup=(15, 0, -30), rup=(15, 0, 30), lfore=(-55, 0, 0), rfore=(-55, 0, 0), head=(14, 15, 0), spine=(10, 0, 0)), -0.02),
                        K(2, P(lup=(10, 0, -25), rup=(10, 0, 25), lfore=(-40, 0, 0), rfore=(-40, 0, 0), head=(12, 0, 0), spine=(8, 0, 0)))], []),
    "happy": (2, True, [K(0, with_(ARMS_UP, P(head=(-8, 0, 6)))), K(0.5, with_(ARMS_UP, P(head=(-10, 0, -6), lup=(0, 0, -165), rup=(0, 0, 135))), 0.09),
                        K(1, with_(ARMS_UP, P(head=(-8, 0, 6)))), K(1.5, with_(ARMS_UP, P(head=(-10, 0, -6), lup=(0, 0, -135), rup=(0, 0, 165))), 0.09),
                        K(2, with_(ARMS_UP, P(head=(-8, 0, 6))))], []),
    "please": (2, True, [K(0, with_(P(lup=(-50, 0, 25), rup=(-50, 0, -25), lfore=(-85, 0, 0), rfore=(-85, 0, 0)), P(head=(5, 0, 12), spine=(6, 0, 0)))),
                         K(1, with_(P(lup=(-55, 0, 25), rup=(-55, 0, -25), lfore=(-95, 0, 0), rfore=(-95, 0, 0)), P(head=(8, 0, -12), spine=(8, 0, 0))), 0.01),
                         K(2, with_(P(lup=(-50, 0, 25), rup=(-50, 0, -25), lfore=(-85, 0, 0), rfore=(-85, 0, 0)), P(head=(5, 0, 12), spine=(6, 0, 0))))], []),
    "good": (2, True, [K(0, with_(HANDS_HIPS, P(head=(-10, 0, 5), spine=(-4, 0, 0)))), K(1, with_(HANDS_HIPS, P(head=(-12, 10, -5), spine=(-5, 8, 0))), 0.01),
                       K(2, with_(HANDS_HIPS, P(head=(-10, 0, 5), spine=(-4, 0, 0))))], []),
    "bad": (2, True, [K(0, with_(HANDS_FRONT, P(head=(8, 22, 0), spine1=(6, 0, 0)))), K(0.5, with_(HANDS_FRONT, P(head=(10, 18, 4), rfore=(-60, 0, 0)))),
                      K(1, with_(HANDS_FRONT, P(head=(8, 22, 0), spine1=(6, 0, 0)))), K(1.5, with_(HANDS_FRONT, P(head=(10, 26, -4), lfore=(-60, 0, 0)))),
                      K(2, with_(HANDS_FRONT, P(head=(8, 22, 0), spine1=(6, 0, 0))))], []),
    "jisuan1": (1.5, False, [K(0, {}), K(0.4, with_(CHIN, P(head=(0, 0, 12)))), K(1, with_(CHIN, P(head=(4, 0, -10)))), K(1.5, with_(CHIN, P(head=(0, 0, 8))))], "select"),
    "jisuan2": (1, False, [K(0, with_(CHIN, P(head=(0, 0, 8)))), K(0.5, with_(CHIN, P(head=(4, 0, -10)))), K(1, with_(CHIN, P(head=(0, 0, 8))))], "select2"),
    "Success1": (2, True, [K(0, P(rup=(0, 0, 160), rfore=(0, 0, 10), lup=(0, 0, -30), lfore=(-60, 0, 0), head=(-10, 0, 0))),
                           K(0.5, P(rup=(0, 0, 150), rfore=(0, 0, 50), lup=(0, 0, -30), lfore=(-60, 0, 0), head=(-12, 0, 6)), 0.07),
                           K(1, P(rup=(0, 0, 160), rfore=(0, 0, 10), lup=(0, 0, -30), lfore=(-60, 0, 0), head=(-10, 0, 0))),
                           K(1.5, P(rup=(0, 0, 150), rfore=(0, 0, 50), lup=(0, 0, -30), lfore=(-60, 0, 0), head=(-12, 0, -6)), 0.07),
                           K(2, P(rup=(0, 0, 160), rfore=(0, 0, 10), lup=(0, 0, -30), lfore=(-60, 0, 0), head=(-10, 0, 0)))], []),
    "Lose1": (2, True, [K(0, P(spine=(18, 0, 0), spine1=(10, 0, 0), head=(28, 0, 0), lup=(12, 0, -3), rup=(12, 0, 3))),
                        K(1, P(spine=(20, 0, 0), spine1=(12, 0, 0), head=(30, 0, 8), lup=(14, 0, -3), rup=(14, 0, 3)), -0.01),
                        K(2, P(spine=(18, 0, 0), spine1=(10, 0, 0), head=(28, 0, 0), lup=(12, 0, -3), rup=(12, 0, 3)))], []),
    "Success2": (2, True, [K(0, with_(HANDS_BELLY, P(spine=(-12, 0, 0), head=(-20, 0, 0)))), K(0.25, with_(HANDS_BELLY, P(spine=(-8, 0, 0), head=(-14, 0, 4))), 0.03),
                           K(0.5, with_(HANDS_BELLY, P(spine=(-12, 0, 0), head=(-20, 0, 0)))), K(0.75, with_(HANDS_BELLY, P(spine=(-8, 0, 0), head=(-14, 0, -4))), 0.03),
                           K(1, with_(HANDS_BELLY, P(spine=(-12, 0, 0), head=(-20, 0, 0)))), K(1.25, with_(HANDS_BELLY, P(spine=(-8, 0, 0), head=(-14, 0, 4))), 0.03),
                           K(1.5, with_(HANDS_BELLY, P(spine=(-12, 0, 0), head=(-20, 0, 0)))), K(1.75, with_(HANDS_BELLY, P(spine=(-8, 0, 0), head=(-14, 0, -4))), 0.03),
                           K(2, with_(HANDS_BELLY, P(spine=(-12, 0, 0), head=(-20, 0, 0))))], []),
    "Lose2": (2, True, [K(0, with_(HANDS_EYES, P(head=(18, 0, 0), spine=(10, 0, 0)))), K(0.25, with_(HANDS_EYES, P(head=(20, 0, 4), spine=(12, 0, 0))), -0.01),
                        K(0.5, with_(HANDS_EYES, P(head=(18, 0, 0), spine=(10, 0, 0)))), K(0.75, with_(HANDS_EYES, P(head=(20, 0, -4), spine=(12, 0, 0))), -0.01),
                        K(1, with_(HANDS_EYES, P(head=(18, 0, 0), spine=(10, 0, 0)))), K(1.25, with_(HANDS_EYES, P(head=(20, 0, 4), spine=(12, 0, 0))), -0.01),
                        K(1.5, with_(HANDS_EYES, P(head=(18, 0, 0), spine=(10, 0, 0)))), K(1.75, with_(HANDS_EYES, P(head=(20, 0, -4), spine=(12, 0, 0))), -0.01),
                        K(2, with_(HANDS_EYES, P(head=(18, 0, 0), spine=(10, 0, 0))))], []),
    "equip": (1.2, False, [K(0, P(root=(0, 0, 0))), K(0.6, with_(ARMS_UP, P(root=(0, 180, 0))), 0.06), K(1.2, P(root=(0, 360, 0)))], "idle"),
}

# Trade level: her greeting at the table, and both sides' reactions to the closed deal.
STATES["Begin"] = (1.6, False, [K(0, {}), K(0.4, P(rup=(0, 0, 150), rfore=(0, 0, 30), head=(-6, 0, 8))),
                                K(0.8, P(rup=(0, 0, 140), rfore=(0, 0, 60), head=(-6, 0, -6))),
                                K(1.2, P(rup=(0, 0, 150), rfore=(0, 0, 30), head=(-6, 0, 8))), K(1.6, {})], "idle")
STATES["Success"] = STATES["Success1"]
STATES["Lose"] = STATES["Lose1"]

# Trigger -> state: the seated reactions, the house walk, the outfit rig.
TRIGGERS = {"idle": "idle", "walk": "walk", "CLOSE_EYES": "CLOSE_EYES", "OPEN_EYES": "OPEN_EYES", "choise_yes": "choise_yes",
            "choise_no": "choise_no", "lookTarget": "lookTarget", "eatDelicious": "eatDelicious", "eatUnpalatable": "eatUnpalatable",
            "vomit": "vomit", "pepper": "pepper", "angry": "angry", "happy": "happy", "please": "please", "good": "good",
            "bad": "bad", "jisuan1": "jisuan1", "jisuan2": "jisuan2", "equip": "equip"}

# Charade acts (looping, whole seconds), her "Idle2" between stages and "Fail" (she was guessed).
LEGS_SQUAT = P(lthigh=(-50, 0, -12), rthigh=(-50, 0, 12), lcalf=(85, 0, 0), rcalf=(85, 0, 0))
PAWS = P(lup=(-40, 0, 12), rup=(-40, 0, -12), lfore=(-95, 0, 0), rfore=(-95, 0, 0), lhand=(70, 0, 0), rhand=(70, 0, 0))
ZOMBIE_ARMS = P(lup=(-88, 0, -4), rup=(-88, 0, 4), lfore=(-5, 0, 0), rfore=(-5, 0, 0), lhand=(25, 0, 0), rhand=(25, 0, 0))
TREE = P(lup=(0, 0, -168), rup=(0, 0, 168), lfore=(0, 0, -14), rfore=(0, 0, 14), rthigh=(-35, 0, 50), rcalf=(115, 0, 0))
CHARADE_STATES = {
    "Idle2": (4, True, [K(0, P(head=(0, 0, 4), spine1=(-2, 0, 0))), K(2, P(head=(-3, 0, -4), spine1=(-3, 0, 0), lup=(0, 0, -12), rup=(0, 0, 12)), 0.006),
                        K(4, P(head=(0, 0, 4), spine1=(-2, 0, 0)))], []),
    "Fail": (1, True, [K(0, with_(HANDS_FRONT, P(head=(-6, 0, 8)))), K(0.25, with_(HANDS_FRONT, P(lfore=(-80, 0, -30), rfore=(-80, 0, 30), head=(-10, 0, 0))), 0.05),
                       K(0.5, with_(HANDS_FRONT, P(head=(-6, 0, -8)))), K(0.75, with_(HANDS_FRONT, P(lfore=(-80, 0, -30), rfore=(-80, 0, 30), head=(-10, 0, 0))), 0.05),
                       K(1, with_(HANDS_FRONT, P(head=(-6, 0, 8))))], []),
    "Caterpillar": (2, True, [K(0, P(root=(80, 0, 0), head=(-45, 0, 0), lup=(-170, 0, -5), rup=(-170, 0, 5)), -0.5),
                              K(1, P(root=(55, 0, 0), spine=(-15, 0, 0), head=(-40, 0, 0), lup=(-170, 0, -5), rup=(-170, 0, 5), lthigh=(-45, 0, 0), rthigh=(-45, 0, 0),
                                     lcalf=(70, 0, 0), rcalf=(70, 0, 0)), -0.4),
                              K(2, P(root=(80, 0, 0), head=(-45, 0, 0), lup=(-170, 0, -5), rup=(-170, 0, 5)), -0.5)], []),
    "Duck": (1, True, [K(0, with_(LEGS_SQUAT, P(root=(0, 0, 8), spine=(15, 0, 0), head=(-15, 0, 0), lup=(0, 0, -20), rup=(0, 0, 20), lfore=(0, 0, 90), rfore=(0, 0, -90))), -0.12),
                       K(0.25, with_(LEGS_SQUAT, P(root=(0, 0, 0), spine=(15, 0, 0), head=(-5, 0, 0), lup=(0, 0, -65), rup=(0, 0, 65), lfore=(0, 0, 90), rfore=(0, 0, -90))), -0.1),
                       K(0.5, with_(LEGS_SQUAT, P(root=(0, 0, -8), spine=(15, 0, 0), head=(-15, 0, 0), lup=(0, 0, -20), rup=(0, 0, 20), lfore=(0, 0, 90), rfore=(0, 0, -90))), -0.12),
                       K(0.75, with_(LEGS_SQUAT, P(root=(0, 0, 0), spine=(15, 0, 0), head=(-5, 0, 0), lup=(0, 0, -65), rup=(0, 0, 65), lfore=(0, 0, 90), rfore=(0, 0, -90))), -0.1),
                       K(1, with_(LEGS_SQUAT, P(root=(0, 0, 8), spine=(15, 0, 0), head=(-15, 0, 0), lup=(0, 0, -20), rup=(0, 0, 20), lfore=(0, 0, 90), rfore=(0, 0, -90))), -0.12)], []),
    "Gorilla": (1, True, [K(0, P(root=(0, 0, 5), lthigh=(-35, 0, -15), rthigh=(-35, 0, 15), lcalf=(45, 0, 0), rcalf=(45, 0, 0), spine=(25, 0, 0), spine1=(10, 0, 0), head=(-25, 0, 0),
                                 lup=(-55, 0, 30), lfore=(-110, 0, 0), rup=(-20, 0, 20), rfore=(-20, 0, 0)), -0.08),
                          K(0.5, P(root=(0, 0, -5), lthigh=(-35, 0, -15), rthigh=(-35, 0, 15), lcalf=(45, 0, 0), rcalf=(45, 0, 0), spine=(25, 0, 0), spine1=(10, 0, 0), head=(-25, 0, 0),
                                   rup=(-55, 0, -30), rfore=(-110, 0, 0), lup=(-20, 0, -20), lfore=(-20, 0, 0)), -0.08),
                          K(1, P(root=(0, 0, 5), lthigh=(-35, 0, -15), rthigh=(-35, 0, 15), lcalf=(45, 0, 0), rcalf=(45, 0, 0), spine=(25, 0, 0), spine1=(10, 0, 0), head=(-25, 0, 0),
                                 lup=(-55, 0, 30), lfore=(-110, 0, 0), rup=(-20, 0, 20), rfore=(-20, 0, 0)), -0.08)], []),
    "Kangaroo": (1, True, [K(0, with_(PAWS, P(lthigh=(-45, 0, 0), rthigh=(-45, 0, 0), lcalf=(70, 0, 0), rcalf=(70, 0, 0), spine=(15, 0, 0))), -0.08),
                           K(0.5, with_(PAWS, P(lthigh=(-10, 0, 0), rthigh=(-10, 0, 0), lcalf=(25, 0, 0), rcalf=(25, 0, 0), spine=(5, 0, 0), head=(-10, 0, 0))), 0.28),
                           K(1, with_(PAWS, P(lthigh=(-45, 0, 0), rthigh=(-45, 0, 0), lcalf=(70, 0, 0), rcalf=(70, 0, 0), spine=(15, 0, 0))), -0.08)], []),
    "Riding": (1, True, [K(0, P(lthigh=(-70, 0, -25), rthigh=(-70, 0, 25), lcalf=(75, 0, 0), rcalf=(75, 0, 0), spine=(10, 0, 0), lup=(-50, 0, 10), lfore=(-60, 0, 0),
                                rup=(0, -40, 150), rfore=(0, 0, 40), head=(-5, 0, 0)), -0.08),
                         K(0.5, P(lthigh=(-70, 0, -25), rthigh=(-70, 0, 25), lcalf=(75, 0, 0), rcalf=(75, 0, 0), spine=(5, 0, 0), lup=(-55, 0, 10), lfore=(-70, 0, 0),
                                  rup=(0, 40, 150), rfore=(0, 0, 40), head=(-10, 0, 0)), -0.18),
                         K(1, P(lthigh=(-70, 0, -25), rthigh=(-70, 0, 25), lcalf=(75, 0, 0), rcalf=(75, 0, 0), spine=(10, 0, 0), lup=(-50, 0, 10), lfore=(-60, 0, 0),
                                rup=(0, -40, 150), rfore=(0, 0, 40), head=(-5, 0, 0)), -0.08)], []),
    "Thief": (2, True, [K(0, with_(PAWS, P(spine=(25, 0, 0), head=(-15, -30, 0), lthigh=(-45, 0, 0), rthigh=(10, 0, 0), lcalf=(50, 0, 0), rcalf=(20, 0, 0))), -0.06),
                        K(1, with_(PAWS, P(spine=(25, 0, 0), head=(-15, 30, 0), lthigh=(10, 0, 0), rthigh=(-45, 0, 0), lcalf=(20, 0, 0), rcalf=(50, 0, 0))), -0.06),
                        K(2, with_(PAWS, P(spine=(25, 0, 0), head=(-15, -30, 0), lthigh=(-45, 0, 0), rthigh=(10, 0, 0), lcalf=(50, 0, 0), rcalf=(20, 0, 0))), -0.06)], []),
    "Yoga": (2, True, [K(0, with_(TREE, P(root=(0, 0, 3), head=(-5, 0, 0))), 0, True), K(1, with_(TREE, P(root=(0, 0, -3), head=(-5, 0, 0))), 0.01, True),
                       K(2, with_(TREE, P(root=(0, 0, 3), head=(-5, 0, 0))), 0, True)], []),
    "Zombie": (2, True, [K(0, with_(ZOMBIE_ARMS, P(root=(0, 0, 6), head=(10, 0, 22), spine=(8, 0, 0), lthigh=(-18, 0, 0), rthigh=(8, 0, 0)))),
                         K(1, with_(ZOMBIE_ARMS, P(root=(0, 0, -6), head=(10, 0, 16), spine=(8, 0, 0), lthigh=(8, 0, 0), rthigh=(-18, 0, 0))), -0.02),
                         K(2, with_(ZOMBIE_ARMS, P(root=(0, 0, 6), head=(10, 0, 22), spine=(8, 0, 0), lthigh=(-18, 0, 0), rthigh=(8, 0, 0))))], []),
}
# The charade level turns her rig parts by its row's pose (mostly -124 about y, away from the camera);
# the acts turn the hips back toward the camera, and every charade state sets the hips' turn.
CHARADE_YAW = {"Caterpillar": 34, "Duck": 90, "Gorilla": 90, "Kangaroo": 90, "Thief": 90, "Zombie": 90}
for _name, (_len, _loop, _keys, _after) in CHARADE_STATES.items():
    for _t, _pose, _dy, _closed in _keys:
        _r = _pose.get("root", (0, 0, 0))
        _pose["root"] = (_r[0], _r[1] + CHARADE_YAW.get(_name, 0), _r[2])
STATES.update(CHARADE_STATES)
TRIGGERS.update({name: name for name in CHARADE_STATES})

# The secret kiss: kiss, hard kiss, a wary stand after a kiss; "Idle", "success" and "failed" reuse states.
KISS_STATES = {
    "kiss": (2, True, [K(0, P(spine=(10, 0, 0), spine1=(6, 0, 0), head=(8, 0, 10), lup=(-30, 0, -10), rup=(-30, 0, 10), lfore=(-60, 0, 0), rfore=(-60, 0, 0)), 0, True),
                       K(1, P(spine=(12, 0, 0), spine1=(7, 0, 0), head=(10, 0, 12), lup=(-32, 0, -10), rup=(-32, 0, 10), lfore=(-62, 0, 0), rfore=(-62, 0, 0)), 0.01, True),
                       K(2, P(spine=(10, 0, 0), spine1=(6, 0, 0), head=(8, 0, 10), lup=(-30, 0, -10), rup=(-30, 0, 10), lfore=(-60, 0, 0), rfore=(-60, 0, 0)), 0, True)], []),
    "SevereKiss": (1, True, [K(0, P(spine=(14, 0, 0), spine1=(8, 0, 0), head=(12, -8, 14), lup=(-60, 0, -30), rup=(-60, 0, 30), lfore=(-80, 0, 0), rfore=(-80, 0, 0)), 0.02, True),
                             K(0.5, P(spine=(16, 0, 0), spine1=(9, 0, 0), head=(12, 8, 6), lup=(-64, 0, -30), rup=(-64, 0, 30), lfore=(-84, 0, 0), rfore=(-84, 0, 0)), 0.04, True),
                             K(1, P(spine=(14, 0, 0), spine1=(8, 0, 0), head=(12, -8, 14), lup=(-60, 0, -30), rup=(-60, 0, 30), lfore=(-80, 0, 0), rfore=(-80, 0, 0)), 0.02, True)], []),
    "scardIdle": (2, True, [K(0, with_(HANDS_FRONT, P(head=(-4, -30, 0), spine1=(-3, 0, 0)))), K(1, with_(HANDS_FRONT, P(head=(-4, -20, 3), spine1=(-3, 0, 0))), 0.005),
                            K(2, with_(HANDS_FRONT, P(head=(-4, -30, 0), spine1=(-3, 0, 0))))], []),
}
STATES.update(KISS_STATES)
TRIGGERS.update({name: name for name in KISS_STATES})
TRIGGERS.update({"Idle": "idle", "success": "happy", "failed": "Lose2"})
ALL_BONES = [k for k, _, _ in BONES]


def clip(name, entry, names, parents, seated):
    length, loop, keys, _ = entry
    used = set()
    for _, pose, _, _ in keys:
        used.update(pose.keys())
    # Every clip writes the limbs it does not move back to rest, so states never inherit a stray pose.
    used.update(["lup", "rup", "lfore", "rfore", "lthigh", "rthigh", "lcalf", "rcalf", "spine", "spine1", "head", "rhand"])
    curves = []
    for b in ALL_BONES:
        if b not in used:
            continue
        ks = []
        for t, pose, _, _ in keys:
            e = pose.get(b, REST.get(b, (0, 0, 0)))
            if seated and b in SEAT and name != "walk":
                base = SEAT[b]
                e = (base[0] + (e[0] * 0.25 if b.endswith("calf") else 0), base[1], base[2])
            elif seated and b in SEAT:
                base = SEAT[b]
                e = (base[0] + (e[0] * 0.3), base[1], base[2])
            ks.append([r4(t)] + [r4(x) for x in e])
        curves.append({"path": bone_path(b, names, parents), "property": "euler", "interpolation": "smooth" if len(keys) > 3 else "linear", "keys": ks})
    base_y = SEAT_Y if seated else ROOT_Y
    curves.append({"path": bone_path("root", names, parents), "property": "position", "interpolation": "smooth",
                   "keys": [[r4(t), 0, r4(base_y + dy * (0.5 if seated else 1)), 0] for t, _, dy, _ in keys]})
    lids = [[r4(t), 1 if c else 0] for t, _, _, c in keys]
    curves.append({"path": bone_path("head", names, parents) + "/eyelids", "property": "active", "interpolation": "step", "keys": lids})
    return {"name": name, "length": length, "loop": loop, "curves": curves}


def controller(folder):
    params = [{"name": t, "type": "trigger"} for t in TRIGGERS] + [{"name": "selectOver", "type": "trigger"},
                                                                   {"name": "selectOk", "type": "bool", "default": False}]
    states = []
    for name, entry in STATES.items():
        after = entry[3]
        st = {"name": name, "clip": f"Anim/{folder}/{name}", "loop": entry[1]}
        if after == "idle":
            st["transitions"] = [{"to": "idle", "exitTime": 1, "duration": 0.25}]
        elif after in ("select", "select2"):
            win, lose = ("Success1", "Lose1") if after == "select" else ("Success2", "Lose2")
            st["transitions"] = [{"to": win, "exitTime": 1, "duration": 0.2, "conditions": [{"param": "selectOk", "mode": "if"}]},
                                 {"to": lose, "exitTime": 1, "duration": 0.2, "conditions": [{"param": "selectOk", "mode": "ifNot"}]}]
        states.append(st)
    # Any trigger is taken at once (also into the state playing, so none lingers to fire later).
    anyst = [{"to": s, "conditions": [{"param": t, "mode": "if"}], "duration": 0.18, "canTransitionToSelf": True} for t, s in TRIGGERS.items()]
    anyst += [{"to": "Success1", "duration": 0.2, "canTransitionToSelf": True,
               "conditions": [{"param": "selectOver", "mode": "if"}, {"param": "selectOk", "mode": "if"}]},
              {"to": "Lose1", "duration": 0.2, "canTransitionToSelf": True,
               "conditions": [{"param": "selectOver", "mode": "if"}, {"param": "selectOk", "mode": "ifNot"}]}]
    return {"parameters": params, "default": "idle", "states": states, "anyState": anyst}


def make_animation():
    for folder, names, parents, seated in [("Girl", girl_name, PARENT, False), ("GirlSeated", girl_name, PARENT, True),
                                           ("Boy", boy_name, BOY_PARENT, False), ("BoySeated", boy_name, BOY_PARENT, True)]:
        d = os.path.join(ASSETS, "Anim", folder)
        if os.path.isdir(d):
            shutil.rmtree(d)
        for name, entry in STATES.items():
            write(f"Anim/{folder}/{name}.anim.json", clip(name, entry, names, parents, seated))
        write(f"Anim/{folder}/{folder}.controller.json", controller(folder))


def main():
    make_textures()
    make_meshes()
    make_girl()
    make_boy()
    parts = make_parts()
    write_meshes()
    write_materials()
    make_animation()
    print(f"{len(parts)} outfit parts, {len(materials)} materials, {len(STATES)} states")


if __name__ == "__main__":
    main()
