"""Mesh builders of the characters (tools/make_characters.py): smooth surfaces of revolution for
bodies and clothes, sphere patches for faces, fringes and hoods. Each returns the mesh record of
assets/README.md ("vertices", "normals", "uvs", "triangles"), in the space of the bone that
carries it. Triangles wind clockwise seen from outside, as the renderer culls the other side."""
import math

from assetjson import r4


def _catmull(p0, p1, p2, p3, t):
    t2, t3 = t * t, t * t * t
    return 0.5 * ((2 * p1) + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3)


def resample(rows, per=4):
    """Control rows (y, rx, rz) smoothed into per rows between every two (Catmull-Rom)."""
    out = []
    n = len(rows)
    for k in range(n - 1):
        a, b = rows[max(k - 1, 0)], rows[k]
        c, d = rows[k + 1], rows[min(k + 2, n - 1)]
        for s in range(per):
            t = s / per
            out.append(tuple(max(0.0, _catmull(a[i], b[i], c[i], d[i], t)) if i else _catmull(a[i], b[i], c[i], d[i], t)
                             for i in range(3)))
    out.append(tuple(rows[-1]))
    return out


def grow(rows, d, dz=None):
    """The same outline d further out (clothes over skin); a radius of 0 stays closed."""
    dz = d if dz is None else dz
    return [(y, rx + d if rx > 0 else 0.0, rz + dz if rz > 0 else 0.0) for y, rx, rz in rows]


def _normalize(v):
    l = math.sqrt(v[0] * v[0] + v[1] * v[1] + v[2] * v[2])
    return (v[0] / l, v[1] / l, v[2] / l) if l > 1e-9 else (0.0, 1.0, 0.0)


def _sub(a, b):
    return (a[0] - b[0], a[1] - b[1], a[2] - b[2])


def _cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def _grid_mesh(grid, closed_u, double=False):
    """A mesh from rows of points (v up, u around); normals from the neighbours, pointing away from
    each row's centre (or along y at a closed end)."""
    rows, cols = len(grid), len(grid[0])
    verts, norms, uvs, tris = [], [], [], []
    for j in range(rows):
        cx = sum(p[0] for p in grid[j][:-1 if closed_u else None]) / (cols - (1 if closed_u else 0))
        cz = sum(p[2] for p in grid[j][:-1 if closed_u else None]) / (cols - (1 if closed_u else 0))
        for i in range(cols):
            p = grid[j][i]
            if closed_u:
                il, ir = (i - 1) % (cols - 1), (i + 1) % (cols - 1)
            else:
                il, ir = max(i - 1, 0), min(i + 1, cols - 1)
            jd, ju = max(j - 1, 0), min(j + 1, rows - 1)
            du = _sub(grid[j][ir], grid[j][il])
            dv = _sub(grid[ju][i], grid[jd][i])
            n = _cross(du, dv)
            radial = (p[0] - cx, 0.0, p[2] - cz)
            if abs(n[0]) + abs(n[1]) + abs(n[2]) < 1e-9:
                n = (0.0, -1.0 if j == 0 else 1.0, 0.0)
            else:
                n = _normalize(n)
                ref = radial if abs(radial[0]) + abs(radial[2]) > 1e-6 else (0.0, -1.0 if j < rows / 2 else 1.0, 0.0)
                if n[0] * ref[0] + n[1] * ref[1] + n[2] * ref[2] < 0:
                    n = (-n[0], -n[1], -n[2])
            verts.append([r4(p[0]), r4(p[1]), r4(p[2])])
            norms.append([r4(n[0]), r4(n[1]), r4(n[2])])
            uvs.append([r4(i / (cols - 1)), r4(j / (rows - 1))])
    for j in range(rows - 1):
        for i in range(cols - 1):
            a = j * cols + i
            tris += [a, a + cols + 1, a + cols, a, a + 1, a + cols + 1]
    if double:
        base = len(verts)
        verts += [list(v) for v in verts]
        norms += [[-n[0], -n[1], -n[2]] for n in norms]
        uvs += [list(u) for u in uvs]
        for t in range(0, len(tris), 3):
            a, b, c = tris[t], tris[t + 1], tris[t + 2]
            tris += [base + a, base + c, base + b]
    return {"vertices": verts, "normals": norms, "uvs": uvs, "triangles": tris}


def lathe(rows, seg=20, per=4, ripple=None, double=False, sweep=None):
    """A smooth surface around +Y through control rows (y, rx, rz), bottom first; a radius of 0
    closes that end. ripple(a, v) scales the radius at angle a (0 in front, +X side at 90 degrees)
    and height v (0 bottom, 1 top): pleats and waves. sweep(v) -> (dx, dz) bends the axis."""
    pts = resample(rows, per)
    grid = []
    for j, (y, rx, rz) in enumerate(pts):
        v = j / (len(pts) - 1)
        ox, oz = sweep(v) if sweep else (0.0, 0.0)
        ring = []
        for i in range(seg + 1):
            a = 2 * math.pi * i / seg
            f = ripple(a, v) if ripple else 1.0
            ring.append((ox + rx * f * math.sin(a), y, oz + rz * f * math.cos(a)))
        grid.append(ring)
    return _grid_mesh(grid, True, double)


def pleats(count, depth, from_v=1.0):
    """Radius factor of pleats that deepen from height from_v down to the hem."""
    def f(a, v):
        k = max(0.0, (from_v - v) / from_v) if from_v > 0 else 1.0
        return 1.0 + depth * k * (0.5 + 0.5 * math.cos(count * a))
    return f


def waves(count, depth):
    """Radius factor of soft vertical waves (hair)."""
    return lambda a, v: 1.0 + depth * math.sin(count * a) ** 2


def shell(center, radii, keep, n=28, m=18, double=False):
    """Part of an ellipsoid (radii rx, ry, rz around center): the points whose yaw and pitch
    (degrees; yaw 0 in front, +X at 90) keep(yaw, pitch) accepts; yaw rows run all around."""
    cx, cy, cz = center
    rx, ry, rz = radii
    grid = []
    for j in range(m + 1):
        pitch = -90 + 180 * j / m
        ring = []
        for i in range(n + 1):
            yaw = -180 + 360 * i / n
            ring.append((yaw, pitch))
        grid.append(ring)

    def pos(yaw, pitch):
        y, p = math.radians(yaw), math.radians(pitch)
        return (cx + rx * math.cos(p) * math.sin(y), cy + ry * math.sin(p), cz + rz * math.cos(p) * math.cos(y))

    pts = [[pos(yw, pt) for yw, pt in ring] for ring in grid]
    mesh = _grid_mesh(pts, True, double)
    # Drop the cells that keep rejects (judged at the cell's middle).
    tris = []
    cols = n + 1
    for j in range(m):
        for i in range(n):
            yaw = -180 + 360 * (i + 0.5) / n
            pitch = -90 + 180 * (j + 0.5) / m
            if keep(yaw, pitch):
                a = j * cols + i
                tris += [a, a + cols + 1, a + cols, a, a + 1, a + cols + 1]
    if double:
        base = len(pts) * cols
        tris += [base + t for k in range(0, len(tris), 3) for t in (tris[k], tris[k + 2], tris[k + 1])]
    mesh["triangles"] = tris
    return compact(mesh)


def fringe(center, radius, yaw, top, edge, n=26, m=8):
    """A fringe: a piece of sphere (radius around center) across yaw (degrees), from top pitch down
    to edge(yaw) pitch, so its lower border can be scalloped into locks."""
    cx, cy, cz = center
    grid = []
    for j in range(m + 1):
        v = j / m
        ring = []
        for i in range(n + 1):
            yw = yaw[1] - (yaw[1] - yaw[0]) * i / n
            low = edge(yw)
            p = math.radians(low + (top - low) * v)
            a = math.radians(yw)
            # Slightly fuller near the edge, so the locks stand off the forehead.
            r = radius * (1.0 + 0.04 * (1 - v))
            ring.append((cx + r * math.cos(p) * math.sin(a), cy + r * math.sin(p), cz + r * math.cos(p) * math.cos(a)))
        grid.append(ring)
    # Rows go bottom to top, u runs toward -X in front: flip u so the winding faces outward.
    grid = [list(reversed(r)) for r in grid]
    return _grid_mesh(grid, False, True)


def compact(mesh):
    """Drops vertices no triangle uses."""
    used = sorted(set(mesh["triangles"]))
    remap = {old: new for new, old in enumerate(used)}
    return {"vertices": [mesh["vertices"][i] for i in used], "normals": [mesh["normals"][i] for i in used],
            "uvs": [mesh["uvs"][i] for i in used], "triangles": [remap[t] for t in mesh["triangles"]]}


def ring(radius, tube, seg=32, sides=8, rz=None, flat=1.0, a0=0, a1=360):
    """A ring around +Y (a torus) of any thickness: radius to the tube's middle, tube its radius;
    rz makes it oval, flat scales the tube along Y (above 1 a band, below 1 a strap); a0..a1
    (degrees, 0 in front, 90 at +X) keeps an arc of it."""
    rz = radius if rz is None else rz
    grid = []
    for j in range(sides + 1):
        b = 2 * math.pi * j / sides
        ring_pts = []
        for i in range(seg + 1):
            a = math.radians(a0 + (a1 - a0) * i / seg)
            k = math.cos(b) * tube
            ring_pts.append(((radius + k) * math.sin(a), math.sin(b) * tube * flat, (rz + k) * math.cos(a)))
        grid.append(ring_pts)
    verts, norms, uvs, tris = [], [], [], []
    cols = seg + 1
    for j in range(sides + 1):
        b = 2 * math.pi * j / sides
        for i in range(cols):
            a = math.radians(a0 + (a1 - a0) * i / seg)
            p = grid[j][i]
            n = _normalize((math.cos(b) * math.sin(a), math.sin(b) / max(flat, 1e-3), math.cos(b) * math.cos(a)))
            verts.append([r4(p[0]), r4(p[1]), r4(p[2])])
            norms.append([r4(n[0]), r4(n[1]), r4(n[2])])
            uvs.append([r4(i / seg), r4(j / sides)])
    for j in range(sides):
        for i in range(seg):
            a = j * cols + i
            tris += [a, a + cols + 1, a + cols, a, a + 1, a + cols + 1]
    return {"vertices": verts, "normals": norms, "uvs": uvs, "triangles": tris}
