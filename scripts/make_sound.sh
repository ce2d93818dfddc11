#!/usr/bin/env bash
# Makes the sample game's sounds with sox and espeak-ng: a music loop per scene (pads and simple melodies over
# rain noise), a few effects, and placeholder voices for the characters' lines (Chinese and English).
# Mono, 22.05 kHz (voices 16 kHz), Ogg Vorbis at a low quality keeps every file small.
# Output: content/Res_App/Game/Audio/.
set -euo pipefail
cd "$(dirname "$0")/.."
out=content/Res_App/Game/Audio
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
ogg() { sox "$1" -r 22050 -c 1 -C -1 "$2" norm -4; }

# A pad: a chord of soft tones with a slow tremolo and reverb. Args: output seconds note...
pad() {
  local file=$1 secs=$2; shift 2
  local parts=()
  for n in "$@"; do parts+=("$tmp/p_$n.wav"); sox -n -r 22050 -c 1 "$tmp/p_$n.wav" synth "$secs" sine "$n" vol 0.18; done
  sox -m "${parts[@]}" "$tmp/pad.wav" tremolo 0.2 40 reverb 60 fade q 2 "$secs" 2
  cp "$tmp/pad.wav" "$file"
}
# A melody of plucked notes. Args: output note-seconds note...
melody() {
  local file=$1 len=$2; shift 2
  local parts=() i=0
  for n in "$@"; do
    sox -n -r 22050 -c 1 "$tmp/m_$i.wav" synth "$len" pluck "$n" vol 0.5 fade 0 "$len" 0.3
    parts+=("$tmp/m_$i.wav"); i=$((i + 1))
  done
  sox "${parts[@]}" "$tmp/mel.wav" reverb 40
  cp "$tmp/mel.wav" "$file"
}
rain() { sox -n -r 22050 -c 1 "$2" synth "$1" pinknoise vol 0.25 lowpass 2500 highpass 300 fade q 1 "$1" 1; }

# Bus stop at night: A minor pad over rain.
pad "$tmp/a.wav" 24 220 261.63 329.63
rain 24 "$tmp/r.wav"
sox -m "$tmp/a.wav" "$tmp/r.wav" "$tmp/music_rain.wav"
ogg "$tmp/music_rain.wav" "$out/music_rain.ogg"
# The inn: a warm C major pad and a quiet melody, fainter rain outside.
pad "$tmp/c.wav" 24 130.81 196 261.63 329.63
melody "$tmp/cm.wav" 1.5 E4 G4 C5 B4 A4 G4 E4 D4 C4 E4 G4 C5 E5 D5 C5 G4
rain 24 "$tmp/r2.wav"
sox -m -v 1 "$tmp/c.wav" -v 0.6 "$tmp/cm.wav" -v 0.4 "$tmp/r2.wav" "$tmp/music_inn.wav"
ogg "$tmp/music_inn.wav" "$out/music_inn.ogg"
# Title: a slow minor melody over a pad.
pad "$tmp/t.wav" 20 110 164.81 220
melody "$tmp/tm.wav" 1.25 A4 C5 E5 D5 C5 B4 A4 E4 A4 C5 E5 G5 F5 E5 D5 C5
sox -m "$tmp/t.wav" -v 0.7 "$tmp/tm.wav" "$tmp/music_title.wav" trim 0 20
ogg "$tmp/music_title.wav" "$out/music_title.ogg"
# Endings: dawn, major and open.
pad "$tmp/e.wav" 16 146.83 220 293.66 369.99
melody "$tmp/em.wav" 2 D5 F#5 A5 G5 F#5 E5 D5 A4
sox -m "$tmp/e.wav" -v 0.7 "$tmp/em.wav" "$tmp/music_ending.wav"
ogg "$tmp/music_ending.wav" "$out/music_ending.ogg"

# Effects: a clue chime, a soft save tick, a choice blip.
sox -n -r 22050 -c 1 "$tmp/clue.wav" synth 0.9 pluck E6 pluck B6 delay 0 0.12 remix - fade 0 0.9 0.5 reverb 30
ogg "$tmp/clue.wav" "$out/clue.ogg"
sox -n -r 22050 -c 1 "$tmp/save.wav" synth 0.25 sine 880-1320 vol 0.4 fade 0 0.25 0.15
ogg "$tmp/save.wav" "$out/save.ogg"
sox -n -r 22050 -c 1 "$tmp/select.wav" synth 0.12 square 660 vol 0.15 fade 0 0.12 0.08
ogg "$tmp/select.wav" "$out/select.ogg"

# Placeholder voices: every line of Lin Xia (role 1, a higher voice) and Old Zhou (role 2, lower), read from
# the story table, in Chinese and English.
lua5.4 - "$tmp" <<'LUA' > "$tmp/lines.tsv"
local dir = arg[1]
local talk = dofile("content/Lua/Table/Story/Talk.txt")
local ids = {}
for id in pairs(talk) do ids[#ids + 1] = id end
table.sort(ids)
for _, id in ipairs(ids) do
  for i, line in ipairs(talk[id]) do
    if line.role == 1 or line.role == 2 then
      print(string.format("%d\t%d\t%d\t%s\t%s", id, i, line.role, line.cn, line.en))
    end
  end
end
LUA
while IFS=$'\t' read -r id idx role cn en; do
  pitch=$([ "$role" = 1 ] && echo 72 || echo 28)
  espeak-ng -v cmn -p "$pitch" -s 150 -w "$tmp/v.wav" "$cn"
  sox "$tmp/v.wav" -r 16000 -c 1 -C -1 "$out/voice_${id}_${idx}_cn.ogg"
  espeak-ng -v en-us -p "$pitch" -s 160 -w "$tmp/v.wav" "$en"
  sox "$tmp/v.wav" -r 16000 -c 1 -C -1 "$out/voice_${id}_${idx}_en.ogg"
done < "$tmp/lines.tsv"
