#!/usr/bin/env python3
"""Writes the bottle-shaking level's content: the level template "Map/Shake" (a living room, the
standing girl with her shaking controller, the player's arm "Player/TVX120_Plumtop2_Hand_Danshou"
and the level camera), the four bottles "Entities/Shake/1001".."1004" (beer, champagne, cola,
lemon soda: a skinned body whose blend shape 0 swells it, the cap, "FirePoint"), the drinks' four
groups of six end effects "Particles/Prefabs/TVX120_Shake_{drink}_{0..5}", and the window
"UI/Prefab/ShakeMainView" with its sprites and guide animation.

Run from the repository root:  python3 tools/make_shake_assets.py
Needs ImageMagick (convert) for the textures and sprites; the outputs are committed. The girl's
clips are built with the characters' own pose helpers (tools/make_characters.py).
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_characters as mc  # noqa: E402  (bone names, pose and clip helpers; its main() is not run)
from assetjson import ROOT, write, shape, empty, write_text, r4, convert, rect, ui, image, text, trigger_controller  # noqa: E402

MAP = "Map/Shake/"
BOTTLES = "Entities/Shake/"
FX = "Particles/Prefabs/"
FXMAT = MAP + "Effects/"
UITEX = "UI/Texture/Shake/"
UIANIM = "UI/Anim/ShakeMainView/"
INK = "#5B4A6B"
PANEL = "UI/Texture/Common/panel"

K, P, with_ = mc.K, mc.P, mc.with_


# ---------------------------------------------------------------- rotations (the engine's conventions)

def qmul(a, b):
    aw, ax, ay, az = a
    bw, bx, by, bz = b
    return (aw * bw - ax * bx - ay * by - az * bz, aw * bx + ax * bw + ay * bz - az * by,
            aw * by - ax * bz + ay * bw + az * bx, aw * bz + ax * by - ay * bx + az * bw)


def qaxis(ax, deg):
    h = math.radians(deg) / 2
    s = math.sin(h)
    return (math.cos(h), ax[0] * s, ax[1] * s, ax[2] * s)


def qeuler(e):
    """Euler degrees applied about Z, then X, then Y."""
    x, y, z = e
    return qmul(qmul(qaxis((0, 1, 0), y), qaxis((1, 0, 0), x)), qaxis((0, 0, 1), z))


def qrot(q, v):
    w, x, y, z = q
    r = qmul(qmul(q, (0, v[0], v[1], v[2])), (w, -x, -y, -z))
    return (r[1], r[2], r[3])


def qinv(q):
    return (q[0], -q[1], -q[2], -q[3])


def q_to_euler(q):
    """Euler degrees (Z, X, Y order) of a rotation."""
    c2 = qrot(q, (0, 0, 1))
    c0 = qrot(q, (1, 0, 0))
    c1 = qrot(q, (0, 1, 0))
    x = math.asin(max(-1.0, min(1.0, -c2[1])))
    if abs(c2[1]) < 0.99999:
        y = math.atan2(c2[0], c2[2])
        z = math.atan2(c0[1], c1[1])
    else:
        y = math.atan2(-c0[2], c0[0])
        z = 0.0
    return [r4(math.degrees(x)), r4(math.degrees(y)), r4(math.degrees(z))]


def add(a, b):
    return tuple(i + j for i, j in zip(a, b))


SOCKET = (0, -0.07, 0.02)  # the girl's "location_R_Hand" in her hand bone


def girl_hand(pose):
    """Position and rotation of her right-hand socket in her own space (standing, facing +Z)."""
    pos, q = (0, 0, 0), (1, 0, 0, 0)
    for b in mc.chain("rhand", mc.PARENT):
        pos = add(pos, qrot(q, mc.POS[b]))
        q = qmul(q, qeuler(pose.get(b, mc.REST.get(b, (0, 0, 0)))))
    return add(pos, qrot(q, SOCKET)), q


# ---------------------------------------------------------------- layout (metres, level space)

GIRL_AT = (0.0, 0.0, 0.72)        # she stands facing the camera (turned 180 degrees)
CAMERA_AT = (0.0, 1.22, -0.8)
CAMERA_PITCH = 10.0

# Her poses: the bottle held at her chest, held out to the player, and the shake's two ends.
HOLD_L = P(lup=(-28, 0, 22), lfore=(-92, 0, 0), lhand=(0, 0, -20))
HOLD = with_(HOLD_L, P(rup=(-22, 0, -16), rfore=(-95, 0, 0), rhand=(0, 0, 0)))
OFFER = with_(P(lup=(-15, 0, 10), lfore=(-70, 0, 0)), P(rup=(-58, 0, -18), rfore=(-42, 0, 0), rhand=(-17, 0, 0)))
SHAKE_HI = with_(HOLD_L, P(lfore=(-118, 0, 0), rup=(-34, 0, -16), rfore=(-122, 0, 0), rhand=(24, 0, 0)))
SHAKE_LO = with_(HOLD_L, P(lfore=(-70, 0, 0), rup=(-10, 0, -16), rfore=(-70, 0, 0), rhand=(-24, 0, 0)))
WATCH = with_(mc.HANDS_FRONT, P(head=(6, 0, 6)))
WIN = P(rup=(-80, 0, -8), rfore=(-12, 0, 0), lup=(-20, 0, 10), lfore=(-75, 0, 20), spine=(-8, 0, 0), head=(-14, 0, 6))
LOSE = with_(P(rup=(-30, 0, -10), rfore=(-70, 0, 0), rhand=(10, 0, 0)),
             P(lup=(-10, 0, -140), lfore=(0, 0, -40), head=(-14, 14, 0), spine=(-10, 0, 0)))


def to_level(p):
    """A point of her own space in level space (she is turned 180 degrees about y)."""
    return (GIRL_AT[0] - p[0], GIRL_AT[1] + p[1], GIRL_AT[2] - p[2])


_hold_pos, _hold_q = girl_hand(HOLD)
# The grip turns the bottle upright while she holds it at her chest.
GRIP_EULER = q_to_euler(qinv(_hold_q))
SPOT = to_level(girl_hand(OFFER)[0])  # where the bottle changes hands
PLAYER_HOLD = (0.09, 0.85, -0.05)
HOLD_TILT = (0, 0, -18)  # leaning right, so a burst sprays past her face
PLAYER_REST = (0.3, 0.5, -0.3)


# ---------------------------------------------------------------- bottles

# The grip (the holding hand) is at the origin; profiles are (radius, height) from the bottom centre
# up to the closed top under the cap; "neck" is where the body ends and the neck (which never swells) begins.
DRINKS = {
    "1001": {"name": "beer", "neck": 0.045, "cap": "#E8C15A", "cap_r": 0.019, "cap_h": 0.012,
             "liquid": "#F2B33D", "foam": "#FFF6DA", "soak": "#F2B33DCC",
             "profile": [(0, -0.1), (0.039, -0.1), (0.042, -0.094), (0.042, 0.03), (0.04, 0.05), (0.031, 0.073),
                         (0.018, 0.095), (0.015, 0.115), (0.015, 0.155), (0.018, 0.162), (0.018, 0.17), (0, 0.17)],
             "glass": "#B8661E", "shine": "#E09A50", "label": "#FFF3D6", "band": "#D7263D", "mark": "wheat"},
    "1002": {"name": "champagne", "neck": 0.035, "cap": "#E3C069", "cap_r": 0.021, "cap_h": 0.022,
             "liquid": "#F7E7A1", "foam": "#FFFBEA", "soak": "#F4DF8ACC",
             "profile": [(0, -0.12), (0.044, -0.12), (0.047, -0.113), (0.047, 0.02), (0.045, 0.045), (0.036, 0.075),
                         (0.024, 0.1), (0.019, 0.125), (0.018, 0.165), (0.021, 0.17), (0.021, 0.178), (0, 0.178)],
             "glass": "#7FA870", "shine": "#B5D4A0", "label": "#FFF6E2", "band": "#E3C069", "mark": "star"},
    "1003": {"name": "cola", "neck": 0.06, "cap": "#E03A3A", "cap_r": 0.018, "cap_h": 0.012,
             "liquid": "#6B3519", "foam": "#E8C39A", "soak": "#7A3E1ECC",
             "profile": [(0, -0.1), (0.034, -0.1), (0.039, -0.092), (0.042, -0.065), (0.036, -0.035), (0.034, -0.01),
                         (0.04, 0.02), (0.043, 0.045), (0.037, 0.075), (0.025, 0.105), (0.016, 0.13), (0.015, 0.14),
                         (0.017, 0.145), (0.017, 0.15), (0, 0.15)],
             "glass": "#8E4A2A", "shine": "#C07A50", "label": "#D7263D", "band": "#FFFFFF", "mark": "wave"},
    "1004": {"name": "lemon soda", "neck": 0.06, "cap": "#2E9E4F", "cap_r": 0.018, "cap_h": 0.012,
             "liquid": "#D4F06A", "foam": "#F6FFE0", "soak": "#C8EB5ACC",
             "profile": [(0, -0.1), (0.042, -0.1), (0.045, -0.094), (0.045, 0.045), (0.042, 0.062), (0.025, 0.083),
                         (0.017, 0.098), (0.016, 0.135), (0.018, 0.14), (0.018, 0.148), (0, 0.148)],
             "glass": "#8CD46A", "shine": "#C8F0B0", "label": "#FFE45C", "band": "#2E9E4F", "mark": "lemon"},
}
SEGMENTS = 20
SWELL = 0.55  # the widest part of the body grows by this fraction at full swell


def resample(profile, step=0.012):
    """More rings on the long straight runs, so the swell bends smoothly."""
    out = [profile[0]]
    for (r0, y0), (r1, y1) in zip(profile, profile[1:]):
        n = max(1, int(math.ceil(math.hypot(r1 - r0, y1 - y0) / step)))
        for k in range(1, n + 1):
            t = k / n
            out.append((r0 + (r1 - r0) * t, y0 + (y1 - y0) * t))
    return out


def lathe(drink):
    """The bottle body: vertices, normals, uvs and triangles laid out like the engine's lathe, plus the swell."""
    prof = resample(drink["profile"])
    ys = [y for _, y in prof]
    y0, y1 = min(ys), max(ys)
    body_top = drink["neck"]
    rows = len(prof)
    normals2 = []
    for i in range(rows):
        a, b = prof[max(0, i - 1)], prof[min(rows - 1, i + 1)]
        t = (b[0] - a[0], b[1] - a[1])
        n = (t[1], -t[0])
        ln = math.hypot(*n) or 1.0
        normals2.append((n[0] / ln, n[1] / ln))
    verts, norms, uvs, swell = [], [], [], []
    for i, (r, y) in enumerate(prof):
        # The swell: most at the middle of the body, nothing on the neck.
        if y >= body_top:
            w = 0.0
        else:
            mid = (y0 + body_top) / 2
            half = (body_top - y0) / 2 * 1.25
            w = max(0.0, 1 - ((y - mid) / half) ** 2)
        for s in range(SEGMENTS + 1):
            a = s * 2 * math.pi / SEGMENTS
            c, sn = math.cos(a), math.sin(a)
            verts.append([r4(r * c), r4(y), r4(r * sn)])
            nr, ny = normals2[i]
            norms.append([r4(nr * c), r4(ny), r4(nr * sn)])
            uvs.append([r4(s / SEGMENTS), r4((y - y0) / (y1 - y0))])
            dr = r * SWELL * w
            swell.append([r4(dr * c), r4(dr * 0.15 * (y - y0) / (y1 - y0)), r4(dr * sn)])
    tris = []
    stride = SEGMENTS + 1
    for i in range(rows - 1):
        for s in range(SEGMENTS):
            a = i * stride + s
            b, c = a + 1, a + stride
            d = c + 1
            if prof[i][0] > 1e-6:
                tris += [a, b, d]
            if prof[i + 1][0] > 1e-6:
                tris += [a, d, c]
    return {"vertices": verts, "normals": norms, "uvs": uvs, "triangles": tris,
            "blendShapes": [{"name": "swell", "vertices": swell}]}, (y0, y1)


def write_mesh(rel, mesh):
    """A mesh file with one vertex (or triangle) per line: the lists are long."""
    import json

    def rows(items):
        return ",\n  ".join(json.dumps(i, separators=(",", ":")) for i in items)
    tris = [mesh["triangles"][i:i + 3] for i in range(0, len(mesh["triangles"]), 3)]
    parts = ['"vertices": [\n  %s]' % rows(mesh["vertices"]), '"normals": [\n  %s]' % rows(mesh["normals"]),
             '"uvs": [\n  %s]' % rows(mesh["uvs"]), '"triangles": [\n  %s]' % rows(tris).replace("[", "").replace("]", "")]
    shapes = ",\n ".join('{"name": "%s", "vertices": [\n  %s]}' % (b["name"], rows(b["vertices"])) for b in mesh["blendShapes"])
    parts.append('"blendShapes": [%s]' % shapes)
    write_text(rel, "// Generated by tools/make_shake_assets.py: a lathed bottle and its swell.\n{\n " + ",\n ".join(parts) + "\n}\n")


def bottle_texture(key, d, span):
    """The glass all round with a label band; the drink's mark twice, so it shows from either side."""
    y0, y1 = span
    h = 256

    def row(y):  # texture row (0 at the top) of a height on the bottle
        return int(round((1 - (y - y0) / (y1 - y0)) * (h - 1)))
    lab_lo, lab_hi = row(-0.065), row(0.02)
    args = ["xc:" + d["glass"],
            # Light catching the glass: two soft stripes.
            "-fill", d["shine"], "-draw", "rectangle 20,0 30,%d" % h, "-draw", "rectangle 84,0 90,%d" % h,
            "-fill", d["label"], "-draw", "rectangle 0,%d 128,%d" % (lab_hi, lab_lo),
            "-fill", d["band"], "-draw", "rectangle 0,%d 128,%d" % (lab_hi, lab_hi + 6),
            "-draw", "rectangle 0,%d 128,%d" % (lab_lo - 6, lab_lo)]
    cy = (lab_hi + lab_lo) // 2
    for cx in (32, 96):
        args += mark(d["mark"], cx, cy, d)
    if key == "1002":
        # Gold foil over the neck.
        args += ["-fill", "#E3C069", "-draw", "rectangle 0,0 128,%d" % row(0.105)]
    convert(BOTTLES + "Textures/%s.png" % key, "128x%d" % h, args)


def mark(kind, cx, cy, d):
    if kind == "wheat":
        out = ["-fill", "#E0A030", "-stroke", "#B07018", "-strokewidth", "2"]
        for k in range(4):
            out += ["-draw", "ellipse %d,%d 5,9 0,360" % (cx - 7 + (k % 2) * 14, cy - 12 + (k // 2) * 14)]
        return out + ["-stroke", "#B07018", "-draw", "line %d,%d %d,%d" % (cx, cy - 18, cx, cy + 20), "-stroke", "none"]
    if kind == "star":
        pts = []
        for k in range(10):
            r = 16 if k % 2 == 0 else 7
            a = math.pi / 2 + k * math.pi / 5
            pts.append("%d,%d" % (cx + r * math.cos(a), cy - r * math.sin(a)))
        return ["-fill", "#C79A2E", "-draw", "polygon " + " ".join(pts)]
    if kind == "wave":
        pts = " ".join("%d,%d" % (cx + x, cy + 8 * math.sin(x / 26 * math.pi)) for x in range(-28, 29, 4))
        return ["-fill", "none", "-stroke", "#FFFFFF", "-strokewidth", "6", "-draw", "polyline " + pts, "-stroke", "none"]
    # lemon: a slice
    out = ["-fill", "#F4C20D", "-draw", "circle %d,%d %d,%d" % (cx, cy, cx + 16, cy),
           "-fill", "#FFF7B0", "-draw", "circle %d,%d %d,%d" % (cx, cy, cx + 12, cy), "-stroke", "#F4C20D", "-strokewidth", "2"]
    for k in range(6):
        a = k * math.pi / 3
        out += ["-draw", "line %d,%d %d,%d" % (cx, cy, cx + 12 * math.cos(a), cy + 12 * math.sin(a))]
    return out + ["-stroke", "none"]


def make_bottles():
    for key, d in DRINKS.items():
        mesh, span = lathe(d)
        write_mesh(BOTTLES + "Meshes/%s.mesh.json" % key, mesh)
        bottle_texture(key, d, span)
        write(BOTTLES + "Materials/%s.mat.json" % key,
              {"shader": "Lit", "color": "#FFFFFF", "textures": {"_MainTex": BOTTLES + "Textures/" + key}})
        top = span[1]
        cap_r, cap_h = d["cap_r"], d["cap_h"]
        cap = shape("Cap", "Cylinder", d["cap"], (0, top + cap_h / 2 - 0.002, 0), scale=[2 * cap_r, cap_h / 2, 2 * cap_r])
        if key == "1002":
            # A champagne cork: a mushroom top over the foil.
            cap["children"] = [shape("Cork", "Sphere", "#D9B27A", (0, 0.9, 0), scale=[0.9, 1.6, 0.9])]
        bottle = {
            "name": key,
            "components": [{"$type": "TheGame.BottleControl"}],
            "children": [
                {"name": "Bottle",
                 "components": [{"$type": "SkinnedMeshRenderer", "sharedMesh": {"asset": BOTTLES + "Meshes/" + key},
                                 "sharedMaterial": {"asset": BOTTLES + "Materials/" + key}}]},
                cap,
                empty("FirePoint", (0, top + cap_h + 0.004, 0)),
            ],
        }
        write(BOTTLES + key + ".template.json", bottle,
              "The %s bottle: the body swells by its blend shape and turns red; the cap flies off at the burst." % d["name"])


# ---------------------------------------------------------------- end effects

FXTEX = FXMAT + "Textures/"
SPRITES = {
    # White shapes, tinted by the drink's colour where they are used.
    "drop": (["xc:none", "-fill", "#FFFFFF", "-draw", "circle 64,84 64,120",
              "-draw", "polygon 64,6 34,74 94,74", "-fill", "#FFFFFFB0", "-draw", "circle 52,80 52,92"], "128x128"),
    "foam": (["xc:none", "-fill", "#F4F4F4", "-draw", "circle 64,64 64,118",
              "-fill", "#FFFFFF", "-draw", "circle 56,54 56,96", "-fill", "#FFFFFFFF", "-draw", "circle 44,42 44,56"], "128x128"),
    "bubble": (["xc:none", "-fill", "none", "-stroke", "#FFFFFF", "-strokewidth", "10", "-draw", "circle 64,64 64,110",
                "-stroke", "none", "-fill", "#FFFFFFC0", "-draw", "circle 46,44 46,56"], "128x128"),
    "splat": (["xc:none", "-fill", "#FFFFFF", "-draw", "circle 128,128 128,214",
               "-draw", "circle 200,90 200,128", "-draw", "circle 60,70 60,104", "-draw", "circle 70,196 70,224",
               "-draw", "circle 196,196 196,226", "-draw", "circle 226,150 226,164", "-draw", "circle 30,140 30,156",
               "-draw", "circle 128,24 128,40", "-fill", "#FFFFFF90", "-draw", "circle 104,104 104,130"], "256x256"),
}


def make_effect_textures():
    for name, (draw, size) in SPRITES.items():
        convert(FXTEX + name + ".png", size, draw)
        write(FXMAT + "Materials/%s.mat.json" % name, {"shader": "Transparent", "color": "#FFFFFF", "textures": {"_MainTex": FXTEX + name}})
    # The UI ones are sprites.
    for name in ("drop", "splat", "foam", "bubble"):
        convert(UITEX + name + ".png", SPRITES[name][1], SPRITES[name][0])
    # A drip's wet trail: thin at the top, as wide as the drop at the bottom.
    convert(UITEX + "streak.png", "32x128", ["xc:none", "-fill", "#FFFFFF", "-draw", "polygon 14,0 18,0 30,120 2,120",
                                             "-draw", "circle 16,118 16,128"])


def fade(color, alpha="00"):
    return {"keys": [{"time": 0, "color": color}, {"time": 0.75, "color": color}, {"time": 1, "color": color[:7] + alpha}]}


def particles(sprite, color, speed, size, lifetime, angle=20.0, rate=0.0, bursts=None, duration=1.0, looping=False,
              gravity=0.5, shape="Cone", radius=0.01, world=True, death=1.0, drag=0.0, seed=0):
    p = {"$type": "ParticleSystem", "looping": looping, "duration": duration, "playOnAwake": True,
         "startLifetime": {"min": lifetime * 0.7, "max": lifetime}, "startSpeed": {"min": speed * 0.6, "max": speed},
         "startSize": {"min": size * 0.6, "max": size}, "startColor": color, "colorOverLifetime": fade(color),
         "sizeAtBirth": 0.7, "sizeAtDeath": death, "gravityModifier": gravity, "drag": drag,
         "emissionRate": rate, "bursts": bursts or [], "shape": shape, "shapeAngle": angle, "shapeRadius": radius,
         "simulationSpace": "World" if world else "Local", "maxParticles": 400,
         "sharedMaterial": {"asset": FXMAT + "Materials/" + sprite}}
    if seed:
        p["randomSeed"] = seed
    return p


UP = [-90, 0, 0]     # an emitter's cone opens along its +z: this turns it to point up
DOWN = [90, 0, 0]


# Where the screen is soaked: the corners, the edges and the bottom, never over her face (upper middle)
# or the bubble above it. (x, y) from the screen centre in 1080 x 1920 units, size, turn.
SOAK = [(-420, -700, 560, 10), (430, -640, 600, -20), (-470, -120, 420, 35), (480, 40, 380, -40),
        (0, -880, 520, 0), (-470, 700, 300, 60), (470, 760, 280, -70), (-200, -470, 260, 15), (260, -330, 240, -15)]
# Drips run down the sides and over the lower half.
DRIPS = [(-480, 500, 90), (-430, 180, 70), (-500, -250, 80), (470, 420, 86), (500, 60, 70), (430, -300, 90),
         (-300, -420, 64), (300, -520, 70), (-120, -640, 60), (150, -700, 66)]


# Fizz rising up the sides of the soaked screen: (x, y) from the screen centre, size.
FIZZ = [(-490, -860, 70), (-430, -760, 44), (-500, -640, 54), (-450, -520, 36), (-470, -940, 40),
        (490, -880, 64), (440, -780, 40), (500, -660, 50), (450, -540, 34), (470, -960, 44)]


def fizz(d):
    """The bubbles of the burst drink rising up the sides; their holder goes when the rise ends."""
    bubbles = [ui("Bubble%d" % i, [rect((0.5, 0.5), (0.5, 0.5), (x, y), (size, size)), image(d["foam"] + "D0", UITEX + "bubble")])
               for i, (x, y, size) in enumerate(FIZZ)]
    rise = ui("Rise", [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.UImove"}], bubbles)
    return ui("Fizz", [rect((0, 0), (1, 1), (0, 0), (0, 0))], [rise])


def soak_effect(key, d):
    kids = []
    curves = []
    for i, (x, y, size, turn) in enumerate(SOAK):
        name = "Splat%d" % i
        kids.append(ui(name, [rect((0.5, 0.5), (0.5, 0.5), (x, y), (size, size)), image(d["soak"], UITEX + "splat")], rot=(0, 0, turn)))
        t0 = 0.04 * i
        curves.append({"path": name, "property": "scale", "interpolation": "smooth",
                       "keys": [[0, 0.1, 0.1, 1], [r4(t0 + 0.01), 0.1, 0.1, 1], [r4(t0 + 0.18), 1.15, 1.15, 1], [r4(t0 + 0.32), 1, 1, 1], [5, 1.04, 1.04, 1]]})
        curves.append({"path": name, "property": "alpha", "keys": [[0, 1], [3.6, 1], [5, 0]]})
    write(UIANIM + "soak_%s.anim.json" % key, {"name": "soak_" + key, "length": 5, "loop": False, "curves": curves})
    return {"name": "TVX120_Shake_%s_1" % key, "layer": 5,
            "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "ClipPlayer", "clip": {"asset": UIANIM + "soak_" + key}}],
            "children": kids + [fizz(d)]}


def drips_effect(key, d):
    kids = []
    curves = []
    for i, (x, y, size) in enumerate(DRIPS):
        name = "Drip%d" % i
        kids.append(ui(name, [rect((0.5, 0.5), (0.5, 0.5), (x, y), (size, size * 1.3)), image(d["liquid"] + "E6", UITEX + "drop")]))
        kids.append(ui(name + "Trail", [rect((0.5, 0.5), (0.5, 0.5), (x, y + 120), (size * 0.28, 220)), image(d["liquid"] + "80", UITEX + "streak")]))
        start = 0.15 * (i % 4)
        fall = 380 + 60 * (i % 3)
        curves.append({"path": name, "property": "anchoredPosition", "interpolation": "smooth",
                       "keys": [[0, x, y + 40], [r4(start), x, y + 40], [5, x, y - fall]]})
        curves.append({"path": name + "Trail", "property": "anchoredPosition", "interpolation": "smooth",
                       "keys": [[0, x, y + 160], [r4(start), x, y + 160], [5, x, y + 120 - fall]]})
        for n in (name, name + "Trail"):
            curves.append({"path": n, "property": "alpha", "keys": [[0, 0], [0.3, 1], [3.8, 1], [5, 0]]})
    write(UIANIM + "drips_%s.anim.json" % key, {"name": "drips_" + key, "length": 5, "loop": False, "curves": curves})
    return {"name": "TVX120_Shake_%s_2" % key, "layer": 5,
            "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "ClipPlayer", "clip": {"asset": UIANIM + "drips_" + key}}],
            "children": kids}


# Foam left on her face after the splash: on the cheeks, the chin and the hair, never over the eyes.
# Offsets from the face point (in front of her nose), in her head's space.
FOAM_BLOBS = [("CheekL", (-0.13, -0.08, -0.02), 0.055), ("CheekR", (0.125, -0.1, -0.02), 0.05),
              ("Chin", (0.01, -0.18, -0.03), 0.06), ("HairR", (0.15, 0.16, -0.06), 0.07), ("HairL", (-0.12, 0.22, -0.08), 0.08)]


def foam_blob(name, at, size, color):
    """A little heap of foam: three bubbles of different sizes."""
    return empty(name, at, children=[
        shape("A", "Sphere", color, (0, 0, 0), scale=[size, size * 0.8, size * 0.6]),
        shape("B", "Sphere", color, (size * 0.55, size * 0.2, 0.005), scale=[size * 0.7, size * 0.6, size * 0.5]),
        shape("C", "Sphere", color, (-size * 0.45, size * 0.3, 0.005), scale=[size * 0.55, size * 0.5, size * 0.4]),
    ])


SHOWER_LIFE = 8.0


def make_effects():
    make_effect_textures()
    for key, d in DRINKS.items():
        liquid, foam = d["liquid"], d["foam"]
        champagne = key == "1002"
        # 0: the burst out of the neck, a fountain of drink and foam (at "FirePoint").
        spray = {"name": "TVX120_Shake_%s_0" % key, "children": [
            empty("Jet", rot=UP, components=[particles("drop", liquid, 3.0, 0.036, 0.8, angle=7, rate=150, duration=0.9,
                                                       gravity=0.6, seed=3)]),
            empty("Foam", rot=UP, components=[particles("foam", foam, 0.5, 0.035, 1.4, angle=60, rate=50, duration=2.5,
                                                        gravity=0.5, death=1.4, seed=5)]),
            empty("Pop", rot=UP, components=[particles("bubble", "#FFFFFF" if champagne else foam, 0.9, 0.022, 0.6, angle=80,
                                                       bursts=[{"time": 0, "count": 30}], gravity=0.1, drag=1.0, seed=7)]),
        ]}
        write(FX + "TVX120_Shake_%s_0.template.json" % key, spray, "The %s bursts out of the neck." % d["name"])
        # 1 and 2: the player's screen soaked, then dripping (on the UI root, 5 s each).
        write(FX + "TVX120_Shake_%s_1.template.json" % key, soak_effect(key, d), "The screen soaked in %s." % d["name"])
        write(FX + "TVX120_Shake_%s_2.template.json" % key, drips_effect(key, d), "The %s running down the screen." % d["name"])
        # 3: the splash on her face (a short life, at the face point).
        splash = {"name": "TVX120_Shake_%s_3" % key, "children": [
            # Out from around the face (not over the eyes): a ring of foam and drops flung off.
            empty("Splash", components=[particles("foam", foam, 0.9, 0.05, 0.9, shape="Sphere", radius=0.2,
                                                  bursts=[{"time": 0, "count": 30}], gravity=0.4, drag=1.2, death=1.2, seed=11)]),
            empty("Drops", components=[particles("drop", liquid, 1.3, 0.035, 0.8, shape="Sphere", radius=0.16,
                                                 bursts=[{"time": 0, "count": 40}], gravity=1.0, seed=13)]),
        ]}
        write(FX + "TVX120_Shake_%s_3.template.json" % key, splash, "A splash of %s on her face." % d["name"])
        # 4: foam left on her cheeks and hair (never over the eyes), the drink dripping from her chin.
        after = {"name": "TVX120_Shake_%s_4" % key, "children": [foam_blob(n, at, size, foam) for n, at, size in FOAM_BLOBS] + [
                     empty("Drip", (0.02, -0.19, -0.02), rot=DOWN,
                           components=[particles("drop", liquid, 0.3, 0.03, 0.8, angle=8, rate=10, looping=True,
                                                 gravity=1.0, seed=17)])]}
        write(FX + "TVX120_Shake_%s_4.template.json" % key, after, "Foam of %s left on her face, dripping." % d["name"])
        # 5: the drink raining down on her head (above the head).
        # Shown once at her head and not pooled: it removes itself a while after the rest of her ending
        # (6 s from the shower to the level-won window).
        rain = {"name": "TVX120_Shake_%s_5" % key, "components": [{"$type": "TheGame.DestroyByTime", "deadTime": SHOWER_LIFE}], "children": [
            empty("Shower", rot=DOWN, components=[particles("drop", liquid, 0.8, 0.05, 0.7, angle=30, rate=130, duration=1.4,
                                                            gravity=1.0, shape="Cone", radius=0.12, seed=19)]),
            empty("Crown", components=[particles("foam", foam, 0.3, 0.09, 1.4, shape="Hemisphere", radius=0.14,
                                                 bursts=[{"time": 0, "count": 18}], gravity=0.1, drag=2.0, death=1.2, seed=23)]),
        ]}
        write(FX + "TVX120_Shake_%s_5.template.json" % key, rain, "%s raining down on her head." % d["name"].capitalize())


def effect_group(key):
    return [{"asset": FX + "TVX120_Shake_%s_%d" % (key, i)} for i in range(6)]


# ---------------------------------------------------------------- the girl's controller

GIRL_ANIM = MAP + "Girl/"
SHAKE_EVENT_AT = 0.35        # her shake counts here (AniEvent.AIStartAdditionScore)
SHAKE_LENGTH = 2.4


def shake_keys():
    """Pumping the bottle up and down at her chest, then holding it out to the player."""
    keys = [K(0, HOLD)]
    t, hi = 0.12, True
    while t < 1.7:
        body = P(spine1=(0, 0, 3 if hi else -3), head=(-4 if hi else 2, 0, 4 if hi else -4))
        keys.append(K(r4(t), with_(SHAKE_HI if hi else SHAKE_LO, body), 0.012 if hi else -0.004))
        t += 0.16
        hi = not hi
    keys.append(K(1.9, HOLD))
    keys.append(K(SHAKE_LENGTH, with_(OFFER, P(head=(8, 0, 0)))))
    return keys


GIRL_STATES = {
    # Hello: a wave with her free hand, the bottle at her chest.
    "Hello": (1.6, False, [K(0, HOLD), K(0.3, with_(HOLD, P(lup=(0, 0, -150), lfore=(0, 0, -30), head=(-4, 0, -8)))),
                           K(0.6, with_(HOLD, P(lup=(0, 0, -140), lfore=(0, 0, -60), head=(-4, 0, -8)))),
                           K(0.9, with_(HOLD, P(lup=(0, 0, -150), lfore=(0, 0, -30), head=(-4, 0, 6)))),
                           K(1.2, with_(HOLD, P(lup=(0, 0, -140), lfore=(0, 0, -60), head=(-4, 0, 6)))), K(1.6, HOLD)], "Shake"),
    "Shake": (SHAKE_LENGTH, False, shake_keys(), "Offer"),
    "Offer": (2, True, [K(0, with_(OFFER, P(head=(8, 0, 0)))), K(1, with_(OFFER, P(head=(10, 0, 6))), 0.004),
                        K(2, with_(OFFER, P(head=(8, 0, 0))))], None),
    # Give: she keeps it out until he has it (0.4 s), then folds her hands to watch.
    "Give": (1.2, False, [K(0, OFFER), K(0.45, OFFER), K(0.9, WATCH), K(1.2, WATCH)], "Watch"),
    "Watch": (3, True, [K(0, WATCH), K(1.5, with_(WATCH, P(head=(8, 0, -8), spine1=(2, 0, 0))), 0.005), K(3, WATCH)], None),
    # Taking it back: her hand is where his is at 0.47 s, then the bottle comes to her chest and she shakes.
    "GetNormal": (1.0, False, [K(0, WATCH), K(0.47, OFFER), K(0.6, OFFER), K(1.0, HOLD)], "Shake"),
    "GetDanger": (1.3, False, [K(0, WATCH), K(0.3, with_(OFFER, P(spine=(-8, 0, 0), head=(-10, 22, 0)))),
                               K(0.47, with_(OFFER, P(spine=(-8, 0, 0), head=(-10, 24, 0)))), K(0.8, with_(HOLD, P(head=(-6, 16, 0)))),
                               K(1.3, HOLD)], "Shake"),
    # The bottle burst on the player: she laughs and points at him, a hand on her belly.
    "Win": (1, True, [K(0, WIN), K(0.25, with_(WIN, P(spine=(-4, 0, 0), head=(-10, 0, -6))), 0.03), K(0.5, WIN),
                      K(0.75, with_(WIN, P(spine=(-4, 0, 0), head=(-10, 0, -6))), 0.03), K(1, WIN)], None),
    # It burst on her: the bottle spraying up at her chest, her other hand thrown up beside her head,
    # leaning back from it.
    "Lose": (1, True, [K(0, LOSE), K(0.25, with_(LOSE, P(lup=(-10, 0, -150), head=(-16, 16, -6), spine=(-12, 0, 0))), 0.02),
                       K(0.5, LOSE), K(0.75, with_(LOSE, P(lup=(-10, 0, -150), head=(-16, 10, 6), spine=(-12, 0, 0))), 0.02),
                       K(1, LOSE)], None),
}
GIRL_TRIGGERS = {"isAIGiveBottle": "Give", "isAIGetNormalBottle": "GetNormal", "isAIGetDangerBottle": "GetDanger",
                 "isAIWin": "Win", "isAILose": "Lose"}


def make_girl_controller():
    states = []
    for name, (length, loop, keys, after) in GIRL_STATES.items():
        c = mc.clip(name, (length, loop, keys, None), mc.girl_name, mc.PARENT, False)
        if name == "Shake":
            c["events"] = [{"time": SHAKE_EVENT_AT, "method": "AIStartAdditionScore"},
                           {"time": SHAKE_LENGTH - 0.05, "method": "AIPutTheBottleOnTheGround"}]
        write(GIRL_ANIM + name + ".anim.json", c)
        st = {"name": name, "clip": GIRL_ANIM + name, "loop": loop}
        if after:
            st["transitions"] = [{"to": after, "exitTime": 1, "duration": 0.15}]
        states.append(st)
    write(GIRL_ANIM + "Girl.controller.json", trigger_controller("Hello", states, GIRL_TRIGGERS, 0.15))


# ---------------------------------------------------------------- the player's arm

ARM_ANIM = MAP + "Arm/"
ARM_NAME = "TVX120_Plumtop2_Hand_Danshou"
SKIN_BOY, SLEEVE = "#F6D2B8", "#8FB8E8"


def arm_object():
    """The boy's right arm reaching in from the lower right; "PlayerHand" (the grip) is the arm's origin, upright."""
    d = (0.42, -0.5, -0.76)                        # from the wrist back to the shoulder, off screen
    ln = math.sqrt(sum(c * c for c in d))
    d = tuple(c / ln for c in d)
    wrist = (0.05, -0.03, 0.01)
    length = 0.7
    mid = tuple(w + c * length / 2 for w, c in zip(wrist, d))
    # The sleeve's cylinder runs along its y: turn y onto d.
    pitch = math.degrees(math.atan2(math.hypot(d[0], d[2]), d[1]))
    yaw = math.degrees(math.atan2(d[0], d[2]))
    sleeve_rot = [r4(pitch), r4(yaw), 0]
    fingers = [shape("Finger%d" % i, "Capsule", SKIN_BOY, (0.012, 0.028 - i * 0.021, -0.044), rot=[0, 0, 90], scale=[0.021, 0.03, 0.021])
               for i in range(4)]
    hand = empty("Hand", children=[
        shape("Palm", "RoundedBox", SKIN_BOY, (0.048, -0.005, -0.004), scale=[0.035, 0.095, 0.085]),
        shape("Thumb", "Capsule", SKIN_BOY, (0.02, 0.045, -0.036), rot=[0, 0, 60], scale=[0.022, 0.032, 0.022]),
    ] + fingers)
    arm = empty("Arm", PLAYER_REST, children=[
        empty("PlayerHand"),
        hand,
        shape("Wrist", "Cylinder", SKIN_BOY, tuple(w + c * 0.04 for w, c in zip(wrist, d)), rot=sleeve_rot, scale=[0.05, 0.04, 0.05]),
        shape("Cuff", "Cylinder", "#FFFFFF", tuple(w + c * 0.085 for w, c in zip(wrist, d)), rot=sleeve_rot, scale=[0.068, 0.012, 0.068]),
        shape("Sleeve", "Cylinder", SLEEVE, mid, rot=sleeve_rot, scale=[0.064, length / 2, 0.064]),
    ])
    return {"name": ARM_NAME,
            "components": [{"$type": "Animator", "controller": {"asset": ARM_ANIM + "Arm"}},
                           {"$type": "TheGame.RoleAni", "isNewMode": False},
                           {"$type": "TheGame.PlayerControl", "playerRoleAni": {"ref": "."}}],
            "children": [arm]}


def arm_clip(name, length, loop, keys):
    """keys: (time, position, euler) of the arm."""
    return {"name": name, "length": length, "loop": loop, "curves": [
        {"path": "Arm", "property": "position", "interpolation": "smooth", "keys": [[r4(t)] + [r4(v) for v in p] for t, p, _ in keys]},
        {"path": "Arm", "property": "euler", "interpolation": "smooth", "keys": [[r4(t)] + [r4(v) for v in e] for t, p, e in keys]},
    ]}


def make_arm_controller():
    hold, rest, spot = PLAYER_HOLD, PLAYER_REST, SPOT
    up = add(hold, (0, 0.09, 0.01))
    down = add(hold, (0, -0.08, -0.01))
    flat = (0, 0, 0)
    tilt = HOLD_TILT
    clips = {
        "Rest": (2, True, [(0, rest, flat), (1, add(rest, (0, 0.01, 0)), flat), (2, rest, flat)], None),
        "Get": (0.95, False, [(0, rest, flat), (0.4, spot, flat), (0.5, spot, flat), (0.95, hold, tilt)], "Hold"),
        "Hold": (2, True, [(0, hold, tilt), (1, add(hold, (0, 0.008, 0)), add(tilt, (2, 0, 0))), (2, hold, tilt)], None),
        "Up": (0.5, False, [(0, hold, tilt), (0.08, up, add(tilt, (-14, 0, 4))), (0.5, up, add(tilt, (-12, 0, 4)))], None),
        "Down": (0.5, False, [(0, up, add(tilt, (-12, 0, 4))), (0.08, down, add(tilt, (14, 0, -4))), (0.5, down, add(tilt, (12, 0, -4)))], None),
        "Give": (1.1, False, [(0, hold, tilt), (0.47, spot, flat), (0.6, spot, flat), (1.1, rest, flat)], "Rest"),
    }
    states = []
    for name, (length, loop, keys, after) in clips.items():
        write(ARM_ANIM + name + ".anim.json", arm_clip(name, length, loop, keys))
        st = {"name": name, "clip": ARM_ANIM + name, "loop": loop}
        if after:
            st["transitions"] = [{"to": after, "exitTime": 1, "duration": 0.1}]
        states.append(st)
    # isInit first: when a release and the give come in one frame, the plain hold is taken, then the give.
    triggers = [("isInit", "Hold", 0.12), ("isUp", "Up", 0.04), ("isDown", "Down", 0.04),
                ("isPlayerGetBottle", "Get", 0.1), ("isPlayerGiveBottle", "Give", 0.1)]
    write(ARM_ANIM + "Arm.controller.json", trigger_controller("Rest", states, triggers))


# ---------------------------------------------------------------- level

# Score levels L0..L4 (reached at L + 10): with her +10 a turn, a point lost at each hand-over and a
# player who swipes for a couple of seconds a turn, the bottle bursts after three to five turns each.
BOTTLE_LEVELS = [12, 26, 42, 58, 76]
HEAD_PATH = "Role/Role01/" + mc.bone_path("head", mc.girl_name, mc.PARENT)
HAND_PATH = "Role/Role01/" + mc.bone_path("rhand", mc.girl_name, mc.PARENT) + "/location_R_Hand"


def make_level():
    wall, floor = "#FCE3D4", "#E3B58F"
    room = empty("Room", children=[
        shape("Floor", "Cube", floor, (0, -0.05, 1.5), scale=[8, 0.1, 8]),
        shape("Rug", "Cylinder", "#F7B7C8", (0, 0.005, 0.8), scale=[2.4, 0.01, 1.8]),
        shape("BackWall", "Cube", wall, (0, 1.6, 2.6), scale=[8, 3.2, 0.1]),
        shape("Wainscot", "Cube", "#F6C9B5", (0, 0.45, 2.54), scale=[8, 0.9, 0.04]),
        shape("Window", "RoundedBox", "#CDEBFF", (-0.95, 1.65, 2.53), scale=[0.9, 0.8, 0.04]),
        shape("WindowBarV", "Cube", "#FFFFFF", (-0.95, 1.65, 2.5), scale=[0.04, 0.8, 0.02]),
        shape("WindowBarH", "Cube", "#FFFFFF", (-0.95, 1.65, 2.5), scale=[0.9, 0.04, 0.02]),
        shape("Curtain", "RoundedBox", "#F7A8C4", (-1.5, 1.6, 2.48), scale=[0.25, 1.2, 0.06]),
        shape("Frame", "RoundedBox", "#FFD27F", (0.95, 1.75, 2.53), scale=[0.55, 0.42, 0.04]),
        shape("Picture", "Sphere", "#FF9EB5", (0.95, 1.75, 2.5), scale=[0.22, 0.22, 0.02]),
        shape("Fridge", "RoundedBox", "#E9F4FA", (1.35, 0.85, 2.2), scale=[0.7, 1.7, 0.6]),
        shape("FridgeHandle", "Cube", "#B9C7D0", (1.08, 1.1, 1.88), scale=[0.03, 0.3, 0.03]),
        shape("Shelf", "RoundedBox", "#C99872", (-1.2, 0.4, 2.3), scale=[0.9, 0.8, 0.4]),
        shape("Plant", "Sphere", "#9ED9A0", (-1.45, 1.0, 2.3), scale=[0.4, 0.45, 0.4]),
        shape("Pot", "Cylinder", "#E8A07A", (-1.45, 0.8, 2.3), scale=[0.22, 0.1, 0.22]),
        shape("Cans", "Cylinder", "#F28F9C", (-1.0, 0.88, 2.3), scale=[0.1, 0.08, 0.1]),
    ])
    grip = {"name": "BottleGrip", "transform": {"rotation": GRIP_EULER}}
    girl = {"template": "Entities/Role/Girl", "name": "girl",
            "transform": {"position": list(GIRL_AT), "rotation": [0, 180, 0]},
            "overrides": {
                "Role": {"RoleAni": {"controller": {"asset": GIRL_ANIM + "Girl"}}},
                HAND_PATH: {"children": [grip]},
                HEAD_PATH: {"children": [empty("FacePoint", (0, 0.15, 0.24)), empty("HeadFirePoint", (0, 0.55, 0.02))]},
            }}
    level = {
        "name": "Shake",
        "components": [{
            "$type": "TheGame.Shake",
            "waitForAIEffict3": 1.5,
            "aiAni": {"ref": "girl/Role"},
            "playerAni": {"ref": "Player/" + ARM_NAME},
            "eachBottleLevels": BOTTLE_LEVELS,
            "aiHand": {"ref": "girl/" + HAND_PATH + "/BottleGrip"},
            "playerHand": {"ref": "Player/" + ARM_NAME + "/Arm/PlayerHand"},
            "facePointForEffict": {"ref": "girl/" + HEAD_PATH + "/FacePoint"},
            "headFirePointForEffict": {"ref": "girl/" + HEAD_PATH + "/HeadFirePoint"},
            "pijiuEfficts": effect_group("1001"),
            "xiangbinEfficts": effect_group("1002"),
            "keleEfficts": effect_group("1003"),
            "xuebiEfficts": effect_group("1004"),
        }],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera",
             "transform": {"position": list(CAMERA_AT), "rotation": [CAMERA_PITCH, 0, 0]},
             "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7",
                             "fieldOfView": 60, "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 40}]},
            room,
            girl,
            {"name": "Player", "children": [arm_object()]},
        ],
    }
    write("Map/Shake.template.json", level,
          "The shaking level: the girl with the bottle, the player's arm from the lower right, the room and the level camera.")


# ---------------------------------------------------------------- window

UI_SPRITES = {
    "hand": (["xc:none", "-fill", "white", "-stroke", INK, "-strokewidth", "5",
              "-draw", "roundrectangle 50,6 78,80 14,14", "-draw", "roundrectangle 30,58 102,122 26,26"], "128x128"),
    "updown": (["xc:none", "-fill", "white", "-stroke", INK, "-strokewidth", "4",
                "-draw", "polygon 64,4 100,44 76,44 76,84 100,84 64,124 28,84 52,84 52,44 28,44"], "128x128"),
    # The Give button's picture: a bottle and an arrow up to her.
    "give": (["xc:none", "-fill", "white",
              "-draw", "roundrectangle 22,60 62,150 14,14", "-draw", "polygon 32,62 52,62 48,36 36,36",
              "-draw", "rectangle 36,22 48,38", "-fill", "#FFFFFF", "-draw", "rectangle 34,16 50,22",
              "-stroke", "white", "-strokewidth", "12", "-fill", "none", "-draw", "arc 56,40 150,150 200,300",
              "-stroke", "none", "-fill", "white", "-draw", "polygon 118,18 150,40 112,56"], "160x160"),
}


def make_view():
    for name, (draw, size) in UI_SPRITES.items():
        convert(UITEX + name + ".png", size, draw)
    guide = ui("@Guid", [rect((0.5, 0.5), (0.5, 0.5), (-250, -330), (420, 520))], [
        ui("Arrows", [rect((0.5, 0.5), (0.5, 0.5), (-95, 70), (130, 260)), image("#FF8FB0", UITEX + "updown")]),
        ui("Hand", [rect((0.5, 0.5), (0.5, 0.5), (50, 60), (170, 170)), image("#FFFFFF", UITEX + "hand"),
                    {"$type": "ClipPlayer", "clip": {"asset": UIANIM + "swipe"}}]),
        ui("HintBg", [rect((0.5, 0.5), (0.5, 0.5), (0, -180), (540, 170)), image("#FFF7F0E6", PANEL, sliced=True)], [
            ui("Hint", [rect((0, 0), (1, 1), (0, 0), (-40, -24))] + text("Swipe up and down to shake", 50, INK, key="10133")),
        ]),
    ], active=False)
    give = ui("@GiveButton", [
        rect((0.5, 0.5), (0.5, 0.5), (0, -790), (300, 220)),
        image("#FFFFFF", PANEL, sliced=True, raycast=True),
        {"$type": "Button", "transition": "ColorTint", "targetGraphic": {"ref": "@GiveButton"},
         "normalColor": "#E85A8A", "highlightedColor": "#E85A8A", "pressedColor": "#C93F6F"},
        {"$type": "TheGame.ButtonEffect"},
        {"$type": "TheGame.ButtonSoundEffect"},
    ], [ui("Icon", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (170, 170)), image("#FFFFFF", UITEX + "give")])], active=False)
    view = {
        "name": "ShakeMainView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.ShakeMainView"}],
        "children": [
            ui("LevelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)), image("#FFF7F0", PANEL, sliced=True)]),
            ui("@levelText", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1))] + text("DAY 9", 72, "#FF6F9C")),
            # Her bubbles appear above her head (the bubble's tail points down at her).
            ui("@AISpeakPoint", [rect((0.5, 0.5), (0.5, 0.5), SPEAK_AT, (10, 10))]),
            guide,
            give,
        ],
    }
    write("UI/Prefab/ShakeMainView.template.json", view,
          "The shaking HUD: day, her bubble's anchor, the swipe guide of the tutorial and the Give button.")
    write(UIANIM + "swipe.anim.json", {
        "name": "swipe", "length": 1.2, "loop": True,
        "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, 50, 60], [0.3, 50, 170], [0.6, 50, 60], [0.9, 50, -50], [1.2, 50, 60]]}]})


SPEAK_AT = (0, 700)


def main():
    make_bottles()
    make_effects()
    make_girl_controller()
    make_arm_controller()
    make_level()
    make_view()
    print("shake assets written under", os.path.normpath(ROOT))


if __name__ == "__main__":
    main()
