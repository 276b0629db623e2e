#!/bin/sh
# Regenerates the outfit icons with ImageMagick: "skin_NN.png" (the outfit on a hanger, in its
# colours) and "skin_NN_1.png" (the same shape as a soft silhouette, shown while it is locked).
# Outputs are committed under assets/UI/Texture/Skin; run again after changing the table below.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Skin"
mkdir -p "$out"

# Shapes on a 256 x 256 canvas (y down).
hanger_hook="M 128,44 L 128,30 C 128,14 150,14 150,28"
hanger_bar="line 60,74 128,44 line 128,44 196,74"
top="88,74 60,86 38,122 64,136 80,116 80,152 176,152 176,116 192,136 218,122 196,86 168,74 150,84 128,90 106,84"
skirt="80,150 176,150 206,230 50,230"
shorts="80,150 176,150 186,226 136,226 128,186 120,226 70,226"

# NN kind main second accent: kind is shirt+shorts (shorts), top+skirt (skirt) or one piece (dress).
while read -r nn kind main second accent; do
  [ -z "$nn" ] && continue
  case "$kind" in
    shorts) bottom="$shorts" ;;
    *) bottom="$skirt" ;;
  esac
  if [ "$kind" = dress ]; then second="$main"; fi
  icon="$out/skin_$nn.png"
  shadow="$out/skin_${nn}_1.png"

  # The outfit: hanger, bottom, top, a waist band and three dots of the accent colour.
  convert -size 256x256 xc:none \
    -stroke "#8C7A9B" -strokewidth 7 -draw "stroke-linecap round" -fill none -draw "path '$hanger_hook'" \
    -draw "$hanger_bar" \
    -stroke "#6E5D7E" -strokewidth 5 -fill "$second" -draw "polygon $bottom" \
    -fill "$main" -draw "polygon $top" \
    -stroke none -fill "$accent" -draw "rectangle 82,144 174,156" \
    -draw "circle 104,196 104,186" -draw "circle 152,196 152,186" -draw "circle 128,116 128,106" \
    -depth 8 -strip -define png:color-type=6 -define png:bit-depth=8 "$icon"

  # The locked silhouette: the same outline filled with one soft lavender grey.
  convert -size 256x256 xc:none \
    -stroke "#A99BB8" -strokewidth 7 -draw "stroke-linecap round" -fill none -draw "path '$hanger_hook'" \
    -draw "$hanger_bar" \
    -stroke "#A99BB8" -strokewidth 5 -fill "#CFC5DA" -draw "polygon $bottom" \
    -draw "polygon $top" \
    -depth 8 -strip -define png:color-type=6 -define png:bit-depth=8 "$shadow"
done <<'TABLE'
01 skirt  #F7A8C4 #FFE08A #FFFFFF
02 shorts #9ED8F0 #6F9FD8 #FFF3B0
03 shorts #B8E6B0 #F2C48D #FFFFFF
04 shorts #FFD1A6 #8FB8DE #FF8FA3
05 shorts #FFFFFF #7FA7D9 #F48FB1
06 shorts #F9E27D #A5D6A7 #FFFFFF
07 skirt  #CDB4F5 #F8BBD0 #FFFFFF
08 dress  #FF9EB5 #FF9EB5 #FFFFFF
09 dress  #A6E3E9 #A6E3E9 #FFD6E8
10 dress  #C9A7F2 #C9A7F2 #FFF59D
11 skirt  #FFFFFF #F48FB1 #F8BBD0
12 dress  #FFB38A #FFB38A #FFFFFF
13 skirt  #B3E5FC #FFCCBC #FFFFFF
14 skirt  #FFF59D #CE93D8 #FFFFFF
15 skirt  #F8BBD0 #B39DDB #FFFFFF
16 skirt  #C5E1A5 #FFAB91 #FFFFFF
17 skirt  #FFCCE0 #90CAF9 #FFFFFF
18 shorts #E1BEE7 #80CBC4 #FFFFFF
19 skirt  #FFE0B2 #F06292 #FFFFFF
20 skirt  #B2DFDB #FFD54F #FFFFFF
TABLE
