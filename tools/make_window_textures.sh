#!/bin/sh
# Regenerates the textures of the shared game windows with ImageMagick: a large white disc (count-down
# ring, coins, hearts), drawn at 256 px so it stays smooth when shown big. Outputs are committed.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Windows"
mkdir -p "$out"

convert -size 256x256 xc:none -fill white -draw "circle 127.5,127.5 127.5,3" \
  -depth 8 -strip -define png:color-type=6 -define png:bit-depth=8 "$out/disc.png"
