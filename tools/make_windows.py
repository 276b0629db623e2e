#!/usr/bin/env python3
"""Writes the game's shared windows under "UI/Prefab/": the level-won window EndView, the tip reward
TipRewardView, the level-lost GameoverView, the developer level panel LevelView with its row
Parts/LevelCell, the intimacy meter FavorView, the gold counter GoldView, the speech bubble TalkView,
the message boxes DialogBox and MessageBox, and the transition cover MaskView.

Run from anywhere:  python3 tools/make_windows.py   (outputs are committed)
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import INK, PANEL, write, rect, image, text, ui, button_parts  # noqa: E402

DISC = "UI/Texture/Windows/disc"
VEIL = "#5B4A6B73"        # the dimmed scene behind a modal window
CREAM = "#FFF7F0"
PINK = "#FF7FA8"
LILAC = "#B9A9C9"
PLUM = "#8F7AAE"          # a deeper lilac for a plate whose white line must read at a glance
TRACK = "#EADCE6"
GREY = "#8E80A3"
CENTRE = (0.5, 0.5)
FILL = ((0, 0), (1, 1))


def at(pos, size, anchor=CENTRE, pivot=CENTRE):
    """A rect placed from one anchor point."""
    return rect(anchor, anchor, pos, size, pivot)


def modal(name, children, background=VEIL):
    """A full-screen window that dims the scene and takes every tap."""
    return ui(name, [rect(*FILL), image(background, raycast=True), {"$type": "TheGame." + name}], children)


def overlay(name, children):
    """A full-screen window that lets taps through where it draws nothing."""
    return ui(name, [rect(*FILL), {"$type": "TheGame." + name}], children)


def label(name, r, value, size, color, key=None, **extra):
    return ui(name, [r, *text(value, size, color, key=key, **extra)])


def text_button(name, r, color, value, size, key=None, inset=(-20, -20), active=True):
    """A tinted panel button with one white line on it."""
    return ui(name, [r, *button_parts(color)],
              [label("Text", rect(*FILL, (0, 0), inset), value, size, "#FFFFFF", key)], active=active)


def link_button(name, pos, value, key, color="#9A8AA8", clear="#FFF7F000"):
    """A quiet way out: only its text shows."""
    return ui(name, [at(pos, (460, 90)), image("#FFFFFF", raycast=True),
                     {"$type": "Button", "normalColor": clear, "highlightedColor": clear, "pressedColor": clear},
                     {"$type": "TheGame.ButtonEffect"}, {"$type": "TheGame.ButtonSoundEffect"}],
              [label("Text", rect(*FILL), value, 56, color, key)])


def coin(name, r, font):
    """A gold coin marked "G"."""
    return ui(name, [r, image("#FFC94D", DISC)], [label("mark", rect(*FILL), "G", font, "#B07A12", decorative=True)])


# ---------------------------------------------------------------- after a level

# The coins that fly to the counter, around the gold line.
END_COINS = [(-200, 40), (-130, 110), (-40, 150), (60, 130), (150, 90), (210, 20), (-170, -30), (180, -40)]
# The needle's track under the bonus line: zones of the multiplier, left to right (name, x, width, colour, text).
AWARD_ZONES = [("z2L", -203.5, 13, "#E9B8CF", None), ("z3L", -141.5, 111, "#EE8AAE", "x3"), ("z4", 0.0, 172, PINK, "x4"),
               ("z3R", 141.5, 111, "#EE8AAE", "x3"), ("z2R", 203.5, 13, "#E9B8CF", None)]


def make_end_view():
    zones = [ui(n, [at((x, 0), (w, 84)), image(c)], [label("Text", rect(*FILL), t, 60, "#FFFFFF")] if t else None)
             for n, x, w, c, t in AWARD_ZONES]
    zones.append(ui("@awardZhen", [at((0, 0), (14, 116)), image(INK, PANEL, sliced=True)]))
    view = modal("EndView", [
        ui("@panel", [at((0, -80), (940, 1160)), image(CREAM, PANEL, sliced=True)]),
        label("title", at((0, 420), (860, 110)), "LEVEL COMPLETE", 80, "#FF6F9C", "10108"),
        ui("@yuehuiAixin", [at((0, 210), (220, 220)), image("#F28FB1", DISC)],
           [label("Text", rect(*FILL), "+1", 90, "#FFFFFF")], active=False),
        ui("Skin", [at((0, 210), (260, 260))], [
            ui("@skinBg_Image", [rect(*FILL), image("#FFFFFF", "UI/Texture/Skin/skin_05_1", preserveAspect=True)]),
            ui("@skin_Image", [rect(*FILL), image("#FFFFFF", "UI/Texture/Skin/skin_05", type="Filled", fillMethod="Vertical",
                                                 fillOrigin=0, fillAmount=0, preserveAspect=True)]),
            ui("pro", [at((0, -170), (440, 76)), image(TRACK, PANEL, sliced=True)],
               [label("@proText", rect(*FILL), "0%", 56, INK)]),
        ]),
        ui("goldBg", [at((0, -75), (360, 100)), image("#FFE9A8", PANEL, sliced=True)], [
            coin("icon", at((50, 0), (72, 72), anchor=(0, 0.5)), 44),
            label("@gold_Text", rect(*FILL, (30, 0), (-120, 0)), "100", 60, INK),
        ]),
        ui("award", [at((0, -205), (640, 110))], [
            ui("award", [rect(*FILL)], [
                # The end zones are too thin to hold their text: it sits just under them.
                label("x2L", at((AWARD_ZONES[0][1], -79), (110, 74)), "x2", 50, "#B0668F"),
                label("x2R", at((AWARD_ZONES[-1][1], -79), (110, 74)), "x2", 50, "#B0668F"),
                ui("con", [at((0, 0), (420, 84)), image(TRACK)], zones),
            ]),
        ]),
        label("bonus", at((0, -358), (760, 72)), "Bonus gold!", 56, "#8A7A98", "10117"),
        ui("@sure_Image", [at((0, -460), (560, 130)), *button_parts("#5FBF92"),
                           {"$type": "Animator", "controller": {"asset": "UI/Anim/SurePulse"}}], [
            ui("sure", [rect(*FILL)], [
                label("@randomGoldText", rect(*FILL), "+ 400", 66, "#FFFFFF"),
                ui("@sure_mask", [rect(*FILL), image("#FFFFFF", "UI/Texture/Buttons/sure_mask", sliced=True)], active=False),
            ]),
        ]),
        link_button("@noThanks", (0, -605), "No, thanks", "10096"),
        text_button("@backBtn", at((-370, 700), (240, 96)), LILAC, "BACK", 56, "10113"),
        ui("@ef_money", [at((0, -75), (500, 300))],
           [coin("coin%d" % i, at(p, (56, 56)), 34) for i, p in enumerate(END_COINS)], active=False),
    ])
    write("UI/Prefab/EndView.template.json", view,
          "The level-won window: every \"@\" child is bound by EndViewNode; \"award/award/con\" is the needle's track.")


def make_tip_reward_view():
    view = modal("TipRewardView", [
        ui("panel", [at((0, -40), (900, 1000)), image(CREAM, PANEL, sliced=True)]),
        label("title", at((0, 340), (820, 110)), "TIP", 80, "#8F7AAE"),
        ui("@shine", [at((0, 80), (420, 420)), image("#FFF1B866")]),
        ui("@box", [at((0, 80), (220, 220)), image("#F4A7B9")], [ui("ribbon", [at((0, 0), (40, 220)), image("#FFFFFF")])]),
        ui("goldBg", [at((0, -200), (420, 100)), image(TRACK)], [label("@Gold", rect(*FILL), "$ 0", 56, "#8F7AAE")]),
        ui("@Sure", [at((0, -360), (460, 120)), image("#FFFFFF", raycast=True),
                     {"$type": "Button", "normalColor": "#5FBF92", "highlightedColor": "#5FBF92", "pressedColor": "#5FBF92"},
                     {"$type": "TheGame.ButtonEffect"}, {"$type": "TheGame.ButtonSoundEffect"}],
           [label("Text", rect(*FILL), "OK", 56, "#FFFFFF")]),
        link_button("@noThanks", (0, -500), "No,thanks", "10096", clear="#FFFFFF00"),
        ui("@ef_money", [at((0, -75), (500, 300))],
           [ui("coin%d" % i, [at((x, y), (60, 60)), image("#F7D774")])
            for i, (x, y) in enumerate([(-160, 0), (-80, 40), (0, 0), (80, 40), (160, 0)])], active=False),
    ])
    write("UI/Prefab/TipRewardView.template.json", view,
          "The tip reward window: \"Gold\" shows the tip, \"Sure\" accepts (does nothing), \"noThanks\" returns to the house.")


def make_gameover_view():
    view = modal("GameoverView", [
        ui("panel", [at((0, -40), (900, 1000)), image(CREAM, PANEL, sliced=True)]),
        label("title", at((0, 340), (820, 110)), "LEVEL FAILED", 80, "#8F7AAE", "10109"),
        ui("Time", [at((0, 60), (320, 320)), image(TRACK, DISC)], [
            ui("value", [rect(*FILL), image(PINK, DISC, type="Filled", fillMethod="Radial360", fillOrigin=2,
                                             fillClockwise=True, fillAmount=1)]),
            ui("inner", [rect(*FILL, (0, 0), (-68, -68)), image(CREAM, DISC)]),
            label("Text", rect(*FILL, (0, 0), (-80, -80)), "10", 130, INK),
        ]),
        text_button("Retry", at((0, -230), (560, 130)), PINK, "RETRY", 62, "10097"),
        text_button("Sure", at((0, -400), (460, 110)), PLUM, "SKIP", 60, "10098"),
    ])
    write("UI/Prefab/GameoverView.template.json", view,
          "The level-lost window: \"Time/Text\" and \"Time/value\" show the count-down, \"Retry\" replays, \"Sure\" does nothing.")


# ---------------------------------------------------------------- the developer level panel

TOP = (0.5, 1)
FIELD = {"normalColor": "#EDE4F3", "highlightedColor": "#EDE4F3", "pressedColor": "#DCD0E6"}


def field_box(name, pos, control, children, active=True):
    """A white box at the top of the panel holding a dropdown or an input field."""
    return ui(name, [at(pos, (480, 100), anchor=TOP), image("#FFFFFF", PANEL, sliced=True, raycast=True), control],
              children, active=active)


def field_text(name, value, size, color):
    return label(name, rect(*FILL, (0, 0), (-40, 0)), value, size, color)


def dropdown(name, x, active=True):
    control = dict({"$type": "Dropdown"}, **FIELD, captionText={"ref": name + "/Label"}, itemHeight=90, listFontSize=40,
                   listSprite={"asset": PANEL})
    return field_box(name, (x, -200), control, [field_text("Label", "", 44, INK)], active)


def number_field(name, x, kind, placeholder):
    control = dict({"$type": "InputField", "contentType": kind, "characterLimit": 9}, **FIELD,
                   textComponent={"ref": name + "/Text"}, placeholder={"ref": name + "/Placeholder"})
    return field_box(name, (x, -360), control, [field_text("Placeholder", placeholder, 40, GREY), field_text("Text", "", 44, INK)])


def column(name, x, width, value, height, size, color, least):
    """A column of the level table: its header, or its text in a row."""
    return label(name, at((x, 0), (width, height)), value, size, color, bestFit=True, minFontSize=least, maxFontSize=size)


def make_level_view():
    grid = {"$type": "MiniFramework.LoopLayoutGrid", "cellSize": [1000, 120], "spacing": [0, 14], "match": "Height",
            "startCorner": "UpperLeft_H", "visualArea": {"ref": "Scroll View/Viewport"},
            "template": {"ref": "Scroll View/Viewport/Content/Cell"}}
    view = modal("LevelView", [
        label("title", at((0, -70), (900, 100), anchor=TOP), "LEVELS", 72, "#FF6F9C"),
        label("uid", at((30, -20), (400, 40), anchor=(0, 1), pivot=(0, 1)), "", 30, "#B3A7C2", align="MiddleLeft"),
        label("QualityLabel", at((-260, -122), (480, 70), anchor=TOP), "Quality", 56, GREY),
        label("GroupLabel", at((260, -122), (480, 70), anchor=TOP), "Group", 56, GREY),
        label("TimeScaleLabel", at((-260, -282), (480, 70), anchor=TOP), "Time scale", 56, GREY),
        label("GoldLabel", at((260, -282), (480, 70), anchor=TOP), "Gold", 56, GREY, "10104"),
        ui("Header", [at((0, -480), (1000, 72), anchor=TOP)], [
            column("No", -440, 100, "No.", 72, 56, GREY, 56),
            column("Kind", -200, 340, "Level", 72, 56, GREY, 56),
            column("Furniture", 90, 240, "Furniture", 72, 56, GREY, 56),
            column("Date", 360, 300, "Date", 72, 56, GREY, 56),
        ]),
        ui("Scroll View", [rect(*FILL, (0, -150), (-40, -740)), image("#F1E6F5", PANEL, sliced=True, raycast=True),
                           {"$type": "ScrollRect", "horizontal": False, "content": {"ref": "Scroll View/Viewport/Content"},
                            "viewport": {"ref": "Scroll View/Viewport"}}], [
            ui("Viewport", [rect(*FILL, (0, 0), (-24, -24)), {"$type": "RectMask2D"}], [
                ui("Content", [at((0, 0), (1000, 0), anchor=TOP, pivot=TOP), grid],
                   [{"template": "UI/Prefab/Parts/LevelCell", "name": "Cell", "active": False}]),
            ]),
        ]),
        {"template": "UI/Prefab/Parts/PillButton", "name": "Close",
         "RectTransform": {"anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "anchoredPosition": [0, 120]}},
        dropdown("Quality", -260),
        dropdown("Group", 260, active=False),
        number_field("TimeScale", -260, "DecimalNumber", "1"),
        number_field("Gold", 260, "IntegerNumber", "0"),
    ], background=CREAM)
    write("UI/Prefab/LevelView.template.json", view,
          "The developer level panel (no control of the game opens it). LevelView finds the grid\n"
          "\"Scroll View/Viewport/Content\" (cells from Parts/LevelCell), the fields \"TimeScale\" and \"Gold\",\n"
          "the dropdowns \"Quality\" and \"Group\" (shown by the code), the text \"uid\" and the button \"Close\".")
    cell = ui("Cell", [at((0, 0), (1000, 120)), *button_parts("#F6EEF8")], [
        column("Text", -440, 100, "1", 100, 52, "#FF6F9C", 24),
        column("t", -200, 340, "Guess", 100, 52, INK, 24),
        column("t1", 60, 160, "", 100, 40, GREY, 24),
        column("t2", 330, 320, "", 100, 40, GREY, 24),
    ])
    write("UI/Prefab/Parts/LevelCell.template.json", cell,
          "One row of the developer level panel's grid: \"Text\" the row number, \"t\" the level kind, \"t1\" the\n"
          "furniture and \"t2\" the date of that configuration. A tap loads the level.")


# ---------------------------------------------------------------- meters, bubbles and boxes

def make_meters():
    favor = overlay("FavorView", [
        ui("Favor", [at((-40, -40), (400, 120), anchor=(1, 1), pivot=(1, 1)), image(CREAM, PANEL, sliced=True)], [
            ui("heart", [at((52, 0), (72, 72), anchor=(0, 0.5)), image(PINK, DISC)],
               [label("mark", rect(*FILL), "+", 52, "#FFFFFF", decorative=True)]),
            label("Text", rect((0, 0.5), (1, 0.5), (50, 18), (-120, 72)), "Lv 1", 56, INK, align="MiddleLeft"),
            ui("ValueBg", [rect((0, 0.5), (1, 0.5), (50, -34), (-130, 20)), image(TRACK, PANEL, sliced=True)]),
            ui("Value", [rect((0, 0.5), (1, 0.5), (50, -34), (-130, 20)),
                         image(PINK, type="Filled", fillMethod="Horizontal", fillOrigin=0, fillAmount=0)]),
        ]),
    ])
    write("UI/Prefab/FavorView.template.json", favor,
          "The intimacy meter at the top right: \"Favor/Text\" the level line, \"Favor/Value\" the bar filled by the fraction.")
    gold = overlay("GoldView", [
        ui("bg", [at((40, -40), (340, 110), anchor=(0, 1), pivot=(0, 1)), image(CREAM, PANEL, sliced=True)], [
            coin("icon", at((52, 0), (72, 72), anchor=(0, 0.5)), 44),
            label("value", rect(*FILL, (30, 0), (-130, 0)), "0", 56, INK, align="MiddleLeft"),
        ]),
    ])
    write("UI/Prefab/GoldView.template.json", gold, "The gold counter at the top left: \"bg/value\" shows the player's gold.")


def make_boxes():
    talk = overlay("TalkView", [
        ui("Talk", [at((0, 260), (520, 120)), image("#F2A7C3", PANEL, sliced=True)], [
            ui("tail", [at((0, 2), (40, 40), anchor=(0.5, 0)), image("#F2A7C3")], rot=(0, 0, 45)),
            ui("Fill", [rect(*FILL, (0, 0), (-10, -10)), image("#FFFFFF", PANEL, sliced=True)]),
            label("Text", rect(*FILL, (0, 0), (-40, -30)), "", 54, INK),
        ], active=False),
    ])
    write("UI/Prefab/TalkView.template.json", talk,
          "The speech bubble: \"Talk\" sizes itself to its \"Text\" and is placed where a talk asks; the window takes no taps.")
    dialog = ui("DialogBox", [at((0, 0), (860, 520)), image(CREAM, PANEL, sliced=True, raycast=True)], [
        label("Text", at((0, 70), (760, 280)), "", 52, INK),
        ui("btns", [at((0, -160), (760, 120))], [
            text_button("sure", at((-190, 0), (340, 110)), PINK, "OK", 56, "10115", active=False),
            text_button("Cancel", at((190, 0), (340, 110)), LILAC, "CANCEL", 56, "10116", active=False),
        ]),
    ])
    write("UI/Prefab/DialogBox.template.json", dialog,
          "A message box with optional OK (\"btns/sure\") and Cancel (\"btns/Cancel\") buttons.")
    toast = ui("MessageBox", [at((0, 0), (780, 130)), image("#5B4A6BE6", PANEL, sliced=True)],
               [label("Text", rect(*FILL, (0, 0), (-40, -20)), "", 50, "#FFFFFF")])
    write("UI/Prefab/MessageBox.template.json", toast,
          "A toast: the message in \"Text\" rises by 200 units and the box removes itself.")
    mask = overlay("MaskView", [ui("Mask", [rect(*FILL), image("#FFFFFF", raycast=True, material={"asset": "UI/Material/IrisCover"})])])
    write("UI/Prefab/MaskView.template.json", mask,
          "The transition cover: \"Mask\" draws the iris-cover material over the whole screen (white fade or black iris).")


def main():
    make_end_view()
    make_tip_reward_view()
    make_gameover_view()
    make_level_view()
    make_meters()
    make_boxes()


if __name__ == "__main__":
    main()
