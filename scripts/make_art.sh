#!/usr/bin/env bash
# Draws the sample game's pictures with ImageMagick: scene backgrounds (gradients, plasma, drawn shapes),
# character silhouettes with a few expressions, the dialogue box and the name plate. Deterministic (fixed
# seeds); small palettes keep the PNGs small. Output: content/Res_App/Game/Texture/.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/Res_App/Game/Texture
mkdir -p "$out"
im() { convert -seed 7 "$@"; }
small() { convert "$1" -strip -dither None -colors "${2:-64}" "PNG8:$1"; }

# Dialogue box and name plate: rounded, dark glass with a thin gold rim.
im -size 880x150 xc:none -fill 'rgba(16,19,32,0.94)' -stroke 'rgba(230,200,130,0.85)' -strokewidth 2 \
   -draw 'roundrectangle 2,2 877,147 18,18' \( -size 880x150 gradient:'rgba(70,80,120,0.35)'-'rgba(0,0,0,0)' \) \
   -compose atop -composite -strip "PNG32:$out/dialog_box.png"
im -size 380x68 xc:none -fill 'rgba(92,64,30,0.96)' -stroke 'rgba(250,220,150,0.95)' -strokewidth 2 \
   -draw 'roundrectangle 2,2 377,65 14,14' -strip "PNG32:$out/name_plate.png"
# Nine-slice borders: the rounded corners keep their size however large the box is drawn.
echo '{ "border": 24 }' > "$out/dialog_box.sprite.json"
echo '{ "border": 16 }' > "$out/name_plate.sprite.json"

# Scene 1: a bus stop at night in the rain. Scene 2: the inn's warm hall. Dawn and the rainy street close the endings.
im -size 640x360 gradient:'#0b1024'-'#27324f' \
   \( -size 640x360 plasma:'#1a2440'-'#0b1020' -blur 0x6 \) -compose softlight -composite \
   -fill '#0a0d18' -draw 'rectangle 0,280 640,360' \
   -fill '#1c2233' -draw 'rectangle 80,150 300,290' -fill '#2b3550' -draw 'rectangle 70,140 310,152' \
   -fill '#f6d36b' -draw 'rectangle 470,60 476,290' -fill 'rgba(246,211,107,0.35)' -draw 'circle 473,60 473,110' \
   \( -size 640x360 xc:none +noise Random -channel A -threshold 98.5% -motion-blur 0x9+100 -fill 'rgba(200,210,255,0.5)' -colorize 100 \) \
   -compose over -composite "$out/bg_scene1.png"
im -size 640x360 gradient:'#3a2416'-'#140c08' \
   -fill '#5a3a22' -draw 'rectangle 0,250 640,360' \
   -fill '#2a1a10' -draw 'rectangle 40,70 200,250' -fill '#f0b85a' -draw 'rectangle 60,90 180,170' \
   -fill 'rgba(255,190,90,0.25)' -draw 'circle 120,130 120,230' \
   -fill '#4a2e1a' -draw 'polygon 380,250 600,250 600,90 520,90' -fill '#6b4428' -draw 'rectangle 420,180 560,200' \
   "$out/bg_scene2.png"
im -size 640x360 gradient:'#f6c48a'-'#5a6aa8' -flip \
   -fill '#ffe8b0' -draw 'circle 320,300 320,250' -fill '#2a2438' -draw 'rectangle 0,300 640,360' \
   -fill '#3a3048' -draw 'polygon 0,300 120,250 260,300' -fill '#3a3048' -draw 'polygon 380,300 520,240 640,300' \
   "$out/bg_dawn.png"
im -size 640x360 gradient:'#1a1f2c'-'#3a4256' \
   -fill '#0e1118' -draw 'rectangle 0,270 640,360' -fill '#232a3a' -draw 'rectangle 40,60 160,270' -draw 'rectangle 470,30 600,270' \
   -fill '#8aa0c8' -draw 'rectangle 60,90 80,110' -draw 'rectangle 500,60 520,80' \
   \( -size 640x360 xc:none +noise Random -channel A -threshold 98% -motion-blur 0x12+100 -fill 'rgba(200,210,255,0.55)' -colorize 100 \) \
   -compose over -composite "$out/bg_rain.png"
im -size 640x360 gradient:'#10162a'-'#3b2a4a' \( -size 640x360 plasma:'#20305a'-'#0a0a14' -blur 0x10 \) \
   -compose softlight -composite "$out/bg_title.png"
for f in bg_scene1 bg_scene2 bg_dawn bg_rain bg_title; do small "$out/$f.png" 160; done

# Characters: silhouettes drawn from shapes; each expression changes brows and mouth.
character() { # name hair coat face brows mouth
  im -size 360x500 xc:none \
     -fill "$3" -draw 'polygon 60,500 80,330 180,280 280,330 300,500' \
     -fill "$4" -draw 'rectangle 160,250 200,300' \
     -fill "$4" -draw 'ellipse 180,190 70,88 0,360' \
     -fill "$2" -draw "$7" \
     -stroke '#2a1a14' -strokewidth 4 -fill none -draw "$5" \
     -fill '#2a1a14' -stroke none -draw 'ellipse 152,195 7,9 0,360' -draw 'ellipse 208,195 7,9 0,360' \
     -stroke '#8a3a3a' -strokewidth 4 -fill none -draw "$6" \
     "$out/$1.png"
  small "$out/$1.png" 32
}
xia_hair='path "M 100,200 C 90,80 270,80 260,200 L 262,320 L 230,320 C 240,200 230,140 180,130 C 130,140 120,200 130,320 L 98,320 Z"'
zhou_hair='path "M 112,170 C 120,90 240,90 248,170 L 236,150 C 220,120 140,120 124,150 Z"'
character char_xia_neutral '#1a1412' '#4a5a7a' '#f1d2b8' 'line 138,176 166,174 line 194,174 222,176' 'line 166,236 194,236' "$xia_hair"
character char_xia_smile '#1a1412' '#4a5a7a' '#f1d2b8' 'line 138,172 166,168 line 194,168 222,172' 'arc 160,222 200,246 0,180' "$xia_hair"
character char_xia_sad '#1a1412' '#4a5a7a' '#f1d2b8' 'line 138,178 166,170 line 194,170 222,178' 'arc 160,234 200,254 180,360' "$xia_hair"
character char_zhou_neutral '#9a9a9a' '#5a4030' '#e2bc9c' 'line 136,174 168,172 line 192,172 224,174' 'line 164,238 196,238' "$zhou_hair"
character char_zhou_worried '#9a9a9a' '#5a4030' '#e2bc9c' 'line 136,178 168,168 line 192,168 224,178' 'arc 162,236 198,254 180,360' "$zhou_hair"
