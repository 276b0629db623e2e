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
import hashlib
import json
import math
import os
import re
import shutil
import subprocess

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), ".."))
ASSETS = os.path.join(ROOT, "assets")
ROLE = "Entities/Role"
MESH = ROLE + "/Meshes/"
MAT = ROLE + "/Materials/"
TEX = ROLE + "/Textures/"


def write(rel, data):
    path = os.path.join(ASSETS, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        if isinstance(data, str):
            f.write(data)
        else:
            json.dump(data, f, indent=1, ensure_ascii=False)
            f.write("\n")


def r4(v):
    return round(v, 4)


# ---------------------------------------------------------------- textures

SKIN = "#FFE1CF"
SKIN_BOY = "#F6D2B8"


def convert(out_rel, args, size=256):
    path = os.path.join(ASSETS, out_rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    cmd = ["convert", "-size", f"{size}x{size}"] + args + [
        "-depth", "8", "-strip", "-define", "png:color-type=6", "-define", "png:bit-depth=8", path]
    subprocess.run(cmd, check=True)


def face_png(rel, eyes, mouth, cheeks="#FFB3C1", cheek_alpha=0.55, base=SKIN, extra=None):
    """A face on a 256 x 256 canvas (y down); the eyes sit on row 120, the mouth near row 175."""
    a = ["xc:" + base]
    # cheeks
    a += ["-fill", f"rgba({int(cheeks[1:3],16)},{int(cheeks[3:5],16)},{int(cheeks[5:7],16)},{cheek_alpha})",
          "-draw", "ellipse 70,152 20,11 0,360", "-draw", "ellipse 186,152 20,11 0,360"]
    a += eyes + mouth + (extra or [])
    convert(rel, a)


EYES_OPEN = ["-fill", "#3B2A3F", "-draw", "ellipse 84,118 15,20 0,360", "-draw", "ellipse 172,118 15,20 0,360",
             "-fill", "#7A5A8C", "-draw", "ellipse 84,124 10,11 0,360", "-draw", "ellipse 172,124 10,11 0,360",
             "-fill", "white", "-draw", "circle 89,110 89,104", "-draw", "circle 177,110 177,104",
             "-draw", "circle 80,128 80,126", "-draw", "circle 168,128 168,126",
             "-stroke", "#3B2A3F", "-strokewidth", "4", "-fill", "none",
             "-draw", "path 'M 62,94 Q 84,84 104,94'", "-draw", "path 'M 152,94 Q 172,84 194,94'", "-stroke", "none"]
EYES_HAPPY = ["-stroke", "#3B2A3F", "-strokewidth", "7", "-fill", "none",
              "-draw", "path 'M 66,124 Q 84,100 102,124'", "-draw", "path 'M 154,124 Q 172,100 190,124'", "-stroke", "none"]
EYES_SQUINT = ["-stroke", "#3B2A3F", "-strokewidth", "7", "-fill", "none",
               "-draw", "path 'M 68,106 L 100,118 L 68,130'", "-draw", "path 'M 188,106 L 156,118 L 188,130'", "-stroke", "none"]
EYES_DIZZY = ["-stroke", "#35502A", "-strokewidth", "6", "-fill", "none",
              "-draw", "circle 84,118 84,100", "-draw", "circle 84,118 84,109", "-draw", "circle 172,118 172,100", "-draw", "circle 172,118 172,109",
              "-stroke", "none", "-fill", "#4A6B3A", "-draw", "circle 84,118 84,115", "-draw", "circle 172,118 172,115"]
MOUTH_SMILE = ["-stroke", "#B0485E", "-strokewidth", "5", "-fill", "none", "-draw", "path 'M 114,172 Q 128,186 142,172'", "-stroke", "none"]
MOUTH_HOT = ["-fill", "#B0485E", "-draw", "ellipse 128,180 16,14 0,360", "-fill", "#FF7A8A", "-draw", "ellipse 128,188 10,6 0,360"]
MOUTH_WAVY = ["-stroke", "#5E7A3A", "-strokewidth", "5", "-fill", "none", "-draw", "path 'M 108,180 Q 118,170 128,180 Q 138,190 148,180'", "-stroke", "none"]
MOUTH_SHY = ["-stroke", "#B0485E", "-strokewidth", "4", "-fill", "none", "-draw", "path 'M 118,178 Q 123,172 128,178 Q 133,184 138,178'", "-stroke", "none"]


def make_textures():
    face = "Skin/face/"
    face_png(face + "Role01_01.png", EYES_OPEN, MOUTH_SMILE)
    face_png(face + "Role01_01_01.png", EYES_SQUINT, MOUTH_HOT, cheeks="#FF4A4A", cheek_alpha=0.75,
             extra=["-fill", "rgba(255,70,60,0.3)", "-draw", "ellipse 128,150 92,20 0,360",
                    "-stroke", "#FF6A5A", "-strokewidth", "3", "-draw", "line 60,70 70,84", "-draw", "line 196,70 186,84"])
    face_png(face + "Role01_01_03.png", EYES_DIZZY, MOUTH_WAVY, cheeks="#A8D08D", cheek_alpha=0.6,
             extra=["-fill", "rgba(120,190,90,0.4)", "-draw", "ellipse 128,160 70,18 0,360"])
    face_png(face + "Role01_01_hongzhong.png", EYES_HAPPY, MOUTH_SHY, cheeks="#FF6F91", cheek_alpha=0.85,
             extra=["-stroke", "#FF6F91", "-strokewidth", "3",
                    "-draw", "line 56,146 66,156", "-draw", "line 66,146 76,156", "-draw", "line 180,146 190,156", "-draw", "line 190,146 200,156"])
    # Closed eyes: skin over the eyes and a lash line, the rest see-through (laid over the face).
    def lids(rel, skin):
        convert(rel, ["xc:none", "-fill", skin, "-draw", "ellipse 84,116 22,28 0,360", "-draw", "ellipse 172,116 22,28 0,360",
                      "-stroke", "#3B2A3F", "-strokewidth", "6", "-fill", "none",
                      "-draw", "path 'M 64,118 Q 84,134 104,118'", "-draw", "path 'M 152,118 Q 172,134 192,118'"])
    lids(TEX + "girl_eyes_closed.png", SKIN)
    lids(TEX + "boy_eyes_closed.png", SKIN_BOY)
    face_png(TEX + "boy_face.png",
             ["-fill", "#2E2A36", "-draw", "ellipse 84,120 11,15 0,360", "-draw", "ellipse 172,120 11,15 0,360",
              "-fill", "white", "-draw", "circle 88,114 88,110", "-draw", "circle 176,114 176,110",
              "-stroke", "#4A3A30", "-strokewidth", "7", "-fill", "none",
              "-draw", "line 64,92 102,88", "-draw", "line 154,88 192,92", "-stroke", "none"],
             ["-stroke", "#9A4A4A", "-strokewidth", "5", "-fill", "none", "-draw", "path 'M 110,174 Q 128,188 146,174'", "-stroke", "none"],
             cheeks="#F3A0A0", cheek_alpha=0.3, base=SKIN_BOY)
    # Tears: streams from both eyes and drops at the chin line.
    convert(TEX + "yanlei.png", ["xc:none", "-fill", "rgba(120,190,255,0.9)",
                                 "-draw", "roundrectangle 66,132 82,236 8,8", "-draw", "roundrectangle 174,132 190,236 8,8",
                                 "-draw", "ellipse 74,136 18,7 0,360", "-draw", "ellipse 182,136 18,7 0,360",
                                 "-fill", "rgba(230,245,255,0.9)", "-draw", "roundrectangle 70,150 74,220 2,2", "-draw", "roundrectangle 178,150 182,220 2,2"])
    # Sweat: one big drop.
    convert(TEX + "han.png", ["xc:none", "-fill", "#8FD3FF", "-stroke", "#4FA8E0", "-strokewidth", "8",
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


def make_meshes():
    write(MESH + "Sphere.mesh.json", {"primitive": "Sphere", "radius": 0.5, "segments": 18, "rings": 12})
    write(MESH + "Capsule.mesh.json", {"primitive": "Capsule", "radius": 0.5, "height": 2, "segments": 14, "rings": 4})
    write(MESH + "Box.mesh.json", {"primitive": "RoundedBox", "size": [1, 1, 1], "cornerRadius": 0.3, "segments": 2})
    write(MESH + "Cone.mesh.json", {"primitive": "Cone", "radius": 0.5, "height": 1, "segments": 18})
    write(MESH + "Cylinder.mesh.json", {"primitive": "Cylinder", "radius": 0.5, "height": 2, "segments": 16})
    write(MESH + "Torus.mesh.json", {"primitive": "Torus", "radius": 0.35, "tube": 0.15, "segments": 20, "rings": 8})
    write(MESH + "Quad.mesh.json", {"primitive": "Quad", "size": [1, 1]})
    # The girl's face follows her head bone from the body's own object; overlays are the head's children.
    write(MESH + "GirlFace.mesh.json", patch(HEAD_C, 0.2015, FACE_YAW, FACE_PITCH, bone=True))
    write(MESH + "FaceOverlay.mesh.json", patch(HEAD_C, 0.2045, FACE_YAW, FACE_PITCH))
    write(MESH + "TearOverlay.mesh.json", patch(HEAD_C, 0.2075, FACE_YAW, FACE_PITCH))
    write(MESH + "BoyFace.mesh.json", patch(HEAD_C, 0.2015, FACE_YAW, FACE_PITCH))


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


def piece(name, mesh, mat, pos=(0, 0, 0), scale=(1, 1, 1), rot=None, active=True):
    o = {"name": name, "transform": {"position": [r4(x) for x in pos], "scale": [r4(x) for x in scale]},
         "components": [{"$type": "MeshFilter", "sharedMesh": {"asset": MESH + mesh}},
                        {"$type": "MeshRenderer", "sharedMaterial": {"asset": mat}}]}
    if rot:
        o["transform"]["rotation"] = list(rot)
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


# ---------------------------------------------------------------- body pieces

def limb_pieces(side, mat_skin, arm_mat=None, leg_mat=None):
    """Skin of arms and legs for one side ('l' or 'r')."""
    s = side
    return {
        s + "up": [piece("arm_up", "Capsule", arm_mat or mat_skin, (0, -0.1, 0), (0.075, 0.115, 0.075))],
        s + "fore": [piece("arm_fore", "Capsule", mat_skin, (0, -0.09, 0), (0.066, 0.1, 0.066))],
        s + "hand": [piece("hand", "Sphere", mat_skin, (0, -0.035, 0.005), (0.075, 0.085, 0.06))],
        s + "thigh": [piece("leg_up", "Capsule", leg_mat or mat_skin, (0, -0.14, 0), (0.105, 0.155, 0.105))],
        s + "calf": [piece("leg_low", "Capsule", mat_skin, (0, -0.14, 0), (0.088, 0.15, 0.088))],
        s + "foot": [piece("foot", "Box", mat_skin, (0, -0.02, 0.03), (0.08, 0.05, 0.14))],
    }


def merge(*ds):
    out = {}
    for d in ds:
        for k, v in d.items():
            out.setdefault(k, []).extend(v)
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


def make_girl():
    skin = color_mat(SKIN)
    top = color_mat("#FFF6E8")
    under = color_mat("#F4C7D6")
    extras = merge(
        {"pelvis": [piece("hips", "Box", under, (0, -0.01, 0), (0.25, 0.15, 0.17))],
         "spine": [piece("belly", "Sphere", top, (0, 0.07, 0), (0.23, 0.2, 0.165))],
         "spine1": [piece("chest", "Box", top, (0, 0.09, 0), (0.255, 0.2, 0.165))],
         "neck": [piece("neck", "Cylinder", skin, (0, 0.02, 0), (0.075, 0.04, 0.075))],
         "head": [piece("head", "Sphere", skin, HEAD_C, (0.4, 0.39, 0.38)),
                  piece("ear_L", "Sphere", skin, (-0.195, 0.16, 0), (0.05, 0.07, 0.04)),
                  piece("ear_R", "Sphere", skin, (0.195, 0.16, 0), (0.05, 0.07, 0.04)),
                  # Her own short hair, under every hair part (one-piece outfits bring none).
                  piece("hair_base", "Sphere", color_mat(HAIR_COLORS[0]), (0, 0.21, -0.035), (0.425, 0.36, 0.415)),
                  piece("hair_base_fringe", "Sphere", color_mat(HAIR_COLORS[0]), (0, 0.295, 0.095), (0.36, 0.11, 0.19), (8, 0, 0)),
                  eyelids(tex_mat("girl_eyelids", TEX + "girl_eyes_closed", "Transparent"))] + head_effects(),
         "rhand": [{"name": "location_R_Hand", "transform": {"position": [0, -0.07, 0.02]}}]},
        limb_pieces("l", skin), limb_pieces("r", skin))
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


def make_boy():
    skin = color_mat(SKIN_BOY)
    hoodie = color_mat("#8FB8E8")
    jeans = color_mat("#5A6E9A")
    hair = color_mat("#4A3A34")
    shoe = color_mat("#F2F2F2")
    sole = color_mat("#E36A6A")
    extras = merge(
        {"pelvis": [piece("hips", "Box", jeans, (0, -0.01, 0), (0.27, 0.16, 0.18))],
         "spine": [piece("belly", "Sphere", hoodie, (0, 0.07, 0), (0.26, 0.22, 0.18))],
         "spine1": [piece("chest", "Box", hoodie, (0, 0.09, 0), (0.29, 0.22, 0.18)),
                    piece("hood", "Torus", hoodie, (0, 0.19, -0.02), (0.3, 0.25, 0.28))],
         "neck": [piece("neck", "Cylinder", skin, (0, 0.02, 0), (0.08, 0.04, 0.08))],
         "head": [piece("head", "Sphere", skin, HEAD_C, (0.4, 0.39, 0.38)),
                  piece("ear_L", "Sphere", skin, (-0.195, 0.16, 0), (0.05, 0.07, 0.04)),
                  piece("ear_R", "Sphere", skin, (0.195, 0.16, 0), (0.05, 0.07, 0.04)),
                  piece("hair", "Sphere", hair, (0, 0.22, -0.035), (0.43, 0.36, 0.42)),
                  piece("fringe", "Sphere", hair, (0.02, 0.3, 0.1), (0.36, 0.12, 0.2), (10, 0, -8)),
                  piece("face", "BoyFace", tex_mat("boy_face", TEX + "boy_face")),
                  eyelids(tex_mat("boy_eyelids", TEX + "boy_eyes_closed", "Transparent"))] + head_effects(tears=False),
         "rhand": [{"name": "Point_R", "transform": {"position": [0, -0.07, 0.02]}}],
         "lfoot": [piece("shoe", "Box", shoe, (0, -0.015, 0.035), (0.1, 0.07, 0.17)), piece("sole", "Box", sole, (0, -0.05, 0.035), (0.105, 0.02, 0.175))],
         "rfoot": [piece("shoe", "Box", shoe, (0, -0.015, 0.035), (0.1, 0.07, 0.17)), piece("sole", "Box", sole, (0, -0.05, 0.035), (0.105, 0.02, 0.175))]},
        limb_pieces("l", skin, hoodie, jeans), limb_pieces("r", skin, hoodie, jeans),
        {"lcalf": [piece("jeans_low", "Capsule", jeans, (0, -0.12, 0), (0.1, 0.13, 0.1))],
         "rcalf": [piece("jeans_low", "Capsule", jeans, (0, -0.12, 0), (0.1, 0.13, 0.1))],
         "lfore": [piece("sleeve", "Capsule", hoodie, (0, -0.06, 0), (0.078, 0.08, 0.078))],
         "rfore": [piece("sleeve", "Capsule", hoodie, (0, -0.06, 0), (0.078, 0.08, 0.078))]})
    # Slightly taller than the girl.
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


# ---------------------------------------------------------------- outfit parts

HAIR_COLORS = ["#6B4A3A", "#3E3440", "#C98A5B", "#F2C66D", "#E88FB0", "#9C7BD1", "#7A4B3A", "#B5655A", "#F5E0B0", "#5B7BB5"]
SHOE_COLORS = ["#FF8FA3", "#FFFFFF", "#8FB8DE", "#F48FB1", "#CE93D8", "#FFD54F", "#80CBC4", "#E57373"]


def hnum(name, n):
    return int(hashlib.md5(name.encode()).hexdigest()[:8], 16) % n


def read_skins():
    src = open(os.path.join(ROOT, "src/Game/game/tables/SkinTemplate.cs"), encoding="utf-8").read()
    rows = re.findall(r'key = (\d+),.*?res = "([^"]*)", icon = "([^"]*)"', src)
    icons = {}
    for line in open(os.path.join(ROOT, "tools/make_skin_icons.sh"), encoding="utf-8"):
        m = re.match(r"^(\d\d) (\w+)\s+(#\w{6}) (#\w{6}) (#\w{6})", line)
        if m:
            icons["skin_" + m.group(1)] = (m.group(3), m.group(4), m.group(5))
    return rows, icons


def part_pieces(part, folder, colors):
    """Bone key -> pieces of one outfit part."""
    main, second, accent = colors
    v = hnum(part, 1000)
    if folder == "hair":
        col = color_mat(HAIR_COLORS[0] if part == "Role01_hair" else HAIR_COLORS[hnum(part, len(HAIR_COLORS))])
        bits = [piece("hair_cap", "Sphere", col, (0, 0.215, -0.035), (0.435, 0.37, 0.425)),
                piece("hair_fringe", "Sphere", col, (0, 0.3, 0.1), (0.37, 0.12, 0.2), (8, 0, 0))]
        style = v % 5
        if style == 0:    # twin tails
            bits += [piece("tail_L", "Capsule", col, (-0.21, 0.08, -0.05), (0.09, 0.14, 0.09), (0, 0, -15)),
                     piece("tail_R", "Capsule", col, (0.21, 0.08, -0.05), (0.09, 0.14, 0.09), (0, 0, 15)),
                     piece("bow_L", "Sphere", color_mat(accent if accent != "#FFFFFF" else "#FF8FA3"), (-0.18, 0.25, -0.04), (0.06, 0.06, 0.06)),
                     piece("bow_R", "Sphere", color_mat(accent if accent != "#FFFFFF" else "#FF8FA3"), (0.18, 0.25, -0.04), (0.06, 0.06, 0.06))]
        elif style == 1:  # long hair down the back
            bits += [piece("long", "Box", col, (0, 0.03, -0.12), (0.38, 0.42, 0.14))]
        elif style == 2:  # bun on top
            bits += [piece("bun", "Sphere", col, (0, 0.41, -0.06), (0.17, 0.15, 0.17))]
        elif style == 3:  # bob
            bits += [piece("bob", "Sphere", col, (0, 0.13, -0.04), (0.46, 0.3, 0.42))]
        else:             # pony tail
            bits += [piece("pony", "Capsule", col, (0, 0.12, -0.22), (0.1, 0.16, 0.1), (-25, 0, 0)),
                     piece("band", "Torus", color_mat("#FF8FA3"), (0, 0.25, -0.2), (0.12, 0.12, 0.12), (70, 0, 0))]
        return {"head": bits}
    if folder == "Tshirt":
        col = color_mat(main)
        return {"spine": [piece("shirt_belly", "Sphere", col, (0, 0.07, 0), (0.245, 0.215, 0.18))],
                "spine1": [piece("shirt_chest", "Box", col, (0, 0.09, 0), (0.27, 0.215, 0.18)),
                           piece("collar", "Torus", color_mat(accent), (0, 0.19, 0), (0.22, 0.2, 0.2))],
                "lup": [piece("sleeve", "Capsule", col, (0, -0.05, 0), (0.09, 0.075, 0.09))],
                "rup": [piece("sleeve", "Capsule", col, (0, -0.05, 0), (0.09, 0.075, 0.09))]}
    if folder == "short":
        col = color_mat(second)
        return {"pelvis": [piece("shorts", "Box", col, (0, -0.015, 0), (0.265, 0.165, 0.185))],
                "lthigh": [piece("leg", "Capsule", col, (0, -0.07, 0), (0.12, 0.085, 0.12))],
                "rthigh": [piece("leg", "Capsule", col, (0, -0.07, 0), (0.12, 0.085, 0.12))]}
    if folder == "skirt":
        col = color_mat(second if v % 3 else main)
        length = 0.26 + (v % 4) * 0.03
        return {"pelvis": [piece("skirt", "Cone", col, (0, 0.09 - length, 0), (0.5 + (v % 3) * 0.04, length * 1.9, 0.44), None),
                           piece("waist", "Torus", color_mat(accent), (0, 0.04, 0), (0.34, 0.12, 0.3))]}
    if folder == "lianti":
        col = color_mat(main)
        return {"spine": [piece("dress_belly", "Sphere", col, (0, 0.07, 0), (0.245, 0.215, 0.18))],
                "spine1": [piece("dress_chest", "Box", col, (0, 0.09, 0), (0.27, 0.215, 0.18)),
                           piece("bow", "Sphere", color_mat(accent), (0, 0.15, 0.09), (0.09, 0.06, 0.04))],
                "pelvis": [piece("dress_skirt", "Cone", col, (0, -0.2, 0), (0.56, 0.6, 0.48))],
                "lup": [piece("puff", "Sphere", col, (0, -0.03, 0), (0.11, 0.1, 0.11))],
                "rup": [piece("puff", "Sphere", col, (0, -0.03, 0), (0.11, 0.1, 0.11))]}
    if folder == "shoes":
        col = color_mat(SHOE_COLORS[hnum(part, len(SHOE_COLORS))])
        out = {}
        for s in "lr":
            out[s + "foot"] = [piece("shoe", "Box", col, (0, -0.015, 0.035), (0.095, 0.07, 0.165))]
            if v % 3 == 0:  # boots
                out[s + "calf"] = [piece("boot", "Capsule", col, (0, -0.2, 0), (0.1, 0.09, 0.1))]
            if v % 3 == 1:  # socks
                out[s + "calf"] = [piece("sock", "Capsule", color_mat("#FFFFFF"), (0, -0.22, 0), (0.092, 0.065, 0.092))]
        return out
    raise ValueError(part)


def make_parts():
    rows, icons = read_skins()
    parts = {}
    for key, res, icon in rows:
        for part in res.split(","):
            if part not in parts:
                parts[part] = icons.get(icon, ("#F7A8C4", "#9ED8F0", "#FFFFFF"))
    skin_root = os.path.join(ASSETS, "Skin")
    for folder in os.listdir(skin_root) if os.path.isdir(skin_root) else []:
        if folder != "face":
            shutil.rmtree(os.path.join(skin_root, folder))
    for part, colors in parts.items():
        folder = part.split("_")[1]
        extras = part_pieces(part, folder, colors)
        write(f"Skin/{folder}/{part}.template.json",
              {"name": part, "components": [{"$type": "Animator"}],
               "children": [skeleton(girl_name, PARENT, POS, extras, only=list(extras.keys()))]})
    return sorted(parts)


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
    write_materials()
    make_animation()
    print(f"{len(parts)} outfit parts, {len(materials)} materials, {len(STATES)} states")


if __name__ == "__main__":
    main()
