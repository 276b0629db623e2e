#!/bin/sh
# Regenerates the settings window's switch tracks with ImageMagick: a soft lilac track for "off" and
# a pink one for "on" (the white knob is UI/Texture/Common/knob). The colours sit in the sprites
# because the press feedback turns every image under a control white. Outputs are committed.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Settings"
mkdir -p "$out"

track() { # name, fill, rim
  convert -size 220x104 xc:none \
    -fill "$3" -draw "roundrectangle 1,1 218,102 51,51" \
    -fill "$2" -draw "roundrectangle 5,5 214,98 47,47" \
    -depth 8 -strip -define png:color-type=6 "$out/$1.png"
}
track switch_off "#E4DCEC" "#CBBFD8"
track switch_on "#FF8FB1" "#F0769C"
