#!/usr/bin/env bash
# Draws the nine-slice frames of the shell's UI and a sample picture with ImageMagick (Debian package imagemagick) into
# content/UI/Textures. The pictures are committed; run this again only to change them.
# Each frame is 96x96 with 32 px corners, matching the "border" of its NAME.sprite.json.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/UI/Textures
mkdir -p "$out"

# Dialogue box: dark glass with a gold double rule and a diamond in each corner.
convert -size 96x96 xc:none \
  -fill 'rgba(14,17,30,0.90)' -stroke '#c9a45c' -strokewidth 3 -draw 'roundrectangle 5,5 90,90 16,16' \
  -fill none -stroke 'rgba(232,199,122,0.55)' -strokewidth 1 -draw 'roundrectangle 12,12 83,83 10,10' \
  -stroke none -fill '#e8c77a' \
  -draw 'polygon 12,3 17,8 12,13 7,8' -draw 'polygon 83,3 88,8 83,13 78,8' \
  -draw 'polygon 12,82 17,87 12,92 7,87' -draw 'polygon 83,82 88,87 83,92 78,87' \
  -depth 8 -define png:color-type=6 -strip "$out/dialog_frame.png"

# Name plate: a smaller, warmer frame for a speaker's name.
convert -size 96x96 xc:none \
  -fill 'rgba(60,36,28,0.92)' -stroke '#e8c77a' -strokewidth 2 -draw 'roundrectangle 3,3 92,92 24,24' \
  -fill none -stroke 'rgba(255,230,170,0.35)' -strokewidth 1 -draw 'roundrectangle 8,8 87,87 19,19' \
  -depth 8 -define png:color-type=6 -strip "$out/name_plate.png"
# A 16:9 harbour at night (moon, skyline, water) to show how pictures fit a box: contain, cover, stretch.
convert -size 320x180 gradient:'#1b2a4a'-'#6a4a6e' \
  -fill '#f4e6b8' -draw 'circle 160,62 160,36' \
  -fill '#0e1424' -draw 'rectangle 0,118 320,180' \
  -draw 'rectangle 20,92 46,124' -draw 'rectangle 52,80 70,124' -draw 'rectangle 76,100 110,124' \
  -draw 'rectangle 210,86 236,124' -draw 'rectangle 244,70 262,124' -draw 'rectangle 268,98 304,124' \
  -fill '#f4e6b8' -draw 'rectangle 150,128 170,131' -draw 'rectangle 140,138 180,140' -draw 'rectangle 152,148 168,150' \
  -fill '#ffd27a' -draw 'rectangle 58,88 62,92' -draw 'rectangle 250,78 254,82' -draw 'rectangle 84,106 88,110' \
  -depth 8 -strip "$out/harbor_night.png"
echo "wrote $out/dialog_frame.png, $out/name_plate.png and $out/harbor_night.png"
