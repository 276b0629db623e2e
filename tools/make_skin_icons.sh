#!/bin/sh
# Renders the outfit icons from the girl herself, so an icon shows what she will wear: for every
# outfit row of the outfit table the samples program draws her in it on a flat green backdrop
# ("--scene girl-views", GIRL_VIEW=icon), and ImageMagick keys the backdrop out and fits her into
# 256 x 256 ("skin_NN.png", NN from the row's icon name). "skin_NN_1.png" is the same shape in one
# soft lavender grey, shown while the outfit is locked and under the reward progress.
# Needs the built samples program (dotnet build src/Samples) and Xvfb. Outputs are committed under
# assets/UI/Texture/Skin; run again after changing the outfits (tools/make_characters.py).
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Skin"
host="$root/src/Samples/bin/Debug/net10.0/Samples.dll"
[ -f "$host" ] || { echo "build the samples program first: dotnet build src/Samples" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

render() {  # key icon
  LIBGL_ALWAYS_SOFTWARE=1 GIRL_VIEW=icon GIRL_OUTFIT="$1" GIRL_BACKDROP="#00FF00" \
    xvfb-run -a -s "-screen 0 540x960x24" dotnet "$host" --fixed-step --frames 6 \
    --screenshot "$work/$2.raw.png" --data "$work/data-$2" --scene girl-views >"$work/$2.log" 2>&1 \
    || { cat "$work/$2.log" >&2; exit 1; }
  # The backdrop goes, she is trimmed and centred on the square, drawn with smooth edges.
  convert "$work/$2.raw.png" -fuzz 3% -transparent "#00FF00" -trim +repage \
    -resize 236x236 -background none -gravity center -extent 256x256 \
    -depth 8 -strip -define png:color-type=6 "$out/$2.png"
  convert "$out/$2.png" -fill "#CFC5DA" -colorize 100 \
    -depth 8 -strip -define png:color-type=6 "$out/${2}_1.png"
}

grep -o 'key = [0-9]*,.*icon = "[^"]*"' "$root/src/Game/game/tables/SkinTemplate.cs" |
  sed 's/key = \([0-9]*\),.*icon = "\([^"]*\)"/\1 \2/' > "$work/rows"
while read -r key icon; do
  render "$key" "$icon"
done < "$work/rows"
echo "icons: $(wc -l < "$work/rows") outfits"
