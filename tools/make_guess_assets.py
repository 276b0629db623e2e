#!/usr/bin/env python3
"""Writes the guessing level's content: the level template "Map/Guess" with its animations, the
21 foods "Entities/Eat/{key}" (low-poly, from primitives, on one nested base), the emoji effects
under "Particles/Prefabs/", the player's hand, and the HUD window "UI/Prefab/MainView".

Run from the repository root:  python3 tools/make_guess_assets.py
Needs ImageMagick (convert) for the effect sprites; the outputs are committed.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import ROOT, SOURCE, write, shape, empty, convert, rect, image, text, ui, hint  # noqa: E402

# The girl's template, published by the characters' work; a stand-in is nested until it exists.
GIRL_TEMPLATE = "Entities/Role/GirlSeated"
GIRL_FALLBACK = "Map/Guess/GirlStandIn"


# ---------------------------------------------------------------- foods
# Every food stands on its own origin (bottom centre), about 0.35 wide, in local units; the level
# scales the food row. The base gives the pick-up layer and the box; each food sets the box size.

FOOD_BASE = "Entities/Eat/FoodBase"


def food(key, size, parts, note):
    w, h, d = size
    return note, {
        "template": FOOD_BASE,
        "name": key,
        "BoxCollider": {"size": [w, h, d], "center": [0, h / 2, 0]},
        "children": parts,
    }


def sesame(y, r):
    out = []
    for i, (x, z) in enumerate([(-0.6, -0.3), (0.1, -0.7), (0.6, -0.2), (-0.2, 0.2), (0.4, 0.5)]):
        out.append(shape("Seed%d" % i, "Sphere", "#FFF6DA", (x * r, y, z * r), scale=[0.025, 0.012, 0.015]))
    return out


FOODS = [
    food("cake", (0.36, 0.34, 0.36), [
        shape("Plate", "Cylinder", "#FFFFFF", (0, 0.01, 0), scale=[0.4, 0.01, 0.4]),
        shape("Sponge", "Cylinder", "#F9C7A8", (0, 0.1, 0), scale=[0.32, 0.08, 0.32]),
        shape("Cream", "Cylinder", "#FFF4F6", (0, 0.2, 0), scale=[0.33, 0.03, 0.33]),
        shape("Top", "Cylinder", "#FF9EB8", (0, 0.245, 0), scale=[0.3, 0.02, 0.3]),
        shape("Cherry", "Sphere", "#E5304B", (0, 0.3, 0), scale=0.08),
        shape("Stem", "Cylinder", "#5E8C3A", (0.015, 0.35, 0), rot=[0, 0, -20], scale=[0.01, 0.03, 0.01]),
    ], "layered strawberry cake with a cherry"),
    food("doughnuts", (0.36, 0.34, 0.14), [
        empty("Ring", (0, 0.17, 0), rot=[-75, 0, 0], children=[
            shape("Dough", "Torus", "#D9944E", scale=[0.34, 0.5, 0.34]),
            shape("Icing", "Torus", "#FF8FB8", (0, 0.03, 0), scale=[0.33, 0.3, 0.33]),
            shape("Sprinkle1", "Capsule", "#FFF36B", (0.09, 0.06, 0.05), rot=[0, 30, 90], scale=[0.012, 0.015, 0.012]),
            shape("Sprinkle2", "Capsule", "#7FD6FF", (-0.08, 0.06, 0.07), rot=[0, -40, 90], scale=[0.012, 0.015, 0.012]),
            shape("Sprinkle3", "Capsule", "#FFFFFF", (0.02, 0.06, -0.11), rot=[0, 80, 90], scale=[0.012, 0.015, 0.012]),
            shape("Sprinkle4", "Capsule", "#9BE37A", (-0.1, 0.06, -0.06), rot=[0, 10, 90], scale=[0.012, 0.015, 0.012]),
        ]),
    ], "pink-iced ring doughnut with sprinkles, stood up to face the player"),
    food("hamburg", (0.36, 0.32, 0.36), [
        shape("BunBottom", "Cylinder", "#E3A45C", (0, 0.035, 0), scale=[0.34, 0.035, 0.34]),
        shape("Patty", "Cylinder", "#7A4526", (0, 0.095, 0), scale=[0.35, 0.03, 0.35]),
        shape("Cheese", "Cube", "#FFD23F", (0, 0.13, 0), rot=[0, 45, 0], scale=[0.27, 0.012, 0.27]),
        shape("Lettuce", "Cylinder", "#7BCB5B", (0, 0.15, 0), scale=[0.37, 0.012, 0.37]),
        shape("Tomato", "Cylinder", "#E8443A", (0, 0.17, 0), scale=[0.32, 0.015, 0.32]),
        shape("BunTop", "Sphere", "#F0B064", (0, 0.19, 0), scale=[0.35, 0.22, 0.35]),
    ] + sesame(0.29, 0.14), "burger: bun, patty, cheese, lettuce, tomato, sesame top"),
    food("steak", (0.38, 0.14, 0.3), [
        shape("Plate", "Cylinder", "#FFFFFF", (0, 0.01, 0), scale=[0.42, 0.01, 0.34]),
        shape("Meat", "RoundedBox", "#8E4A2E", (0, 0.06, 0), scale=[0.32, 0.07, 0.24]),
        shape("Fat", "RoundedBox", "#F3D9C4", (0.13, 0.065, 0), scale=[0.06, 0.072, 0.2]),
        shape("Grill1", "Cube", "#4E2615", (-0.05, 0.097, 0), rot=[0, 35, 0], scale=[0.02, 0.004, 0.22]),
        shape("Grill2", "Cube", "#4E2615", (0.05, 0.097, 0), rot=[0, 35, 0], scale=[0.02, 0.004, 0.22]),
        shape("Parsley", "Sphere", "#5DAA3E", (-0.12, 0.11, -0.06), scale=[0.05, 0.03, 0.05]),
    ], "grilled steak with grill marks on a plate"),
    food("buding", (0.34, 0.3, 0.34), [
        shape("Plate", "Cylinder", "#FFFFFF", (0, 0.01, 0), scale=[0.36, 0.01, 0.36]),
        shape("Custard", "Cone", "#FFE08A", (0, 0.13, 0), rot=[0, 0, 0], scale=[0.28, 0.24, 0.28]),
        shape("Caramel", "Cylinder", "#A6582A", (0, 0.2, 0), scale=[0.17, 0.02, 0.17]),
        shape("Cream", "Sphere", "#FFFFFF", (0, 0.235, 0), scale=0.08),
        shape("Cherry", "Sphere", "#E5304B", (0, 0.28, 0), scale=0.05),
    ], "caramel custard pudding on a plate"),
    food("caomei", (0.28, 0.34, 0.28), [
        shape("Berry", "Sphere", "#F2384F", (0, 0.15, 0), scale=[0.26, 0.3, 0.26]),
        shape("Tip", "Cone", "#F2384F", (0, 0.04, 0), rot=[180, 0, 0], scale=[0.18, 0.1, 0.18]),
        shape("Leaf1", "Cone", "#4FAE49", (0.05, 0.3, 0), rot=[0, 0, -60], scale=[0.06, 0.1, 0.03]),
        shape("Leaf2", "Cone", "#4FAE49", (-0.05, 0.3, 0), rot=[0, 0, 60], scale=[0.06, 0.1, 0.03]),
        shape("Leaf3", "Cone", "#4FAE49", (0, 0.3, 0.05), rot=[60, 0, 0], scale=[0.03, 0.1, 0.06]),
        shape("Stem", "Cylinder", "#3E8A39", (0, 0.33, 0), scale=[0.015, 0.03, 0.015]),
        shape("Seed1", "Sphere", "#FFE68A", (0.06, 0.18, -0.11), scale=0.018),
        shape("Seed2", "Sphere", "#FFE68A", (-0.06, 0.12, -0.115), scale=0.018),
        shape("Seed3", "Sphere", "#FFE68A", (0.0, 0.22, -0.12), scale=0.018),
        shape("Seed4", "Sphere", "#FFE68A", (-0.09, 0.2, -0.09), scale=0.018),
        shape("Seed5", "Sphere", "#FFE68A", (0.09, 0.1, -0.08), scale=0.018),
    ], "big strawberry with seeds and green leaves"),
    food("ham", (0.38, 0.24, 0.26), [
        shape("Leg", "Sphere", "#F08C8C", (-0.03, 0.11, 0), rot=[0, 0, 10], scale=[0.3, 0.2, 0.22]),
        shape("Rind", "Sphere", "#C25A4A", (-0.05, 0.12, 0), rot=[0, 0, 10], scale=[0.26, 0.21, 0.19]),
        shape("Bone", "Cylinder", "#FFF5E6", (0.15, 0.14, 0), rot=[0, 0, 80], scale=[0.04, 0.06, 0.04]),
        shape("Knob", "Sphere", "#FFF5E6", (0.21, 0.15, 0), scale=0.06),
    ], "glazed ham leg with a bone"),
    food("jichi", (0.36, 0.22, 0.22), [
        shape("Meat", "Sphere", "#C8772F", (-0.05, 0.1, 0), rot=[0, 0, 15], scale=[0.24, 0.17, 0.17]),
        shape("Crisp", "Sphere", "#E09A45", (-0.07, 0.13, -0.02), rot=[0, 0, 15], scale=[0.16, 0.1, 0.12]),
        shape("Bone", "Cylinder", "#FFF5E6", (0.1, 0.12, 0), rot=[0, 0, 75], scale=[0.03, 0.06, 0.03]),
        shape("Knob1", "Sphere", "#FFF5E6", (0.16, 0.15, 0.015), scale=0.045),
        shape("Knob2", "Sphere", "#FFF5E6", (0.16, 0.125, -0.015), scale=0.045),
    ], "fried chicken drumstick"),
    food("tang", (0.4, 0.2, 0.2), [
        shape("Candy", "Sphere", "#FF7FB0", (0, 0.1, 0), scale=[0.2, 0.18, 0.18]),
        shape("Stripe", "Torus", "#FFFFFF", (0, 0.1, 0), rot=[0, 0, 90], scale=[0.17, 0.3, 0.17]),
        shape("WrapL", "Cone", "#FFC0DA", (-0.14, 0.1, 0), rot=[0, 0, -90], scale=[0.14, 0.1, 0.14]),
        shape("WrapR", "Cone", "#FFC0DA", (0.14, 0.1, 0), rot=[0, 0, 90], scale=[0.14, 0.1, 0.14]),
    ], "wrapped sweet with twisted ends"),
    food("yumi", (0.2, 0.42, 0.2), [
        shape("Cob", "Capsule", "#FFD23F", (0, 0.2, 0), scale=[0.13, 0.15, 0.13]),
        shape("Kernels", "Capsule", "#FFE56B", (0, 0.22, -0.01), scale=[0.11, 0.13, 0.11]),
        shape("HuskL", "Sphere", "#7FC45A", (-0.06, 0.1, 0), rot=[0, 0, 20], scale=[0.06, 0.22, 0.1]),
        shape("HuskR", "Sphere", "#7FC45A", (0.06, 0.1, 0), rot=[0, 0, -20], scale=[0.06, 0.22, 0.1]),
    ], "corn on the cob in its husk"),
    food("xkcake", (0.3, 0.36, 0.3), [
        shape("Cup", "Cone", "#8FC9F2", (0, 0.08, 0), rot=[180, 0, 0], scale=[0.28, 0.16, 0.28]),
        shape("CupBand", "Cylinder", "#6AAFE0", (0, 0.15, 0), scale=[0.27, 0.01, 0.27]),
        shape("Frost1", "Sphere", "#FFF0F6", (0, 0.19, 0), scale=[0.27, 0.1, 0.27]),
        shape("Frost2", "Sphere", "#FFD6E8", (0, 0.24, 0), scale=[0.2, 0.09, 0.2]),
        shape("Frost3", "Cone", "#FFC2DC", (0, 0.29, 0), scale=[0.12, 0.08, 0.12]),
        shape("Star", "Sphere", "#FFE14D", (0, 0.34, 0), scale=0.045),
        shape("Dot1", "Sphere", "#7FD6FF", (0.08, 0.22, -0.07), scale=0.02),
        shape("Dot2", "Sphere", "#9BE37A", (-0.08, 0.21, -0.07), scale=0.02),
    ], "frosted cupcake with a star on top"),
    food("apple", (0.3, 0.34, 0.3), [
        shape("Fruit", "Sphere", "#A8B84A", (0, 0.14, 0), scale=[0.28, 0.26, 0.28]),
        shape("Bruise1", "Sphere", "#7A5A2A", (0.07, 0.16, -0.11), scale=[0.08, 0.07, 0.04]),
        shape("Bruise2", "Sphere", "#6E4F24", (-0.08, 0.1, -0.1), scale=[0.06, 0.05, 0.04]),
        shape("Stem", "Cylinder", "#6B4423", (0, 0.29, 0), rot=[0, 0, 12], scale=[0.02, 0.04, 0.02]),
        shape("Leaf", "Sphere", "#6B8E3A", (0.05, 0.3, 0), rot=[0, 0, -40], scale=[0.08, 0.025, 0.04]),
        shape("Worm", "Capsule", "#F2A7C3", (-0.02, 0.2, -0.13), rot=[0, 0, 60], scale=[0.03, 0.03, 0.03]),
    ], "bruised apple with a worm peeking out"),
    food("dasuan", (0.3, 0.32, 0.3), [
        shape("Bulb", "Sphere", "#F6F0E2", (0, 0.12, 0), scale=[0.28, 0.24, 0.28]),
        shape("Clove1", "Sphere", "#EFE6D2", (-0.07, 0.13, -0.05), scale=[0.12, 0.2, 0.14]),
        shape("Clove2", "Sphere", "#EFE6D2", (0.07, 0.13, -0.05), scale=[0.12, 0.2, 0.14]),
        shape("Neck", "Cone", "#E6DAC0", (0, 0.27, 0), scale=[0.09, 0.1, 0.09]),
        shape("Roots", "Cylinder", "#C9B48E", (0, 0.01, 0), scale=[0.09, 0.01, 0.09]),
    ], "head of garlic"),
    food("lajiao", (0.2, 0.42, 0.2), [
        shape("Body", "Cone", "#4CB04A", (0, 0.16, 0), rot=[180, 0, 8], scale=[0.13, 0.3, 0.13]),
        shape("Shoulder", "Sphere", "#4CB04A", (0.005, 0.31, 0), scale=[0.13, 0.06, 0.13]),
        shape("Cap", "Cylinder", "#2F7A2C", (0.005, 0.34, 0), scale=[0.08, 0.015, 0.08]),
        shape("Stem", "Cylinder", "#2F7A2C", (0.02, 0.38, 0), rot=[0, 0, -25], scale=[0.02, 0.04, 0.02]),
    ], "green chilli standing on its tip"),
    food("mogu", (0.32, 0.32, 0.32), [
        shape("Stalk", "Cylinder", "#FFF6E8", (0, 0.08, 0), scale=[0.1, 0.08, 0.1]),
        shape("Cap", "Sphere", "#E8413C", (0, 0.18, 0), scale=[0.32, 0.22, 0.32]),
        shape("Under", "Cylinder", "#F6E6CF", (0, 0.17, 0), scale=[0.3, 0.01, 0.3]),
        shape("Spot1", "Sphere", "#FFFFFF", (0, 0.29, -0.02), scale=[0.06, 0.02, 0.06]),
        shape("Spot2", "Sphere", "#FFFFFF", (0.09, 0.24, -0.1), scale=[0.05, 0.04, 0.03]),
        shape("Spot3", "Sphere", "#FFFFFF", (-0.1, 0.23, -0.09), scale=[0.05, 0.04, 0.03]),
        shape("Spot4", "Sphere", "#FFFFFF", (0.0, 0.22, -0.14), scale=[0.04, 0.03, 0.02]),
    ], "red toadstool with white spots"),
    food("tudou", (0.34, 0.22, 0.26), [
        shape("Tuber", "Sphere", "#B98A55", (0, 0.1, 0), rot=[0, 20, 8], scale=[0.32, 0.2, 0.24]),
        shape("Lump", "Sphere", "#B98A55", (0.1, 0.12, 0.02), scale=[0.14, 0.13, 0.14]),
        shape("Eye1", "Sphere", "#7C5A34", (-0.06, 0.14, -0.1), scale=0.025),
        shape("Eye2", "Sphere", "#7C5A34", (0.05, 0.08, -0.11), scale=0.02),
        shape("Sprout", "Capsule", "#C9D96A", (-0.08, 0.2, -0.06), rot=[0, 0, 40], scale=[0.015, 0.02, 0.015]),
    ], "lumpy potato with a sprout"),
    food("yangchong", (0.4, 0.26, 0.14), [
        shape("Seg1", "Sphere", "#8BD15A", (-0.15, 0.06, 0), scale=0.1),
        shape("Seg2", "Sphere", "#9FDD66", (-0.08, 0.08, 0), scale=0.12),
        shape("Seg3", "Sphere", "#8BD15A", (0.0, 0.09, 0), scale=0.13),
        shape("Head", "Sphere", "#B5E86E", (0.1, 0.13, 0), scale=0.15),
        shape("EyeL", "Sphere", "#FFFFFF", (0.09, 0.17, -0.06), scale=0.045),
        shape("EyeR", "Sphere", "#FFFFFF", (0.15, 0.17, -0.05), scale=0.045),
        shape("PupilL", "Sphere", "#222222", (0.09, 0.17, -0.08), scale=0.022),
        shape("PupilR", "Sphere", "#222222", (0.15, 0.17, -0.07), scale=0.022),
        shape("AntennaL", "Cylinder", "#5A8C32", (0.08, 0.24, 0), rot=[0, 0, 25], scale=[0.01, 0.04, 0.01]),
        shape("AntennaR", "Cylinder", "#5A8C32", (0.14, 0.24, 0), rot=[0, 0, -25], scale=[0.01, 0.04, 0.01]),
        shape("Spot", "Sphere", "#F2C94C", (0.0, 0.13, -0.05), scale=0.035),
    ], "wriggly green caterpillar with googly eyes"),
    food("lemon", (0.34, 0.24, 0.24), [
        shape("Fruit", "Sphere", "#FFE23F", (0, 0.11, 0), scale=[0.28, 0.21, 0.21]),
        shape("TipL", "Sphere", "#FFD21F", (-0.14, 0.11, 0), scale=[0.06, 0.05, 0.05]),
        shape("TipR", "Sphere", "#FFD21F", (0.14, 0.11, 0), scale=[0.06, 0.05, 0.05]),
        shape("Leaf", "Sphere", "#6FBF4A", (0.05, 0.21, 0), rot=[0, 0, -20], scale=[0.09, 0.02, 0.05]),
    ], "sour yellow lemon"),
    food("pepper", (0.22, 0.44, 0.2), [
        shape("Tip", "Cone", "#E3262C", (0.04, 0.07, 0), rot=[180, 0, -20], scale=[0.08, 0.14, 0.08]),
        shape("Lower", "Capsule", "#E3262C", (0.0, 0.17, 0), rot=[0, 0, -10], scale=[0.12, 0.08, 0.12]),
        shape("Upper", "Capsule", "#EE3B2F", (-0.01, 0.28, 0), scale=[0.14, 0.07, 0.14]),
        shape("Cap", "Sphere", "#2F8A2C", (-0.01, 0.365, 0), scale=[0.12, 0.04, 0.12]),
        shape("Stem", "Cylinder", "#2F8A2C", (0.01, 0.4, 0), rot=[0, 0, -30], scale=[0.02, 0.035, 0.02]),
        shape("Shine", "Sphere", "#FF8A80", (-0.05, 0.29, -0.06), scale=[0.02, 0.06, 0.02]),
    ], "fiery red hot chilli pepper"),
    food("banana", (0.42, 0.2, 0.16), [
        shape("Mid", "Capsule", "#FFE066", (0, 0.05, 0), rot=[0, 0, 90], scale=[0.11, 0.09, 0.11]),
        shape("Left", "Capsule", "#FFE066", (-0.13, 0.09, 0), rot=[0, 0, 55], scale=[0.095, 0.07, 0.095]),
        shape("Right", "Capsule", "#FFE066", (0.13, 0.09, 0), rot=[0, 0, -55], scale=[0.095, 0.07, 0.095]),
        shape("Stalk", "Cylinder", "#8A6B2E", (0.19, 0.16, 0), rot=[0, 0, -30], scale=[0.025, 0.03, 0.025]),
        shape("End", "Sphere", "#4A3820", (-0.19, 0.15, 0), scale=0.03),
        shape("Spot1", "Sphere", "#8A6B2E", (0.02, 0.05, -0.05), scale=0.02),
        shape("Spot2", "Sphere", "#8A6B2E", (-0.08, 0.08, -0.045), scale=0.015),
    ], "curved banana with brown spots"),
    food("feiyu", (0.42, 0.22, 0.14), [
        shape("Body", "Sphere", "#8FA9C4", (0, 0.1, 0), scale=[0.3, 0.17, 0.1]),
        shape("Belly", "Sphere", "#D9E2EA", (0.01, 0.08, -0.01), scale=[0.24, 0.09, 0.09]),
        shape("Tail", "Cone", "#7190B0", (-0.19, 0.1, 0), rot=[0, 0, 90], scale=[0.16, 0.1, 0.04]),
        shape("Fin", "Cone", "#7190B0", (0.0, 0.19, 0), scale=[0.08, 0.06, 0.02]),
        shape("Eye", "Sphere", "#FFFFFF", (0.1, 0.12, -0.045), scale=0.04),
        shape("Pupil", "Sphere", "#222222", (0.11, 0.12, -0.06), scale=0.02),
        shape("Mouth", "Sphere", "#D97A8A", (0.15, 0.09, -0.02), scale=[0.02, 0.015, 0.02]),
        shape("Bone", "Cube", "#6E86A0", (-0.03, 0.11, -0.05), scale=[0.14, 0.005, 0.005]),
    ], "raw grey fish"),
]


def make_foods():
    write(FOOD_BASE + ".template.json", {
        "name": "FoodBase", "layer": 8, "tag": "Food",
        "components": [{"$type": "BoxCollider", "size": [0.35, 0.35, 0.35], "center": [0, 0.175, 0]}],
    }, "The base of every food: the pick-up layer (8) and a box the level resizes per food.")
    for note, t in FOODS:
        write("Entities/Eat/%s.template.json" % t["name"], t, "Food '%s': %s." % (t["name"], note))


# ---------------------------------------------------------------- effect sprites

SPRITES = {
    # name: ImageMagick draw arguments on a 64 x 64 transparent canvas
    "heart": ["-fill", "#FF6F9C", "-draw", "circle 22,24 22,10", "-draw", "circle 42,24 42,10",
              "-draw", "polygon 9,30 55,30 32,58"],
    "star": ["-fill", "#FFD54A", "-draw",
             "polygon 32,4 39,24 60,24 43,37 49,58 32,45 15,58 21,37 4,24 25,24"],
    "drop": ["-fill", "#6FB8FF", "-draw", "circle 32,40 32,22", "-draw", "polygon 32,4 19,33 45,33"],
    "swirl": ["-fill", "#8BD15A", "-draw", "circle 32,32 32,6", "-fill", "#5E9E3A",
              "-draw", "circle 24,26 24,21", "-draw", "circle 40,26 40,21",
              "-stroke", "#5E9E3A", "-strokewidth", "4", "-fill", "none",
              "-draw", "bezier 18,46 26,38 38,54 46,44"],
    "sparkle": ["-fill", "#FFFFFF", "-draw", "polygon 32,2 37,27 62,32 37,37 32,62 27,37 2,32 27,27"],
}


def make_sprites():
    for name, draw in SPRITES.items():
        convert("Particles/Textures/%s.png" % name, 64, ["xc:none", *draw])
        write("Particles/Materials/%s.mat.json" % name,
              {"shader": "Transparent", "color": "#FFFFFF", "textures": {"_MainTex": "Particles/Textures/" + name}})


# ---------------------------------------------------------------- emoji effects
# The level plays TVX120_3_Emoji{1..4} at the world origin turned (-90, 0, 0), so local +Z points up:
# a burst of symbols rises from above the table. 1 yes + tasty: hearts; 2 yes + nasty: sick swirls;
# 3 refused a tasty one: tears; 4 refused a nasty one: stars.

EMOJI = {
    1: ("heart", "#FFFFFF", "#FFB3CC"),
    2: ("swirl", "#FFFFFF", "#D6F5B8"),
    3: ("drop", "#FFFFFF", "#CFE6FF"),
    4: ("star", "#FFFFFF", "#FFF1B3"),
}


def particles(material, color, fade, count, speed, size, angle, lifetime, pos=(0, 0, 0)):
    return {
        "$type": "ParticleSystem", "looping": False, "duration": 1.0, "playOnAwake": True,
        "startLifetime": {"min": lifetime * 0.8, "max": lifetime}, "startSpeed": {"min": speed * 0.7, "max": speed},
        "startSize": {"min": size * 0.7, "max": size}, "startColor": color,
        "colorOverLifetime": {"keys": [{"time": 0, "color": color}, {"time": 0.7, "color": fade},
                                       {"time": 1, "color": fade[:7] + "00"}]},
        "sizeAtBirth": 0.6, "sizeAtDeath": 1.2, "gravityModifier": -0.05, "drag": 1.2,
        "emissionRate": 0, "bursts": [{"time": 0, "count": count}], "shape": "Cone", "shapeAngle": angle,
        "shapeRadius": 0.15, "simulationSpace": "Local",
        "sharedMaterial": {"asset": "Particles/Materials/" + material},
    }


def make_emoji():
    for i, (sprite, color, fade) in EMOJI.items():
        write("Particles/Prefabs/TVX120_3_Emoji%d.template.json" % i, {
            "name": "TVX120_3_Emoji%d" % i,
            "transform": {"position": [0, 0, 0]},
            "components": [{"$type": "Animator", "controller": {"asset": "Particles/Anim/Emoji"}}],
            "children": [
                {"name": "Burst", "transform": {"position": [0, 0, 0.9]},
                 "components": [particles(sprite, color, fade, 14, 1.6, 0.32, 35, 2.2)]},
                {"name": "Sparkles", "transform": {"position": [0, 0, 0.9]},
                 "components": [particles("sparkle", "#FFFFFF", fade, 10, 2.2, 0.14, 60, 1.2)]},
            ],
        }, "Outcome %d burst: %s symbols rising over the table." % (i, sprite))
    write("Particles/Anim/EmojiPop.anim.json", {
        "name": "EmojiPop", "length": 0.4, "loop": False,
        "curves": [{"path": "", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 0.6, 0.6, 0.6], [0.25, 1.15, 1.15, 1.15], [0.4, 1, 1, 1]]}],
    })
    write("Particles/Anim/Emoji.controller.json", {
        "parameters": [], "default": "EmojiPop",
        "states": [{"name": "EmojiPop", "clip": "Particles/Anim/EmojiPop", "loop": False}],
    })

    # Meter bursts, made under the meter icon of a window (UI layer 5): a ring that grows and fades,
    # green when the turn went against the girl, red (pink) when she was right.
    for name, color in (("emoji_lv", "#7ED957"), ("emoji_hong", "#FF6F9C")):
        write("Particles/Prefabs/%s.template.json" % name, {
            "name": name, "layer": 5,
            "components": [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (240, 240)),
                           {"$type": "ClipPlayer", "clip": {"asset": "Particles/Anim/MeterBurst"}}],
            "children": [
                {"name": "Ring", "layer": 5, "components": [
                    rect((0, 0), (1, 1), (0, 0), (0, 0)),
                    {"$type": "Image", "color": color + "CC", "raycastTarget": False,
                     "sprite": {"asset": "UI/Texture/Guess/ring"}}]},
                {"name": "Spark", "layer": 5, "components": [
                    rect((0.5, 0.5), (0.5, 0.5), (0, 0), (150, 150)),
                    {"$type": "Image", "color": "#FFFFFF", "raycastTarget": False,
                     "sprite": {"asset": "UI/Texture/Guess/spark"}}]},
            ],
        }, "Meter burst at the emoji icon (%s)." % ("against her" if name == "emoji_lv" else "for her"))
    write("Particles/Anim/MeterBurst.anim.json", {
        "name": "MeterBurst", "length": 0.8, "loop": False,
        "curves": [
            {"path": "Ring", "property": "scale", "keys": [[0, 0.3, 0.3, 0.3], [0.8, 1.6, 1.6, 1.6]]},
            {"path": "Ring", "property": "alpha", "keys": [[0, 1], [0.8, 0]]},
            {"path": "Spark", "property": "scale", "interpolation": "smooth",
             "keys": [[0, 0.2, 0.2, 0.2], [0.3, 1.3, 1.3, 1.3], [0.8, 0.6, 0.6, 0.6]]},
            {"path": "Spark", "property": "alpha", "keys": [[0, 1], [0.5, 1], [0.8, 0]]},
        ],
    })


# ---------------------------------------------------------------- UI helpers


def make_ui_sprites():
    shapes = {
        # 128 x 128 white shapes, tinted by the images
        "ring": ["-fill", "none", "-stroke", "white", "-strokewidth", "12", "-draw", "circle 64,64 64,12"],
        "spark": ["-fill", "white", "-draw", "polygon 64,4 74,54 124,64 74,74 64,124 54,74 4,64 54,54"],
        "disc": ["-fill", "white", "-draw", "circle 64,64 64,4"],
        "finger": ["-fill", "white", "-stroke", "#5B4A6B", "-strokewidth", "5",
                   "-draw", "roundrectangle 48,8 80,84 16,16",
                   "-draw", "roundrectangle 30,60 100,122 26,26"],
        "check": ["-fill", "none", "-stroke", "white", "-strokewidth", "16",
                  "-draw", "polyline 24,66 54,96 104,34"],
        "face": ["-fill", "#FFE3A3", "-stroke", "#5B4A6B", "-strokewidth", "5", "-draw", "circle 64,64 64,8",
                 "-fill", "#5B4A6B", "-stroke", "none", "-draw", "circle 46,54 46,46", "-draw", "circle 82,54 82,46",
                 "-fill", "none", "-stroke", "#5B4A6B", "-strokewidth", "6", "-draw", "arc 40,62 88,98 20,160",
                 "-fill", "#FF9EB5", "-stroke", "none", "-draw", "circle 34,76 34,68", "-draw", "circle 94,76 94,68"],
        "halo": ["-fill", "none", "-stroke", "white", "-strokewidth", "10", "-draw", "ellipse 64,40 44,14 0,360"],
        "horns": ["-fill", "white", "-draw", "polygon 16,70 30,10 46,62", "-draw", "polygon 112,70 98,10 82,62"],
    }
    for name, draw in shapes.items():
        convert("UI/Texture/Guess/%s.png" % name, 128, ["xc:none", *draw])


def make_main_view():
    ink = "#5B4A6B"
    panel = "UI/Texture/Common/panel"
    knob = "UI/Texture/Common/knob"

    def pip():
        # Child 0 marks a counted turn, child 1 the turn in play.
        return ui("Image", [rect((0, 0), (0, 0), (0, 0), (64, 64)), image("#FFFFFFCC", "UI/Texture/Guess/disc")], [
            ui("done", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FF6F9C", "UI/Texture/Guess/disc")], [
                ui("tick", [rect((0, 0), (1, 1), (0, 0), (-14, -14)), image("#FFFFFF", "UI/Texture/Guess/check")]),
            ], active=False),
            ui("current", [rect((0, 0), (1, 1), (0, 0), (14, 14)), image("#FF6F9C", "UI/Texture/Guess/ring")],
               active=False),
        ], active=False)

    slider_ref = "Slider/HandleArea/Handle"
    view = {
        "name": "MainView", "layer": 5,
        "components": [
            rect((0, 0), (1, 1), (0, 0), (0, 0)),
            {"$type": "TheGame.MainView"},
            # The HUD keeps its meter and pips in view: the window hides them when it wakes.
            {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/MainView/reveal"}},
        ],
        "children": [
            ui("clickArea", [rect((0, 0), (1, 1), (0, 0), (0, 0)), image("#FFFFFF00", raycast=True)]),
            ui("LevelBg", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1)),
                           image("#FFF7F0", panel, sliced=True)]),
            ui("Level", [rect((0.5, 1), (0.5, 1), (0, -60), (360, 120), pivot=(0.5, 1))]
               + text("DAY 1", 72, "#FF6F9C")),
            ui("pro", [rect((0.5, 1), (0.5, 1), (0, -200), (600, 80), pivot=(0.5, 1))], [
                ui("con", [rect((0, 0), (1, 1), (0, 0), (0, 0)),
                           {"$type": "HorizontalLayout", "spacing": 20, "childAlignment": "MiddleCenter"}]),
                pip(),
            ]),
            ui("Slider", [rect((0.5, 1), (0.5, 1), (0, -320), (820, 70), pivot=(0.5, 1)),
                          {"$type": "Slider", "minValue": -1, "maxValue": 1, "value": 0, "interactable": False,
                           "handleRect": {"ref": slider_ref}}], [
                ui("Track", [rect((0, 0.2), (1, 0.8), (0, 0), (0, 0)), image("#FFFFFF", panel, sliced=True)]),
                ui("Devil", [rect((0, 0.2), (0.5, 0.8), (0, 0), (-8, -8)), image("#B89BE0", panel, sliced=True)]),
                ui("Angel", [rect((0.5, 0.2), (1, 0.8), (0, 0), (-8, -8)), image("#FFC2D6", panel, sliced=True)]),
                ui("DevilMark", [rect((0, 0.5), (0, 0.5), (-40, 0), (70, 70)),
                                 image("#8E6BC9", "UI/Texture/Guess/horns")]),
                ui("AngelMark", [rect((1, 0.5), (1, 0.5), (40, 0), (70, 70)),
                                 image("#FFC94A", "UI/Texture/Guess/halo")]),
                ui("HandleArea", [rect((0, 0), (1, 1), (0, 0), (-60, 0))], [
                    ui("Handle", [rect((0.5, 0), (0.5, 1), (0, 0), (110, 0))], [
                        ui("Image", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (110, 110))], [
                            ui("emoji", [rect((0, 0), (1, 1), (0, 0), (0, 0)),
                                         image("#FFFFFF", "UI/Texture/Guess/face"),
                                         {"$type": "Animator", "controller": {"asset": "UI/Anim/MainView/emoji"}}]),
                            ui("emoji_tianshi2", [rect((0.5, 1), (0.5, 1), (0, 0), (110, 60)),
                                                  image("#FFC94A", "UI/Texture/Guess/halo")], active=False),
                            ui("emoji_emo2", [rect((0.5, 1), (0.5, 1), (0, -10), (120, 70)),
                                              image("#8E6BC9", "UI/Texture/Guess/horns")], active=False),
                        ]),
                    ]),
                ]),
            ]),
            # Where the girl's answers and lines appear: beside her head.
            ui("Answer", [rect((0.5, 0.5), (0.5, 0.5), (210, 280), (10, 10))]),
            ui("Tip", [rect((0.5, 0), (0.5, 0), (0, 430), (860, 150), pivot=(0.5, 0)),
                       image("#FFF7F0", panel, sliced=True)], [
                ui("Text", [rect((0, 0), (1, 1), (0, 0), (-40, -20))] + text("So... will you eat it?", 64, ink, key="10060")),
            ], active=False),
            # Finger hints just under each food, pointing up at it: the finger bobs, its hint stays put below.
            ui("shouzhi_zuo", [rect((0.5, 0.5), (0.5, 0.5), (-313, -345), (150, 150))], [
                ui("Finger", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (150, 150)), image("#FFFFFF", "UI/Texture/Guess/finger"),
                              {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/MainView/finger"}}]),
                hint("Hint", "Drag the food onto the plate", "10132", (0.5, 0), (0.5, 0), (200, -16), (760, 100), pivot=(0.5, 1)),
            ], active=False),
            ui("shouzhi_you", [rect((0.5, 0.5), (0.5, 0.5), (313, -345), (150, 150))], [
                ui("Finger", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (150, 150)), image("#FFFFFF", "UI/Texture/Guess/finger"),
                              {"$type": "ClipPlayer", "clip": {"asset": "UI/Anim/MainView/finger"}}]),
                hint("Hint", "Drag the food onto the plate", "10132", (0.5, 0), (0.5, 0), (-200, -16), (760, 100), pivot=(0.5, 1)),
            ], active=False),
        ],
    }
    write("UI/Prefab/MainView.template.json", view,
          "The guessing level's HUD: day, turn pips, angel/devil meter, the boy's question, finger hints, "
          "the answer anchor and the full-screen click area.")
    write("UI/Anim/MainView/reveal.anim.json", {
        "name": "MainViewReveal", "length": 1, "loop": True,
        "curves": [{"path": "Slider", "property": "active", "keys": [[0, 1], [1, 1]]},
                   {"path": "pro", "property": "active", "keys": [[0, 1], [1, 1]]}],
    })
    write("UI/Anim/MainView/finger.anim.json", {
        "name": "MainViewFinger", "length": 1.2, "loop": True,
        "curves": [{"path": "", "property": "anchoredPosition", "interpolation": "smooth",
                    "keys": [[0, 0, 0], [0.6, 0, 60], [1.2, 0, 0]]}],
    })
    write("UI/Anim/MainView/zhengchang.anim.json", {
        "name": "zhengchang", "length": 1.6, "loop": True,
        "curves": [{"path": "", "property": "scale", "interpolation": "smooth",
                    "keys": [[0, 1, 1, 1], [0.8, 1.06, 0.96, 1], [1.6, 1, 1, 1]]}],
    })
    write("UI/Anim/MainView/emoji.controller.json", {
        "parameters": [], "default": "zhengchang",
        "states": [{"name": "zhengchang", "clip": "UI/Anim/MainView/zhengchang", "loop": True}],
    })


# ---------------------------------------------------------------- level


def clip(name, curves, length, loop=False):
    return {"name": name, "length": length, "loop": loop, "curves": curves}


def make_level(girl):
    folder = "Map/Guess/"
    # The table top (with the dial) rises out of the counter for her choice and sinks for the reveal.
    write(folder + "shang.anim.json", clip("shang", [
        {"path": "", "property": "position", "interpolation": "smooth", "keys": [[0, 0, -0.95, 0], [0.6, 0, 0, 0]]}], 0.6))
    write(folder + "xia.anim.json", clip("xia", [
        {"path": "", "property": "position", "interpolation": "smooth", "keys": [[0, 0, 0, 0], [0.6, 0, -0.95, 0]]}], 0.6))
    write(folder + "TableTop.controller.json", {
        "parameters": [], "default": "xia_rest",
        "states": [
            {"name": "xia_rest", "clip": {"name": "xia_rest", "length": 0.1, "curves": [
                {"path": "", "property": "position", "keys": [[0, 0, -0.95, 0]]}]}},
            {"name": "shang", "clip": folder + "shang", "loop": False},
            {"name": "xia", "clip": folder + "xia", "loop": False},
        ],
    })

    # The player's hand (also used by the placing level): covers the eyes, uncovers, thumbs up, thumbs down.
    hand = "Entities/Hand/TVX120_Plumtop2_Hand"
    def hand_clip(name, keys_pos, keys_rot, length):
        return clip(name, [
            {"path": "", "property": "position", "interpolation": "smooth", "keys": keys_pos},
            {"path": "Palm", "property": "euler", "interpolation": "smooth", "keys": keys_rot}], length)
    write("Entities/Hand/Blind.anim.json", hand_clip("Blind", [[0, 0, -1.2, 0], [0.4, 0, 0, 0]], [[0, 0, 0, 0], [0.4, 0, 0, 0]], 0.4))
    write("Entities/Hand/Blind_end.anim.json", hand_clip("Blind_end", [[0, 0, 0, 0], [0.4, 0, -1.2, 0]], [[0, 0, 0, 0], [0.4, 0, 0, 0]], 0.4))
    write("Entities/Hand/Yes.anim.json", hand_clip("Yes", [[0, 0, -1.2, 0], [0.3, 0.2, -0.5, 0], [1.2, 0.2, -0.5, 0]],
                                                   [[0, 0, 0, 0], [0.3, 0, 0, -20], [0.6, 0, 0, 0], [0.9, 0, 0, -20]], 1.2))
    write("Entities/Hand/No.anim.json", hand_clip("No", [[0, 0, -1.2, 0], [0.3, 0.2, -0.5, 0], [1.2, 0.2, -0.5, 0]],
                                                  [[0, 0, 0, 0], [0.3, 0, 0, 20], [0.6, 0, 0, -20], [0.9, 0, 0, 20], [1.2, 0, 0, 0]], 1.2))
    write("Entities/Hand/Hand.controller.json", {
        "parameters": [], "default": "Hidden",
        "states": [
            {"name": "Hidden", "clip": {"name": "Hidden", "length": 0.1, "curves": [
                {"path": "", "property": "position", "keys": [[0, 0, -1.2, 0]]}]}},
            {"name": "Blind", "clip": "Entities/Hand/Blind"},
            {"name": "Blind_end", "clip": "Entities/Hand/Blind_end"},
            {"name": "Yes", "clip": "Entities/Hand/Yes"},
            {"name": "No", "clip": "Entities/Hand/No"},
        ],
    })
    skin, nail, crease = "#F3C4A6", "#FBE3DD", "#D9A184"
    write(hand + ".template.json", {
        "name": "TVX120_Plumtop2_Hand",
        "components": [{"$type": "Animator", "controller": {"asset": "Entities/Hand/Hand"}}],
        # Seen from behind, close to the eyes: spread fingers with gaps between them, knuckles and nails,
        # and a hoodie sleeve with its cuff, so a hand over the view reads as a hand.
        "children": [empty("Palm", children=[
            shape("Back", "Sphere", skin, (0, 0.03, 0), scale=[0.37, 0.46, 0.13]),
            shape("Wrist", "Capsule", skin, (0, -0.16, 0), scale=[0.26, 0.12, 0.11]),
            shape("Finger1", "Capsule", skin, (-0.125, 0.27, 0), rot=[0, 0, 9], scale=[0.066, 0.1, 0.066]),
            shape("Finger2", "Capsule", skin, (-0.042, 0.3, 0), rot=[0, 0, 3], scale=[0.07, 0.115, 0.07]),
            shape("Finger3", "Capsule", skin, (0.042, 0.295, 0), rot=[0, 0, -3], scale=[0.07, 0.11, 0.07]),
            shape("Finger4", "Capsule", skin, (0.122, 0.255, 0), rot=[0, 0, -10], scale=[0.062, 0.09, 0.062]),
            shape("Thumb", "Capsule", skin, (0.205, 0.02, 0.01), rot=[0, 0, -52], scale=[0.075, 0.09, 0.075]),
            shape("Nail1", "Sphere", nail, (-0.14, 0.335, -0.028), scale=[0.04, 0.035, 0.012]),
            shape("Nail2", "Sphere", nail, (-0.047, 0.378, -0.03), scale=[0.044, 0.038, 0.012]),
            shape("Nail3", "Sphere", nail, (0.046, 0.37, -0.03), scale=[0.044, 0.038, 0.012]),
            shape("Nail4", "Sphere", nail, (0.136, 0.315, -0.027), scale=[0.038, 0.033, 0.012]),
            shape("Knuckles", "Cube", crease, (0, 0.17, -0.056), scale=[0.27, 0.006, 0.004]),
            shape("Sleeve", "Cylinder", "#7FA8E0", (0, -0.3, 0), scale=[0.3, 0.12, 0.2]),
            shape("Cuff", "Cylinder", "#6C94CC", (0, -0.19, 0), scale=[0.31, 0.025, 0.21]),
        ])],
    }, "The player's hand seen from behind; states Blind, Blind_end, Yes, No.")

    wood, wood_dark, cream = "#E8B98A", "#C98F62", "#FFF4E6"
    table = empty("table", children=[
        empty("Ting01_bg01", children=[
            shape("Counter", "RoundedBox", wood, (0, -0.5, 0), scale=[3.7, 1.0, 1.5]),
            shape("Rim", "RoundedBox", wood_dark, (0, 0.02, 0), scale=[3.8, 0.08, 1.6]),
            shape("Cloth", "Cube", cream, (0, 0.065, -0.2), scale=[1.9, 0.01, 0.9]),
            shape("Band", "Cube", "#F4A6B8", (0, -0.45, -0.755), scale=[3.5, 0.16, 0.01]),
            # The table top with the dial: it rises out of the counter ("shang") and sinks ("xia").
            empty("Ting01_bg02", (0, -0.95, 0), components=[
                {"$type": "Animator", "controller": {"asset": folder + "TableTop"}}], children=[
                shape("Stand", "Cube", wood_dark, (0.95, 0.3, 0.1), scale=[0.12, 0.5, 0.06]),
                empty("Dummy001", (0.95, 0.72, 0.08), children=[
                    empty("dipan", children=[
                        shape("Face", "Cylinder", "#FFFFFF", (0, 0, 0.01), rot=[90, 0, 0], scale=[0.62, 0.01, 0.62]),
                        shape("Rim", "Torus", wood_dark, (0, 0, 0.0), rot=[90, 0, 0], scale=[0.64, 0.4, 0.64]),
                        # Yes to the right of the needle's rest, no to the left.
                        shape("Yes", "Cylinder", "#8FD97A", (0.15, 0.04, -0.005), rot=[90, 0, 0], scale=[0.2, 0.005, 0.2]),
                        shape("No", "Cylinder", "#FF8A8A", (-0.15, 0.04, -0.005), rot=[90, 0, 0], scale=[0.2, 0.005, 0.2]),
                        {"name": "YesText", "transform": {"position": [0.15, 0.04, -0.02]},
                         "components": [{"$type": "TextMesh3D", "text": "YES", "fontSize": 40, "characterSize": 0.02,
                                         "color": "#2F6B22", "anchor": "MiddleCenter", "alignment": "Center"}]},
                        {"name": "NoText", "transform": {"position": [-0.15, 0.04, -0.02]},
                         "components": [{"$type": "TextMesh3D", "text": "NO", "fontSize": 40, "characterSize": 0.02,
                                         "color": "#8C2A2A", "anchor": "MiddleCenter", "alignment": "Center"}]},
                        empty("zhen", (0, -0.2, -0.03), children=[
                            shape("Pointer", "Cube", "#3E3250", (0, 0.19, 0), scale=[0.045, 0.38, 0.02]),
                            shape("Tip", "Cone", "#3E3250", (0, 0.41, 0), scale=[0.09, 0.07, 0.03]),
                            shape("Hub", "Sphere", "#FF6F9C", (0, 0, -0.01), scale=0.09),
                        ]),
                    ]),
                ]),
            ]),
        ]),
        # The plate: where a dropped food has to land (layer 9).
        empty("Plate", (0, 0.07, -0.1), layer=9,
              components=[{"$type": "BoxCollider", "size": [0.95, 0.3, 0.8], "center": [0, 0.15, 0]}],
              children=[
                  shape("Dish", "Cylinder", "#FFFFFF", (0, 0.012, 0), scale=[0.9, 0.012, 0.62]),
                  shape("Well", "Cylinder", "#F3EEF7", (0, 0.026, 0), scale=[0.66, 0.004, 0.45]),
                  shape("Fork", "Cube", "#C9C2D6", (-0.56, 0.006, 0), scale=[0.04, 0.008, 0.5]),
                  shape("Spoon", "Cube", "#C9C2D6", (0.56, 0.006, 0), scale=[0.04, 0.008, 0.5]),
              ]),
        # The tutorial arrow over the plate.
        # The tutorial arrow, low over the plate's near side: from the camera it points at the plate
        # below the girl's face, not across it.
        empty("candian", (0, 0.42, -0.3), active=False,
              components=[{"$type": "ClipPlayer", "clip": {"asset": folder + "ArrowBob"}}], children=[
                  shape("Head", "Cone", "#FF6F9C", (0, 0, 0), rot=[180, 0, 0], scale=[0.16, 0.16, 0.16]),
                  shape("Shaft", "Cylinder", "#FF6F9C", (0, 0.14, 0), scale=[0.06, 0.09, 0.06]),
              ]),
    ])
    write(folder + "ArrowBob.anim.json", clip("ArrowBob", [
        {"path": "", "property": "position", "interpolation": "smooth",
         "keys": [[0, 0, 0.42, -0.3], [0.45, 0, 0.32, -0.3], [0.9, 0, 0.42, -0.3]]}], 0.9, loop=True))

    room = empty("Room", children=[
        shape("Wall", "Cube", "#FCE3D4", (0, 2, 4.5), scale=[14, 8, 0.2]),
        shape("Wainscot", "Cube", "#F6C9B5", (0, -0.4, 4.38), scale=[14, 1.6, 0.05]),
        shape("Floor", "Cube", "#D9A88A", (0, -1.05, 1), scale=[14, 0.1, 10]),
        shape("Rug", "Cylinder", "#F7B7C8", (0, -0.99, 0.6), scale=[4.6, 0.01, 2.6]),
        shape("Window", "RoundedBox", "#CDEBFF", (-1.9, 1.35, 4.38), scale=[1.1, 0.9, 0.05]),
        shape("WindowBar", "Cube", "#FFFFFF", (-1.9, 1.35, 4.35), scale=[0.05, 0.9, 0.02]),
        shape("Frame", "RoundedBox", "#FFD27F", (1.9, 1.3, 4.38), scale=[0.7, 0.55, 0.05]),
        shape("Picture", "Sphere", "#FF9EB5", (1.9, 1.3, 4.34), scale=[0.28, 0.28, 0.02]),
        shape("Chair", "RoundedBox", "#B48FD6", (0, 0.2, 1.65), scale=[1.1, 1.4, 0.16]),
    ])

    # She sits on a tall stool behind the counter, her head above the screen.
    girl_node = {"template": girl, "name": "Role",
                 "transform": {"position": [0, -0.15, 1.2], "rotation": [0, 180, 0], "scale": 1.15}}

    level = {
        "name": "Guess",
        # Brought down and up to size for the game scene's camera, which looks at the origin from (0, 2, -6).
        "transform": {"position": [0, -0.35, 0], "scale": 1.45},
        "components": [{"$type": "TheGame.Guess"}],
        "children": [
            room,
            girl_node,
            table,
            # The screen between the girl and the food; it slides aside for the reveal.
            empty("Baffle", children=[
                shape("Screen", "RoundedBox", "#FFFFFF", (0, 0.34, 0.55), scale=[1.9, 0.54, 0.06]),
                shape("Stripe", "Cube", "#FFB3C7", (0, 0.25, 0.515), scale=[1.8, 0.1, 0.01]),
                shape("Heart", "Sphere", "#FF8FB0", (0.0, 0.44, 0.515), scale=[0.14, 0.14, 0.01]),
                shape("FootL", "Cube", wood_dark, (-0.8, 0.1, 0.55), scale=[0.1, 0.06, 0.3]),
                shape("FootR", "Cube", wood_dark, (0.8, 0.1, 0.55), scale=[0.1, 0.06, 0.3]),
            ]),
            # The turn's foods (scaled up so they read from the camera); a dropped food goes to targetPoint.
            empty("itemCon", (0, 0.07, -0.62), scale=1.4),
            empty("targetPoint", (0, 0.1, -0.15)),
        ],
    }
    write("Map/Guess.template.json", level,
          "The guessing level: girl, counter with the rising dial, plate, screen, food row and drop point.")


def make_girl_stand_in():
    """A plain seated figure with the child paths the level's girl needs, used until her template exists."""
    bones = "Role01/Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1"
    write(GIRL_FALLBACK + ".template.json", {
        "name": "Role",
        "components": [{"$type": "TheGame.Role", "isBoy": False}],
        "children": [{"name": "Role", "components": [{"$type": "TheGame.RoleAni", "isNewMode": False}], "children": [
            {"name": "Role01", "children": [
                shape("Role01_01", "Capsule", "#FFC2D6", (0, 1.1, 0), scale=[0.7, 0.45, 0.5]),
                {"name": "Bip001", "children": [{"name": "Bip001_Pelvis", "children": [{"name": "Bip001_Spine", "children": [
                    {"name": "Bip001_Spine1", "children": [
                        {"name": "Bip001_Neck", "children": [
                            empty("Bip001_Head", (0, 1.75, 0), children=[
                                shape("Face", "Sphere", "#FFE0CC", scale=0.55),
                                shape("Hair", "Sphere", "#8C5A3C", (0, 0.06, 0.05), scale=0.6),
                                empty("yanlei", active=False), empty("han", active=False),
                                empty("TVX120_Vomit", active=False), empty("TVX120_Pepper", active=False)])]},
                        {"name": "Bip001_R_Clavicle", "children": [{"name": "Bip001_R_UpperArm", "children": [
                            {"name": "Bip001_R_Forearm", "children": [{"name": "Bip001_R_Hand", "children": [
                                empty("location_R_Hand", (0.3, 1.3, -0.3))]}]}]}]},
                    ]}]}]}]},
            ]}]}],
    }, "Stand-in girl for the guessing level until the characters' template is published.")


def main():
    make_foods()
    make_sprites()
    make_ui_sprites()
    make_emoji()
    make_main_view()
    girl_file = os.path.join(SOURCE, GIRL_TEMPLATE + ".template.json")
    if os.path.exists(girl_file):
        stale = os.path.join(ROOT, GIRL_FALLBACK + ".template.json")
        if os.path.exists(stale):
            os.remove(stale)
        make_level(GIRL_TEMPLATE)
    else:
        make_girl_stand_in()
        make_level(GIRL_FALLBACK)
    print("guess assets written under", os.path.normpath(ROOT))


if __name__ == "__main__":
    main()
