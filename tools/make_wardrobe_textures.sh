#!/bin/sh
# Regenerates the wardrobe's small textures with ImageMagick: "worn.png" (the pink badge with a
# white tick on the worn outfit's cell) and "sparkle.png" (a soft four-pointed star for the sparkle
# after an outfit is put on). Outputs are committed under assets/UI/Texture/Skin.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Skin"
mkdir -p "$out"

convert -size 128x128 xc:none \
  -fill "#FF7FA3" -draw "circle 64,64 64,6" \
  -fill none -stroke white -strokewidth 14 \
  -draw "stroke-linecap round stroke-linejoin round polyline 36,66 56,86 92,44" \
  -strip "PNG32:$out/worn.png"

convert -size 64x64 xc:none \
  -fill white -draw "path 'M 32,2 Q 36,28 62,32 Q 36,36 32,62 Q 28,36 2,32 Q 28,28 32,2 Z'" \
  -strip "PNG32:$out/sparkle.png"
