#!/usr/bin/env python3
"""Writes the house's date and opening cut-scenes and the windows around them:

- "Playable/Appointment/{staging}_{n}" for the stagings 1001, 1002 and 1003 (n = 1 invitation,
  2 accepted, 3 declined), played on the girl's sequencer at the staging of make_house.py;
- "Playable/Opening/open1" .. "open4", played from wherever the girl and the camera stand at home;
  two of them wait for a tap on "Entities/House/CutsceneTap" half-way;
- the tap area "Entities/House/CutsceneTap" (an overlay with a hint; the house nests it);
- the date prompt "UI/Prefab/AppointmentSureView" ("Sure" with its video marker "Sure/Vedio", "Cancel").

Run from the repository root:  python3 tools/make_date_cutscenes.py
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import PANEL, INK, write, rect, image, text, ui  # noqa: E402
import make_house  # noqa: E402

APPOINTMENT = "Playable/Appointment/"
OPENING = "Playable/Opening/"
PINK = "#FF7FA3"
LILAC = "#B9A7D9"

# Talk groups of the talk table said by the cut-scenes.
TALK_INVITE, TALK_YES, TALK_NO = "28", "29", "30"
TALK_FREE, TALK_WEEK, TALK_HAND, TALK_LOOK, TALK_GO = "43", "44", "45", "46", "47"


def r4(v):
    return [round(float(x), 4) for x in v]


def add(a, b):
    return tuple(a[i] + b[i] for i in range(3))


def scale(a, k):
    return tuple(x * k for x in a)


def pose(cam, look):
    """A camera clip's pose: its position and the Euler angles that look at a point."""
    return {"pos": r4(cam), "rota": r4(make_house.look_euler(cam, look))}


# ---------------------------------------------------------------- clips

def cam_clip(p, start, duration, blend_in=0.0, blend_out=0.0):
    c = {"start": start, "duration": duration, "fields": {"size": 5, "pos": p["pos"], "rota": p["rota"]}}
    if blend_in:
        c["blendIn"] = blend_in
    if blend_out:
        c["blendOut"] = blend_out
    return c


def camera_track(poses):
    """Camera clips that cross-fade one into the next: (pose, start, end) in order, each overlap a blend."""
    clips = []
    for i, (p, start, end) in enumerate(poses):
        blend_in = poses[i - 1][2] - start if i > 0 else 0.0
        blend_out = end - poses[i + 1][1] if i + 1 < len(poses) else 0.0
        clips.append(cam_clip(p, start, end - start, max(0.0, blend_in), max(0.0, blend_out)))
    return {"name": "Camera", "$type": "CameraTrackTrack", "bind": "Main Camera", "fields": {"blankValid": False},
            "clips": clips}


def track(name, clips):
    return {"name": name, "clips": clips}


def clip(kind, param, start, duration=0.2):
    return {"$type": "TrackAssets", "start": start, "duration": duration, "fields": {"type": kind, "param": param}}


def ani(trigger, start):
    return clip("Ani", trigger, start)


def talk(group, seconds, start):
    return clip("Talk", "%s:%d" % (group, seconds), start)


def voice(key, start):
    return clip("Voice", key, start)


def over(at):
    return {"name": "Marks", "clips": [{"$type": "CutsceneOverClip", "start": at, "duration": 0.1}]}


def pause_tracks(at):
    """Freezes the cut-scene at `at` until the tap area (shown meanwhile) is tapped."""
    return [
        {"name": "Pause", "clips": [{"$type": "CutscenePauseClip", "start": at, "duration": 0.1,
                                     "fields": {"directorReference": "director"}}]},
        {"name": "Tap", "$type": "activation", "clips": [{"start": at, "duration": 0.3}]},
    ]


def sequence(name, duration, tracks):
    return {"name": name, "duration": duration, "tracks": tracks}


# ---------------------------------------------------------------- date cut-scenes

# The close shots look a little above her head, so her face sits below the middle of the picture:
# the bubble (above the middle) and the prompt's card (at the bottom) leave it free.
CLOSE = 2.4
FACE_LOW = 1.42


def date_poses(sid):
    """The staging's own camera pose, a closer one on her face and a step back, from her facing."""
    girl, yaw, cam_off, _ = make_house.DATING[sid]
    staging = add(girl, cam_off)
    look = add(girl, (0, make_house.DATING_LOOK, 0))
    f = (math.sin(math.radians(yaw)), 0.0, math.cos(math.radians(yaw)))
    close = add(add(girl, scale(f, CLOSE)), (0, 1.5, 0))
    back = add(add(girl, scale(f, 3.8)), (0, 1.7, 0))
    return {
        "staging": pose(staging, look),
        "close": pose(close, add(girl, (0, FACE_LOW, 0))),
        "back": pose(back, add(girl, (0, 1.3, 0))),
    }


def make_dates():
    for sid in sorted(make_house.DATING):
        p = date_poses(sid)
        # Invitation: she pleads and asks; the camera closes in; the prompt opens as it ends.
        write(APPOINTMENT + sid + "_1.sequence.json", sequence(sid + "_1", 4.6, [
            camera_track([(p["staging"], 0.0, 1.8), (p["close"], 0.6, 4.6)]),
            track("Girl", [ani("please", 0.1), ani("idle", 4.3)]),
            track("Talk", [talk(TALK_INVITE, 4, 0.5)]),
            track("Voice", [voice("SFX:001_girl_happy", 0.3)]),
            over(4.5),
        ]), "Date invitation at staging %s: she asks him out; its end opens the prompt." % sid)
        # Accepted: she cheers and runs to get ready (the walk to the door follows).
        write(APPOINTMENT + sid + "_2.sequence.json", sequence(sid + "_2", 3.4, [
            camera_track([(p["close"], 0.0, 1.4), (p["back"], 0.4, 3.4)]),
            track("Girl", [ani("happy", 0.1), ani("idle", 3.1)]),
            track("Talk", [talk(TALK_YES, 3, 0.3)]),
            track("Voice", [voice("SFX:002_girl_laugh", 0.2)]),
            over(3.3),
        ]), "Date accepted at staging %s: she cheers; its end starts the walk to the door." % sid)
        # Declined: she is let down and the camera steps back; the house resets as it ends.
        write(APPOINTMENT + sid + "_3.sequence.json", sequence(sid + "_3", 3.6, [
            camera_track([(p["close"], 0.0, 1.4), (p["back"], 0.4, 3.6)]),
            track("Girl", [ani("bad", 0.1), ani("idle", 3.3)]),
            track("Talk", [talk(TALK_NO, 3, 0.3)]),
            track("Voice", [voice("SFX:002_girl_unhappy", 0.2)]),
            over(3.5),
        ]), "Date declined at staging %s: she is let down; its end resets the house." % sid)


# ---------------------------------------------------------------- opening cut-scenes

def home_poses():
    """From the house's start view in to her and back (she stands at her start, facing the camera)."""
    g = make_house.GIRL_START
    start = {"pos": [0.48, 2.02, -4.01], "rota": [15, 0, 0]}
    yaw = make_house.GIRL_YAW
    f = (math.sin(math.radians(yaw)), 0.0, math.cos(math.radians(yaw)))
    close = add(add(g, scale(f, CLOSE)), (0, 1.5, 0))
    side = add(add(g, scale(f, CLOSE + 0.3)), (1.0, 1.6, 0))
    look = add(g, (0, FACE_LOW, 0))
    return start, pose(close, look), pose(side, look)


def make_openings():
    start, close, side = home_poses()
    # 1: she has an idea for today.
    write(OPENING + "open1.sequence.json", sequence("open1", 4.4, [
        camera_track([(start, 0.0, 1.0), (close, 0.2, 3.4), (start, 2.6, 4.4)]),
        track("Girl", [ani("happy", 0.2), ani("idle", 3.6)]),
        track("Talk", [talk(TALK_FREE, 3, 0.5)]),
        track("Voice", [voice("SFX:001_girl_yeah", 0.3)]),
        over(4.3),
    ]), "Opening 1: she has an idea for today.")
    # 2: she has waited all week; a tap lets her go on.
    write(OPENING + "open2.sequence.json", sequence("open2", 5.0, [
        camera_track([(start, 0.0, 1.0), (close, 0.2, 4.0), (start, 3.2, 5.0)]),
        track("Girl", [ani("please", 0.2), ani("happy", 2.1), ani("idle", 4.2)]),
        track("Talk", [talk(TALK_WEEK, -1, 0.5), talk(TALK_GO, 2, 2.1)]),
        track("Voice", [voice("SFX:001_girl_happy", 2.1)]),
        over(4.9),
    ] + pause_tracks(1.8)), "Opening 2: she has waited all week; it waits for a tap, then she cheers.")
    # 3: she shows her outfit off.
    write(OPENING + "open3.sequence.json", sequence("open3", 4.6, [
        camera_track([(start, 0.0, 1.0), (side, 0.2, 3.6), (start, 2.8, 4.6)]),
        track("Girl", [ani("equip", 0.3), ani("good", 1.6), ani("idle", 3.8)]),
        track("Talk", [talk(TALK_LOOK, 3, 0.6)]),
        over(4.5),
    ]), "Opening 3: she twirls in her outfit and asks how she looks.")
    # 4: she holds out her hand; a tap, and off they go.
    write(OPENING + "open4.sequence.json", sequence("open4", 5.0, [
        camera_track([(start, 0.0, 1.0), (close, 0.2, 4.0), (start, 3.2, 5.0)]),
        track("Girl", [ani("please", 0.2), ani("happy", 2.1), ani("idle", 4.2)]),
        track("Talk", [talk(TALK_HAND, -1, 0.5), talk(TALK_GO, 2, 2.1)]),
        track("Voice", [voice("SFX:002_girl_laugh", 2.1)]),
        over(4.9),
    ] + pause_tracks(1.8)), "Opening 4: she holds out her hand; it waits for a tap, then she cheers.")


# ---------------------------------------------------------------- UI

def label(name, key, value, size, color, r, best_fit=True):
    fit = {"bestFit": True, "minFontSize": 36, "maxFontSize": size} if best_fit else {}
    return ui(name, [r, *text(value, size, color, key=key, **fit)])


def panel(color, raycast=False):
    return image(color, PANEL, sliced=True, raycast=raycast)


def button(name, anchor, pos, size, color, children):
    return ui(name, [
        rect(anchor, anchor, pos, size, pivot=(0.5, 0)),
        panel("#FFFFFF", raycast=True),
        {"$type": "Button", "normalColor": color, "highlightedColor": color, "pressedColor": color},
        {"$type": "TheGame.ButtonEffect"},
        {"$type": "TheGame.ButtonSoundEffect"},
    ], children)


def make_prompt():
    video = ui("Vedio", [
        rect((0, 0.5), (0, 0.5), (84, 0), (92, 92)),
        {"$type": "Image", "color": "#FFFFFF", "raycastTarget": False, "sprite": {"asset": "UI/Texture/Buttons/cell_video"}},
    ], [ui("Play", [rect((0.5, 0.5), (0.5, 0.5), (0, 0), (52, 52)),
                    {"$type": "Image", "color": "#FFFFFF", "raycastTarget": False, "sprite": {"asset": "UI/Texture/Home/play"}}])])
    card = ui("Card", [rect((0.5, 0), (0.5, 0), (0, 40), (980, 600), pivot=(0.5, 0)), panel("#FFF7F0")], [
        label("Question", "12001", "Today was so much fun... would you go on a date with me?", 56, INK,
              rect((0, 1), (1, 1), (0, -40), (-90, 170), pivot=(0.5, 1))),
    ])
    sure = button("Sure", (0.5, 0), (0, 260), (820, 160), PINK, [
        video,
        label("Label", "12002", "Yes, I'd love to!", 64, "#FFFFFF", rect((0, 0), (1, 1), (60, 0), (-200, -20))),
    ])
    cancel = button("Cancel", (0.5, 0), (0, 90), (560, 120), LILAC, [
        label("Label", "12003", "Maybe next time.", 52, "#FFFFFF", rect((0, 0), (1, 1), (0, 0), (-50, -16))),
    ])
    # The card and its buttons sit at the bottom, below her face; the rest of the screen only takes the taps.
    view = ui("AppointmentSureView", [
        rect((0, 0), (1, 1)),
        {"$type": "Image", "color": "#00000000", "raycastTarget": True},
        {"$type": "TheGame.AppointmentSureView"},
    ], [card, sure, cancel])
    write("UI/Prefab/AppointmentSureView.template.json", view,
          "The date prompt: her question on a card at the bottom, the accept button \"Sure\" with its video\n"
          "marker \"Sure/Vedio\" (it does nothing) and \"Cancel\", shown 3 s after the prompt opens.")


def make_tap_area():
    hint = ui("Hint", [rect((0.5, 0), (0.5, 0), (0, 150), (620, 120), pivot=(0.5, 0)), panel("#5B4A6BCC")], [
        label("Label", "10110", "Tap to continue", 56, "#FFFFFF", rect((0, 0), (1, 1), (0, 0), (-40, -16))),
    ])
    area = ui("Area", [rect((0, 0), (1, 1)), {"$type": "Image", "color": "#00000000", "raycastTarget": True}])
    root = {"name": "CutsceneTap", "layer": 5, "components": [
        {"$type": "Canvas", "mode": "Overlay", "sortOrder": 50, "scaleMode": "ScaleWithScreen",
         "referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5},
        {"$type": "TheGame.CutsceneClickResume"},
    ], "children": [area, hint]}
    write("Entities/House/CutsceneTap.template.json", root,
          "The tap area of a cut-scene that waits: a screen-wide tap resumes the girl's sequencer (set by the house).")


def main():
    make_dates()
    make_openings()
    make_prompt()
    make_tap_area()
    print("date cut-scenes, openings, prompt and tap area written")


if __name__ == "__main__":
    main()
