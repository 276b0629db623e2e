"""Shared helpers of the content generators: writing template JSON and building object entries."""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets"))


def write(path, obj, comment=None):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        if comment:
            for line in comment.splitlines():
                f.write("// " + line + "\n")
        f.write(json.dumps(obj, indent=1, ensure_ascii=False) + "\n")


def tr(pos=None, rot=None, scale=None):
    t = {}
    if pos is not None:
        t["position"] = list(pos)
    if rot is not None:
        t["rotation"] = list(rot)
    if scale is not None:
        t["scale"] = list(scale) if isinstance(scale, (list, tuple)) else scale
    return t


def shape(name, kind, color, pos=(0, 0, 0), rot=None, scale=None, **extra):
    o = {"name": name, "transform": tr(pos, rot, scale),
         "components": [{"$type": "TheGame.PrimitiveShape", "shape": kind, "color": color}]}
    o.update(extra)
    return o


def empty(name, pos=(0, 0, 0), rot=None, scale=None, children=None, components=None, **extra):
    o = {"name": name, "transform": tr(pos, rot, scale)}
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    o.update(extra)
    return o
