#!/usr/bin/env python3
"""Writes the framework's widget sample (src/Samples): the canvas "UI/Prefab/SampleWidgets" with a
picture, a radial timer, a bar, texts in five scripts, a slider, a toggle, a text field and a scrolling
list of "UI/Prefab/SampleItem" rows. These objects sit on the default layer, unlike the game's windows.

Run from anywhere:  python3 tools/make_sample_assets.py   (outputs are committed)
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import INK, PANEL, write, rect, image, text  # noqa: E402

KNOB = "UI/Texture/Common/knob"
TEXT = "#4A3F55"
TOP = (0.5, 1)
FILL = ((0, 0), (1, 1))
GREETINGS = [("English", "Hello, world!"), ("Russian", "Привет, мир!"), ("Chinese", "你好，世界！"),
             ("Japanese", "こんにちは、世界！"), ("Korean", "안녕하세요, 세계!")]


def node(name, components, children=None):
    o = {"name": name, "components": components}
    if children:
        o["children"] = children
    return o


def top(pos, size):
    """Placed from the top centre of the canvas."""
    return rect(TOP, TOP, pos, size, pivot=TOP)


def corner(pos, size):
    return rect((0, 1), (0, 1), pos, size, pivot=(0, 1))


def left_text(value, size, color=TEXT):
    return text(value, size, color, "MiddleLeft")


def panel(color, scale=None):
    extra = {"pixelsPerUnitMultiplier": scale} if scale else {}
    return image(color, PANEL, sliced=True, raycast=True, **extra)


def make_item():
    write("UI/Prefab/SampleItem.template.json", node("SampleItem", [
        rect((0, 1), (0, 1), (0, 0), (0, 110)), panel("#FFFFFF"), {"$type": "Button"},
    ], [node("Label", [rect(*FILL, (10, 0), (-60, 0)), *left_text("Item", 40)])]))


def make_widgets():
    stretch = {"controlChildWidth": True, "forceExpandWidth": True}
    pictures = node("Panel", [top((0, -170), (980, 640)), panel("#FFFFFF")], [
        node("Picture", [corner((60, -60), (200, 200)), image("#FF9EB5", KNOB, raycast=True, preserveAspect=True)]),
        node("Timer", [corner((60, -320), (200, 200)), image("#8CC8FF", KNOB, raycast=True, type="Filled", fillMethod="Radial360",
                                                            fillOrigin=2, fillAmount=0.7)]),
        node("Bar", [corner((60, -560), (200, 40)), image("#A8E6A1", PANEL, raycast=True, type="Filled", fillMethod="Horizontal",
                                                          fillAmount=0.6)]),
        node("Texts", [rect(*FILL, (150, 0), (-340, -80)),
                       dict({"$type": "VerticalLayout", "spacing": 12}, **stretch, controlChildHeight=True, forceExpandHeight=True)],
             [node(n, [rect((0, 1), (0, 1)), *left_text(t, 52)]) for n, t in GREETINGS]),
    ])
    slider = node("Slider", [top((0, -860), (840, 60)),
                             {"$type": "Slider", "maxValue": 100, "value": 40, "fillRect": {"ref": "Slider/Fill Area/Fill"},
                              "handleRect": {"ref": "Slider/Handle Area/Handle"}}], [
        node("Track", [rect((0, 0.25), (1, 0.75)), panel("#E8DDF0", 3)]),
        node("Fill Area", [rect((0, 0.25), (1, 0.75))], [node("Fill", [rect((0, 0), (0.4, 1)), panel("#B58BE0", 3)])]),
        node("Handle Area", [rect(*FILL)], [
            node("Handle", [rect((0.4, 0), (0.4, 1), (0, 0), (80, 20)), image("#7D5BA6", KNOB, raycast=True, preserveAspect=True)]),
        ]),
    ])
    toggle = node("Toggle", [top((-200, -960), (440, 90)),
                             {"$type": "Toggle", "isOn": True, "graphic": {"ref": "Toggle/Box/Check"}, "targetGraphic": {"ref": "Toggle/Box"}}], [
        node("Box", [rect((0, 0.5), (0, 0.5), (45, 0), (90, 90)), panel("#FFFFFF", 2)], [
            node("Check", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (54, 54)), image("#FF8FA8", KNOB, raycast=True)]),
        ]),
        node("Label", [rect(*FILL, (60, 0), (-120, 0)), *text("Sound on", 48, TEXT, "MiddleLeft", raycastTarget=True)]),
    ])
    field = node("NameField", [top((270, -960), (400, 90)), panel("#FFFFFF", 2),
                               {"$type": "InputField", "characterLimit": 16, "textComponent": {"ref": "NameField/Text"},
                                "placeholder": {"ref": "NameField/Placeholder"}}], [
        node("Placeholder", [rect(*FILL, (0, 0), (-40, 0)), *left_text("Your name", 44, "#9A8FA8")]),
        node("Text", [rect(*FILL, (0, 0), (-40, 0)), *left_text("", 44)]),
    ])
    items = [{"template": "UI/Prefab/SampleItem", "name": "Item %d" % i, "Image": {"color": "#E3F1FF" if i % 2 else "#FFE3EC"},
              "overrides": {"Label": {"Text": {"value": "Item %d" % i}}}} for i in range(1, 21)]
    scroll = node("Scroll View", [top((0, -1090), (860, 760)), panel("#F4E9FF"),
                                  {"$type": "ScrollRect", "horizontal": False, "content": {"ref": "Scroll View/Viewport/Content"},
                                   "viewport": {"ref": "Scroll View/Viewport"}}], [
        node("Viewport", [rect(*FILL, (0, 0), (-40, -40)), {"$type": "RectMask2D"}], [
            node("Content", [rect((0, 1), (1, 1), (0, 0), (0, 0), pivot=TOP), dict({"$type": "VerticalLayout", "spacing": 12}, **stretch),
                             {"$type": "ContentSizeFitter", "verticalFit": "PreferredSize"}], items),
        ]),
    ])
    write("UI/Prefab/SampleWidgets.template.json", node("SampleWidgets", [{"$type": "Canvas", "sortOrder": 0}], [
        node("Background", [rect(*FILL), image("#FDF1E6", raycast=True)]),
        node("Title", [rect((0, 1), (1, 1), (0, -40), (-80, 110), pivot=TOP), *text("Sample widgets", 72, INK)]),
        pictures, slider, toggle, field, scroll,
    ]))


def main():
    make_item()
    make_widgets()


if __name__ == "__main__":
    main()
