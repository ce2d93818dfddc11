#!/usr/bin/env bash
# Generates the sample game's sounds into content/Res_App/Game/Audio/, synthesised (no recordings): UI sounds
# (ui_hover, ui_click, ui_confirm) and a music loop (bgm_title) with sox; the story's music per scene, effects and
# voices come from scripts/make_sound.sh. Dither is off (-D); the Ogg stream serial is random, so reruns differ
# byte-wise but sound the same. Needs sox with libsox-fmt-all.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/content/Res_App/Game/Audio"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
mono=(-D -r 48000 -c 1)

# Hover: a soft 40 ms tick, high and quiet.
sox -n "${mono[@]}" -C 3 "$out/ui_hover.ogg" synth 0.04 sine 1800 fade q 0.003 0.04 0.03 gain -14
# Click: a short woody pluck.
sox -n "${mono[@]}" -C 3 "$out/ui_click.ogg" synth 0.09 pluck 660 fade q 0.001 0.09 0.07 gain -8
# Confirm: two rising chime notes.
sox -n "${mono[@]}" "$tmp/a.wav" synth 0.16 sine 880 sine 1320 fade q 0.005 0.16 0.12 gain -10
sox -n "${mono[@]}" "$tmp/b.wav" synth 0.28 sine 1175 sine 1760 fade q 0.005 0.28 0.24 gain -10
sox -D "$tmp/a.wav" "$tmp/b.wav" -C 3 "$out/ui_confirm.ogg"

# Title music: a slow pad over Am - F - C - G, five seconds a chord, with tremolo and reverb (20 s loop).
i=0
for chord in "220 261.63 329.63" "174.61 220 261.63" "196 261.63 329.63" "196 246.94 293.66"; do
    set -- $chord
    sox -D -n -r 48000 -c 3 "$tmp/voices.wav" synth 5 sine "$1" triangle "$2" sine "$3"
    sox -D "$tmp/voices.wav" "$tmp/pad$i.wav" remix 1-3 tremolo 0.3 20 fade t 1.2 5 1.2
    i=$((i + 1))
done
sox -D "$tmp"/pad0.wav "$tmp"/pad1.wav "$tmp"/pad2.wav "$tmp"/pad3.wav "$tmp/pad.wav"
# The reverb tail is faded at the end so the loop point does not click.
sox -D "$tmp/pad.wav" -C 3 "$out/bgm_title.ogg" gain -8 reverb 60 50 90 gain -n -9 fade q 0.01 20 0.4

for f in "$out"/ui_*.ogg "$out"/bgm_*.ogg; do echo "$(basename "$f"): $(sox --i -D "$f") s"; done
