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


# ---- UI

INK = "#5B4A6B"          # the windows' body text
PLATE = "#FFF7F0EE"      # a soft cream plate under text that lies over the scene
PANEL = "UI/Texture/Common/panel"
READABLE = 56            # the game's smallest font size on the 1080-wide canvas


def rect(amin, amax, pos, size, pivot=(0.5, 0.5)):
    return {"$type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def hint(name, value, key, amin, amax, pos, size, pivot=(0.5, 0.5), color=INK, plate=PLATE, largest=60):
    """A hint over the scene: its text on a soft plate, so it reads whatever lies behind it. The text
    keeps to one line of the plate, shrinking toward the readable size when a language runs long."""
    label = {"$type": "Text", "value": value, "fontSize": largest, "color": color, "alignment": "MiddleCenter",
             "bestFit": True, "minFontSize": READABLE, "maxFontSize": largest, "raycastTarget": False}
    text_components = [rect((0, 0), (1, 1), (0, 0), (-36, -8)), label]
    if key:
        text_components.append({"$type": "TheGame.LocalizatioTex", "stringID": key})
    return {"name": name, "layer": 5,
            "components": [rect(amin, amax, pos, size, pivot),
                           {"$type": "Image", "color": plate, "raycastTarget": False, "sprite": {"asset": PANEL}, "type": "Sliced"}],
            "children": [{"name": "Text", "layer": 5, "components": text_components}]}
