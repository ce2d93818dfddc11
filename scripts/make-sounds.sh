#!/usr/bin/env bash
# Generates the sample game's sounds into content/Res_App/Game/Audio/, synthesised (no recordings): UI sounds
# (ui_hover, ui_click, ui_confirm) and two music loops (bgm_title, bgm_rain) with sox, voice lines (voice_*) with
# espeak-ng. Dither is off (-D); the Ogg stream serial is random, so reruns differ byte-wise but sound the same.
# Needs sox with libsox-fmt-all, espeak-ng and lua5.4.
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

# Rainy-night chapter: filtered pink-noise rain over a quiet A drone (20 s loop, stereo rain).
sox -D -n -r 48000 -c 2 "$tmp/rain.wav" synth 20 pinknoise highpass 500 lowpass 7000 tremolo 0.7 15 gain -n -16
sox -D -n -r 48000 -c 3 "$tmp/voices.wav" synth 20 sine 110 sine 164.81 triangle 220
sox -D "$tmp/voices.wav" "$tmp/drone.wav" remix 1-3 1-3 tremolo 0.15 30 gain -n -20 fade t 2 20 2
sox -D -m "$tmp/rain.wav" "$tmp/drone.wav" -C 3 "$out/bgm_rain.ogg" gain -n -10

# Voice lines of the chapter's opening talks, spoken by espeak-ng in Mandarin, one voice per role; the lines are read
# from the plot's dialogue table, so they follow its text. Named voice_<talkID>_<line>, which the story panel plays.
voice_args() {
    case "$1" in
        0) echo "-v cmn -p 35 -s 140" ;;    # narrator
        1) echo "-v cmn+f3 -p 65 -s 150" ;; # 林夏
        2) echo "-v cmn+m3 -p 25 -s 130" ;; # 老周
        *) echo "-v cmn -p 50 -s 160" ;;    # the station announcement
    esac
}
root="$(cd "$(dirname "$0")/.." && pwd)"
lua5.4 -e "local t = dofile('$root/content/Lua/Table/Story/Talk.txt')
for _, id in ipairs({ 2001, 2002, 2006 }) do
  for i, l in ipairs(t[id]) do print(id .. ' ' .. i .. ' ' .. l.role .. ' ' .. l.cn) end
end" | while read -r talk line role text; do
    # shellcheck disable=SC2046
    espeak-ng $(voice_args "$role") -w "$tmp/voice.wav" "$text"
    radio=()
    [ "$role" = 3 ] && radio=(sinc 300-3400 overdrive 4 reverb 30)
    sox -D "$tmp/voice.wav" -C 2 "$out/voice_${talk}_${line}.ogg" "${radio[@]}" gain -n -3
done

for f in "$out"/*.ogg; do echo "$(basename "$f"): $(sox --i -D "$f") s"; done
