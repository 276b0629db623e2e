#!/bin/sh
# Regenerates the pre-coloured pieces drawn inside buttons with ImageMagick. A button's press feedback
# resets every image under it to white, so a piece inside a button carries its colour in the texture
# rather than in the image colour. Sources are the white panel and disc (make_ui_textures.sh,
# make_window_textures.sh); outputs are committed.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Buttons"
panel="$root/assets/UI/Texture/Common/panel.png"
disc="$root/assets/UI/Texture/Windows/disc.png"
mkdir -p "$out"

# tint SOURCE COLOUR ALPHA NAME: the white source in COLOUR, its opacity scaled by ALPHA (0..1).
tint() {
  convert "$1" -channel RGB -fill "$2" -colorize 100 +channel \
    -channel A -evaluate multiply "$3" +channel \
    -depth 8 -strip -define png:color-type=6 -define png:bit-depth=8 "$out/$4.png"
}

# Furniture shop cell: icon backing, coin, the "can't afford" veil with its lock disc, the video disc.
tint "$panel" "#F6EEF8" 1 cell_iconbg
tint "$panel" "#5B4A6B" 0.25 cell_veil
tint "$disc" "#FFC94D" 1 cell_coin
tint "$disc" "#8C7A9E" 1 cell_lock
tint "$disc" "#7FC8A9" 1 cell_video
# Level-won window: the veil over the accept button.
tint "$panel" "#FFFFFF" 0.533 sure_mask
for p in cell_iconbg cell_veil sure_mask; do cp "$root/assets/UI/Texture/Common/panel.sprite.json" "$out/$p.sprite.json"; done
