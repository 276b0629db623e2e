#!/usr/bin/env python3
"""Regenerates the sugar-disc level's content: the level object "Map/CuttSugar" (room, girl, the
boy's arm, lights, the close-up set, the camera), the girl's level controller with its "Bored" and
"Get" clips (the latter sends GetEnti), the four sugar discs "Entities/CuttSugar/1001".."1004"
(pieces, path nodes, toothpick with its animator and smoke), the window "UI/Prefab/CuttSugarView"
with its red light, and the happy burst "Particles/Prefabs/TVX120_Happy". Outputs are committed.

  python3 tools/make_cuttsugar_assets.py

Disc space: the disc lies in its local XZ plane, top face +Y; the level shows it turned (60, 180, 0),
so a shape drawn with screen x right and y up is written at local (x, z) = (-sx, -sy).
"""
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import make_characters as mc  # noqa: E402  (bone names and the clip writer of the characters)
from assetjson import write, f4, shape, empty, mesh_node, bone_chain, trigger_controller, convert, rect, image, text, ui  # noqa: E402

SUGAR = "Entities/CuttSugar/"
MAP = "Map/CuttSugar/"


# ---------------------------------------------------------------- shapes

DISC_R = 8.6          # disc radius
TOP, BOTTOM = 0.1, -0.25   # disc faces (path nodes lie at y 0; the toothpick rides 0.15 above)
SECTORS = 6            # pieces of the ring and of the shape


def star_poly(n, r_out, r_in, rot=90):
    pts = []
    for i in range(2 * n):
        a = math.radians(rot + i * 180.0 / n)
        r = r_out if i % 2 == 0 else r_in
        pts.append((r * math.cos(a), r * math.sin(a)))
    return pts


def regular(n, r, rot=90):
    return [(r * math.cos(math.radians(rot + i * 360.0 / n)), r * math.sin(math.radians(rot + i * 360.0 / n))) for i in range(n)]


def heart(scale):
    pts = []
    for i in range(72):
        t = i * 2 * math.pi / 72
        x = 16 * math.sin(t) ** 3
        y = 13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t)
        pts.append((x * scale, (y + 2.5) * scale))
    return pts


def ray_hit(poly, ang):
    """Distance from the origin to the polygon along a ray (the farthest crossing)."""
    dx, dy = math.cos(ang), math.sin(ang)
    best = None
    n = len(poly)
    for i in range(n):
        (x1, y1), (x2, y2) = poly[i], poly[(i + 1) % n]
        ex, ey = x2 - x1, y2 - y1
        den = dx * ey - dy * ex
        if abs(den) < 1e-12:
            continue
        t = (x1 * ey - y1 * ex) / den
        u = (x1 * dy - y1 * dx) / den
        if t > 0 and -1e-9 <= u <= 1 + 1e-9:
            best = t if best is None else max(best, t)
    return best


SHAPES = {
    # key: (note, outline polygon in screen units, colour of the shape)
    "1001": ("circle", regular(64, 4.2), "#C98236"),
    "1002": ("triangle", regular(3, 5.2), "#C98236"),
    "1003": ("star", star_poly(5, 5.0, 2.4), "#C98236"),
    "1004": ("heart", heart(0.29), "#C98236"),
}


def outline(poly, step=0.9):
    """Outline samples by angle from the origin (screen units), start at the top, going clockwise on screen."""
    corners = [math.atan2(y, x) for x, y in poly]
    start = math.pi / 2
    angles = set()
    total = 0.0
    # Angles of the corners plus enough in between for samples about `step` apart.
    for i in range(len(poly)):
        x1, y1 = poly[i]
        x2, y2 = poly[(i + 1) % len(poly)]
        total += math.hypot(x2 - x1, y2 - y1)
    n = max(24, int(total / step))
    for i in range(n):
        angles.add(round((start - i * 2 * math.pi / n) % (2 * math.pi), 6))
    for a in corners:
        angles.add(round(a % (2 * math.pi), 6))
    # Clockwise from the top: decreasing angle starting at pi/2.
    ordered = sorted(angles, key=lambda a: (start - a) % (2 * math.pi))
    out = []
    for a in ordered:
        r = ray_hit(poly, a)
        out.append((a, r * math.cos(a), r * math.sin(a)))
    return out


def loc(sx, sy, y=0.0):
    return [f4(-sx), f4(y), f4(-sy)]


def prism(ring_top, closed_fan_center=None):
    """A flat-shaded slab: top polygon (list of local [x, z]) extruded from TOP down to BOTTOM.
    The polygon is triangulated as given: a fan from closed_fan_center, or a strip between the two
    halves (outer and inner chains) when ring_top is a pair."""
    verts, tris = [], []

    def v(p, y):
        verts.append([f4(p[0]), f4(y), f4(p[1])])
        return len(verts) - 1

    def tri(a, b, c, up):
        # Front faces wind clockwise seen from outside; pick the order by the face's side.
        pa, pb, pc = verts[a], verts[b], verts[c]
        ux, uz = pb[0] - pa[0], pb[2] - pa[2]
        wx, wz = pc[0] - pa[0], pc[2] - pa[2]
        ny = uz * wx - ux * wz    # y of (b - a) x (c - a)
        if (ny > 0) == up:
            tris.extend([a, b, c])
        else:
            tris.extend([a, c, b])

    if closed_fan_center is not None:
        chain = ring_top
        for y, up in ((TOP, True), (BOTTOM, False)):
            c = v(closed_fan_center, y)
            for i in range(len(chain) - 1):
                tri(c, v(chain[i], y), v(chain[i + 1], y), up)
        border = [closed_fan_center] + chain + [closed_fan_center]
    else:
        outer, inner = ring_top
        for y, up in ((TOP, True), (BOTTOM, False)):
            for i in range(len(outer) - 1):
                a, b = v(outer[i], y), v(outer[i + 1], y)
                c, d = v(inner[i], y), v(inner[i + 1], y)
                tri(a, b, d, up)
                tri(a, d, c, up)
        border = outer + list(reversed(inner)) + [outer[0]]
    # Side walls, each its own quad so the flat shading keeps the edges crisp.
    cx = sum(p[0] for p in border) / len(border)
    cz = sum(p[1] for p in border) / len(border)
    for i in range(len(border) - 1):
        p, q = border[i], border[i + 1]
        if abs(p[0] - q[0]) < 1e-9 and abs(p[1] - q[1]) < 1e-9:
            continue
        a, b, c, d = v(p, TOP), v(q, TOP), v(q, BOTTOM), v(p, BOTTOM)
        # Outward: away from the piece's middle.
        mx, mz = (p[0] + q[0]) / 2 - cx, (p[1] + q[1]) / 2 - cz
        ex, ez = q[0] - p[0], q[1] - p[1]
        # Normal of (a, b, d) clockwise-from-outside test in the horizontal plane.
        nx, nz = ez, -ex
        if nx * mx + nz * mz < 0:
            tris.extend([a, b, c, a, c, d])
        else:
            tris.extend([a, c, b, a, d, c])
    return {"vertices": verts, "triangles": tris}


def strip(chain, width, y):
    """A thin flat band along a chain of local [x, z] points (the groove drawn into the disc)."""
    verts, tris = [], []
    for i in range(len(chain) - 1):
        (x1, z1), (x2, z2) = chain[i], chain[i + 1]
        dx, dz = x2 - x1, z2 - z1
        l = math.hypot(dx, dz) or 1
        nx, nz = -dz / l * width / 2, dx / l * width / 2
        base = len(verts)
        for px, pz in ((x1 + nx, z1 + nz), (x2 + nx, z2 + nz), (x2 - nx, z2 - nz), (x1 - nx, z1 - nz)):
            verts.append([f4(px), f4(y), f4(pz)])
        # Up-facing, clockwise seen from above (+Y).
        a, b, c, d = base, base + 1, base + 2, base + 3
        ux, uz = verts[b][0] - verts[a][0], verts[b][2] - verts[a][2]
        wx, wz = verts[c][0] - verts[a][0], verts[c][2] - verts[a][2]
        if uz * wx - ux * wz > 0:
            tris.extend([a, b, c, a, c, d])
        else:
            tris.extend([a, c, b, a, d, c])
    return {"vertices": verts, "triangles": tris}


def mat(name, color, shader="Lit"):
    write(SUGAR + "Materials/" + name + ".mat.json", {"shader": shader, "color": color})
    return {"asset": SUGAR + "Materials/" + name}


def make_toothpick():
    folder = SUGAR + "YaQian/"

    def wiggle(name, amp, period, length):
        keys = []
        n = int(round(length / period))
        for i in range(n * 2 + 1):
            t = i * period / 2
            s = amp if i % 2 else -amp
            keys.append([f4(t), f4(-25 + s * 0.5), 0, f4(-28 + s)])
        return {"name": name, "length": length, "loop": True,
                "curves": [{"path": "Pivot", "property": "euler", "interpolation": "smooth", "keys": keys}]}

    write(folder + "Idle.anim.json", {"name": "Idle", "length": 1, "loop": True, "curves": [
        {"path": "Pivot", "property": "euler", "keys": [[0, -25, 0, -28], [1, -25, 0, -28]]}]})
    write(folder + "Man.anim.json", wiggle("Man", 3, 0.5, 1.0))
    write(folder + "Kuai.anim.json", wiggle("Kuai", 7, 0.16, 0.96))
    speeds = ("Idle", "Man", "Kuai")
    write(folder + "YaQian.controller.json", trigger_controller(
        "Idle", [{"name": s, "clip": folder + s, "loop": True} for s in speeds], speeds, 0.08, to_self=False))
    smoke = {
        "$type": "ParticleSystem", "looping": True, "duration": 1.0, "playOnAwake": True,
        "startLifetime": {"min": 0.4, "max": 0.7}, "startSpeed": {"min": 1.5, "max": 3.0},
        "startSize": {"min": 0.35, "max": 0.7}, "startColor": "#FFF3D6",
        "colorOverLifetime": {"keys": [{"time": 0, "color": "#FFF3D6"}, {"time": 1, "color": "#F2C88A00"}]},
        "sizeAtBirth": 0.5, "sizeAtDeath": 1.4, "gravityModifier": 0.3, "drag": 1.5,
        "emissionRate": 28, "shape": "Cone", "shapeAngle": 70, "shapeRadius": 0.2, "simulationSpace": "World",
        "sharedMaterial": {"asset": "Particles/Materials/sparkle"},
    }
    return {
        "name": "YaQian",
        "transform": {"position": [0, 0, 0]},
        "components": [{"$type": "Animator", "controller": {"asset": folder + "YaQian"}}],
        "children": [
            # The stick leans towards the camera and the lower right; its tip sits on the origin.
            empty("Pivot", rot=[-25, 0, -28], children=[
                shape("Stick", "Cylinder", "#F5E1B8", (0, 4.6, 0), scale=[0.34, 4.2, 0.34]),
                shape("Tip", "Cone", "#E8CD98", (0, 0.3, 0), rot=[180, 0, 0], scale=[0.34, 0.6, 0.34]),
                shape("Band", "Cylinder", "#FF9EB5", (0, 7.4, 0), scale=[0.38, 0.25, 0.38]),
            ]),
            {"name": "TVX120_Candy10_smoke", "transform": {"position": [0, 0.2, 0], "rotation": [0, 0, 0]},
             "components": [smoke]},
        ],
    }


def make_disc(key, note, poly, shape_color):
    samples = outline(poly)
    n = len(samples)
    # Sector boundaries: SECTORS runs of samples; each sector's pieces go when its last node is reached.
    bounds = [round(i * n / SECTORS) for i in range(SECTORS + 1)]
    ring_mat = mat("sugar", "#DDA04E")
    shape_mat = mat("shape_" + key, shape_color)
    groove_mat = mat("groove", "#8E5522")
    mesh_dir = SUGAR + "Meshes/" + key + "/"

    def pt(i, r_scale=None):
        a, x, y = samples[i % n]
        if r_scale is not None:
            return [-(DISC_R * math.cos(a)), -(DISC_R * math.sin(a))]
        return [-x, -y]

    pieces, nodes = [], []
    for s in range(SECTORS):
        lo, hi = bounds[s], bounds[s + 1]
        inner = [pt(i) for i in range(lo, hi + 1)]
        rim = [pt(i, True) for i in range(lo, hi + 1)]
        write(mesh_dir + "ring_%d.mesh.json" % s, prism((rim, inner)))
        write(mesh_dir + "shape_%d.mesh.json" % s, prism(inner, closed_fan_center=[0.0, 0.0]))
        write(mesh_dir + "groove_%d.mesh.json" % s, strip(inner, 0.28, TOP + 0.012))
        pieces.append(mesh_node("Cut_%d" % s, mesh_dir + "ring_%d" % s, ring_mat, None))
        pieces.append(mesh_node("Right_%d" % s, mesh_dir + "shape_%d" % s, shape_mat, None, children=[
            mesh_node("Groove", mesh_dir + "groove_%d" % s, groove_mat, None)]))

    # Nodes: every outline sample in travel order, then back to the first to close the shape.
    ends = {bounds[s + 1]: s for s in range(SECTORS)}
    for i in range(n + 1):
        a, x, y = samples[i % n]
        point = {"$type": "TheGame.CuttSugarPoint"}
        name = "node_%d" % i
        if i in ends:
            s = ends[i]
            point["cutdownPice"] = {"ref": "Pieces/Cut_%d" % s}
            point["finishRightPice"] = {"ref": "Pieces/Right_%d" % s}
            name = "CutPice_RightPice_" + name
        nodes.append({"name": name, "transform": {"position": loc(x, y)}, "components": [point]})

    disc = {
        "name": key,
        "components": [],
        "children": [
            empty("Pieces", children=pieces),
            # Crumbs of the rim under the disc's edge, so the broken ring reads as sugar.
            shape("Rim", "Torus", "#E7B45C", (0, -0.08, 0), scale=[DISC_R * 2.02, 0.6, DISC_R * 2.02],
                  active=False),
            {"name": "MovePath", "components": [{
                "$type": "TheGame.CuttSugarModel",
                "m_Nodes": [{"ref": "MovePath/" + nd["name"]} for nd in nodes],
                "tranYaQian": {"ref": "YaQian"},
            }], "children": nodes},
            make_toothpick(),
        ],
    }
    del disc["components"]
    write(SUGAR + key + ".template.json", disc,
          "Sugar disc %s (%s): ring and shape pieces, the carving path (%d nodes) and the toothpick." % (key, note, n + 1))


# ---------------------------------------------------------------- girl controller


def make_girl_controller():
    P, K = mc.P, mc.K
    bored = (3, True, [K(0, mc.with_(mc.CHIN, P(head=(6, 0, 14), spine=(6, 0, 0)))),
                       K(1.5, mc.with_(mc.CHIN, P(head=(10, 0, 18), spine=(8, 0, 0))), -0.01),
                       K(3, mc.with_(mc.CHIN, P(head=(6, 0, 14), spine=(6, 0, 0))))], [])
    reach = P(rup=(-80, 0, 4), rfore=(-12, 0, 0), spine=(12, 0, 0), head=(12, 0, 0))
    hold = P(rup=(-38, 0, -6), rfore=(-95, 0, 0), rhand=(10, 0, 0), lup=(-30, 0, 12), lfore=(-70, 0, 0), head=(8, 0, 0), spine=(6, 0, 0))
    get = (2.4, False, [K(0, {}), K(0.8, reach), K(1.2, reach), K(2.0, hold), K(2.4, hold)], [])
    # Clips named like their states (the girl's outfit change resumes a state by its clip's name).
    reuse = (("Idle", mc.STATES["idle"]), ("Angry", mc.STATES["angry"]), ("Success", mc.STATES["happy"]))
    for name, entry in (("Bored", bored), ("Get", get)) + reuse:
        c = mc.clip(name, entry, mc.girl_name, mc.PARENT, False)
        if name == "Get":
            # She closes her hand on the disc at the height of the reach.
            c["events"] = [{"time": 1.0, "method": "GetEnti"}]
        write(MAP + name + ".anim.json", c)
    states = [
        {"name": "Idle", "clip": MAP + "Idle", "loop": True},
        {"name": "Bored", "clip": MAP + "Bored", "loop": True},
        {"name": "Get", "clip": MAP + "Get", "loop": False},
        {"name": "Angry", "clip": MAP + "Angry", "loop": True},
        {"name": "Success", "clip": MAP + "Success", "loop": True},
    ]
    triggers = ["Bored", "Get", "Angry", "Success", "Idle"]
    write(MAP + "Girl.controller.json", trigger_controller("Idle", states, triggers))


# ---------------------------------------------------------------- level


def make_level():
    write(MAP + "MoveLine.mat.json", {"shader": "Unlit", "color": "#FFFDF5"})
    skin, sleeve = "#FFD9C2", "#7FA8E0"
    arm_names = ["Bip001", "Bip001 Pelvis", "Bip001 Spine", "Bip001 Spine1", "Bip001 Neck", "Bip001 R Clavicle",
                 "Bip001 R UpperArm", "Bip001 R Forearm", "Bip001 R Hand"]
    # The boy's arm reaches in from the camera: the sleeve along +Z, the hand at its end, Point_R between the fingers.
    hand = bone_chain(arm_names, [
        shape("Palm", "RoundedBox", skin, (0, 0, 0.05), scale=[0.22, 0.08, 0.26]),
        shape("Thumb", "Capsule", skin, (-0.12, 0.03, 0.06), rot=[90, 0, -30], scale=[0.06, 0.07, 0.06]),
        {"name": "Point_R", "transform": {"position": [0, 0.06, 0.12]}},
    ])
    # Place the hand bone at the arm's front end.
    node = hand
    while node["children"] and node["name"] != "Bip001 R Hand":
        node = node["children"][0]
    node["transform"] = {"position": [0, 0, 2.7], "scale": [1.5, 1.5, 1.5]}
    hand["children"].append(shape("Sleeve", "Cylinder", sleeve, (0, 0, 1.3), rot=[90, 0, 0], scale=[0.34, 1.3, 0.34]))
    hand["children"].append(shape("Cuff", "Cylinder", "#FFFFFF", (0, 0, 2.5), rot=[90, 0, 0], scale=[0.37, 0.09, 0.37]))
    # Scale 1: the level tweens the arm's local z (1 out of view, 6 reaching her hand).
    boy = empty("boy", (-0.35, 2.0, 0), children=[
        {"name": "Hand", "transform": {"position": [0, 0, 1]}, "components": [{"$type": "Animator"}], "children": [hand]},
    ])

    wall, floor, rug = "#FCE3D4", "#E3B58F", "#F7B7C8"
    room = empty("Room", children=[
        shape("Floor", "Cube", floor, (0, -0.05, 8), scale=[14, 0.1, 16]),
        shape("BackWall", "Cube", wall, (0, 3, 13), scale=[14, 6, 0.2]),
        shape("LeftWall", "Cube", "#F8D6C6", (-5.5, 3, 8), scale=[0.2, 6, 16]),
        shape("RightWall", "Cube", "#F8D6C6", (5.5, 3, 8), scale=[0.2, 6, 16]),
        shape("Wainscot", "Cube", "#F6C9B5", (0, 0.6, 12.88), scale=[14, 1.2, 0.05]),
        shape("Rug", "Cylinder", rug, (0, 0.005, 9.4), scale=[4.2, 0.01, 3.2]),
        shape("Window", "RoundedBox", "#CDEBFF", (-2.4, 3.4, 12.88), scale=[1.8, 1.4, 0.05]),
        shape("WindowBarV", "Cube", "#FFFFFF", (-2.4, 3.4, 12.84), scale=[0.06, 1.4, 0.02]),
        shape("WindowBarH", "Cube", "#FFFFFF", (-2.4, 3.4, 12.84), scale=[1.8, 0.06, 0.02]),
        shape("Frame", "RoundedBox", "#FFD27F", (2.5, 3.6, 12.88), scale=[1.1, 0.85, 0.05]),
        shape("Picture", "Sphere", "#FF9EB5", (2.5, 3.6, 12.84), scale=[0.45, 0.45, 0.02]),
        shape("SofaSeat", "RoundedBox", "#B48FD6", (0, 0.55, 11.9), scale=[4.2, 0.7, 1.4]),
        shape("SofaBack", "RoundedBox", "#A27BC6", (0, 1.35, 12.5), scale=[4.2, 1.4, 0.4]),
        shape("SofaArmL", "RoundedBox", "#A27BC6", (-2.2, 0.85, 11.9), scale=[0.4, 1.0, 1.4]),
        shape("SofaArmR", "RoundedBox", "#A27BC6", (2.2, 0.85, 11.9), scale=[0.4, 1.0, 1.4]),
        shape("Plant", "Sphere", "#9ED9A0", (4.3, 1.5, 11.8), scale=[1.0, 1.3, 1.0]),
        shape("Pot", "Cylinder", "#E8A07A", (4.3, 0.4, 11.8), scale=[0.7, 0.4, 0.7]),
    ])

    # The close-up: a board and a plate well behind the disc (room for the finished shape's spin), far from the room (the disc sits at (-40, 8, 11)).
    closeup = empty("CloseUp", (-40, 8, 11), rot=[60, 180, 0], children=[
        shape("Board", "Cylinder", "#F6D1DC", (0, -4.2, 0), scale=[40, 0.4, 40]),
        shape("Plate", "Cylinder", "#FFFFFF", (0, -3.4, 0), scale=[20, 0.3, 20]),
        shape("PlateRim", "Torus", "#FFD0DE", (0, -3.25, 0), scale=[20.4, 1.2, 20.4]),
    ])

    level = {
        "name": "CuttSugar",
        "components": [{"$type": "TheGame.CuttSugar", "moveLineMa": {"asset": MAP + "MoveLine"}}],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera",
             "transform": {"position": [0, 3.3, 1.2], "rotation": [12, 0, 0]},
             "components": [
                 {"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7", "fieldOfView": 60,
                  "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 120},
                 {"$type": "MiniFramework.CameraController"}]},
            room,
            {"template": "Entities/Role/Girl", "name": "girl",
             "transform": {"position": [0, 0, 9.8], "rotation": [0, 180, 0], "scale": 2},
             "overrides": {"Role": {"RoleAni": {"controller": {"asset": MAP + "Girl"}}}}},
            boy,
            closeup,
            {"name": "SceneLight", "transform": {"rotation": [45, -25, 0]},
             "components": [{"$type": "Light", "type": "Directional", "color": "#FFF1E3", "intensity": 0.35}]},
            {"name": "CutSugarLight", "active": False, "transform": {"rotation": [20, 10, 0]},
             "components": [{"$type": "Light", "type": "Directional", "color": "#FFF6E8", "intensity": 0.2}]},
            {"name": "FinishLight", "active": False, "transform": {"position": [-40, 14, -6]},
             "components": [{"$type": "Light", "type": "Point", "color": "#FFE08A", "intensity": 2.0, "range": 60}]},
        ],
    }
    write("Map/CuttSugar.template.json", level,
          "The sugar-disc level: the girl in the living room, the boy's arm, the lights, the close-up set far to the left, the camera.")


# ---------------------------------------------------------------- effects


def make_happy():
    def burst(material, color, count, speed, size, angle, lifetime):
        return {
            "$type": "ParticleSystem", "looping": False, "duration": 1.0, "playOnAwake": True,
            "startLifetime": {"min": lifetime * 0.7, "max": lifetime}, "startSpeed": {"min": speed * 0.6, "max": speed},
            "startSize": {"min": size * 0.7, "max": size}, "startColor": color,
            "colorOverLifetime": {"keys": [{"time": 0, "color": color}, {"time": 0.7, "color": color},
                                           {"time": 1, "color": color[:7] + "00"}]},
            "sizeAtBirth": 0.5, "sizeAtDeath": 1.1, "gravityModifier": -0.1, "drag": 1.0,
            "emissionRate": 0, "bursts": [{"time": 0, "count": count}, {"time": 0.5, "count": count // 2}],
            "shape": "Cone", "shapeAngle": angle, "shapeRadius": 0.3, "simulationSpace": "World",
            "sharedMaterial": {"asset": "Particles/Materials/" + material},
        }
    write("Particles/Prefabs/TVX120_Happy.template.json", {
        "name": "TVX120_Happy",
        "children": [
            {"name": "Hearts", "transform": {"rotation": [-90, 0, 0]}, "components": [burst("heart", "#FF8FB0", 16, 2.2, 0.45, 40, 2.4)]},
            {"name": "Sparkles", "transform": {"rotation": [-90, 0, 0]}, "components": [burst("sparkle", "#FFF1B3", 18, 3.0, 0.25, 70, 1.6)]},
        ],
    }, "Happy burst over the girl's head: hearts and sparkles rising.")


# ---------------------------------------------------------------- window


def make_window():
    ink = "#5B4A6B"
    panel = "UI/Texture/Common/panel"
    write("UI/Anim/CuttSugarView/RedLight.anim.json", {
        "name": "RedLight", "length": 0.5, "loop": True,
        "curves": [{"path": "Glow", "property": "alpha", "interpolation": "smooth", "keys": [[0, 0.25], [0.25, 0.7], [0.5, 0.25]]},
                   {"path": "Lamp", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 1, 1, 1], [0.25, 1.15, 1.15, 1], [0.5, 1, 1, 1]]}],
    })
    write("UI/Anim/CuttSugarView/RedLight.controller.json", {
        "parameters": [], "default": "RedLight",
        "states": [{"name": "RedLight", "clip": "UI/Anim/CuttSugarView/RedLight", "loop": True}],
    })
    write("UI/Anim/CuttSugarView/Star.anim.json", {
        "name": "Star", "length": 1.2, "loop": True,
        "curves": [{"path": "Star", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.9, 0.9, 1], [0.6, 1.12, 1.12, 1], [1.2, 0.9, 0.9, 1]]},
                   {"path": "Rays", "property": "euler", "keys": [[0, 0, 0, 0], [1.2, 0, 0, -60]]}],
    })
    view = {
        "name": "CuttSugarView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.CuttSugarView"}],
        "children": [
            # The red warning glow around the screen's edge, a lamp at the top.
            ui("TVX120_Candy10_RedLight", [rect((0, 0), (1, 1), (0, 0), (0, 0)),
                                           {"$type": "Animator", "controller": {"asset": "UI/Anim/CuttSugarView/RedLight"}}], [
                ui("Glow", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FF3B3B", "UI/Texture/CuttSugar/vignette")]),
                ui("Lamp", [rect((0.5, 1), (0.5, 1), (0, -330), (150, 150)), image("#FF4D4D", "UI/Texture/CuttSugar/lamp")]),
            ], active=False),
            ui("LevelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)), image("#FFF7F0", panel, sliced=True)]),
            ui("Level", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1))] + text("DAY 1", 72, "#FF6F9C")),
            # The finish star over the disc, clear of the bubble.
            ui("TVX120_FinishStar", [rect((0.5, 0.5), (0.5, 0.5), (0, 260), (290, 290)),
                                     {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/CuttSugarView/Star"}}], [
                ui("Rays", [rect((0, 0), (1, 1), (0, 0), (90, 90)), image("#FFF1B3B0", "UI/Texture/CuttSugar/rays")]),
                ui("Star", [rect((0, 0), (1, 1), (0, 0), (-40, -40)), image("#FFC94A", "UI/Texture/CuttSugar/star")]),
            ], active=False),
            # The girl's speech bubble (sized by the window to its text, the text filling it inside the padding),
            # drawn after the effects so none covers what she says.
            ui("Answer", [rect((0.5, 0.5), (0.5, 0.5), (0, 560), (500, 130)), image("#FFFFFF", panel, sliced=True)], [
                ui("Text", [rect((0, 0), (1, 1), (0, 0), (-40, -30))] + text("", 56, ink)),
            ], active=False),
            ui("Guid", [rect((0.5, 0), (0.5, 0), (0, 300), (860, 160), pivot=(0.5, 0))], [
                ui("Click", [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "CanvasGroup", "alpha": 0}], [
                    ui("Bg", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFF7F0", panel, sliced=True)]),
                    ui("Finger", [rect((0, 0.5), (0, 0.5), (90, 0), (120, 120)), image("#FFFFFF", "UI/Texture/Guess/finger")]),
                    ui("Text", [rect((0, 0), (1, 1), (60, 0), (-200, -20))] + text("Press and hold to cut", 58, ink, key="10131")),
                ], active=False),
                ui("Release", [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "CanvasGroup", "alpha": 0}], [
                    ui("Bg", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFF0F0", panel, sliced=True)]),
                    ui("Lamp", [rect((0, 0.5), (0, 0.5), (90, 0), (110, 110)), image("#FF4D4D", "UI/Texture/CuttSugar/lamp")]),
                    ui("Text", [rect((0, 0), (1, 1), (60, 0), (-200, -20))] + text("Red light? Let go!", 58, "#C0392B")),
                ], active=False),
            ], active=False),
            # The press area over the whole screen (transparent), shown when carving can begin.
            ui("Click", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFFFFF00", raycast=True)], active=False),
        ],
    }
    write("UI/Prefab/CuttSugarView.template.json", view,
          "The sugar-disc HUD: red light, day, speech bubble, finish star, press/release hint and the full-screen press area.")


def make_ui_sprites():
    folder = "UI/Texture/CuttSugar/"
    draws = {
        "lamp": ["xc:none", "-fill", "white", "-draw", "circle 64,64 64,10",
                 "-fill", "#FFFFFF80", "-draw", "circle 50,48 50,36"],
        "star": ["xc:none", "-fill", "white",
                 "-draw", "polygon 64,6 79,46 122,48 88,74 100,116 64,92 28,116 40,74 6,48 49,46"],
        "rays": ["xc:none", "-fill", "white",
                 "-draw", "polygon 64,64 58,0 70,0", "-draw", "polygon 64,64 128,58 128,70",
                 "-draw", "polygon 64,64 58,128 70,128", "-draw", "polygon 64,64 0,58 0,70",
                 "-draw", "polygon 64,64 14,6 24,0", "-draw", "polygon 64,64 122,14 128,24",
                 "-draw", "polygon 64,64 114,122 104,128", "-draw", "polygon 64,64 6,114 0,104"],
    }
    for name, args in draws.items():
        convert(folder + name + ".png", 128, args)
    # An edge glow: clear in the middle, opaque at the border.
    convert(folder + "vignette.png", "90x160", ["radial-gradient:none-white", "-channel", "A", "-evaluate", "pow", "2.2",
                                                "+channel", "-fill", "white", "-colorize", "100"])


def main():
    for key, (note, poly, color) in SHAPES.items():
        make_disc(key, note, poly, color)
    make_girl_controller()
    make_level()
    make_happy()
    make_window()
    make_ui_sprites()
    print("sugar discs:", ", ".join(SHAPES))


if __name__ == "__main__":
    main()
