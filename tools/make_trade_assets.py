#!/usr/bin/env python3
"""Writes the trading level's content: the level template "Map/Trade" (table, the girl across it,
the boy, both sides' buttons, hands, throw points and landing areas), the 20 goods
"Entities/trade/{name}" (low-poly, with rigid bodies and colliders on one nested base), their icons
"UI/Texture/icon{n}", the button tap bursts "Particles/Prefabs/TVX120_Tap_{lan,lv,hong}" and the HUD
window "UI/Prefab/TradeView".

Run from the repository root:  python3 tools/make_trade_assets.py
Needs ImageMagick (convert) for the icons; the outputs are committed.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import ROOT, INK, write, tr, shape, empty, convert, rect, image, text, ui, hint  # noqa: E402


def label(name, txt, pos, color, size=0.03, rot=(90, 0, 0)):
    return {"name": name, "transform": tr(pos, rot),
            "components": [{"$type": "TextMesh3D", "text": txt, "fontSize": 40, "characterSize": size,
                            "color": color, "anchor": "MiddleCenter", "alignment": "Center"}]}


# ---------------------------------------------------------------- goods
# Every good is centred on its own origin, about 0.3 to 0.45 across, thrown as one rigid body with a
# box collider sized to it. The base carries the body; each good sets the box.

GOOD_BASE = "Entities/trade/GoodBase"

# key, name, icon number, note, box size, parts, icon colours (background, main), icon drawing
GOODS = [
    ("Ting01", 1, "pink mug with a handle", (0.3, 0.3, 0.24), [
        shape("Cup", "Cylinder", "#FF9EB8", (0, 0, 0), scale=[0.22, 0.13, 0.22]),
        shape("Coffee", "Cylinder", "#8A5A3C", (0, 0.125, 0), scale=[0.19, 0.01, 0.19]),
        shape("Handle", "Torus", "#FF9EB8", (0.13, 0, 0), rot=[90, 0, 0], scale=[0.12, 0.3, 0.12]),
        shape("Heart", "Sphere", "#FFFFFF", (0, 0.02, -0.105), scale=[0.06, 0.06, 0.02])]),
    ("Ting02", 2, "blue book", (0.34, 0.1, 0.26), [
        shape("Cover", "RoundedBox", "#7FA8E0", (0, 0, 0), scale=[0.34, 0.09, 0.26]),
        shape("Pages", "Cube", "#FFF8EC", (0.012, 0, 0), scale=[0.33, 0.07, 0.24]),
        shape("Spine", "Cube", "#5C86C4", (-0.165, 0, 0), scale=[0.02, 0.095, 0.265]),
        shape("Star", "Sphere", "#FFD86B", (0.02, 0.046, 0), scale=[0.07, 0.01, 0.07])]),
    ("Ting03", 3, "wrapped candy", (0.42, 0.16, 0.16), [
        shape("Sweet", "Sphere", "#FF8FB0", (0, 0, 0), scale=[0.2, 0.15, 0.15]),
        shape("Stripe", "Torus", "#FFFFFF", (0, 0, 0), rot=[0, 0, 90], scale=[0.15, 0.2, 0.15]),
        shape("WrapL", "Cone", "#FFC2D6", (-0.15, 0, 0), rot=[0, 0, -90], scale=[0.13, 0.1, 0.13]),
        shape("WrapR", "Cone", "#FFC2D6", (0.15, 0, 0), rot=[0, 0, 90], scale=[0.13, 0.1, 0.13])]),
    ("Ting04", 12, "cupcake with a cherry", (0.26, 0.3, 0.26), [
        shape("Case", "Cone", "#F6A6C1", (0, -0.04, 0), rot=[180, 0, 0], scale=[0.24, 0.16, 0.24]),
        shape("Cream", "Sphere", "#FFF4F6", (0, 0.06, 0), scale=[0.25, 0.16, 0.25]),
        shape("Swirl", "Sphere", "#FFF4F6", (0, 0.12, 0), scale=[0.15, 0.1, 0.15]),
        shape("Cherry", "Sphere", "#E5304B", (0, 0.18, 0), scale=0.06)]),
    ("Ting05", 13, "flower in a pot", (0.24, 0.4, 0.24), [
        shape("Pot", "Cylinder", "#E8956B", (0, -0.12, 0), scale=[0.2, 0.08, 0.2]),
        shape("Soil", "Cylinder", "#7A4E33", (0, -0.04, 0), scale=[0.18, 0.005, 0.18]),
        shape("Stem", "Cylinder", "#6DBB5A", (0, 0.04, 0), scale=[0.02, 0.08, 0.02]),
        shape("Leaf", "Sphere", "#7BCB5B", (0.05, 0.03, 0), rot=[0, 0, -40], scale=[0.08, 0.03, 0.04]),
        shape("Bloom", "Sphere", "#FFD86B", (0, 0.14, 0), scale=0.09),
        shape("Petals", "Cylinder", "#FF7FA3", (0, 0.14, 0), scale=[0.18, 0.01, 0.18])]),
    ("Ting06", 14, "yellow alarm clock", (0.28, 0.32, 0.16), [
        shape("Body", "Cylinder", "#FFD23F", (0, 0, 0), rot=[90, 0, 0], scale=[0.26, 0.06, 0.26]),
        shape("Face", "Cylinder", "#FFFFFF", (0, 0, -0.06), rot=[90, 0, 0], scale=[0.21, 0.005, 0.21]),
        shape("HandH", "Cube", INK, (0, 0.03, -0.066), scale=[0.012, 0.07, 0.005]),
        shape("HandM", "Cube", INK, (0.03, 0, -0.066), scale=[0.07, 0.012, 0.005]),
        shape("BellL", "Sphere", "#FFB547", (-0.08, 0.14, 0), scale=[0.08, 0.06, 0.08]),
        shape("BellR", "Sphere", "#FFB547", (0.08, 0.14, 0), scale=[0.08, 0.06, 0.08])]),
    ("Ting07", 15, "perfume bottle", (0.2, 0.34, 0.2), [
        shape("Bottle", "RoundedBox", "#C9A7F2", (0, -0.04, 0), scale=[0.18, 0.2, 0.12]),
        shape("Neck", "Cylinder", "#FFD86B", (0, 0.08, 0), scale=[0.05, 0.03, 0.05]),
        shape("Cap", "Sphere", "#B48FD6", (0, 0.13, 0), scale=0.09),
        shape("Tag", "Cube", "#FFFFFF", (0, -0.04, -0.062), scale=[0.08, 0.06, 0.005])]),
    ("Ting08", 16, "gift box with a bow", (0.28, 0.3, 0.28), [
        shape("Box", "Cube", "#FF8A8A", (0, -0.03, 0), scale=[0.26, 0.2, 0.26]),
        shape("RibbonX", "Cube", "#FFF1B3", (0, -0.03, 0), scale=[0.27, 0.205, 0.05]),
        shape("RibbonZ", "Cube", "#FFF1B3", (0, -0.03, 0), scale=[0.05, 0.205, 0.27]),
        shape("BowL", "Sphere", "#FFD86B", (-0.05, 0.1, 0), scale=[0.09, 0.06, 0.05]),
        shape("BowR", "Sphere", "#FFD86B", (0.05, 0.1, 0), scale=[0.09, 0.06, 0.05])]),
    ("Ting09", 17, "red lipstick", (0.1, 0.34, 0.1), [
        shape("Tube", "Cylinder", "#FFD86B", (0, -0.08, 0), scale=[0.09, 0.08, 0.09]),
        shape("Base", "Cylinder", "#3E3250", (0, -0.01, 0), scale=[0.085, 0.02, 0.085]),
        shape("Stick", "Cylinder", "#E5304B", (0, 0.07, 0), scale=[0.06, 0.06, 0.06]),
        shape("Tip", "Sphere", "#E5304B", (0, 0.13, 0), scale=[0.06, 0.05, 0.06])]),
    ("Ting10", 18, "wrist watch", (0.34, 0.1, 0.3), [
        shape("Strap", "Torus", "#8E6BC9", (0, 0, 0), scale=[0.3, 0.35, 0.26]),
        shape("Case", "Cylinder", "#C9C2D6", (0, 0.03, -0.12), scale=[0.13, 0.025, 0.13]),
        shape("Dial", "Cylinder", "#FFFFFF", (0, 0.056, -0.12), scale=[0.1, 0.003, 0.1])]),
    ("Ting11", 19, "heart sunglasses", (0.4, 0.14, 0.16), [
        shape("LensL", "Sphere", "#FF6F9C", (-0.09, 0, 0), scale=[0.14, 0.12, 0.03]),
        shape("LensR", "Sphere", "#FF6F9C", (0.09, 0, 0), scale=[0.14, 0.12, 0.03]),
        shape("Bridge", "Cube", "#3E3250", (0, 0.03, 0), scale=[0.06, 0.015, 0.015]),
        shape("ArmL", "Cube", "#3E3250", (-0.17, 0.02, 0.07), scale=[0.012, 0.012, 0.14]),
        shape("ArmR", "Cube", "#3E3250", (0.17, 0.02, 0.07), scale=[0.012, 0.012, 0.14])]),
    ("Ting12", 20, "instant camera", (0.34, 0.24, 0.18), [
        shape("Body", "RoundedBox", "#9ED9E8", (0, 0, 0), scale=[0.32, 0.22, 0.16]),
        shape("Lens", "Cylinder", "#3E3250", (0, -0.01, -0.085), rot=[90, 0, 0], scale=[0.12, 0.02, 0.12]),
        shape("Glass", "Cylinder", "#CFE6FF", (0, -0.01, -0.1), rot=[90, 0, 0], scale=[0.08, 0.005, 0.08]),
        shape("Flash", "Cube", "#FFFFFF", (0.1, 0.07, -0.082), scale=[0.06, 0.03, 0.005]),
        shape("Button", "Cylinder", "#FF6F9C", (-0.1, 0.115, 0), scale=[0.04, 0.01, 0.04])]),
    ("headset", 4, "headphones", (0.38, 0.36, 0.16), [
        shape("Band", "Torus", "#3E3250", (0, 0.04, 0), rot=[90, 0, 0], scale=[0.34, 0.35, 0.34]),
        shape("CupL", "Cylinder", "#FF6F9C", (-0.16, -0.08, 0), rot=[0, 0, 90], scale=[0.13, 0.03, 0.13]),
        shape("CupR", "Cylinder", "#FF6F9C", (0.16, -0.08, 0), rot=[0, 0, 90], scale=[0.13, 0.03, 0.13]),
        shape("PadL", "Cylinder", "#FFE3EC", (-0.125, -0.08, 0), rot=[0, 0, 90], scale=[0.1, 0.01, 0.1]),
        shape("PadR", "Cylinder", "#FFE3EC", (0.125, -0.08, 0), rot=[0, 0, 90], scale=[0.1, 0.01, 0.1])]),
    ("phone", 5, "smartphone", (0.2, 0.04, 0.38), [
        shape("Body", "RoundedBox", "#3E3250", (0, 0, 0), scale=[0.2, 0.035, 0.38]),
        shape("Screen", "Cube", "#9ED9E8", (0, 0.019, 0.01), scale=[0.17, 0.003, 0.31]),
        shape("Icon1", "Cube", "#FF9EB8", (-0.04, 0.022, 0.09), scale=[0.04, 0.002, 0.04]),
        shape("Icon2", "Cube", "#FFD86B", (0.04, 0.022, 0.09), scale=[0.04, 0.002, 0.04]),
        shape("Icon3", "Cube", "#9BE37A", (-0.04, 0.022, 0.01), scale=[0.04, 0.002, 0.04])]),
    ("toy1", 6, "teddy bear", (0.3, 0.38, 0.22), [
        shape("Body", "Sphere", "#D9A46B", (0, -0.08, 0), scale=[0.22, 0.22, 0.18]),
        shape("Head", "Sphere", "#D9A46B", (0, 0.09, 0), scale=0.17),
        shape("EarL", "Sphere", "#C68E55", (-0.07, 0.17, 0), scale=0.06),
        shape("EarR", "Sphere", "#C68E55", (0.07, 0.17, 0), scale=0.06),
        shape("Snout", "Sphere", "#F3D9B8", (0, 0.07, -0.075), scale=[0.07, 0.05, 0.04]),
        shape("Nose", "Sphere", INK, (0, 0.085, -0.095), scale=0.02),
        shape("Bow", "Sphere", "#FF6F9C", (0, 0.0, -0.08), scale=[0.08, 0.04, 0.03])]),
    ("toy2", 7, "rubber duck", (0.3, 0.3, 0.22), [
        shape("Body", "Sphere", "#FFD23F", (0, -0.05, 0.02), scale=[0.24, 0.17, 0.28]),
        shape("Head", "Sphere", "#FFD23F", (0, 0.09, -0.05), scale=0.15),
        shape("Beak", "Sphere", "#FF9F43", (0, 0.08, -0.13), scale=[0.07, 0.03, 0.06]),
        shape("EyeL", "Sphere", INK, (-0.04, 0.12, -0.11), scale=0.022),
        shape("EyeR", "Sphere", INK, (0.04, 0.12, -0.11), scale=0.022)]),
    ("toy3", 8, "little robot", (0.24, 0.38, 0.2), [
        shape("Body", "RoundedBox", "#B8C4D6", (0, -0.07, 0), scale=[0.2, 0.18, 0.16]),
        shape("Head", "RoundedBox", "#D6DEEA", (0, 0.08, 0), scale=[0.16, 0.12, 0.14]),
        shape("EyeL", "Sphere", "#7FD6FF", (-0.035, 0.09, -0.07), scale=0.03),
        shape("EyeR", "Sphere", "#7FD6FF", (0.035, 0.09, -0.07), scale=0.03),
        shape("Antenna", "Cylinder", "#3E3250", (0, 0.16, 0), scale=[0.012, 0.03, 0.012]),
        shape("Bulb", "Sphere", "#FF6F9C", (0, 0.19, 0), scale=0.035),
        shape("Panel", "Cube", "#FF9EB8", (0, -0.06, -0.081), scale=[0.08, 0.06, 0.005])]),
    ("toy4", 9, "striped ball", (0.26, 0.26, 0.26), [
        shape("Ball", "Sphere", "#FFFFFF", (0, 0, 0), scale=0.25),
        shape("Red", "Torus", "#FF6F6F", (0, 0, 0), scale=[0.245, 0.4, 0.245]),
        shape("Blue", "Torus", "#6FA8FF", (0, 0, 0), rot=[90, 0, 0], scale=[0.245, 0.4, 0.245]),
        shape("Yellow", "Torus", "#FFD23F", (0, 0, 0), rot=[0, 0, 90], scale=[0.245, 0.4, 0.245])]),
    ("toy5", 10, "toy car", (0.38, 0.22, 0.22), [
        shape("Body", "RoundedBox", "#6FA8FF", (0, -0.02, 0), scale=[0.36, 0.1, 0.2]),
        shape("Cabin", "RoundedBox", "#CFE6FF", (-0.02, 0.06, 0), scale=[0.18, 0.08, 0.17]),
        shape("WheelFL", "Cylinder", INK, (0.11, -0.07, -0.1), rot=[90, 0, 0], scale=[0.08, 0.02, 0.08]),
        shape("WheelFR", "Cylinder", INK, (0.11, -0.07, 0.1), rot=[90, 0, 0], scale=[0.08, 0.02, 0.08]),
        shape("WheelBL", "Cylinder", INK, (-0.11, -0.07, -0.1), rot=[90, 0, 0], scale=[0.08, 0.02, 0.08]),
        shape("WheelBR", "Cylinder", INK, (-0.11, -0.07, 0.1), rot=[90, 0, 0], scale=[0.08, 0.02, 0.08])]),
    ("toy6", 11, "toy rocket", (0.22, 0.42, 0.22), [
        shape("Hull", "Capsule", "#FFFFFF", (0, 0, 0), scale=[0.14, 0.12, 0.14]),
        shape("Nose", "Cone", "#FF6F6F", (0, 0.17, 0), scale=[0.14, 0.06, 0.14]),
        shape("Window", "Sphere", "#7FD6FF", (0, 0.04, -0.065), scale=[0.06, 0.06, 0.02]),
        shape("FinL", "Cube", "#FF6F6F", (-0.08, -0.12, 0), rot=[0, 0, 30], scale=[0.04, 0.1, 0.02]),
        shape("FinR", "Cube", "#FF6F6F", (0.08, -0.12, 0), rot=[0, 0, -30], scale=[0.04, 0.1, 0.02]),
        shape("Flame", "Cone", "#FFB547", (0, -0.2, 0), rot=[180, 0, 0], scale=[0.08, 0.05, 0.08])]),
]


def make_goods():
    write(GOOD_BASE + ".template.json", {
        "name": "GoodBase", "layer": 8,
        "components": [
            {"$type": "Rigidbody", "mass": 1, "drag": 0.3, "angularDrag": 0.6},
            {"$type": "BoxCollider", "size": [0.3, 0.3, 0.3]},
        ],
    }, "Base of every good of the trading level: one rigid body with a box on the pick-up layer.")
    for name, _, note, (w, h, d), parts in GOODS:
        write("Entities/trade/%s.template.json" % name, {
            "template": GOOD_BASE, "name": name,
            # Drawn at 1.4 times their modelled size so they read from the camera over the table.
            "transform": {"scale": 1.4},
            "BoxCollider": {"size": [w, h, d]},
            "children": parts,
        }, "Trade good: " + note + ".")


# ---------------------------------------------------------------- icons
# 160 x 160 icons on a soft round card, drawn to match each good.

def icon_draw(name):
    S = "-stroke"
    d = {
        "Ting01": ["-fill", "#FF9EB8", "-draw", "roundrectangle 44,44 104,120 10,10", "-fill", "none", S, "#FF9EB8", "-strokewidth", "10",
                   "-draw", "ellipse 108,82 16,20 -90,90", S, "none", "-fill", "#FFFFFF", "-draw", "circle 74,82 74,70"],
        "Ting02": ["-fill", "#7FA8E0", "-draw", "roundrectangle 38,36 122,124 8,8", "-fill", "#FFF8EC", "-draw", "rectangle 50,44 118,116",
                   "-fill", "#7FA8E0", "-draw", "rectangle 38,36 52,124", "-fill", "#FFD86B", "-draw", "circle 86,80 86,66"],
        "Ting03": ["-fill", "#FFC2D6", "-draw", "polygon 20,56 52,80 20,104", "-draw", "polygon 140,56 108,80 140,104",
                   "-fill", "#FF8FB0", "-draw", "ellipse 80,80 34,26 0,360", "-fill", "#FFFFFF", "-draw", "rectangle 74,54 86,106"],
        "Ting04": ["-fill", "#F6A6C1", "-draw", "polygon 46,84 114,84 102,130 58,130", "-fill", "#FFF4F6",
                   "-draw", "ellipse 80,78 38,22 0,360", "-draw", "ellipse 80,60 24,16 0,360", "-fill", "#E5304B", "-draw", "circle 80,40 80,30"],
        "Ting05": ["-fill", "#E8956B", "-draw", "polygon 52,96 108,96 100,134 60,134", "-fill", "#6DBB5A", "-draw", "rectangle 77,60 83,98",
                   "-fill", "#FF7FA3", "-draw", "circle 80,50 80,24", "-fill", "#FFD86B", "-draw", "circle 80,50 80,38"],
        "Ting06": ["-fill", "#FFB547", "-draw", "circle 50,40 50,26", "-draw", "circle 110,40 110,26", "-fill", "#FFD23F", "-draw", "circle 80,86 80,38",
                   "-fill", "#FFFFFF", "-draw", "circle 80,86 80,48", S, INK, "-strokewidth", "6", "-draw", "line 80,86 80,60", "-draw", "line 80,86 100,86"],
        "Ting07": ["-fill", "#B48FD6", "-draw", "circle 80,36 80,22", "-fill", "#FFD86B", "-draw", "rectangle 70,46 90,60",
                   "-fill", "#C9A7F2", "-draw", "roundrectangle 42,60 118,132 16,16", "-fill", "#FFFFFF", "-draw", "rectangle 62,84 98,108"],
        "Ting08": ["-fill", "#FF8A8A", "-draw", "rectangle 36,60 124,130", "-fill", "#FFF1B3", "-draw", "rectangle 72,60 88,130",
                   "-draw", "rectangle 36,86 124,100", "-fill", "#FFD86B", "-draw", "ellipse 62,50 20,12 0,360", "-draw", "ellipse 98,50 20,12 0,360"],
        "Ting09": ["-fill", "#E5304B", "-draw", "roundrectangle 64,24 96,80 14,14", "-fill", "#3E3250", "-draw", "rectangle 60,76 100,88",
                   "-fill", "#FFD86B", "-draw", "roundrectangle 58,88 102,136 6,6"],
        "Ting10": ["-fill", "#8E6BC9", "-draw", "roundrectangle 62,18 98,142 12,12", "-fill", "#C9C2D6", "-draw", "circle 80,80 80,46",
                   "-fill", "#FFFFFF", "-draw", "circle 80,80 80,54", S, INK, "-strokewidth", "5", "-draw", "line 80,80 80,62", "-draw", "line 80,80 94,80"],
        "Ting11": ["-fill", "#FF6F9C", "-draw", "circle 48,84 48,60", "-draw", "circle 112,84 112,60", S, "#3E3250", "-strokewidth", "6",
                   "-draw", "line 70,76 90,76", "-draw", "line 24,74 14,56", "-draw", "line 136,74 146,56"],
        "Ting12": ["-fill", "#9ED9E8", "-draw", "roundrectangle 26,44 134,122 14,14", "-fill", "#3E3250", "-draw", "circle 80,86 80,60",
                   "-fill", "#CFE6FF", "-draw", "circle 80,86 80,72", "-fill", "#FF6F9C", "-draw", "rectangle 38,34 58,44"],
        "headset": ["-fill", "none", S, "#3E3250", "-strokewidth", "12", "-draw", "arc 32,30 128,130 180,360", S, "none",
                    "-fill", "#FF6F9C", "-draw", "roundrectangle 22,76 52,126 12,12", "-draw", "roundrectangle 108,76 138,126 12,12"],
        "phone": ["-fill", "#3E3250", "-draw", "roundrectangle 50,16 110,144 14,14", "-fill", "#9ED9E8", "-draw", "rectangle 58,30 102,124",
                  "-fill", "#FF9EB8", "-draw", "rectangle 64,38 78,52", "-fill", "#FFD86B", "-draw", "rectangle 84,38 98,52",
                  "-fill", "#FFFFFF", "-draw", "circle 80,134 80,130"],
        "toy1": ["-fill", "#C68E55", "-draw", "circle 48,40 48,26", "-draw", "circle 112,40 112,26", "-fill", "#D9A46B",
                 "-draw", "circle 80,70 80,32", "-draw", "ellipse 80,124 34,24 0,360", "-fill", "#F3D9B8", "-draw", "ellipse 80,84 16,12 0,360",
                 "-fill", INK, "-draw", "circle 66,64 66,59", "-draw", "circle 94,64 94,59", "-draw", "circle 80,80 80,76"],
        "toy2": ["-fill", "#FFD23F", "-draw", "ellipse 84,104 46,30 0,360", "-draw", "circle 66,58 66,30", "-fill", "#FF9F43",
                 "-draw", "ellipse 34,64 16,8 0,360", "-fill", INK, "-draw", "circle 62,50 62,45"],
        "toy3": ["-fill", "#D6DEEA", "-draw", "roundrectangle 48,28 112,76 10,10", "-fill", "#B8C4D6", "-draw", "roundrectangle 40,82 120,138 10,10",
                 "-fill", "#7FD6FF", "-draw", "circle 66,52 66,44", "-draw", "circle 94,52 94,44", "-fill", "#FF6F9C", "-draw", "circle 80,16 80,10",
                 "-draw", "rectangle 66,98 94,120"],
        "toy4": ["-fill", "#FFFFFF", "-draw", "circle 80,80 80,26", "-fill", "#FF6F6F", "-draw", "rectangle 28,70 132,90",
                 "-fill", "#6FA8FF", "-draw", "rectangle 70,28 90,132", "-fill", "#FFD23F", "-draw", "circle 80,80 80,70"],
        "toy5": ["-fill", "#CFE6FF", "-draw", "roundrectangle 50,46 106,80 10,10", "-fill", "#6FA8FF", "-draw", "roundrectangle 20,72 140,112 14,14",
                 "-fill", INK, "-draw", "circle 48,114 48,98", "-draw", "circle 112,114 112,98"],
        "toy6": ["-fill", "#FFB547", "-draw", "polygon 66,128 94,128 80,152", "-fill", "#FF6F6F", "-draw", "polygon 56,96 40,130 62,124",
                 "-draw", "polygon 104,96 120,130 98,124", "-fill", "#FFFFFF", "-draw", "ellipse 80,84 24,44 0,360",
                 "-fill", "#FF6F6F", "-draw", "polygon 58,60 102,60 80,20", "-fill", "#7FD6FF", "-draw", "circle 80,80 80,70"],
    }
    return d[name]


def make_icons():
    for name, n, _, _, _ in GOODS:
        convert("UI/Texture/icon%d.png" % n, 160, ["xc:none", "-fill", "#FFF7F0", "-stroke", "#F3D6E0", "-strokewidth", "4",
                                                 "-draw", "roundrectangle 4,4 155,155 30,30", "-stroke", "none"] + icon_draw(name))


# ---------------------------------------------------------------- tap bursts
TAPS = {"TVX120_Tap_lan": "#7FB8FF", "TVX120_Tap_lv": "#8FE08A", "TVX120_Tap_hong": "#FF8A8A"}


def make_taps():
    for name, color in TAPS.items():
        write("Particles/Prefabs/%s.template.json" % name, {
            "name": name,
            "components": [{
                "$type": "ParticleSystem", "looping": False, "duration": 0.3, "playOnAwake": True,
                "startLifetime": {"min": 0.2, "max": 0.3}, "startSpeed": {"min": 0.3, "max": 0.6},
                "startSize": {"min": 0.03, "max": 0.05}, "startColor": color,
                "colorOverLifetime": {"keys": [{"time": 0, "color": color}, {"time": 1, "color": color + "00"}]},
                "sizeAtBirth": 1, "sizeAtDeath": 0.3, "gravityModifier": 0, "drag": 2,
                "emissionRate": 0, "bursts": [{"time": 0, "count": 10}], "shape": "Sphere", "shapeRadius": 0.02,
                "simulationSpace": "Local", "sharedMaterial": {"asset": "Particles/Materials/sparkle"},
            }],
        }, "Tap burst on a trade button.")


# ---------------------------------------------------------------- level

TABLE_Y = 1.0          # table top
BTN_Y = 0.023          # a button's rest height over its plate


def clip(name, curves, length, loop=False):
    return {"name": name, "length": length, "loop": loop, "curves": curves}


def make_hand_anim():
    folder = "Map/Trade/"
    # "start": the finger pokes forward and back three times while the button is pressed.
    write(folder + "start.anim.json", clip("start", [
        {"path": "Palm", "property": "euler", "interpolation": "smooth",
         "keys": [[0, 0, 0, 0], [0.1, 25, 0, 0], [0.2, 0, 0, 0], [0.3, 25, 0, 0], [0.4, 0, 0, 0], [0.5, 25, 0, 0], [0.7, 0, 0, 0]]}], 0.7))
    write(folder + "hand_idle.anim.json", clip("idle", [
        {"path": "Palm", "property": "euler", "interpolation": "smooth", "keys": [[0, 0, 0, 0], [1, 4, 0, 0], [2, 0, 0, 0]]}], 2, loop=True))
    write(folder + "TradeHand.controller.json", {
        "parameters": [], "default": "idle",
        "states": [{"name": "idle", "clip": folder + "hand_idle", "loop": True},
                   {"name": "start", "clip": folder + "start", "loop": False,
                    "transitions": [{"to": "idle", "exitTime": 1, "duration": 0.1}]}],
    })


def hand_model(name, sleeve):
    skin = "#FFD9C2"
    # Points along +Z with the index finger out: the hand looks at the button it presses.
    return empty(name, active=False, components=[{"$type": "Animator", "controller": {"asset": "Map/Trade/TradeHand"}}], children=[
        empty("Palm", children=[
            shape("Back", "RoundedBox", skin, (0, 0, 0), scale=[0.2, 0.08, 0.22]),
            shape("Index", "Capsule", skin, (-0.05, 0.0, 0.17), rot=[90, 0, 0], scale=[0.05, 0.07, 0.05]),
            shape("Fist", "RoundedBox", skin, (0.03, -0.02, 0.12), scale=[0.13, 0.07, 0.08]),
            shape("Thumb", "Capsule", skin, (-0.1, 0.0, 0.06), rot=[90, -30, 0], scale=[0.045, 0.05, 0.045]),
            shape("Sleeve", "Cylinder", sleeve, (0, 0, -0.2), rot=[90, 0, 0], scale=[0.2, 0.1, 0.14]),
        ])])


def side(name, is_self, z_edge, facing, role):
    """One side of the table, its root on the table top. z_edge: the z of this side's button row;
    facing: +1 for the boy (looks +Z), -1 for the girl."""
    f = facing
    buttons = [("Add", -0.75, "#7FB8FF", "MORE"), ("Agree", 0.0, "#8FE08A", "DEAL"), ("Reject", 0.75, "#FF8A8A", "NO")]
    if f < 0:
        buttons = [(n, -x, c, t) for n, x, c, t in buttons]
    children = [role]
    for bname, x, color, txt in buttons:
        children.append(empty(bname + "Plate", (x, 0, z_edge), children=[
            shape("Base", "RoundedBox", "#FFFFFF", (0, 0.005, 0), scale=[0.56, 0.03, 0.38])]))
    for bname, x, color, txt in buttons:
        # Rests at local height BTN_Y; a press sinks it to -0.01.
        children.append(empty(bname, (x, BTN_Y, z_edge), components=[
            {"$type": "BoxCollider", "size": [0.5, 0.1, 0.34], "center": [0, 0.02, 0]}], children=[
            shape("Cap", "Cylinder", color, (0, 0.0, 0), scale=[0.46, 0.03, 0.3]),
            label("Label", txt, (0, 0.035, 0), INK, 0.035, rot=(90, 0 if f > 0 else 180, 0))]))
    for bname, x, _, _ in buttons:
        # Rest point behind and above the button (on this side), press point just over its cap.
        children.append(empty(bname + "Point", children=[
            empty("rest", (x + 0.3, 0.3, z_edge - 0.5 * f)),
            empty("press", (x, 0.1, z_edge - 0.12 * f)),
        ]))
    children += [
        empty("Hand", (0.3, 0.3, z_edge - 0.5 * f), children=[
            hand_model("Hand", "#7FA8E0" if is_self else "#FFB3C7"),
            hand_model("Hand1", "#B48FD6"),
        ]),
        empty("throwPoint", (0.1 * -f, 0.6, z_edge - 0.35 * f)),
        # The landing area's middle: well clear of the buttons, so no good lies on one.
        empty("Center", (0.1, 0.05, z_edge + (1.3 if f > 0 else -1.5))),
    ]
    return {"name": name, "transform": tr((0, TABLE_Y, 0)),
            "components": [{"$type": "TheGame.TradeRole", "isSelf": is_self}], "children": children}


def make_level():
    make_hand_anim()
    wood, wood_dark, cloth = "#E8B98A", "#C98F62", "#FFF4E6"
    table = empty("table", children=[
        empty("Top", (0, TABLE_Y - 0.05, -0.55), layer=0,
              components=[{"$type": "BoxCollider", "size": [3.6, 0.1, 3.3]}],
              children=[shape("Board", "RoundedBox", wood, (0, 0, 0), scale=[3.6, 0.1, 3.3])]),
        shape("Cloth", "Cube", cloth, (0, TABLE_Y + 0.002, -0.55), scale=[3.2, 0.004, 2.9]),
        shape("Line", "Cube", "#F4A6B8", (0, TABLE_Y + 0.006, -0.5), scale=[3.0, 0.004, 0.04]),
        shape("Legs", "Cube", wood_dark, (0, TABLE_Y / 2 - 0.05, -0.55), scale=[0.3, TABLE_Y - 0.1, 0.3]),
        shape("Foot", "Cylinder", wood_dark, (0, 0.03, -0.55), scale=[1.2, 0.03, 1.2]),
        # Low rims keep the goods on the table.
        empty("RimL", (-1.82, TABLE_Y + 0.05, -0.55), components=[{"$type": "BoxCollider", "size": [0.06, 0.12, 3.3]}],
              children=[shape("Wood", "Cube", wood_dark, scale=[0.06, 0.12, 3.3])]),
        empty("RimR", (1.82, TABLE_Y + 0.05, -0.55), components=[{"$type": "BoxCollider", "size": [0.06, 0.12, 3.3]}],
              children=[shape("Wood", "Cube", wood_dark, scale=[0.06, 0.12, 3.3])]),
    ])
    room = empty("Room", children=[
        empty("Floor", components=[{"$type": "BoxCollider", "size": [20, 0.1, 20], "center": [0, -0.05, 0]}],
              children=[shape("Boards", "Cube", "#D9A88A", (0, -0.05, 0), scale=[20, 0.1, 20])]),
        shape("Rug", "Cylinder", "#F7B7C8", (0, 0.005, -0.5), scale=[5.5, 0.005, 5.5]),
        shape("Wall", "Cube", "#FCE3D4", (0, 3, 4.2), scale=[16, 6, 0.2]),
        shape("Wainscot", "Cube", "#F6C9B5", (0, 0.6, 4.08), scale=[16, 1.2, 0.05]),
        shape("Window", "RoundedBox", "#CDEBFF", (-2.2, 3.0, 4.08), scale=[1.5, 1.2, 0.05]),
        shape("WindowBar", "Cube", "#FFFFFF", (-2.2, 3.0, 4.05), scale=[0.06, 1.2, 0.02]),
        shape("Frame", "RoundedBox", "#FFD27F", (2.2, 3.0, 4.08), scale=[0.9, 0.7, 0.05]),
        shape("Picture", "Sphere", "#FF9EB5", (2.2, 3.0, 4.04), scale=[0.35, 0.35, 0.02]),
        shape("Plant", "Sphere", "#7BCB5B", (3.0, 0.7, 3.3), scale=[0.9, 1.2, 0.9]),
        shape("PlantPot", "Cylinder", "#E8956B", (3.0, 0.2, 3.3), scale=[0.6, 0.2, 0.6]),
        shape("StoolGirl", "Cylinder", "#B48FD6", (0, 0.38, 1.6), scale=[0.8, 0.38, 0.8]),
    ])
    # The girl (across, facing the boy) and the boy (the player: hidden for the first-person view).
    # Low on her stool, close to the table and leaning back a little, so the steep camera over the table
    # sees her whole face (mouth included) below the top of the picture and above the balance.
    girl_role = {"template": "Entities/Role/GirlSeated", "name": "Role",
                 "transform": {"position": [0, 0.1 - TABLE_Y, 1.3], "rotation": [-16, 180, 0], "scale": 1.75}}
    boy_role = {"template": "Entities/Role/BoySeated", "name": "Role",
                "transform": {"position": [0, 0.5 - TABLE_Y, -2.85], "rotation": [0, 0, 0], "scale": 1.6},
                # His stool goes with him, out of the first-person view.
                "children": [shape("Stool", "Cylinder", "#7FA8E0", (0, -0.05, 0), scale=[0.42, 0.16, 0.42])]}
    level = {
        "name": "Trade",
        "components": [{"$type": "TheGame.Trade"}],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera", "transform": tr((1.1, 3.4, -6.0), (20, -10, 0)),
             "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7", "fieldOfView": 60,
                             "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 60},
                            {"$type": "MiniFramework.CameraController"}]},
            room,
            table,
            side("girl", False, 0.65, -1, girl_role),
            side("boy", True, -1.95, 1, boy_role),
        ],
    }
    write("Map/Trade.template.json", level,
          "The trading level: the table with both sides' buttons (Add, Agree, Reject), hands, throw points and "
          "landing areas; the girl across, the boy (the player) on the near side; the level camera.")


# ---------------------------------------------------------------- window

def make_view():
    panel = "UI/Texture/Common/panel"
    cell = ui("Cell", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (200, 200)), image("#FFFFFF", "UI/Texture/icon1", raycast=True)],
              active=False)
    view = {
        "name": "TradeView", "layer": 5,
        "components": [rect((0, 0), (1, 1), (0, 0), (0, 0)), {"$type": "TheGame.TradeView"}],
        "children": [
            # The day in the top corner and the balance over the table's far edge: her face stays clear between them.
            ui("LevelBg", [rect((0, 1), (0, 1), (40, -40), (330, 110), pivot=(0, 1)), image("#FFF7F0", panel, sliced=True)]),
            ui("LevelTex", [rect((0, 1), (0, 1), (40, -40), (330, 110), pivot=(0, 1))] + text("DAY 1", 66, "#E0528A")),
            # The balance: left (green) she gave more, right (red) the player gave more.
            ui("pro", [rect((0.5, 1), (0.5, 1), (0, -300), (860, 110), pivot=(0.5, 1))], [
                ui("Slider", [rect((0, 0), (1, 1), (0, 0), (0, 0)),
                              {"$type": "Slider", "minValue": -1, "maxValue": 1, "value": 0, "interactable": False,
                               "handleRect": {"ref": "pro/Slider/HandleArea/Handle"}}], [
                    ui("Track", [rect((0, 0.3), (1, 0.7), (0, 0), (0, 0)), image("#FFFFFF", panel, sliced=True)]),
                    ui("Gain", [rect((0, 0.3), (0.42, 0.7), (0, 0), (-8, -8)), image("#B6E8A8", panel, sliced=True)]),
                    ui("Fair", [rect((0.42, 0.3), (0.58, 0.7), (0, 0), (-8, -8)), image("#FFF1B3", panel, sliced=True)]),
                    ui("Loss", [rect((0.58, 0.3), (1, 0.7), (0, 0), (-8, -8)), image("#FFB3B3", panel, sliced=True)]),
                    ui("HandleArea", [rect((0, 0), (1, 1), (0, 0), (-60, 0))], [
                        ui("Handle", [rect((0.5, 0), (0.5, 1), (0, 0), (70, 0)), image("#FF6F9C", "UI/Texture/Common/knob")]),
                    ]),
                ]),
            ], active=False),
            # The player's four goods: tap one to throw it.
            ui("Scroll View", [rect((0.5, 0), (0.5, 0), (0, 40), (1000, 260), pivot=(0.5, 0)),
                               image("#FFF7F0E6", panel, sliced=True),
                               {"$type": "ScrollRect", "vertical": False, "content": {"ref": "Scroll View/Viewport/Content"},
                                "viewport": {"ref": "Scroll View/Viewport"}}], [
                ui("Viewport", [rect((0, 0), (1, 1), (0, 0), (-30, -30)), {"$type": "RectMask2D"}], [
                    ui("Content", [rect((0, 0.5), (0, 0.5), (0, 0), (0, 230), pivot=(0, 0.5)),
                                   {"$type": "MiniFramework.LoopLayoutGrid", "cellSize": [210, 210], "spacing": [34, 0],
                                    "match": "Width", "startCorner": "UpperLeft_H",
                                    "visualArea": {"ref": "Scroll View/Viewport"},
                                    "template": {"ref": "Scroll View/Viewport/Content/Cell"}}], [cell]),
                ]),
            ], active=False),
            # Where the girl's bubbles appear: her button answers, and her opening and closing lines.
            ui("Answer", [rect((0.5, 0.5), (0.5, 0.5), (200, 560), (10, 10))]),
            ui("Answer2", [rect((0.5, 0.5), (0.5, 0.5), (160, 420), (10, 10))]),
            # The tutorial finger over the first good.
            # The finger bobs over the first good; its hint stays put above the row, on a plate.
            ui("shouzhi_zuo", [rect((0.5, 0), (0.5, 0), (-380, 40), (150, 150))], [
                ui("Finger", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (150, 150)), image("#FFFFFF", "UI/Texture/Guess/finger"),
                              {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/TradeView/finger"}}]),
                hint("Hint", "Tap a good to throw it", None, (0.5, 1), (0.5, 1), (380, 200), (760, 100), pivot=(0.5, 0)),
            ], active=False),
        ],
    }
    # The finger bobs up at the first good of the row.
    write("UI/Anim/TradeView/finger.anim.json", {
        "name": "TradeViewFinger", "length": 1.2, "loop": True,
        "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, 0, 0], [0.6, 0, 55], [1.2, 0, 0]]}],
    })
    write("UI/Prefab/TradeView.template.json", view,
          "The trading level's HUD: day, price balance, the row of the player's goods, the girl's bubble anchors "
          "and the tutorial finger.")


def main():
    make_goods()
    make_icons()
    make_taps()
    make_level()
    make_view()
    print("trade assets written under", os.path.normpath(ROOT))


if __name__ == "__main__":
    main()
