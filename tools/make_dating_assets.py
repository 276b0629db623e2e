#!/usr/bin/env python3
"""Writes the date scene's content:

- the three date settings "Entities/Dating/Dating_0" (a cafe), "Dating_1" (a cinema) and "Dating_2"
  (a park on a starry night), matching what their dates talk about, each with "Girl" and "Boy" standing face to face, "kiss_pos" between their heads and
  the date's own camera;
- their animation: the states happyIdle, normalIdle, angryIdle (looping), happySpeak, normalSpeak,
  angrySpeak (back to the idle of the same mood) and kissSpeak (back to happyIdle), clips
  "Anim/Dating/{Girl,Boy}/{state}" made with the character generator's helpers, and the controllers
  "Anim/Dating/Girl/GirlDate" and "Anim/Dating/Boy/BoyDate";
- the kiss effect "Particles/Prefabs/TVX120_Kiss6_Kiss" (hearts rising while it is shown);
- the date window "UI/Prefab/AppointmentView" (the favour bar "Slider/value", the bubbles' place
  "Talk", the answer panel "con" with the buttons "0" and "1", each with "Text" and the cheeky-answer
  mark "select") and the after-date window "UI/Prefab/AppointmentBackView" ("Back", "Next");
- the mark's sprite "UI/Texture/Dating/cheeky" (ImageMagick).

Run from the repository root:  python3 tools/make_dating_assets.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import PANEL, INK, write, tr, shape, empty, rect, ui, image, text, convert, trigger_controller, button_parts  # noqa: E402
import make_characters as mc  # noqa: E402

ANIM = "Anim/Dating/"
PINK = "#FF7FA3"

# ---------------------------------------------------------------- animation

P, K, with_ = mc.P, mc.K, mc.with_
HANDS_BACK = P(lup=(20, 0, -12), rup=(20, 0, 12), lfore=(-30, 0, 0), rfore=(-30, 0, 0))
ARMS_CROSSED = P(lup=(-35, 0, 10), rup=(-35, 0, -10), lfore=(-100, 0, -35), rfore=(-100, 0, 35))
TALK_HAND = P(rup=(-40, 0, -8), rfore=(-70, 0, 0), rhand=(0, 0, 20))
LEAN = P(spine=(6, 0, 0), spine1=(3, 0, 0), head=(4, 0, 0))
HANDS_HIPS = mc.HANDS_HIPS

# state: (length, loop, keys, the state it returns to)
DATE_STATES = {
    "normalIdle": mc.STATES["idle"][:3] + ([],),
    "happyIdle": (2, True, [K(0, with_(HANDS_BACK, P(head=(-6, 0, 6)))), K(0.5, with_(HANDS_BACK, P(head=(-8, 0, 0))), 0.03),
                            K(1, with_(HANDS_BACK, P(head=(-6, 0, -6)))), K(1.5, with_(HANDS_BACK, P(head=(-8, 0, 0))), 0.03),
                            K(2, with_(HANDS_BACK, P(head=(-6, 0, 6))))], []),
    "angryIdle": (2, True, [K(0, with_(ARMS_CROSSED, P(head=(6, -28, 0), spine=(-4, 0, 0)))),
                            K(1, with_(ARMS_CROSSED, P(head=(8, -32, 3), spine=(-5, 0, 0))), -0.005),
                            K(2, with_(ARMS_CROSSED, P(head=(6, -28, 0), spine=(-4, 0, 0))))], []),
    "normalSpeak": (1.6, False, [K(0, {}), K(0.3, with_(TALK_HAND, P(head=(4, 0, 0)))), K(0.7, with_(TALK_HAND, P(head=(-4, 0, 3), rhand=(0, 0, -15)))),
                                 K(1.1, with_(TALK_HAND, P(head=(4, 0, 0)))), K(1.6, {})], "normalIdle"),
    "happySpeak": (1.6, False, [K(0, HANDS_BACK), K(0.3, with_(TALK_HAND, P(head=(-8, 0, 8))), 0.03), K(0.7, with_(TALK_HAND, P(head=(-8, 0, -8), rhand=(0, 0, -20)))),
                                K(1.1, with_(TALK_HAND, P(head=(-8, 0, 8))), 0.03), K(1.6, HANDS_BACK)], "happyIdle"),
    "angrySpeak": (1.6, False, [K(0, ARMS_CROSSED), K(0.3, with_(HANDS_HIPS, P(head=(10, 12, 0), spine=(6, 0, 0)))),
                                K(0.8, with_(HANDS_HIPS, P(head=(12, -12, 0), spine=(8, 0, 0)))), K(1.2, with_(HANDS_HIPS, P(head=(10, 12, 0), spine=(6, 0, 0)))),
                                K(1.6, ARMS_CROSSED)], "angryIdle"),
    "kissSpeak": (2.4, False, [K(0, HANDS_BACK), K(0.6, with_(LEAN, P(lup=(-30, 0, -10), rup=(-30, 0, 10), lfore=(-60, 0, 0), rfore=(-60, 0, 0))), 0, True),
                               K(1.8, with_(LEAN, P(lup=(-32, 0, -10), rup=(-32, 0, 10), lfore=(-62, 0, 0), rfore=(-62, 0, 0))), 0.01, True),
                               K(2.4, HANDS_BACK)], "happyIdle"),
}
TRIGGERS = list(DATE_STATES)


def controller(folder, name):
    states = []
    for state, (length, loop, keys, after) in DATE_STATES.items():
        st = {"name": state, "clip": f"{ANIM}{folder}/{state}", "loop": loop}
        if after:
            st["transitions"] = [{"to": after, "exitTime": 1, "duration": 0.25}]
        states.append(st)
    write(f"{ANIM}{folder}/{name}.controller.json", trigger_controller("normalIdle", states, TRIGGERS))


def make_animation():
    for folder, names, parents in [("Girl", mc.girl_name, mc.PARENT), ("Boy", mc.boy_name, mc.BOY_PARENT)]:
        for state, entry in DATE_STATES.items():
            write(f"{ANIM}{folder}/{state}.anim.json", mc.clip(state, entry, names, parents, False))
    controller("Girl", "GirlDate")
    controller("Boy", "BoyDate")


# ---------------------------------------------------------------- settings

GAP = 0.4          # each character stands this far from the middle, facing the other
KISS_Y = 1.42      # between their heads
CAMERA = {"position": [0, 1.62, -3.3], "rotation": [1.5, 0, 0]}


def couple():
    """The girl on the left, the boy on the right, turned a little toward the camera."""
    return [
        {"template": "Entities/Role/Girl", "name": "Girl", "transform": tr((-GAP, 0, 0), (0, 110, 0)),
         "overrides": {"Role": {"RoleAni": {"controller": {"asset": ANIM + "Girl/GirlDate"}}}}},
        {"template": "Entities/Role/Boy", "name": "Boy", "transform": tr((GAP, 0, 0), (0, -110, 0)),
         "overrides": {"Role": {"Animator": {"controller": {"asset": ANIM + "Boy/BoyDate"}}}}},
        empty("kiss_pos", (0, KISS_Y, 0.05)),
    ]


# The game scene builds the current level beside the date (it is not started): the date stands far
# from it, and its camera draws after the scene's and the levels' own (and before the UI's).
PLACE = (0, 0, 400)


def camera(background):
    return {"name": "DateCamera", "transform": CAMERA,
            "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": background,
                            "fieldOfView": 60, "depth": 5, "nearClipPlane": 0.1, "farClipPlane": 60}]}


def date(name, comment, background, setting):
    write(f"Entities/Dating/{name}.template.json", {
        "name": name,
        "transform": tr(PLACE),
        "components": [{"$type": "TheGame.Appointment"}],
        "children": [camera(background), empty("Setting", children=setting)] + couple(),
    }, comment)


def cafe():
    wood, cream = "#C98F62", "#FFF1DC"
    setting = [
        shape("Floor", "Cube", "#E8C8A8", (0, -0.05, 1), scale=[10, 0.1, 10]),
        shape("Tiles", "Plane", "#F3DDC4", (0, 0.002, 1), scale=[0.6, 1, 0.6]),
        shape("Wall", "Cube", "#F7D9C4", (0, 2.5, 3), scale=[10, 5, 0.2]),
        shape("Wainscot", "Cube", "#E2A98A", (0, 0.5, 2.88), scale=[10, 1, 0.05]),
        shape("Window", "RoundedBox", "#CDEBFF", (-1.5, 2.0, 2.87), scale=[1.3, 1.1, 0.05]),
        shape("WindowBar", "Cube", "#FFFFFF", (-1.5, 2.0, 2.84), scale=[0.05, 1.1, 0.02]),
        shape("Awning", "Cube", "#FF9EB5", (-1.5, 2.68, 2.8), rot=[20, 0, 0], scale=[1.5, 0.08, 0.4]),
        shape("Menu", "RoundedBox", "#5B4A6B", (1.4, 2.1, 2.87), scale=[0.9, 0.7, 0.04]),
        shape("MenuLine1", "Cube", "#FFF1DC", (1.4, 2.25, 2.84), scale=[0.6, 0.04, 0.01]),
        shape("MenuLine2", "Cube", "#FFF1DC", (1.4, 2.1, 2.84), scale=[0.5, 0.04, 0.01]),
        shape("MenuLine3", "Cube", "#FFF1DC", (1.4, 1.95, 2.84), scale=[0.55, 0.04, 0.01]),
        # The little round table between them, a cake and two cups.
        shape("TableTop", "Cylinder", cream, (0, 0.78, 0.75), scale=[0.8, 0.025, 0.8]),
        shape("TableLeg", "Cylinder", wood, (0, 0.39, 0.75), scale=[0.08, 0.39, 0.08]),
        shape("TableFoot", "Cylinder", wood, (0, 0.02, 0.75), scale=[0.4, 0.02, 0.4]),
        shape("Cake", "Cylinder", "#FFD1DC", (0, 0.86, 0.75), scale=[0.22, 0.06, 0.22]),
        shape("Berry", "Sphere", "#E0645E", (0, 0.95, 0.75), scale=[0.06, 0.06, 0.06]),
        shape("CupL", "Cylinder", "#FFFFFF", (-0.25, 0.84, 0.7), scale=[0.09, 0.05, 0.09]),
        shape("CupR", "Cylinder", "#FFFFFF", (0.25, 0.84, 0.7), scale=[0.09, 0.05, 0.09]),
        shape("WallLamp", "Sphere", "#FFE7A8", (-2.4, 2.3, 2.85), scale=[0.3, 0.3, 0.1]),
        shape("WallLampFoot", "Cylinder", "#C98F62", (-2.4, 2.1, 2.88), rot=[90, 0, 0], scale=[0.08, 0.04, 0.08]),
        shape("Plant", "Sphere", "#9AD9A2", (2.1, 0.75, 2.2), scale=[0.7, 0.8, 0.7]),
        shape("Pot", "Cylinder", "#F2A65A", (2.1, 0.25, 2.2), scale=[0.45, 0.25, 0.45]),
    ]
    date("Dating_0", "Date setting 0: a cafe table with cake, the two face to face; the date's own camera.", "#F7D9C4", setting)


def park():
    setting = [
        shape("Grass", "Cube", "#5E9E6A", (0, -0.05, 2), scale=[14, 0.1, 14]),
        shape("Path", "Cube", "#C9B892", (0, 0.003, 1), scale=[2.2, 0.01, 12]),
        shape("Bench", "Cube", "#C98F62", (0, 0.45, 1.6), scale=[1.6, 0.08, 0.45]),
        shape("BenchBack", "Cube", "#C98F62", (0, 0.8, 1.82), rot=[-10, 0, 0], scale=[1.6, 0.35, 0.06]),
        shape("BenchLegL", "Cube", "#5B4A6B", (-0.7, 0.22, 1.6), scale=[0.06, 0.44, 0.4]),
        shape("BenchLegR", "Cube", "#5B4A6B", (0.7, 0.22, 1.6), scale=[0.06, 0.44, 0.4]),
        shape("TrunkL", "Cylinder", "#8E5F3E", (-1.9, 1.0, 3.2), scale=[0.25, 1.0, 0.25]),
        shape("CrownL", "Sphere", "#3F7F5A", (-1.9, 2.5, 3.2), scale=[1.8, 1.6, 1.8]),
        shape("TrunkR", "Cylinder", "#8E5F3E", (2.1, 1.0, 4.0), scale=[0.25, 1.0, 0.25]),
        shape("CrownR", "Sphere", "#4A8A60", (2.1, 2.6, 4.0), scale=[2.0, 1.8, 2.0]),
        shape("LampPost", "Cylinder", "#5B4A6B", (1.3, 1.2, 1.9), scale=[0.05, 1.2, 0.05]),
        shape("LampHead", "Sphere", "#FFF3B0", (1.3, 2.45, 1.9), scale=[0.24, 0.24, 0.24]),
        shape("Flowers1", "Sphere", "#FF9EB5", (-1.3, 0.12, 1.2), scale=[0.35, 0.2, 0.35]),
        shape("Flowers2", "Sphere", "#FFD27F", (-1.6, 0.12, 0.6), scale=[0.3, 0.18, 0.3]),
        shape("Flowers3", "Sphere", "#C6B4E3", (1.5, 0.12, 0.9), scale=[0.32, 0.2, 0.32]),
        shape("Moon", "Sphere", "#FFF3C4", (-0.6, 5.4, 9), scale=[0.9, 0.9, 0.2]),
        shape("Glow", "Sphere", "#FFF3B044", (1.3, 2.45, 1.92), scale=[0.55, 0.55, 0.55]),
    ]
    # Stars over the trees (the dates here are under the night sky).
    for i, (x, y) in enumerate([(-2.6, 3.9), (-1.2, 4.5), (-0.2, 3.7), (0.9, 4.8), (-2.0, 5.2), (3.1, 5.3), (0.3, 5.6), (-3.3, 4.8), (1.6, 3.6)]):
        setting.append(shape(f"Star{i}", "Sphere", "#FFF7D6", (x, y, 9.5), scale=[0.09, 0.09, 0.09]))
    date("Dating_2", "Date setting 2: a park path by a bench under two trees on a starry night, the two face to face; the date's own camera.", "#1F2A55", setting)


def cinema():
    seat = "#C0405A"
    setting = [
        shape("Carpet", "Cube", "#7A2E45", (0, -0.05, 2), scale=[12, 0.1, 12]),
        shape("BackWall", "Cube", "#3B2A4A", (0, 2.5, 4.2), scale=[12, 5, 0.2]),
        shape("Screen", "Cube", "#FFF6E0", (0, 2.6, 4.05), scale=[3.4, 1.6, 0.04]),
        shape("ScreenGlow", "Cube", "#FFE7A8", (0, 2.6, 4.08), scale=[3.7, 1.85, 0.02]),
        shape("CurtainL", "Cube", "#B0284A", (-2.1, 2.4, 3.95), scale=[0.6, 2.6, 0.1]),
        shape("CurtainR", "Cube", "#B0284A", (2.1, 2.4, 3.95), scale=[0.6, 2.6, 0.1]),
    ]
    for row, z in enumerate((1.4, 2.3)):
        for i in range(6):
            x = -2.5 + i * 1.0
            setting.append(shape(f"Seat{row}{i}", "RoundedBox", seat, (x, 0.35 + row * 0.15, z), scale=[0.7, 0.5, 0.55]))
            setting.append(shape(f"SeatBack{row}{i}", "RoundedBox", seat, (x, 0.75 + row * 0.15, z + 0.25), scale=[0.7, 0.6, 0.12]))
    setting += [
        shape("PopcornTub", "Cylinder", "#FFFFFF", (0.0, 0.95, 0.75), scale=[0.24, 0.14, 0.24]),
        shape("PopcornStripe", "Cylinder", "#E0645E", (0.0, 0.95, 0.75), scale=[0.245, 0.05, 0.245]),
        shape("Popcorn", "Sphere", "#FFE27A", (0.0, 1.1, 0.75), scale=[0.26, 0.12, 0.26]),
        shape("Stand", "Cylinder", "#C98F62", (0.0, 0.42, 0.75), scale=[0.06, 0.4, 0.06]),
        shape("StandFoot", "Cylinder", "#C98F62", (0.0, 0.02, 0.75), scale=[0.3, 0.02, 0.3]),
    ]
    for i in range(9):
        setting.append(shape(f"Light{i}", "Sphere", "#FFE7A8", (-3.2 + i * 0.8, 4.1 - 0.12 * (i % 2), 4.0), scale=[0.12, 0.12, 0.12]))
    date("Dating_1", "Date setting 1: a cinema hall before the film, the two face to face; the date's own camera.", "#2E2140", setting)


def kiss_effect():
    hearts = {
        "$type": "ParticleSystem", "looping": True, "duration": 1.0, "playOnAwake": True,
        "startLifetime": {"min": 1.2, "max": 1.6}, "startSpeed": {"min": 0.25, "max": 0.45},
        "startSize": {"min": 0.16, "max": 0.24}, "startColor": "#FF6F9C",
        "colorOverLifetime": {"keys": [{"time": 0, "color": "#FF6F9C"}, {"time": 0.7, "color": "#FF8FB0"}, {"time": 1, "color": "#FF8FB000"}]},
        "sizeAtBirth": 0.5, "sizeAtDeath": 1.2, "gravityModifier": -0.04, "drag": 0.5,
        "emissionRate": 9, "shape": "Cone", "shapeAngle": 35, "shapeRadius": 0.08, "simulationSpace": "Local",
        "sharedMaterial": {"asset": "Particles/Materials/heart"},
    }
    write("Particles/Prefabs/TVX120_Kiss6_Kiss.template.json", {
        "name": "TVX120_Kiss6_Kiss",
        "children": [{"name": "Hearts", "transform": {"rotation": [-90, 0, 0]}, "components": [hearts]}],
    }, "The kiss: hearts rising between the two while it is shown.")


# ---------------------------------------------------------------- windows

def fit_text(value, size, color, key=None):
    """A text that shrinks to fit its box when a language runs long."""
    return text(value, size, color, key=key, bestFit=True, minFontSize=32, maxFontSize=size)


def answer(i, y):
    return ui(str(i), [rect((0.5, 0), (0.5, 0), (0, y), (960, 170), pivot=(0.5, 0))] + button_parts("#FFF7F0"), [
        ui("Text", [rect((0, 0), (1, 1), (-20, 0), (-200, -24))] + fit_text("", 48, INK)),
        ui("select", [rect((1, 0.5), (1, 0.5), (-70, 0), (96, 96)),
                      image("#FFFFFF", "UI/Texture/Dating/cheeky")], active=False),
    ])


def make_date_view():
    slider = ui("Slider", [rect((0.5, 1), (0.5, 1), (40, -150), (700, 64), pivot=(0.5, 1)), image("#FFFFFFE6", PANEL, sliced=True)], [
        ui("value", [rect((0, 0), (1, 1), (0, 0), (-16, -16)),
                     image(PINK, fillMethod="Horizontal", fillOrigin=0, fillAmount=0, type="Filled")]),
        ui("Heart", [rect((0, 0.5), (0, 0.5), (-60, 0), (96, 96)), image("#FFFFFF", "UI/Texture/Dating/heart")]),
    ])
    con = ui("con", [rect((0.5, 0), (0.5, 0), (0, 40), (1000, 420), pivot=(0.5, 0)), image("#5B4A6B99", PANEL, sliced=True)],
             [answer(0, 225), answer(1, 30)], active=False)
    view = ui("AppointmentView", [rect((0, 0), (1, 1)), {"$type": "TheGame.AppointmentView"}], [
        slider,
        # The place of the date's talk bubbles: above both heads.
        ui("Talk", [rect((0.5, 0.5), (0.5, 0.5), (0, 470), (10, 10))]),
        con,
    ])
    write("UI/Prefab/AppointmentView.template.json", view,
          "The date window: the favour bar \"Slider/value\", the place \"Talk\" of the date's bubbles and the answer\n"
          "panel \"con\" with the buttons \"0\" and \"1\" (\"Text\", and \"select\" on a cheeky answer).")


def make_back_view():
    def btn(name, x, color, key, label):
        return ui(name, [rect((0.5, 0), (0.5, 0), (x, 120), (440, 170), pivot=(0.5, 0))] + button_parts(color), [
            ui("Text", [rect((0, 0), (1, 1), (0, 0), (-40, -20))] + fit_text(label, 64, "#FFFFFF", key)),
        ])
    view = ui("AppointmentBackView", [rect((0, 0), (1, 1)), image("#00000000", raycast=True),
                                      {"$type": "TheGame.AppointmentBackView"}], [
        btn("Back", -240, "#B9A7D9", "10113", "BACK"),
        btn("Next", 240, PINK, "10112", "NEXT"),
    ])
    write("UI/Prefab/AppointmentBackView.template.json", view,
          "After a date: \"Back\" to the house and its home window, \"Next\" to the next level.")


def make_sprites():
    # A cheeky answer: a little purple face with horns and a smirk.
    convert("UI/Texture/Dating/cheeky.png", "128x128", [
        "xc:none",
        "-fill", "#9C6FA8", "-draw", "polygon 30,40 22,6 52,28", "-draw", "polygon 98,40 106,6 76,28",
        "-draw", "circle 64,70 64,18",
        "-fill", "white", "-draw", "ellipse 48,62 9,11 0,360", "-draw", "ellipse 80,62 9,11 0,360",
        "-fill", "#3B2A3F", "-draw", "circle 50,64 50,58", "-draw", "circle 82,64 82,58",
        "-stroke", "#3B2A3F", "-strokewidth", "6", "-fill", "none", "-draw", "path 'M 44,90 Q 66,106 88,86'"])
    # The favour bar's heart.
    convert("UI/Texture/Dating/heart.png", "128x128", [
        "xc:none", "-fill", "#FF5C8A",
        "-draw", "circle 44,48 44,18", "-draw", "circle 84,48 84,18", "-draw", "polygon 16,58 112,58 64,116",
        "-fill", "#FFFFFF99", "-draw", "ellipse 40,40 10,7 0,360"])


def main():
    make_sprites()
    make_animation()
    cafe()
    cinema()
    park()
    kiss_effect()
    make_date_view()
    make_back_view()
    print("date settings, animation, kiss effect and windows written")


if __name__ == "__main__":
    main()
