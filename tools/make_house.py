#!/usr/bin/env python3
"""Regenerates the house: the scene "Scenes/House", its meshes, materials and walkable area, every
furniture piece "Entities/Furniture/{res}", the wall and floor textures "Entities/Wall/{res}" and
"Entities/Ground/{res}", and the shop icons "UI/Texture/furniture/{icon}".

Pure Python (no image libraries): PNGs are written with zlib, icons are drawn by a tiny flat-shaded
rasteriser from the same part lists the templates are built from. Outputs are committed; run again
after changing a layout, a piece or a palette here.

Room: floor x -5..6, z -7..4.5, walls 3 high. The back walls (west x = -5, north z = 4.5) belong to
the window piece (their paper is its material 0); the front walls (south, east) are anchor 13's
first child and hide in the top view; the roof is one slab.
"""
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import BINARIES, REPO, ROOT, out, write, write_text, dump  # noqa: E402

X0, X1, Z0, Z1, WALL_H, WALL_T = -5.0, 6.0, -7.0, 4.5, 3.0, 0.15

# ---------------------------------------------------------------- palette
C = {
    "cream": "#F7EBD9", "wood_l": "#DDB088", "wood": "#BF8A5E", "wood_d": "#8E5F3E", "pink": "#F4A9BA",
    "rose": "#E57F95", "mint": "#A3DCC8", "teal": "#6FB9AE", "sky": "#A4CDEE", "navy": "#62739F",
    "lav": "#C6B4E3", "butter": "#F6DA8E", "peach": "#F7BC91", "coral": "#EF8D7C", "white": "#FFFDF8",
    "grey": "#BDB6B1", "sage": "#B5CFA0", "leaf": "#7FBF7A", "glass": "#CFE9F7", "gold": "#E8C26A",
    "brown": "#A06E4B", "choco": "#7A5238", "red": "#E0645E", "plum": "#9C6FA8",
}


def col(c):
    return C.get(c, c)


# ---------------------------------------------------------------- JSON helpers
def r3(v):
    return [round(float(x), 4) for x in v]


# ---------------------------------------------------------------- parts (shape, size, position, colour, euler)
class Part:
    def __init__(self, shape, size, pos, color, rot=(0, 0, 0), name=None):
        self.shape, self.size, self.pos, self.color, self.rot = shape, tuple(size), tuple(pos), col(color), tuple(rot)
        self.name = name

    def scale(self):
        sx, sy, sz = self.size
        if self.shape == "Cylinder" or self.shape == "Capsule":
            return (sx, sy / 2.0, sz)
        return (sx, sy, sz)


def box(size, pos, color, rot=(0, 0, 0), name=None):
    return Part("Cube", size, pos, color, rot, name)


def rbox(size, pos, color, rot=(0, 0, 0), name=None):
    return Part("RoundedBox", size, pos, color, rot, name)


def cyl(d, h, pos, color, rot=(0, 0, 0), name=None, dz=None):
    return Part("Cylinder", (d, h, d if dz is None else dz), pos, color, rot, name)


def sph(d, pos, color, name=None, size=None):
    return Part("Sphere", size or (d, d, d), pos, color, (0, 0, 0), name)


def cone(d, h, pos, color, rot=(0, 0, 0), name=None):
    return Part("Cone", (d, h, d), pos, color, rot, name)


def part_json(p, i):
    return {
        "name": p.name or ("p%02d" % i),
        "transform": {"position": r3(p.pos), "rotation": r3(p.rot), "scale": r3(p.scale())},
        "components": [{"$type": "TheGame.PrimitiveShape", "shape": p.shape, "color": p.color}],
    }


# ---------------------------------------------------------------- furniture pieces
LEVEL_COLORS = ["pink", "mint", "sky", "lav", "butter"]
ACCENTS = ["rose", "teal", "navy", "plum", "peach"]


def plumtop(lv):
    """Group 1: the round table where meals are eaten, with two stools."""
    top = ["wood_l", "white", "mint", "pink", "butter"][lv - 1]
    stool = ["wood", "pink", "sky", "lav", "coral"][lv - 1]
    ps = [cyl(0.55, 0.04, (0, 0.02, 0), "wood_d"), cyl(0.12, 0.72, (0, 0.38, 0), "wood_d"),
          cyl(1.25, 0.07, (0, 0.76, 0), top)]
    if lv >= 2:
        ps.append(cyl(1.32, 0.03, (0, 0.73, 0), "white"))
    for sx in (-0.85, 0.85):
        ps += [cyl(0.08, 0.45, (sx, 0.22, 0.15), "wood_d"), cyl(0.46, 0.07, (sx, 0.47, 0.15), stool)]
    if lv >= 3:
        ps += [cyl(0.14, 0.22, (0.2, 0.9, 0.1), "glass"), sph(0.22, (0.2, 1.07, 0.1), "rose"),
               sph(0.12, (0.12, 1.03, 0.02), "leaf")]
    if lv >= 4:
        ps += [cyl(0.42, 0.03, (-0.25, 0.81, -0.15), "white"), cyl(0.28, 0.16, (-0.25, 0.9, -0.15), "peach"),
               cone(0.1, 0.14, (-0.25, 1.05, -0.15), "red")]
    if lv >= 5:
        for a in range(5):
            t = a * 2 * math.pi / 5
            ps.append(sph(0.32, (0.62 * math.cos(t), 0.78, 0.62 * math.sin(t)), "butter", size=(0.34, 0.05, 0.34)))
    return ps


def trade(lv):
    """Group 2: the little shop counter with its goods."""
    body = ["wood_l", "mint", "sky", "pink"][lv - 1]
    ps = [box((2.0, 0.95, 0.7), (0, 0.475, 0), body), box((2.12, 0.07, 0.82), (0, 0.985, 0), "wood"),
          box((1.9, 0.12, 0.04), (0, 0.78, -0.36), "white")]
    ps += [box((0.36, 0.22, 0.3), (-0.6, 1.13, 0.05), "grey"), box((0.3, 0.08, 0.04), (-0.6, 1.2, -0.12), "navy")]
    for i, c in enumerate(["red", "butter", "leaf"]):
        ps.append(cyl(0.18, 0.24, (0.15 + 0.26 * i, 1.14, 0.05), "glass"))
        ps.append(sph(0.13, (0.15 + 0.26 * i, 1.1, 0.05), c))
    if lv >= 2:
        for x in (-0.95, 0.95):
            ps.append(cyl(0.06, 1.3, (x, 1.66, 0.3), "wood_d"))
        for i in range(6):
            ps.append(box((0.36, 0.05, 0.7), (-0.9 + 0.36 * i + 0.18, 2.33, 0.05), ["white", "coral"][i % 2], rot=(-15, 0, 0)))
    if lv >= 3:
        ps += [box((0.9, 0.3, 0.05), (0, 2.05, 0.32), "butter"), box((0.7, 0.12, 0.02), (0, 2.05, 0.29), "rose")]
    if lv >= 4:
        ps += [sph(0.34, (-0.2, 1.2, 0.0), "pink"), sph(0.28, (0.9, 1.16, 0.1), "peach")]
    return ps


def sofa(lv):
    """Group 3: the sofa against the back wall."""
    c = ["peach", "mint", "lav", "sky", "pink"][lv - 1]
    d = ["coral", "teal", "plum", "navy", "rose"][lv - 1]
    w = 2.3 if lv < 4 else 2.6
    ps = [rbox((w, 0.42, 0.95), (0, 0.3, 0), c), rbox((w, 0.7, 0.28), (0, 0.72, 0.36), c),
          rbox((0.28, 0.62, 0.95), (-w / 2, 0.4, 0), d), rbox((0.28, 0.62, 0.95), (w / 2, 0.4, 0), d)]
    for x in (-w / 2 + 0.1, w / 2 - 0.1):
        for z in (-0.38, 0.38):
            ps.append(cyl(0.08, 0.1, (x, 0.05, z), "wood_d"))
    n = 2 if lv < 3 else 3
    for i in range(n):
        x = (i - (n - 1) / 2.0) * (w - 0.6) / max(1, n - 1) * (1 if n > 1 else 0)
        ps.append(rbox((0.5, 0.45, 0.16), (x, 0.78, 0.16), ["white", "butter", d][i % 3], rot=(-12, 0, 0)))
    if lv >= 5:
        ps.append(rbox((1.0, 0.06, 0.6), (0.5, 0.53, -0.1), "white"))
    return ps


def table(lv):
    """Group 4: the low table in front of the sofa."""
    top = ["wood_l", "white", "glass", "wood"][lv - 1]
    ps = []
    if lv == 3:
        ps += [cyl(1.2, 0.06, (0, 0.42, 0), top), cyl(0.5, 0.38, (0, 0.2, 0), "mint")]
    else:
        ps.append(rbox((1.4, 0.08, 0.72), (0, 0.42, 0), top))
        for x in (-0.6, 0.6):
            for z in (-0.28, 0.28):
                ps.append(cyl(0.07, 0.38, (x, 0.19, z), "wood_d"))
        if lv >= 2:
            ps.append(box((1.25, 0.04, 0.6), (0, 0.16, 0), "wood"))
    ps += [cyl(0.12, 0.12, (-0.35, 0.52, 0.05), "white"), cyl(0.1, 0.02, (-0.35, 0.585, 0.05), "choco")]
    ps += [box((0.32, 0.06, 0.24), (0.3, 0.49, -0.05), "rose"), box((0.3, 0.05, 0.22), (0.32, 0.545, -0.04), "sky")]
    if lv >= 4:
        ps += [cyl(0.16, 0.18, (0.05, 0.55, 0.15), "peach"), sph(0.26, (0.05, 0.74, 0.15), "leaf")]
    return ps


def window(lv):
    """Group 5: the back walls with the window in the west wall (local origin: the back corner)."""
    # Window centre in the corner's space: west wall inner face at x = 0 + WALL_T, z from the corner.
    cx, cz = 0.02, (-1.0 - Z1)
    frame = ["white", "wood", "mint", "pink", "lav"][lv - 1]
    ps = []
    w, h, y = (1.7, 1.35, 1.65) if lv < 4 else (2.0, 1.5, 1.7)
    ps.append(box((0.06, h, w), (cx + 0.02, y, cz), "glass", name="glass"))
    ps.append(box((0.05, h * 0.45, w * 0.9), (cx + 0.03, y - h * 0.22, cz), "sage", name="view"))
    ps += [box((0.1, 0.1, w + 0.1), (cx + 0.06, y + h / 2, cz), frame), box((0.1, 0.1, w + 0.1), (cx + 0.06, y - h / 2, cz), frame),
           box((0.1, h, 0.1), (cx + 0.06, y, cz - w / 2), frame), box((0.1, h, 0.1), (cx + 0.06, y, cz + w / 2), frame),
           box((0.06, h, 0.06), (cx + 0.06, y, cz), frame), box((0.06, 0.06, w), (cx + 0.06, y, cz), frame),
           box((0.28, 0.06, w + 0.3), (cx + 0.14, y - h / 2 - 0.06, cz), frame)]
    if lv >= 2:
        cur = ["", "pink", "butter", "sky", "rose"][lv - 1]
        for s in (-1, 1):
            ps.append(rbox((0.08, h + 0.45, 0.42), (cx + 0.16, y - 0.05, cz + s * (w / 2 + 0.2)), cur))
        ps.append(cyl(0.05, w + 1.2, (cx + 0.18, y + h / 2 + 0.22, cz), "wood_d", rot=(90, 0, 0)))
    if lv >= 3:
        for i, c in enumerate(["leaf", "sage", "leaf"]):
            z = cz - 0.5 + 0.5 * i
            ps += [cyl(0.16, 0.16, (cx + 0.16, y - h / 2 + 0.05, z), "coral"), sph(0.22, (cx + 0.16, y - h / 2 + 0.22, z), c)]
    if lv >= 4:
        ps.append(cyl(w * 0.95, 0.08, (cx + 0.06, y + h / 2, cz), frame, rot=(0, 0, 90), dz=w * 0.95))
    if lv >= 5:
        for i in range(5):
            ps.append(sph(0.1, (cx + 0.12, y + h / 2 + 0.12, cz - w / 2 + w * i / 4), "gold"))
    return ps


def rest(lv):
    """Group 6: the relax corner, an armchair with a lamp."""
    c = ["sage", "butter", "rose"][lv - 1]
    ps = []
    if lv == 3:
        ps += [sph(1.0, (0, 0.35, 0), c, size=(1.1, 0.7, 1.1)), sph(0.6, (0, 0.7, 0.25), c, size=(0.9, 0.6, 0.5))]
    else:
        ps += [rbox((0.95, 0.4, 0.85), (0, 0.3, 0), c), rbox((0.95, 0.75, 0.22), (0, 0.75, 0.34), c),
               rbox((0.2, 0.55, 0.85), (-0.5, 0.42, 0), c), rbox((0.2, 0.55, 0.85), (0.5, 0.42, 0), c)]
        if lv == 2:
            ps.append(box((1.1, 0.05, 0.2), (0, 0.04, 0), "wood_d", rot=(0, 0, 0)))
        ps.append(rbox((0.45, 0.4, 0.14), (0, 0.72, 0.2), "white", rot=(-10, 0, 0)))
    ps += [cyl(0.36, 0.04, (1.0, 0.02, 0.25), "wood_d"), cyl(0.05, 1.45, (1.0, 0.74, 0.25), "wood_d"),
           cone(0.55, 0.4, (1.0, 1.5, 0.25), "butter")]
    ps += [cyl(0.5, 0.04, (-1.0, 0.55, 0.1), "wood"), cyl(0.06, 0.55, (-1.0, 0.28, 0.1), "wood_d"),
           cyl(0.12, 0.14, (-1.0, 0.64, 0.1), "white")]
    return ps


def blanket(lv):
    """Group 7: the soft blanket on the floor, with cushions."""
    c = ["pink", "mint", "lav"][lv - 1]
    d = ["white", "butter", "sky"][lv - 1]
    ps = []
    if lv == 3:
        ps += [cyl(2.6, 0.02, (0, 0.01, 0), c), cyl(1.9, 0.02, (0, 0.02, 0), d), cyl(1.1, 0.02, (0, 0.03, 0), c)]
    else:
        ps += [box((2.7, 0.02, 1.8), (0, 0.01, 0), c), box((2.4, 0.02, 1.5), (0, 0.02, 0), d)]
        for i in range(4):
            ps.append(box((0.3, 0.02, 1.5), (-0.9 + 0.6 * i, 0.03, 0), c))
    if lv >= 2:
        ps += [rbox((0.5, 0.16, 0.5), (-0.9, 0.1, 0.5), "peach"), rbox((0.5, 0.16, 0.5), (0.9, 0.1, 0.5), "rose")]
    return ps


def photo(lv):
    """Group 8: picture frames on the back wall; odd and even levels hang side by side."""
    x = -0.75 if lv % 2 == 1 else 0.75
    frame = ["wood", "white", "gold", "pink"][lv - 1]
    pic = ["sky", "butter", "mint", "lav"][lv - 1]
    y = 2.05
    ps = [box((0.72, 0.56, 0.04), (x, y, -0.03), frame), box((0.6, 0.44, 0.02), (x, y, -0.055), pic),
          sph(0.2, (x - 0.1, y - 0.12, -0.07), "leaf", size=(0.36, 0.16, 0.02)),
          sph(0.1, (x + 0.16, y + 0.1, -0.07), "white", size=(0.1, 0.1, 0.02))]
    if lv >= 3:
        ps.append(box((0.36, 0.3, 0.04), (x + (0.55 if x > 0 else -0.55), y - 0.45, -0.03), ACCENTS[lv - 1]))
    return ps


def bookshelf(lv):
    """Group 9: a shelf of books; odd and even levels stand side by side."""
    x = -0.58 if lv % 2 == 1 else 0.58
    c = ["wood_l", "white", "mint", "pink"][lv - 1]
    h = 1.9 if lv < 3 else 2.1
    ps = [box((0.06, h, 0.4), (x - 0.5, h / 2, 0), c), box((0.06, h, 0.4), (x + 0.5, h / 2, 0), c),
          box((1.06, 0.05, 0.4), (x, h, 0), c), box((1.0, h, 0.02), (x, h / 2, 0.19), "cream")]
    shelves = 4
    seed = lv * 7
    for s in range(shelves):
        yy = 0.05 + s * (h - 0.1) / shelves
        ps.append(box((1.0, 0.04, 0.38), (x, yy, 0), c))
        bx = x - 0.44
        k = 0
        while bx < x + 0.38 and s < shelves:
            seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
            bw = 0.07 + (seed % 5) * 0.015
            bh = 0.26 + (seed % 7) * 0.025
            bc = ["rose", "sky", "butter", "teal", "lav", "coral", "mint", "navy"][(seed >> 3) % 8]
            ps.append(box((bw, bh, 0.26), (bx + bw / 2, yy + 0.02 + bh / 2, -0.02), bc))
            bx += bw + 0.01
            k += 1
            if k > 9:
                break
    if lv >= 2:
        ps += [cyl(0.16, 0.16, (x + 0.25, h + 0.1, 0), "coral"), sph(0.24, (x + 0.25, h + 0.28, 0), "leaf")]
    return ps


def mirror(lv):
    """Group 10: the standing mirror where she changes clothes (a dressing table from level 3)."""
    frame = ["wood", "white", "pink", "gold", "lav"][lv - 1]
    ps = []
    if lv >= 3:
        ps += [rbox((1.2, 0.75, 0.5), (0, 0.375, 0.02), frame), box((0.5, 0.2, 0.02), (-0.28, 0.5, -0.24), "cream"),
               box((0.5, 0.2, 0.02), (0.28, 0.5, -0.24), "cream"), cyl(0.1, 0.14, (0.4, 0.82, 0.05), "rose"),
               cyl(0.08, 0.2, (0.25, 0.85, 0.05), "sky")]
        ps += [cyl(0.9, 0.05, (0, 1.55, 0.2), frame, rot=(90, 0, 0), dz=1.1), cyl(0.78, 0.05, (0, 1.55, 0.17), "glass", rot=(90, 0, 0), dz=0.98)]
        ps += [cyl(0.45, 0.08, (0, 0.45, -0.55), ACCENTS[lv - 1]), cyl(0.06, 0.42, (0, 0.21, -0.55), "wood_d")]
    else:
        ps += [cyl(0.7, 0.06, (0, 1.0, 0.0), frame, rot=(90, 0, 0), dz=1.55), cyl(0.58, 0.06, (0, 1.0, -0.02), "glass", rot=(90, 0, 0), dz=1.42),
               box((0.5, 0.05, 0.35), (0, 0.025, 0.05), frame)]
        ps.append(sph(0.14, (0.2, 1.3, -0.05), "white", size=(0.12, 0.2, 0.02)))
    if lv >= 5:
        for i in range(6):
            t = i * math.pi / 5
            ps.append(sph(0.1, (0.52 * math.cos(t), 1.55 + 0.62 * math.sin(t), 0.15), "butter"))
    return ps


def door(lv):
    """Group 11: the front door in the back wall."""
    c = ["wood", "mint", "sky", "pink", "lav"][lv - 1]
    ps = [box((1.1, 2.2, 0.06), (0, 1.1, -0.03), c), box((0.12, 2.3, 0.1), (-0.61, 1.15, -0.04), "white"),
          box((0.12, 2.3, 0.1), (0.61, 1.15, -0.04), "white"), box((1.34, 0.12, 0.1), (0, 2.3, -0.04), "white"),
          sph(0.09, (0.38, 1.05, -0.09), "gold")]
    ps += [box((0.8, 0.7, 0.02), (0, 1.55, -0.065), ACCENTS[lv - 1]), box((0.8, 0.55, 0.02), (0, 0.55, -0.065), ACCENTS[lv - 1])]
    if lv >= 2:
        ps.append(rbox((1.1, 0.03, 0.6), (0, 0.015, -0.45), "butter"))
    if lv >= 3:
        ps.append(Part("Torus", (0.5, 0.5, 0.5), (0, 1.8, -0.1), "leaf", rot=(90, 0, 0)))
        ps.append(sph(0.1, (0, 1.6, -0.12), "red"))
    if lv >= 4:
        for s in (-1, 1):
            ps += [cyl(0.3, 0.32, (s * 0.95, 0.16, -0.3), "coral"), sph(0.42, (s * 0.95, 0.55, -0.3), "leaf")]
    if lv >= 5:
        ps.append(cyl(1.34, 0.1, (0, 2.3, -0.04), "white", rot=(90, 0, 0), dz=0.9))
    return ps


PIECES = {"plumtop": plumtop, "trade": trade, "sofa": sofa, "table": table, "window": window, "rest": rest,
          "blanket": blanket, "photo": photo, "bookshelf": bookshelf, "mirror": mirror, "door": door}


# ---------------------------------------------------------------- the furniture table (res and icon by key)
def furniture_rows():
    """(key, group, level, res, icon) parsed from the table's source, so the pieces follow its rows."""
    src = open(os.path.join(REPO, "src", "Game", "game", "tables", "FurnitureTemplate.cs"), encoding="utf-8").read()
    rows = []
    import re
    for m in re.finditer(r'R\("(\d+):(\d+)", (\d+), (\d+), "([^"]*)", "([^"]*)"', src):
        rows.append((m.group(1) + ":" + m.group(2), int(m.group(3)), int(m.group(4)), m.group(5), m.group(6)))
    return rows


# ---------------------------------------------------------------- meshes
def box_faces(x0, x1, y0, y1, z0, z1, faces="xXyYzZ", uv=None):
    """Vertices, triangles and uvs of an axis box; uv(face, point) gives a face's texture coordinate."""
    V, T, U = [], [], []
    quads = {
        "x": [(x0, y0, z1), (x0, y0, z0), (x0, y1, z0), (x0, y1, z1)],
        "X": [(x1, y0, z0), (x1, y0, z1), (x1, y1, z1), (x1, y1, z0)],
        "y": [(x0, y0, z1), (x1, y0, z1), (x1, y0, z0), (x0, y0, z0)],
        "Y": [(x0, y1, z0), (x1, y1, z0), (x1, y1, z1), (x0, y1, z1)],
        "z": [(x0, y0, z0), (x1, y0, z0), (x1, y1, z0), (x0, y1, z0)],
        "Z": [(x1, y0, z1), (x0, y0, z1), (x0, y1, z1), (x1, y1, z1)],
    }
    normals = {"x": (-1, 0, 0), "X": (1, 0, 0), "y": (0, -1, 0), "Y": (0, 1, 0), "z": (0, 0, -1), "Z": (0, 0, 1)}
    for f in faces:
        b = len(V)
        q = quads[f]
        for p in q:
            V.append(p)
            U.append(uv(f, p) if uv else (0.0, 0.0))
        # The engine's front faces: cross(b - a, c - a) points outward.
        u = [q[1][i] - q[0][i] for i in range(3)]
        v = [q[2][i] - q[0][i] for i in range(3)]
        cr = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
        if sum(cr[i] * normals[f][i] for i in range(3)) >= 0:
            T += [b, b + 1, b + 2, b, b + 2, b + 3]
        else:
            T += [b, b + 2, b + 1, b, b + 3, b + 2]
    return V, T, U


def merge(*parts):
    V, T, U = [], [], []
    for v, t, u in parts:
        b = len(V)
        V += v
        U += u
        T += [i + b for i in t]
    return V, T, U


def mesh_json(parts):
    V, T, U = parts
    return dump({"vertices": [r3(v) for v in V], "triangles": T, "uvs": [[round(a, 4), round(b, 4)] for a, b in U]})


def wall_uv_west(f, p):
    return ((p[2] - Z0) / (Z1 - Z0), p[1] / WALL_H)


def back_walls():
    """West and north walls in the back corner's space (corner at x = X0, z = Z1)."""
    ox, oz = X0, Z1
    west = box_faces(X0 - WALL_T - ox, X0 - ox, 0, WALL_H, Z0 - oz, Z1 + WALL_T - oz, "XYz",
                     uv=lambda f, p: ((p[2] + oz - Z0) / (Z1 - Z0), p[1] / WALL_H))
    north = box_faces(X0 - ox, X1 + WALL_T - ox, 0, WALL_H, Z1 - oz, Z1 + WALL_T - oz, "zYX",
                      uv=lambda f, p: ((p[0] + ox - X0) / (X1 - X0), p[1] / WALL_H))
    return merge(west, north)


def front_walls():
    """South and east walls, room space."""
    south = box_faces(X0 - WALL_T, X1 + WALL_T, 0, WALL_H, Z0 - WALL_T, Z0, "xXYzZ",
                      uv=lambda f, p: ((p[0] - X0) / (X1 - X0), p[1] / WALL_H))
    east = box_faces(X1, X1 + WALL_T, 0, WALL_H, Z0, Z1, "xXYZ",
                     uv=lambda f, p: ((p[2] - Z0) / (Z1 - Z0), p[1] / WALL_H))
    return merge(south, east)


def floor_mesh():
    return box_faces(X0, X1, -0.05, 0, Z0, Z1, "Y", uv=lambda f, p: ((p[0] - X0) / (X1 - X0), (p[2] - Z0) / (Z1 - Z0)))


# ---------------------------------------------------------------- PNG and drawing
def png(rel, w, h, px):
    """px: bytearray of w*h*4 RGBA, top row first."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        raw += px[y * w * 4:(y + 1) * w * 4]
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + \
        chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(out(rel), "wb") as f:
        f.write(data)


def rgb(hexs):
    hexs = col(hexs).lstrip("#")
    return tuple(int(hexs[i:i + 2], 16) for i in (0, 2, 4))


def mix(a, b, t):
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(3))


class Canvas:
    def __init__(self, w, h, bg=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = bytearray(bytes(bg) * (w * h))

    def set(self, x, y, c, a=255):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = (y * self.w + x) * 4
            if a >= 255:
                self.px[i:i + 3] = bytes(c)
                self.px[i + 3] = 255
            else:
                t = a / 255.0
                for k in range(3):
                    self.px[i + k] = int(self.px[i + k] * (1 - t) + c[k] * t)
                self.px[i + 3] = max(self.px[i + 3], a)

    def rect(self, x0, y0, x1, y1, c):
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            for x in range(max(0, int(x0)), min(self.w, int(x1))):
                self.set(x, y, c)

    def disc(self, cx, cy, r, c):
        for y in range(int(cy - r - 1), int(cy + r + 2)):
            for x in range(int(cx - r - 1), int(cx + r + 2)):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
                if d <= r - 0.5:
                    self.set(x, y, c)
                elif d < r + 0.5:
                    self.set(x, y, c, int(255 * (r + 0.5 - d)))

    def poly(self, pts, c):
        ys = [p[1] for p in pts]
        for y in range(max(0, int(min(ys))), min(self.h, int(max(ys)) + 1)):
            yc = y + 0.5
            xs = []
            n = len(pts)
            for i in range(n):
                (x0, y0), (x1, y1) = pts[i], pts[(i + 1) % n]
                if (y0 <= yc < y1) or (y1 <= yc < y0):
                    xs.append(x0 + (yc - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for j in range(0, len(xs) - 1, 2):
                for x in range(max(0, int(round(xs[j]))), min(self.w, int(round(xs[j + 1])))):
                    self.set(x, y, c)

    def save(self, rel):
        png(rel, self.w, self.h, self.px)


# ---------------------------------------------------------------- icons: parts drawn in a three-quarter view
def euler_matrix(rx, ry, rz):
    """Z, then X, then Y (the engine's order), as a function on points."""
    ax, ay, az = (math.radians(a) for a in (rx, ry, rz))
    def f(p):
        x, y, z = p
        x, y = x * math.cos(az) - y * math.sin(az), x * math.sin(az) + y * math.cos(az)
        y, z = y * math.cos(ax) - z * math.sin(ax), y * math.sin(ax) + z * math.cos(ax)
        x, z = x * math.cos(ay) + z * math.sin(ay), -x * math.sin(ay) + z * math.cos(ay)
        return (x, y, z)
    return f


def unit_shape(shape):
    """Faces (lists of points) of a shape of unit size centred on the origin."""
    faces = []
    if shape in ("Cube", "RoundedBox"):
        V, T, _ = box_faces(-0.5, 0.5, -0.5, 0.5, -0.5, 0.5)
        for i in range(0, len(V), 4):
            faces.append(V[i:i + 4])
        return faces
    n = 14
    if shape in ("Cylinder", "Capsule", "Cone", "Torus"):
        top_r = 0.0 if shape == "Cone" else 0.5
        y0, y1 = (-0.5, 0.5) if shape in ("Cone",) else (-1.0, 1.0)
        if shape == "Torus":
            y0, y1 = -0.15, 0.15
        ring0 = [(0.5 * math.cos(2 * math.pi * i / n), y0, 0.5 * math.sin(2 * math.pi * i / n)) for i in range(n)]
        ring1 = [(top_r * math.cos(2 * math.pi * i / n), y1, top_r * math.sin(2 * math.pi * i / n)) for i in range(n)]
        for i in range(n):
            j = (i + 1) % n
            faces.append([ring0[i], ring0[j], ring1[j], ring1[i]])
        faces.append(list(reversed(ring0)))
        if top_r > 0:
            faces.append(ring1)
        return faces
    # sphere
    rings = 8
    for a in range(rings):
        t0, t1 = math.pi * a / rings - math.pi / 2, math.pi * (a + 1) / rings - math.pi / 2
        for i in range(n):
            p0, p1 = 2 * math.pi * i / n, 2 * math.pi * (i + 1) / n
            def pt(t, p):
                return (0.5 * math.cos(t) * math.cos(p), 0.5 * math.sin(t), 0.5 * math.cos(t) * math.sin(p))
            faces.append([pt(t0, p0), pt(t0, p1), pt(t1, p1), pt(t1, p0)])
    return faces


def draw_icon(parts, rel, bg):
    S = 128
    cv = Canvas(S, S)
    cv.disc(S / 2, S / 2, S / 2 - 2, rgb(bg))
    view = euler_matrix(20, -35, 0)   # world to view: turn the piece to a three-quarter view
    light = (0.45, 0.75, -0.5)
    polys = []
    for p in parts:
        rot = euler_matrix(*p.rot)
        sc = p.scale()
        for face in unit_shape(p.shape):
            wpts = []
            for q in face:
                q = (q[0] * sc[0], q[1] * sc[1], q[2] * sc[2])
                q = rot(q)
                q = (q[0] + p.pos[0], q[1] + p.pos[1], q[2] + p.pos[2])
                wpts.append(view(q))
            a, b, c = wpts[0], wpts[1], wpts[2]
            u = (b[0] - a[0], b[1] - a[1], b[2] - a[2])
            v = (c[0] - a[0], c[1] - a[1], c[2] - a[2])
            nrm = (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
            ln = math.sqrt(sum(x * x for x in nrm)) or 1.0
            nrm = tuple(x / ln for x in nrm)
            depth = sum(q[2] for q in wpts) / len(wpts)
            polys.append((depth, wpts, nrm, rgb(p.color)))
    if not polys:
        cv.save(rel)
        return
    xs = [q[0] for _, w, _, _ in polys for q in w]
    ys = [q[1] for _, w, _, _ in polys for q in w]
    span = max(max(xs) - min(xs), max(ys) - min(ys)) or 1.0
    k = (S * 0.66) / span
    mx, my = (max(xs) + min(xs)) / 2, (max(ys) + min(ys)) / 2
    polys.sort(key=lambda t: -t[0])
    for depth, w, nrm, c in polys:
        lit = abs(nrm[0] * light[0] + nrm[1] * light[1] + nrm[2] * light[2])
        shade = mix((0, 0, 0), c, 0.62 + 0.38 * lit)
        cv.poly([(S / 2 + (q[0] - mx) * k, S / 2 - (q[1] - my) * k) for q in w], shade)
    cv.save(rel)


# ---------------------------------------------------------------- wall and floor textures
def texture(kind, level, w, h):
    cv = Canvas(w, h, (255, 255, 255, 255))
    if kind == "ground":
        if level == 1:      # warm planks
            base = rgb("#D9A97C")
            for y in range(h):
                row = y // 20
                for x in range(w):
                    off = (row * 97) % 160
                    seam = (x + off) % 160 < 2 or y % 20 < 2
                    t = 0.06 * math.sin((x + row * 31) * 0.05) + 0.04 * ((row * 13) % 5) / 5
                    cv.set(x, y, mix(base, (120, 80, 50), 0.45) if seam else mix(base, (255, 240, 220), t + 0.05))
        elif level == 2:    # soft checker tiles
            a, b = rgb("#F6E7D6"), rgb("#E9B9A7")
            for y in range(h):
                for x in range(w):
                    cv.set(x, y, a if ((x // 64) + (y // 64)) % 2 == 0 else b)
        elif level == 3:    # parquet
            a, b = rgb("#C98F62"), rgb("#E0B58C")
            for y in range(h):
                for x in range(w):
                    cx, cy = x // 64, y // 64
                    lx, ly = x % 64, y % 64
                    along = lx if (cx + cy) % 2 == 0 else ly
                    stripe = (along // 16) % 2
                    edge = lx < 1 or ly < 1 or along % 16 == 0
                    cv.set(x, y, (140, 95, 60) if edge else (a if stripe else b))
        elif level == 4:    # dotted carpet
            base, dot = rgb("#BFE0D4"), rgb("#FFFFFF")
            for y in range(h):
                for x in range(w):
                    cv.set(x, y, base)
            for y in range(16, h, 32):
                for x in range(16 if (y // 32) % 2 == 0 else 32, w, 32):
                    cv.disc(x, y, 5, dot)
        else:               # pale marble diamonds
            a, b = rgb("#F4F1F6"), rgb("#D9CDE8")
            for y in range(h):
                for x in range(w):
                    u, v = (x + y) % 128, (x - y) % 128
                    cv.set(x, y, a if (u < 64) == (v < 64) else b)
    else:
        base = rgb(["#FBEFD9", "#F9D9DF", "#D5EEE3", "#E4DAF2", "#D8E9F8"][level - 1])
        ink = rgb(["#F1D6B0", "#F3A9B9", "#9FD3BE", "#B9A3DF", "#9EC6EA"][level - 1])
        for y in range(h):
            for x in range(w):
                cv.set(x, y, base)
        if level == 1:      # stripes
            for x in range(w):
                if (x // 12) % 4 == 0:
                    for y in range(h):
                        cv.set(x, y, ink)
        elif level == 2:    # polka dots
            for y in range(12, h, 24):
                for x in range(12 if (y // 24) % 2 == 0 else 0, w, 24):
                    cv.disc(x, y, 4, ink)
        elif level == 3:    # diamonds
            for y in range(h):
                for x in range(w):
                    if (abs((x % 32) - 16) + abs((y % 32) - 16)) < 5:
                        cv.set(x, y, ink)
        elif level == 4:    # little flowers
            for y in range(16, h, 32):
                for x in range(16 if (y // 32) % 2 == 0 else 32, w, 32):
                    for a in range(5):
                        t = a * 2 * math.pi / 5
                        cv.disc(x + 4 * math.cos(t), y + 4 * math.sin(t), 3, ink)
                    cv.disc(x, y, 2, rgb("#F6DA8E"))
        else:               # plaid
            for y in range(h):
                for x in range(w):
                    a = (x % 48) < 8
                    b = (y % 48) < 8
                    if a or b:
                        cv.set(x, y, mix(base, ink, 0.8 if (a and b) else 0.5))
        for x in range(w):  # skirting band at the bottom
            for y in range(h - 10, h):
                cv.set(x, y, rgb("#FFFFFF"))
    return cv


# ---------------------------------------------------------------- materials
def material(name, shader, color="#FFFFFF", textures=None, floats=None):
    m = {"shader": shader, "color": color}
    if textures:
        m["textures"] = textures
    if floats is not None:
        m["floats"] = floats
    if shader == "Dissolve":
        m.setdefault("floats", {})["_EdgeWidth"] = 0.06
        m["colors"] = {"_EdgeColor": "#FFF3C4"}
    write("Entities/House/Materials/%s.mat.json" % name, m)
    return {"asset": "Entities/House/Materials/" + name}


def renderer(mesh, mats):
    return [{"$type": "MeshFilter", "sharedMesh": {"asset": mesh}}, {"$type": "MeshRenderer", "sharedMaterials": mats}]


# ---------------------------------------------------------------- layout
# Anchors: group -> (position, yaw). Pieces face their local -z.
# The shop's zoom on a bought piece goes to the furniture table's camera point for that row, with the
# top view's turn: each piece stands where those points look (the sofa, low table and bookshelf on the
# left of the room, the round table in the middle, the armchair by the back wall, the mirror at the
# back on the right), so a new piece is in the shot.
ANCHORS = {
    1: ((-1.5, 0, -2.6), 0), 2: ((5.0, 0, -2.6), 90), 3: ((-4.3, 0, -4.2), -90), 4: ((-2.9, 0, -4.2), -90),
    5: ((X0, 0, Z1), 0), 6: ((-3.0, 0, 3.8), 0), 7: ((1.3, 0, -0.9), 0), 8: ((0.5, 0, Z1), 0),
    9: ((-4.7, 0, -1.2), -90), 10: ((1.8, 0, 4.3), 0), 11: ((4.3, 0, Z1), 0), 12: ((0, 0, 0), 0), 13: ((0, 0, 0), 0),
}

GIRL_START = (0.5, 0.0, -1.2)
GIRL_YAW = 180

# Date stagings ("DatingData" children, by staging id): the girl's position and yaw for the date's
# cut-scenes, the camera's offset from her (looking at DATING_LOOK above her feet), and the accepted
# walk's camera offset from her start.
DATING = {
    "1001": ((0.5, 0, 1.2), 180, (0.0, 1.45, -3.4), (0.0, 1.45, -3.0)),
    "1002": ((-2.2, 0, 0.0), 135, (2.4, 1.45, -2.4), (0.0, 1.45, -3.0)),
    "1003": ((2.8, 0, 0.5), 210, (-1.7, 1.45, -2.94), (0.0, 1.45, -3.0)),
}
DATING_LOOK = 1.4

# Level targets (where she walks) and the camera's offset from her at the end of the walk.
TARGETS = {
    0: ((1.7, 0, -0.4), (0.0, 1.45, -3.0)),     # the middle of the blanket
    1: ((-0.55, 0, -3.7), (2.4, 1.45, 1.6)),    # the round table
    2: ((3.9, 0, -2.6), (-3.0, 1.45, 0.2)),     # the shop counter
    3: ((-3.4, 0, -2.6), (2.6, 1.45, -2.2)),    # the sofa
    4: ((-1.9, 0, -4.2), (1.8, 1.45, -2.4)),    # the low table
    6: ((-2.6, 0, 2.6), (2.2, 1.45, -1.9)),     # the armchair
    10: ((1.8, 0, 3.3), (0.4, 1.45, -3.0)),     # the mirror (wardrobe)
    11: ((4.3, 0, 3.6), (0.0, 1.45, -3.0)),     # the door (date accepted)
    14: ((-3.6, 0, -1.2), (2.6, 1.45, -2.0)),   # the bookshelf
}

# The big pieces' footprints [minX, minZ, maxX, maxZ]; the walkable floor is the room inside the walls
# minus these (see nav_rects).
FOOTPRINTS = [
    (-4.8, -5.35, -3.7, -3.05),   # sofa
    (-3.35, -4.85, -2.45, -3.55), # low table
    (-5.0, -1.95, -4.15, -0.45),  # bookshelf
    (-2.35, -3.45, -0.65, -1.75), # round table and stools
    (-3.65, 3.15, -2.35, 4.5),    # armchair
    (1.25, 3.95, 2.35, 4.5),      # mirror
    (4.4, -3.4, 6.0, -1.4),       # shop counter
    (5.0, 3.5, 5.8, 4.3),         # plant
    (-4.9, -6.9, -4.1, -5.9),     # plant by the front wall
]
FLOOR = (-4.6, -6.6, 5.6, 4.0)


def nav_rects():
    """The walkable floor as rectangles: the floor cut along every footprint edge, the cells outside all
    footprints merged along x within each band of z."""
    xs = sorted({FLOOR[0], FLOOR[2]} | {v for f in FOOTPRINTS for v in (f[0], f[2]) if FLOOR[0] < v < FLOOR[2]})
    zs = sorted({FLOOR[1], FLOOR[3]} | {v for f in FOOTPRINTS for v in (f[1], f[3]) if FLOOR[1] < v < FLOOR[3]})
    rects = []
    for z0, z1 in zip(zs, zs[1:]):
        run = None
        for x0, x1 in zip(xs, xs[1:]):
            cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
            free = not any(f[0] < cx < f[2] and f[1] < cz < f[3] for f in FOOTPRINTS)
            if free:
                run = [run[0], z0, x1, z1] if run else [x0, z0, x1, z1]
            elif run:
                rects.append(run)
                run = None
        if run:
            rects.append(run)
    return [[round(v, 3) for v in r] for r in rects]


def look_euler(frm, to):
    dx, dy, dz = to[0] - frm[0], to[1] - frm[1], to[2] - frm[2]
    yaw = math.degrees(math.atan2(dx, dz))
    pitch = math.degrees(math.atan2(-dy, math.hypot(dx, dz)))
    return (pitch, yaw, 0.0)


def add(a, b):
    return tuple(a[i] + b[i] for i in range(3))


def prim(name, shape, pos, scale, color, rot=(0, 0, 0)):
    return {"name": name, "transform": {"position": r3(pos), "rotation": r3(rot), "scale": r3(scale)},
            "components": [{"$type": "TheGame.PrimitiveShape", "shape": shape, "color": col(color)}]}


def wall_clock(at):
    """A wooden pendulum clock on the back wall: a white dial with twelve marks and two hands in a
    wooden case, a pendulum under it. It is decor; nothing about it looks like a button."""
    x, y, z = at
    parts = [
        prim("clockCase", "Cube", (x, y - 0.22, z - 0.05), (0.46, 0.9, 0.08), "wood"),
        prim("clockRoof", "Cube", (x, y + 0.27, z - 0.055), (0.52, 0.06, 0.1), "wood_d"),
        prim("clockFace", "Cylinder", (x, y, z - 0.1), (0.36, 0.01, 0.36), "white", rot=(90, 0, 0)),
        prim("clockWindow", "Cube", (x, y - 0.47, z - 0.095), (0.22, 0.3, 0.01), "cream"),
        prim("clockRod", "Cube", (x, y - 0.42, z - 0.105), (0.015, 0.2, 0.01), "wood_d"),
        prim("clockBob", "Cylinder", (x, y - 0.53, z - 0.11), (0.09, 0.01, 0.09), "butter", rot=(90, 0, 0)),
        prim("clockHour", "Cube", (x, y + 0.04, z - 0.112), (0.022, 0.09, 0.006), "choco"),
        prim("clockMinute", "Cube", (x + 0.055, y, z - 0.114), (0.12, 0.016, 0.006), "choco"),
        prim("clockPin", "Cylinder", (x, y, z - 0.116), (0.03, 0.005, 0.03), "choco", rot=(90, 0, 0)),
    ]
    for k in range(12):
        a = math.radians(30 * k)
        parts.append(prim(f"clockMark{k}", "Cube", (x + 0.145 * math.sin(a), y + 0.145 * math.cos(a), z - 0.108),
                          (0.012, 0.03 if k % 3 else 0.045, 0.004), "choco", rot=(0, 0, -30 * k)))
    return parts


def build():
    rows = furniture_rows()

    # Textures of the floor and the walls, and every icon.
    for key, group, level, res, icon in rows if BINARIES else []:
        if group == 12:
            texture("ground", level, 512, 512).save("Entities/Ground/%s.png" % res)
        elif group == 13:
            texture("wall", level, 384, 96).save("Entities/Wall/%s.png" % res)

    wall_paper = material("wallpaper", "Dissolve", textures={"_MainTex": "Entities/Wall/13_wall_1"}, floats={"_Threshold": 0})
    floor_mat = material("floor", "Dissolve", textures={"_MainTex": "Entities/Ground/12_ground_1"}, floats={"_Threshold": 0})
    floor_base = material("floor_base", "Lit", color="#C9A27E")
    wall_outer = material("wall_outer", "Lit", color="#F3DFC8")
    roof_mat = material("roof", "Unlit", color="#F3E2CF")

    write_text("Entities/House/Meshes/back_walls.mesh.json", mesh_json(back_walls()))
    write_text("Entities/House/Meshes/front_walls.mesh.json", mesh_json(front_walls()))
    write_text("Entities/House/Meshes/floor.mesh.json", mesh_json(floor_mesh()))
    write("Entities/House/Meshes/roof.mesh.json", {"primitive": "Cube", "size": [X1 - X0 + 0.5, 0.14, Z1 - Z0 + 0.5]})

    # Furniture pieces.
    for key, group, level, res, icon in rows:
        if group >= 12:
            continue
        kind = res.split("_")[1]
        parts = PIECES[kind](level)
        t = {"name": res, "children": [part_json(p, i) for i, p in enumerate(parts)]}
        if group == 5:
            # The walls come first: the house paints the paper on this piece's first renderer.
            t["components"] = renderer("Entities/House/Meshes/back_walls", [wall_paper])
        write("Entities/Furniture/%s.template.json" % res, t)

    for key, group, level, res, icon in rows if BINARIES else []:
        if not icon:
            continue
        bg = ["#FFF1E6", "#FDE7EE", "#E8F6F0", "#EAF3FB", "#F1ECFA"][level - 1]
        if group == 12 or group == 13:
            kind = "ground" if group == 12 else "wall"
            tex = texture(kind, level, 96, 96)
            cv = Canvas(128, 128)
            cv.disc(64, 64, 62, rgb(bg))
            for y in range(96):
                for x in range(96):
                    if math.hypot(x - 47.5, y - 47.5) < 44:
                        i = (y * 96 + x) * 4
                        cv.set(16 + x, 16 + y, tuple(tex.px[i:i + 3]))
            cv.save("UI/Texture/furniture/%s.png" % icon)
        else:
            kind = res.split("_")[1]
            parts = PIECES[kind](level)
            if group == 5:
                parts = [p for p in parts]  # the window alone, without its walls
            draw_icon(parts, "UI/Texture/furniture/%s.png" % icon, bg)

    # Walkable area.
    write("Nav/House.navmesh.json", {"name": "House", "rects": nav_rects()})

    # ---------------------------------------------------------------- the scene
    anchors = []
    for g in range(1, 14):
        pos, yaw = ANCHORS[g]
        a = {"name": str(g), "transform": {"position": r3(pos), "rotation": [0, yaw, 0]}}
        if g == 12:
            a["children"] = [{"name": "floor", "components": renderer("Entities/House/Meshes/floor", [floor_base, floor_mat])}]
        elif g == 13:
            a["children"] = [{"name": "frontWall", "components": renderer("Entities/House/Meshes/front_walls", [wall_outer, wall_paper])}]
        anchors.append(a)

    look_height = 0.9
    camera_points, targets = [], []
    for n, (t, off) in sorted(TARGETS.items()):
        targets.append({"name": str(n), "transform": {"position": r3(t)}})
        if n == 11:
            continue  # the accepted date walks with the staging's camera pose
        cam = add(GIRL_START, off)
        ang = look_euler(cam, add(GIRL_START, (0, look_height, 0)))
        camera_points.append({"name": str(n), "transform": {"position": r3(cam), "rotation": r3(ang)}})

    def staging(sid, girl, girl_yaw, cam_off, walk_off):
        gpos = girl
        cam = add(gpos, cam_off)
        walk = add(GIRL_START, walk_off)
        return {"name": sid, "children": [
            {"name": "girl", "transform": {"position": r3(gpos), "rotation": [0, girl_yaw, 0]}},
            {"name": "camera", "transform": {"position": r3(cam), "rotation": r3(look_euler(cam, add(gpos, (0, DATING_LOOK, 0))))}},
            {"name": "walkCamera", "transform": {"position": r3(walk), "rotation": r3(look_euler(walk, add(GIRL_START, (0, 0.9, 0))))}},
        ]}

    dating = {"name": "DatingData", "children": [staging(sid, *DATING[sid]) for sid in sorted(DATING)]}

    decor = {"name": "decor", "children": [
        prim("plantPot", "Cylinder", (5.4, 0.25, 3.9), (0.5, 0.25, 0.5), "coral"),
        prim("plant", "Sphere", (5.4, 0.85, 3.9), (0.8, 1.0, 0.8), "leaf"),
        prim("plantPot2", "Cylinder", (-4.5, 0.22, -6.4), (0.45, 0.22, 0.45), "sky"),
        prim("plant2", "Sphere", (-4.5, 0.75, -6.4), (0.7, 0.8, 0.7), "sage"),
    ] + wall_clock((-1.3, 2.45, Z1))}

    gpos = GIRL_START
    girl = {"template": "Entities/Role/Girl", "name": "girl",
            "transform": {"position": r3(gpos), "rotation": [0, GIRL_YAW, 0]},
            "components": [
                {"$type": "NavAgent", "Speed": 2.2, "AngularSpeed": 540, "Acceleration": 10, "StoppingDistance": 0.05},
                # The date and opening cut-scenes play here: "Tap" shows the tap area while one waits
                # for a tap, "director" is this player.
                {"$type": "SequencePlayer", "PlayOnAwake": False,
                 "bindings": [{"track": "Tap", "target": {"ref": "CutsceneTap"}}],
                 "references": [{"track": "director", "target": {"ref": "Home/girl"}}]},
            ]}

    home = {"name": "Home", "components": [{"$type": "TheGame.Home"}], "children": [
        {"name": "room", "components": [{"$type": "NavArea", "Data": {"asset": "Nav/House"}}], "children": [decor]},
        {"name": "roof", "children": [{"name": "slab", "transform": {"position": [(X0 + X1) / 2, WALL_H + 0.07, (Z0 + Z1) / 2]},
                                        "components": renderer("Entities/House/Meshes/roof", [roof_mat])}]},
        {"name": "furniture", "children": anchors},
        {"name": "CameraPoint", "children": camera_points},
        {"name": "Target", "children": targets},
        dating,
        girl,
    ]}

    sp = (0.48, 2.02, -4.01)
    camera = {"name": "Main Camera", "tag": "MainCamer", "transform": {"position": list(sp), "rotation": [15, 0, 0]},
              "components": [
                  {"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FBE3D3", "fieldOfView": 60,
                   "orthographicSize": 5, "nearClipPlane": 0.1, "farClipPlane": 60},
                  {"$type": "MiniFramework.CameraController"},
                  {"$type": "TheGame.viewchange"},
              ]}
    light = {"name": "Directional Light", "transform": {"rotation": [52, -35, 0]},
             "components": [{"$type": "Light", "type": "Directional", "color": "#FFF4E6", "intensity": 1.0}]}

    if PREVIEW == "top":
        camera["transform"] = {"position": [6.54, 4.41, -7.58], "rotation": [30, -45, 0]}
        camera["components"][0]["orthographic"] = True
        home["children"][1]["active"] = False
        anchors[12]["children"][0]["active"] = False
    if PREVIEW and PREVIEW.isdigit():
        t, off = TARGETS[int(PREVIEW)]
        cam = add(t, off)
        camera["transform"] = {"position": r3(cam), "rotation": r3(look_euler(cam, add(t, (0, look_height, 0))))}
        girl["transform"]["position"] = r3(t)
    tap = {"template": "Entities/House/CutsceneTap", "name": "CutsceneTap", "active": False,
           "CutsceneClickResume": {"targetDirector": {"ref": "Home/girl"}}}
    scene = {"objects": [home, camera, light, tap]}
    write("Scenes/House.scene.json", scene, "The house: generated by tools/make_house.py.")


PREVIEW = None


if __name__ == "__main__":
    import sys
    # "--preview top" writes the scene with the camera in the pulled-back top view (to look at it).
    if len(sys.argv) > 2 and sys.argv[1] == "--preview":
        PREVIEW = sys.argv[2]
    build()
    print("house written under", ROOT)
