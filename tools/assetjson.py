"""Shared helpers of the content generators: writing template JSON and building object entries.

Generators write below ROOT, the repository's assets/ unless ASSETS_OUT names another folder (the
regeneration check writes into a temporary one); files a generator reads come from SOURCE. With
ASSETS_JSON_ONLY set they leave out the images and sounds (BINARIES is false)."""
import json
import os
import subprocess
import sys

REPO = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
SOURCE = os.path.join(REPO, "assets")
ROOT = os.path.abspath(os.environ.get("ASSETS_OUT") or SOURCE)
BINARIES = not os.environ.get("ASSETS_JSON_ONLY")


def out(path):
    """The full path of an asset written under ROOT, its folder made."""
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    return full


def write_text(path, text):
    with open(out(path), "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def dump(obj, compact=False):
    if compact:
        return json.dumps(obj, separators=(",", ":"), ensure_ascii=False) + "\n"
    return json.dumps(obj, indent=1, ensure_ascii=False) + "\n"


def write(path, obj, comment=None, compact=False):
    head = "".join("// " + line + "\n" for line in comment.splitlines()) if comment else ""
    write_text(path, head + dump(obj, compact))


# ImageMagick's PNG settings: 8-bit RGBA, no metadata, so a rerun writes the same bytes.
PNG = ["-depth", "8", "-strip", "-define", "png:color-type=6", "-define", "png:bit-depth=8"]


def convert(path, size, args):
    """Runs ImageMagick `convert -size SIZE ARGS... PNG-settings ROOT/path`; size is "WxH" or one number."""
    if not BINARIES:
        return
    size = size if isinstance(size, str) else "%dx%d" % (size, size)
    try:
        subprocess.run(["convert", "-size", size, *args, *PNG, out(path)], check=True)
    except (OSError, subprocess.CalledProcessError) as e:
        sys.exit("ImageMagick failed for %s: %s" % (path, e))


def r4(v):
    return round(v, 4)


def f4(v):
    """Rounded to 4 places, always a float and never a negative zero."""
    return round(v, 4) + 0.0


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


def bone_chain(names, leaf_children):
    """Empty bones nested in order, the last one holding leaf_children."""
    node = None
    for n in reversed(names):
        node = {"name": n, "children": leaf_children if node is None else [node]}
    return node


def asset(ref):
    """An asset reference: a path string becomes {"asset": path}; a reference stays as it is."""
    return {"asset": ref} if isinstance(ref, str) else ref


def mesh_node(name, mesh, material, pos=(0, 0, 0), rot=None, scale=None, **extra):
    """An object drawing a mesh with one material (paths or references); pos=None and no rot or
    scale leaves the transform out."""
    o = {"name": name}
    if pos is not None or rot is not None or scale is not None:
        o["transform"] = tr(pos, rot, scale)
    o["components"] = [{"$type": "MeshFilter", "sharedMesh": asset(mesh)},
                       {"$type": "MeshRenderer", "sharedMaterial": asset(material)}]
    o.update(extra)
    return o


def trigger_controller(default, states, triggers, duration=0.2, to_self=True):
    """An animator controller whose triggers switch to a state from any state. triggers: names (each
    goes to the state of its name), a dict trigger -> state, or (trigger, state, cross-fade) tuples."""
    if isinstance(triggers, dict):
        triggers = list(triggers.items())
    moves = [(t, t, duration) if isinstance(t, str) else (t[0], t[1], t[2] if len(t) > 2 else duration) for t in triggers]
    return {"parameters": [{"name": t, "type": "trigger"} for t, _, _ in moves], "default": default, "states": states,
            "anyState": [{"to": s, "conditions": [{"param": t, "mode": "if"}], "duration": d, "canTransitionToSelf": to_self}
                         for t, s, d in moves]}


# ---- UI

INK = "#5B4A6B"          # the windows' body text
PLATE = "#FFF7F0EE"      # a soft cream plate under text that lies over the scene
PANEL = "UI/Texture/Common/panel"
READABLE = 56            # the game's smallest font size on the 1080-wide canvas


def rect(amin, amax, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"$type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def image(color, sprite=None, sliced=False, raycast=False, **extra):
    c = {"$type": "Image", "color": color, "raycastTarget": raycast}
    if sprite:
        c["sprite"] = {"asset": sprite}
    if sliced:
        c["type"] = "Sliced"
    c.update(extra)
    return c


def text(value, size, color, align="MiddleCenter", key=None, **extra):
    """A Text component, followed by its localization when it has a string key."""
    out = [dict({"$type": "Text", "value": value, "fontSize": size, "color": color, "alignment": align,
                 "raycastTarget": False}, **extra)]
    if key:
        out.append({"$type": "TheGame.LocalizatioTex", "stringID": key})
    return out


def button_parts(color):
    """A button's look and behaviour: the white panel tinted by the button, the press and click effects."""
    return [image("#FFFFFF", PANEL, sliced=True, raycast=True),
            {"$type": "Button", "normalColor": color, "highlightedColor": color, "pressedColor": color},
            {"$type": "TheGame.ButtonEffect"}, {"$type": "TheGame.ButtonSoundEffect"}]


def ui(name, components, children=None, active=True, rot=None):
    o = {"name": name, "layer": 5, "components": components}
    if not active:
        o["active"] = False
    if children:
        o["children"] = children
    if rot is not None:
        o["transform"] = {"rotation": list(rot)}
    return o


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


# ---- dialogue trees

class Tree:
    """A dialogue tree asset built node by node; the first node added is the start."""

    def __init__(self, name, variables):
        self.name = name
        self.variables = variables
        self.nodes = []

    def action(self, nid, actions, out, parallel=False):
        n = {"id": nid, "$type": "action", "actions": actions, "outputs": [out] if out else []}
        if parallel:
            n["parallel"] = True
        self.nodes.append(n)

    def add(self, node):
        self.nodes.append(node)

    def asset(self):
        return {"name": self.name, "variables": self.variables, "start": self.nodes[0]["id"], "nodes": self.nodes}


def trig(who, param):
    """The action firing an animator trigger on a character of the tree's blackboard."""
    return {"$type": "RoleAnimatorTrigger", "agent": who, "parameter": param}
