#!/usr/bin/env bash
# Runs every JSON generator of tools/ into a temporary folder and fails when what they make differs
# from the committed files, or when a committed JSON asset is made by no generator and is not listed
# in tools/json_not_regenerated.txt. Images and sounds are not made (ASSETS_JSON_ONLY).
#
#   tools/check_generated.sh [ASSETS_DIR]    compares with ASSETS_DIR (default: the repository's assets/)
set -euo pipefail

cd "$(dirname "$0")/.."
COMMITTED=$(cd "${1:-assets}" && pwd)
STRINGS=src/Game/game/tables/data/Strings.json
GENERATORS=(
  make_characters.py make_house.py make_windows.py make_place_assets.py make_wardrobe_assets.py
  make_sample_assets.py make_bubbles_assets.py make_charade_assets.py make_cuttsugar_assets.py
  make_date_cutscenes.py make_dating_assets.py make_express_assets.py make_grimace_assets.py
  make_guess_assets.py make_secretlykiss_assets.py make_shake_assets.py make_slap_assets.py
  make_trade_assets.py make_truthdare_assets.py make_ui_atlas.py
)

OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT
mkdir -p "$OUT/assets"

for g in "${GENERATORS[@]}"; do
  if ! ASSETS_OUT="$OUT/assets" ASSETS_JSON_ONLY=1 python3 "tools/$g" >"$OUT/log" 2>&1; then
    cat "$OUT/log"
    echo "check_generated: FAIL: tools/$g stopped with an error"
    exit 1
  fi
done
python3 tools/strings/make_strings.py "$OUT/Strings.json" >/dev/null

status=0
if ! cmp -s "$OUT/Strings.json" "$STRINGS"; then
  echo "differs from tools/strings/make_strings.py: $STRINGS"
  status=1
fi
(cd "$OUT/assets" && find . -name '*.json' -type f | sed 's|^\./||' | LC_ALL=C sort) >"$OUT/made"
(cd "$COMMITTED" && find . -name '*.json' -type f | sed 's|^\./||' | LC_ALL=C sort) >"$OUT/committed"
grep -v -e '^#' -e '^$' tools/json_not_regenerated.txt | LC_ALL=C sort >"$OUT/hand"

while IFS= read -r f; do
  if [ ! -f "$COMMITTED/$f" ]; then
    echo "made but not committed: $f"
    status=1
  elif ! cmp -s "$OUT/assets/$f" "$COMMITTED/$f"; then
    echo "differs from its generator: $f"
    diff -u "$COMMITTED/$f" "$OUT/assets/$f" | head -20 || true
    status=1
  fi
done <"$OUT/made"
LC_ALL=C comm -23 "$OUT/committed" "$OUT/made" | LC_ALL=C comm -23 - "$OUT/hand" | sed 's/^/no generator makes it and it is not in tools\/json_not_regenerated.txt: /'
if [ -n "$(LC_ALL=C comm -23 "$OUT/committed" "$OUT/made" | LC_ALL=C comm -23 - "$OUT/hand")" ]; then
  status=1
fi
LC_ALL=C comm -12 "$OUT/made" "$OUT/hand" | sed 's/^/listed in tools\/json_not_regenerated.txt but a generator makes it: /'
if [ -n "$(LC_ALL=C comm -12 "$OUT/made" "$OUT/hand")" ]; then
  status=1
fi

if [ "$status" -eq 0 ]; then
  echo "check_generated: OK ($(wc -l <"$OUT/made") generated JSON files match; $(wc -l <"$OUT/hand") listed as not regenerated)"
else
  echo "check_generated: FAIL (change the generator and run it, or list a hand-written file in tools/json_not_regenerated.txt)"
fi
exit "$status"
