#!/usr/bin/env python3
"""Regenerates the house windows' icons with ImageMagick (white shapes, tinted by the image colour):
a gear (settings), a sofa (furniture), a dress on a hanger (wardrobe), a play triangle (the "watch a video" marker), a padlock
(too expensive), the affordable-item badge and the rotating shine behind an unlocked piece. Outputs are committed.
"""
import math
import os
import subprocess
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from assetjson import PNG, convert, out  # noqa: E402

HOME = "UI/Texture/Home/"


def icon(name, size, draws):
    """White shapes on a clear square: "-draw" strings, or tuples of other ImageMagick arguments."""
    args = ["xc:none", "-fill", "white"]
    for d in draws:
        args += list(d) if isinstance(d, tuple) else ["-draw", d]
    convert(HOME + name + ".png", size, args)


def pts(points):
    return " ".join(f"{x:.1f},{y:.1f}" for x, y in points)


def gear(size=256):
    c = size / 2
    teeth, r_out, r_in = 8, size * 0.47, size * 0.36
    points = []
    for i in range(teeth * 4):
        a = (i / (teeth * 4)) * 2 * math.pi
        r = r_out if i % 4 in (1, 2) else r_in
        points.append((c + r * math.cos(a), c + r * math.sin(a)))
    hole = size * 0.15
    icon("gear", size, [f"polygon {pts(points)}", f"circle {c},{c} {c + r_in * 0.98},{c}"])
    # Punch the hole.
    path = out(HOME + "gear.png")
    subprocess.run(["convert", path, "(", "-size", f"{size}x{size}", "xc:none", "-fill", "white",
                    "-draw", f"circle {c},{c} {c + hole},{c}", ")", "-compose", "DstOut", "-composite"]
                   + PNG + [path], check=True)


def sofa(size=256):
    s = size / 256
    r = lambda x0, y0, x1, y1, rad: f"roundrectangle {x0*s},{y0*s} {x1*s},{y1*s} {rad*s},{rad*s}"
    icon("sofa", size, [r(48, 56, 208, 150, 26),     # back
                           r(14, 112, 70, 206, 24),     # left arm
                           r(186, 112, 242, 206, 24),   # right arm
                           r(52, 140, 204, 200, 18),    # seat
                           r(40, 196, 64, 232, 8),      # legs
                           r(192, 196, 216, 232, 8)])


def wardrobe(size=256):
    s = size / 256
    P = lambda pts_: "polygon " + " ".join(f"{x*s:.1f},{y*s:.1f}" for x, y in pts_)
    path = out(HOME + "wardrobe.png")
    subprocess.run(["convert", "-size", f"{size}x{size}", "xc:none",
                    # the hanger: hook and shoulders
                    "-fill", "none", "-stroke", "white", "-strokewidth", str(12 * s),
                    "-draw", f"path 'M {128*s},{50*s} L {128*s},{38*s} A {16*s},{16*s} 0 1,1 {144*s},{22*s}'",
                    "-draw", f"line {44*s},{82*s} {128*s},{52*s}", "-draw", f"line {128*s},{52*s} {212*s},{82*s}",
                    "-stroke", "none", "-fill", "white",
                    # a dress with puffed sleeves, a waist and a wide skirt
                    "-draw", P([(92, 84), (62, 100), (50, 132), (80, 142), (92, 124), (96, 150), (160, 150), (164, 124), (176, 142),
                                (206, 132), (194, 100), (164, 84), (146, 94), (110, 94)]),
                    "-draw", P([(96, 148), (160, 148), (204, 236), (52, 236)])]
                   + PNG + [path], check=True)
    # A waist band and a hem line cut out of the white, so the dress reads as cloth.
    subprocess.run(["convert", path, "(", "-size", f"{size}x{size}", "xc:none", "-fill", "white",
                    "-draw", f"rectangle {92*s},{146*s} {164*s},{156*s}",
                    "-draw", f"polygon {58*s},{218*s} {198*s},{218*s} {201*s},{224*s} {55*s},{224*s}", ")",
                    "-compose", "DstOut", "-composite"] + PNG + [path], check=True)


def play(size=128):
    m = size * 0.2
    icon("play", size, [f"polygon {pts([(m * 1.3, m), (size - m, size / 2), (m * 1.3, size - m)])}"])


def lock(size=128):
    s = size / 128
    path = out(HOME + "lock.png")
    subprocess.run(["convert", "-size", f"{size}x{size}", "xc:none",
                    "-fill", "none", "-stroke", "white", "-strokewidth", str(14 * s),
                    "-draw", f"roundrectangle {38*s},{14*s} {90*s},{78*s} {24*s},{24*s}",
                    "-stroke", "none", "-fill", "white",
                    "-draw", f"roundrectangle {22*s},{56*s} {106*s},{118*s} {14*s},{14*s}"]
                   + PNG + [path], check=True)


def shine(size=512):
    c = size / 2
    rays, draws = 12, []
    for i in range(rays):
        a0 = (i / rays) * 2 * math.pi
        a1 = a0 + math.pi / rays * 0.55
        draws.append(f"polygon {pts([(c, c), (c + c * math.cos(a0), c + c * math.sin(a0)), (c + c * math.cos(a1), c + c * math.sin(a1))])}")
    path = out(HOME + "shine.png")
    icon("shine", size, draws)
    # Fade the rays toward the rim.
    subprocess.run(["convert", path, "(", "-size", f"{size}x{size}", "radial-gradient:white-black", ")",
                    "-compose", "CopyOpacity", "-channel", "A", "-fx", "u.a*v.r", "+channel"]
                   + PNG + [path], check=False)


def badge(size=128):
    # A coloured disc with a white rim and an exclamation mark (the badge is one image: it hides whole).
    c = size / 2
    path = out(HOME + "badge.png")
    subprocess.run(["convert", "-size", f"{size}x{size}", "xc:none",
                    "-fill", "white", "-draw", f"circle {c},{c} {c},{3}",
                    "-fill", "#FF5C7A", "-draw", f"circle {c},{c} {c},{12}",
                    "-fill", "white",
                    "-draw", f"roundrectangle {c-9},{30} {c+9},{80} 8,8",
                    "-draw", f"circle {c},{95} {c+9},{95}"]
                   + PNG + [path], check=True)


if __name__ == "__main__":
    gear()
    sofa()
    wardrobe()
    play()
    lock()
    shine()
    badge()
