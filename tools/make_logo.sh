#!/bin/sh
# Draws the loading window's logo with ImageMagick: the girl and the boy side by side under a heart,
# in a round pastel badge ("UI/Texture/Common/logo.png", 512 x 512). The output is committed.
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/assets/UI/Texture/Common/logo.png"
S=512
convert -size ${S}x${S} xc:"#FFE9F0" \
  -fill "#FFD6E2" -draw "circle 256,256 256,-40" -fill "#FFE9F0" -draw "circle 256,256 256,60" \
  `# their shoulders: her pink top, his blue hoodie` \
  -fill "#8FB8E8" -draw "ellipse 336,470 116,80 0,360" \
  -fill "#7FA6DA" -draw "ellipse 336,430 40,14 0,360" \
  `# the boy, right: head, short hair with a swept fringe, ears` \
  -fill "#F6D2B8" -draw "circle 330,292 330,196" \
  -draw "ellipse 236,300 16,22 0,360" -draw "ellipse 424,300 16,22 0,360" \
  -fill "#4A3A34" -draw "ellipse 330,232 100,58 180,360" \
  -draw "path 'M 232,250 Q 250,176 330,174 Q 420,176 430,250 Q 390,216 330,226 Q 290,210 260,246 Z'" \
  -draw "polygon 300,180 316,150 330,182" -draw "polygon 330,180 352,152 356,186" \
  -fill "#2E2A36" -draw "ellipse 296,300 11,15 0,360" -draw "ellipse 364,300 11,15 0,360" \
  -fill white -draw "circle 299,295 299,291" -draw "circle 367,295 367,291" \
  -stroke "#3A2A24" -strokewidth 7 -fill none -draw "line 276,266 314,262" -draw "line 346,262 384,266" \
  -stroke "#9A4A4A" -strokewidth 5 -draw "path 'M 314,340 Q 330,352 346,340'" -stroke none \
  -fill "rgba(243,160,160,0.35)" -draw "ellipse 276,330 14,8 0,360" -draw "ellipse 384,330 14,8 0,360" \
  `# the girl, left: long hair behind, head, fringe, side locks, bow` \
  -fill "#7A4A36" -draw "path 'M 80,300 Q 70,420 100,470 L 264,470 Q 294,420 284,300 Z'" \
  -fill "#FF8FB1" -draw "ellipse 182,486 104,76 0,360" -fill "#FFFFFF" -draw "ellipse 182,420 34,12 0,360" \
  -fill "#FFE1CF" -draw "roundrectangle 164,380 200,424 10,10" \
  -fill "#FFE1CF" -draw "circle 182,300 182,208" \
  -fill "#7A4A36" -draw "path 'M 86,300 Q 80,196 182,190 Q 284,196 278,300 Q 262,236 226,232 Q 206,254 182,236 Q 158,254 138,232 Q 102,236 86,300 Z'" \
  -draw "path 'M 88,290 Q 76,380 96,440 Q 114,380 112,300 Z'" -draw "path 'M 276,290 Q 288,380 268,440 Q 250,380 252,300 Z'" \
  -fill "#3B2540" -draw "ellipse 148,304 14,19 0,360" -draw "ellipse 216,304 14,19 0,360" \
  -fill "#8A5A9C" -draw "ellipse 148,310 9,10 0,360" -draw "ellipse 216,310 9,10 0,360" \
  -fill white -draw "circle 153,297 153,291" -draw "circle 221,297 221,291" \
  -stroke "#2E2033" -strokewidth 6 -fill none -draw "path 'M 131,292 Q 148,278 166,290'" -draw "path 'M 199,290 Q 216,278 233,292'" \
  -strokewidth 4 -draw "line 131,292 121,284" -draw "line 134,287 126,276" -draw "line 233,292 243,284" -draw "line 230,287 238,276" -stroke none \
  -fill "#E8637E" -draw "path 'M 170,342 Q 182,356 194,342 Q 182,347 170,342 Z'" \
  -fill "rgba(255,150,170,0.6)" -draw "ellipse 130,334 16,9 0,360" -draw "ellipse 234,334 16,9 0,360" \
  -fill "#FF6F9A" -draw "ellipse 100,214 26,18 0,360" -draw "ellipse 142,204 26,18 0,360" -fill "#FF4F86" -draw "circle 121,209 121,198" \
  `# a heart above them` \
  -fill "#FF4F86" -stroke white -strokewidth 8 \
  -draw "path 'M 256,150 C 228,118 186,128 190,164 C 194,196 236,214 256,238 C 276,214 318,196 322,164 C 326,128 284,118 256,150 Z'" \
  -stroke none -fill "rgba(255,255,255,0.7)" -draw "ellipse 220,156 12,8 -30,360" \
  \( -size ${S}x${S} xc:black -fill white -draw "circle 256,256 256,22" \) -alpha off -compose CopyOpacity -composite \
  -compose over -fill none -stroke white -strokewidth 16 -draw "circle 256,256 256,14" \
  -depth 8 -strip -define png:color-type=6 "$out"
