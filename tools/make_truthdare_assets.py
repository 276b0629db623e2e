#!/usr/bin/env python3
"""Writes the truth-or-dare level's content: the level template "Map/TruthDare" (the girl and the
boy on floor cushions at a low round table, the bottle to spin, the three props and the level
camera), its window "UI/Prefab/TruthDareView", and the six dialogue trees
"Entities/TruthDareTree/{1001..1006}" that script a round each.

Run from the repository root:  python3 tools/make_truthdare_assets.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import ROOT, INK, PANEL, write, shape, empty, rect, text, ui, Tree, trig  # noqa: E402

TREE_FOLDER = "Entities/TruthDareTree/"


# ---------------------------------------------------------------- level

# The overview: from behind the boy, high, looking down over the table at the girl.
OVERVIEW = {"position": [0, 3.6, -2.4], "angle": [50, 0, 0]}
GIRL_CLOSE = {"position": [0, 2.05, -0.55], "angle": [22, 0, 0]}
BOY_CLOSE = {"position": [0.9, 2.2, 0.9], "angle": [30, 200, 0]}
TABLE_TOP = 0.42


def make_level():
    wood = "#E2B48C"
    table = empty("Table", children=[
        shape("Top", "Cylinder", wood, (0, TABLE_TOP - 0.03, 0), scale=[1.5, 0.03, 1.5]),
        shape("Cloth", "Cylinder", "#FFF1F5", (0, TABLE_TOP + 0.002, 0), scale=[1.1, 0.003, 1.1]),
        shape("Leg", "Cylinder", "#C99872", (0, TABLE_TOP / 2 - 0.03, 0), scale=[0.22, TABLE_TOP / 2 - 0.03, 0.22]),
        shape("Foot", "Cylinder", "#C99872", (0, 0.02, 0), scale=[0.7, 0.02, 0.7]),
        # The bottle lies on the table; its neck points along its forward axis (yaw 0: at the girl).
        empty("Bottle", (0, TABLE_TOP + 0.07, 0), children=[
            shape("Body", "Cylinder", "#8FD3B6", (0, 0, -0.06), rot=[90, 0, 0], scale=[0.13, 0.13, 0.13]),
            shape("Shoulder", "Sphere", "#8FD3B6", (0, 0, 0.07), scale=[0.13, 0.13, 0.13]),
            shape("Neck", "Cylinder", "#8FD3B6", (0, 0, 0.16), rot=[90, 0, 0], scale=[0.05, 0.07, 0.05]),
            shape("Cap", "Cylinder", "#FF8FAB", (0, 0, 0.24), rot=[90, 0, 0], scale=[0.055, 0.015, 0.055]),
            shape("Label", "Cylinder", "#FFFFFF", (0, 0, -0.06), rot=[90, 0, 0], scale=[0.135, 0.04, 0.135]),
        ]),
    ])
    room = empty("Room", children=[
        shape("Floor", "Cube", "#E9C3A6", (0, -0.05, 0.5), scale=[12, 0.1, 12]),
        shape("Rug", "Cylinder", "#F7B7C8", (0, 0.005, 0), scale=[3.6, 0.005, 3.6]),
        shape("RugRing", "Torus", "#FFD6E0", (0, 0.01, 0), scale=[3.2, 0.2, 3.2]),
        shape("Wall", "Cube", "#FCE3D4", (0, 2.5, 3.4), scale=[12, 5, 0.2]),
        shape("Window", "RoundedBox", "#CDEBFF", (-1.4, 2.0, 3.28), scale=[1.2, 1.0, 0.05]),
        shape("WindowBar", "Cube", "#FFFFFF", (-1.4, 2.0, 3.25), scale=[0.05, 1.0, 0.02]),
        shape("Frame", "RoundedBox", "#FFD27F", (1.5, 2.1, 3.28), scale=[0.8, 0.6, 0.05]),
        shape("Picture", "Sphere", "#FF9EB5", (1.5, 2.1, 3.24), scale=[0.3, 0.3, 0.02]),
        shape("Plant", "Sphere", "#9AD9A2", (2.1, 0.55, 2.4), scale=[0.6, 0.7, 0.6]),
        shape("Pot", "Cylinder", "#F2A65A", (2.1, 0.2, 2.4), scale=[0.4, 0.2, 0.4]),
        shape("CushionGirl", "Cylinder", "#C6A8E8", (0, 0.06, 1.3), scale=[0.7, 0.06, 0.7]),
        shape("CushionBoy", "Cylinder", "#A8D0E8", (0, 0.06, -1.3), scale=[0.7, 0.06, 0.7]),
    ])
    props = empty("Props", children=[
        # A photo camera for the funny-photo dare, held up beside the girl.
        empty("Camera", (0.35, 1.05, 0.95), active=False, children=[
            shape("Body", "RoundedBox", "#5B4A6B", scale=[0.24, 0.15, 0.08]),
            shape("Lens", "Cylinder", "#D8D0E8", (0, 0, -0.06), rot=[90, 0, 0], scale=[0.09, 0.03, 0.09]),
            shape("Flash", "Cube", "#FFF7C2", (0.07, 0.09, 0), scale=[0.06, 0.03, 0.04]),
        ]),
        # The bucket, upside down over the boy's head for the water dare.
        empty("Bucket", (0, 1.45, -1.3), active=False, children=[
            shape("Pail", "Cone", "#7FB8E6", rot=[180, 0, 0], scale=[0.42, 0.36, 0.42]),
            shape("Rim", "Torus", "#5E9BD0", (0, -0.18, 0), scale=[0.44, 0.1, 0.44]),
            shape("Splash", "Sphere", "#CDEBFF", (0, -0.32, 0), scale=[0.5, 0.08, 0.5]),
        ]),
        # The silly hat for the wear-it-on-your-head dare: a frilly pink garment.
        empty("Bra", (0, 1.46, -1.3), active=False, children=[
            shape("CupL", "Sphere", "#FF9EC4", (-0.09, 0, 0), scale=[0.17, 0.1, 0.17]),
            shape("CupR", "Sphere", "#FF9EC4", (0.09, 0, 0), scale=[0.17, 0.1, 0.17]),
            shape("Bow", "Sphere", "#FFFFFF", (0, 0.02, -0.08), scale=[0.06, 0.06, 0.03]),
        ]),
    ])
    level = {
        "name": "TruthDare",
        "components": [{
            "$type": "TheGame.TruthDare",
            "roleAniGirl": {"ref": "girl/Role"},
            "roleAniBoy": {"ref": "boy/Role"},
            "bottleObject": {"ref": "Table/Bottle"},
            "cameraObject": {"ref": "Props/Camera"},
            "bucketObject": {"ref": "Props/Bucket"},
            "braObject": {"ref": "Props/Bra"},
            # Fast at first, easing out to a slow stop.
            "rotateCurve": {"times": [0, 0.1, 0.25, 0.4, 0.55, 0.7, 0.85, 1],
                            "values": [0, 0.19, 0.4375, 0.64, 0.7975, 0.91, 0.9775, 1]},
            "rotateDuration": 4,
            "rotateRound": 12,
        }],
        "children": [
            {"name": "Main Camera", "tag": "MainCamera",
             "transform": {"position": OVERVIEW["position"], "rotation": OVERVIEW["angle"]},
             "components": [{"$type": "Camera", "clearFlags": "SolidColor", "backgroundColor": "#FAD6C7",
                             "fieldOfView": 60, "depth": 1, "nearClipPlane": 0.05, "farClipPlane": 60},
                            {"$type": "MiniFramework.CameraController"}]},
            room,
            table,
            # The girl along yaw 0 from the bottle, facing it; the boy opposite.
            {"template": "Entities/Role/GirlSeated", "name": "girl",
             "transform": {"position": [0, 0.1, 1.3], "rotation": [0, 180, 0]}},
            {"template": "Entities/Role/BoySeated", "name": "boy",
             "transform": {"position": [0, 0.1, -1.3], "rotation": [0, 0, 0]}},
            props,
        ],
    }
    write("Map/TruthDare.template.json", level,
          "The truth-or-dare level: girl and boy on cushions at a low table with the bottle, three props and the level camera.")


# ---------------------------------------------------------------- window

def button(name, path, pos, size, color, label, key=None, active=True):
    return ui(name, [
        rect((0.5, 0.5), (0.5, 0.5), pos, size),
        {"$type": "Image", "color": "#FFFFFF", "raycastTarget": True, "sprite": {"asset": PANEL}, "type": "Sliced"},
        {"$type": "Button", "transition": "ColorTint", "targetGraphic": {"ref": path},
         "normalColor": color, "highlightedColor": color, "pressedColor": color},
        {"$type": "TheGame.ButtonEffect"},
        {"$type": "TheGame.ButtonSoundEffect"},
    ], [ui("Text", [rect((0, 0), (1, 1), (0, 0), (-40, -20))] + text(label, 64, "#FFFFFF", key=key))], active=active)


def bubble(name, pos, color):
    return ui(name, [rect((0.5, 0.5), (0.5, 0.5), pos, (900, 230)),
                     {"$type": "Image", "color": color, "raycastTarget": False, "sprite": {"asset": PANEL}, "type": "Sliced"}],
              [ui("Label", [rect((0, 0), (1, 1), (0, 0), (-60, -40))] + text("", 58, INK))], active=False)


def make_view():
    view = {
        "name": "TruthDareView", "layer": 5,
        "components": [
            rect((0, 0), (1, 1), (0, 0), (0, 0)),
            {"$type": "TheGame.TruthDareView",
             "RootModeSelect": {"ref": "RootModeSelect"},
             "Label_DialogTop": {"ref": "DialogTop/Label"},
             "Label_DialogBottom": {"ref": "DialogBottom/Label"},
             "Btn_ModeTruth": {"ref": "RootModeSelect/Btn_ModeTruth"},
             "Btn_ModeDare": {"ref": "RootModeSelect/Btn_ModeDare"},
             "Obj_SelectBtn": {"ref": "SelectList/Obj_SelectBtn"}},
        ],
        "children": [
            # The girl's bubble over her head, the boy's over his.
            bubble("DialogTop", (0, 640), "#FFF7F0"),
            bubble("DialogBottom", (0, -330), "#EAF4FF"),
            ui("RootModeSelect", [rect((0.5, 0.5), (0.5, 0.5), (0, -640), (1000, 260))], [
                button("Btn_ModeTruth", "RootModeSelect/Btn_ModeTruth", (-250, 0), (440, 220), "#7FB8E6", "Truth", "10126"),
                button("Btn_ModeDare", "RootModeSelect/Btn_ModeDare", (250, 0), (440, 220), "#F28F9C", "Dare", "10127"),
            ], active=False),
            ui("SelectList", [rect((0.5, 0.5), (0.5, 0.5), (0, -560), (940, 560)),
                              {"$type": "VerticalLayout", "spacing": 24, "childAlignment": "MiddleCenter"}], [
                button("Obj_SelectBtn", "SelectList/Obj_SelectBtn", (0, 0), (900, 150), "#B48FD6", "", active=False),
            ]),
        ],
    }
    write("UI/Prefab/TruthDareView.template.json", view,
          "The truth-or-dare window: the girl's and the boy's bubbles, the truth/dare panel and the choice list.")


# ---------------------------------------------------------------- trees

VARIABLES = {"girl": "SceneObject", "boy": "SceneObject", "camera": "SceneObject",
             "bucket": "SceneObject", "bra": "SceneObject"}


def say(key, top, delay=2.6):
    return {"$type": "TruthDareDialog", "textKey": key, "dialogTop": top, "hideDelay": delay}


def cam(pose, time=1.0):
    return {"$type": "TruthDareCameraTween", "position": pose["position"], "angle": pose["angle"], "fov": 60, "time": time}


def show(who, on=True):
    return {"$type": "setActive", "agent": who, "active": on}


def effect(name, pos):
    return {"$type": "TruthDareEffect", "effectName": name, "position": list(pos), "rotation": [0, 0, 0]}


HEAD_GIRL = (0, 1.45, 1.3)
HEAD_BOY = (0, 1.55, -1.3)

# The dares and what acting each one out looks like, by who does it.
DARES = {
    "20318": lambda doer: [show("camera"), say("20328", True, 1.8), trig("girl", "happy"), trig("boy", "good"),
                           effect("TVX120_Tap_lv", (0.35, 1.1, 0.9)), say("20323", True, 2.2), show("camera", False)],
    "20319": lambda doer: [say("20329", False, 2.0), show("bucket"), effect("TVX120_Unhappy2", HEAD_BOY),
                           trig("boy", "bad"), say("20327", True, 2.4), show("bucket", False)],
    "20320": lambda doer: [say("20329", False, 2.0), show("bra"), trig("girl", "happy"),
                           effect("TVX120_Happy", HEAD_GIRL), say("20323", True, 2.4), show("bra", False)],
    "20321": lambda doer: [say("20329", False, 2.0), trig("boy", "please"), say("20324", True, 2.2)],
    "20322": lambda doer: [say("20329", doer == "girl", 2.0), trig(doer, "happy"),
                           effect("TVX120_Happy", HEAD_GIRL if doer == "girl" else HEAD_BOY), say("20324", doer != "girl", 2.2)],
}
# The truths: the question, then the answers the player picks from with her reaction to each.
TRUTHS = {
    "20307": [("20308", "happy", "20324", 3), ("20309", "angry", "20325", 1), ("20310", "bad", "20326", 2)],
    "20311": [("20312", "happy", "20324", 3), ("20313", "good", "20326", 2), ("20314", "angry", "20325", 1)],
    "20315": [("20316", "happy", "20324", 3), ("20317", "angry", "20326", 1)],
}
# Her own truths (the bottle picked her): the boy asks, the player answers for her.
HER_TRUTHS = {"20332": [("20333", "happy", 2), ("20331", "please", 3)]}

ROUNDS = {
    # tree: (spin to the girl?, truth question, dares offered)
    "1001": (False, "20307", ["20319", "20320", "20321"]),
    "1002": (False, "20311", ["20318", "20319", "20322"]),
    "1003": (True, "20332", ["20322", "20318"]),
    "1004": (False, "20315", ["20320", "20321", "20318"]),
    "1005": (True, "20332", ["20318", "20322"]),
    "1006": (False, "20307", ["20319", "20322", "20320"]),
}


def make_tree(name, to_girl, question, dares):
    t = Tree(name, VARIABLES)
    doer = "girl" if to_girl else "boy"
    t.action("intro", [cam(OVERVIEW, 0.6), say("20301", True), say("20302", False, 2.0)], "spin")
    t.action("spin", [{"$type": "TruthDareBottle", "isToGirl": to_girl}], "pointed")
    t.action("pointed", [say("20304" if to_girl else "20303", True), trig(doer, "lookTarget")], "mode")
    t.add({"id": "mode", "$type": "TruthDareModeNode", "actor": doer, "outputs": ["truth", "dare"]})

    # Truth: say it, hear the question, pick an answer, see her reaction.
    t.action("truth", [say("20305", to_girl, 1.8)], "question")
    if to_girl:
        answers = HER_TRUTHS[question]
        t.action("question", [cam(GIRL_CLOSE), say(question, False)], "answer")
        t.add({"id": "answer", "$type": "TruthDareChoiceNode", "actor": "girl",
               "branchChoices": [{"textKey": a[0]} for a in answers],
               "outputs": ["t%d" % i for i in range(len(answers))]})
        for i, (key, mood, v3) in enumerate(answers):
            t.action("t%d" % i, [say(key, True), trig("girl", mood), effect("TVX120_Happy", HEAD_GIRL)], "tv%d" % i)
            t.add({"id": "tv%d" % i, "$type": "MtLevelEndNode", "v3": v3, "outputs": ["outro"]})
    else:
        answers = TRUTHS[question]
        t.action("question", [cam(BOY_CLOSE), say(question, True)], "answer")
        t.add({"id": "answer", "$type": "TruthDareChoiceNode", "actor": "boy",
               "branchChoices": [{"textKey": a[0]} for a in answers],
               "outputs": ["t%d" % i for i in range(len(answers))]})
        for i, (key, mood, reply, v3) in enumerate(answers):
            fx = "TVX120_Happy" if mood == "happy" else "TVX120_Unhappy2"
            t.action("t%d" % i, [say(key, False), cam(GIRL_CLOSE, 0.8), trig("girl", mood), effect(fx, HEAD_GIRL),
                                 say(reply, True)], "tv%d" % i)
            t.add({"id": "tv%d" % i, "$type": "MtLevelEndNode", "v3": v3, "outputs": ["outro"]})

    # Dare: say it, pick a task, act it out.
    t.action("dare", [say("20306", to_girl, 1.8)], "task")
    t.add({"id": "task", "$type": "TruthDareChoiceNode", "actor": doer,
           "branchChoices": [{"textKey": d} for d in dares], "outputs": ["d%d" % i for i in range(len(dares))]})
    for i, d in enumerate(dares):
        t.action("d%d" % i, [cam(OVERVIEW, 0.8), say(d, not to_girl, 2.2)] + DARES[d](doer), "anim%d" % i)
        # The pass-through stands where the acting ends, before the result.
        t.add({"id": "anim%d" % i, "$type": "MtAnimationNode", "outputs": ["dv%d" % i]})
        t.add({"id": "dv%d" % i, "$type": "MtLevelEndNode", "v3": 2 + (i % 2), "outputs": ["outro"]})

    t.action("outro", [cam(OVERVIEW, 0.8), trig("girl", "happy"), say("20334", True, 1.6), say("20335", True)], "end")
    t.add({"id": "end", "$type": "TruthDareFinishNode"})
    write(TREE_FOLDER + name + ".dialogue.json", t.asset(),
          "Truth-or-dare round %s: the bottle points at the %s." % (name, doer))


def main():
    make_level()
    make_view()
    for name, (to_girl, question, dares) in ROUNDS.items():
        make_tree(name, to_girl, question, dares)
    print("truth-or-dare assets written under", os.path.normpath(ROOT))


if __name__ == "__main__":
    main()
