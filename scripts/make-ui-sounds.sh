#!/usr/bin/env bash
# Generates the sample game's UI sounds with sox (synthesised, no recordings): content/Res_App/Game/Audio/*.ogg.
# Dither is off (-D); the Ogg stream serial is random, so files differ byte-wise between runs but sound the same.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/content/Res_App/Game/Audio"
mkdir -p "$out"
common=(-D -r 48000 -c 1)

# Hover: a soft 40 ms tick, high and quiet.
sox -n "${common[@]}" -C 3 "$out/ui_hover.ogg" synth 0.04 sine 1800 fade q 0.003 0.04 0.03 gain -14
# Click: a short woody pluck.
sox -n "${common[@]}" -C 3 "$out/ui_click.ogg" synth 0.09 pluck 660 fade q 0.001 0.09 0.07 gain -8
# Confirm: two rising chime notes.
sox -n "${common[@]}" -C 3 /tmp/ui_confirm_a.wav synth 0.16 sine 880 sine 1320 fade q 0.005 0.16 0.12 gain -10
sox -n "${common[@]}" -C 3 /tmp/ui_confirm_b.wav synth 0.28 sine 1175 sine 1760 fade q 0.005 0.28 0.24 gain -10
sox -D /tmp/ui_confirm_a.wav /tmp/ui_confirm_b.wav -C 3 "$out/ui_confirm.ogg"
rm -f /tmp/ui_confirm_a.wav /tmp/ui_confirm_b.wav
for f in "$out"/*.ogg; do echo "$(basename "$f"): $(sox --i -D "$f") s"; done
