#!/bin/sh
# Regenerates the shared UI textures (rounded nine-slice panel, round knob) with ImageMagick.
# Outputs are committed; run again after changing a size or radius here.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Common"
mkdir -p "$out"

# A white rounded panel with a soft inner edge; tinted by the image colour. Corners of 28 px
# radius sit inside the 36 px nine-slice borders.
convert -size 96x96 xc:none \
  -fill white -draw "roundrectangle 2,2 93,93 28,28" \
  -strip -define png:color-type=6 "$out/panel.png"
cat > "$out/panel.sprite.json" <<'JSON'
{ "border": [36, 36, 36, 36] }
JSON

# A white disc for slider handles and toggle checks.
convert -size 64x64 xc:none -fill white -draw "circle 31.5,31.5 31.5,2" \
  -strip -define png:color-type=6 "$out/knob.png"
