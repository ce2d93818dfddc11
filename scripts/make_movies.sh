#!/usr/bin/env bash
# Generates the sample's intro and ending films from ffmpeg's own sources (no outside footage):
#   content/UI/Video/intro.mp4   1280x720 30 fps H.264 + AAC, a slow zoom over the Mandelbrot set, a soft tone
#   content/UI/Video/ending.webm 1280x720 30 fps VP9 + Opus, drifting colour gradients over brown noise
# Both fade in and out over 5 s. The MP4 keeps its index in front (+faststart) so it plays from a pipe.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/content/UI/Video"
mkdir -p "$out"
fades_v="fade=t=in:d=0.6,fade=t=out:st=4.4:d=0.6"
fades_a="afade=t=in:d=0.6,afade=t=out:st=4.4:d=0.6"

ffmpeg -v error -y \
    -f lavfi -i "mandelbrot=s=1280x720:r=30:start_scale=3:end_scale=1.5:end_pts=150:maxiter=256:outer=normalized_iteration_count,format=yuv420p,$fades_v" \
    -f lavfi -i "sine=f=220:sample_rate=48000,volume=0.25,$fades_a" \
    -t 5 -c:v libx264 -preset medium -crf 32 -c:a aac -b:a 64k -movflags +faststart -map_metadata -1 \
    "$out/intro.mp4"

ffmpeg -v error -y \
    -f lavfi -i "gradients=s=1280x720:r=30:speed=0.02:n=4:seed=7,format=yuv420p,$fades_v" \
    -f lavfi -i "anoisesrc=c=brown:a=0.15:sample_rate=48000:seed=7,$fades_a" \
    -t 5 -c:v libvpx-vp9 -deadline good -cpu-used 4 -crf 40 -b:v 0 -row-mt 1 -c:a libopus -b:a 48k -map_metadata -1 \
    "$out/ending.webm"

ls -l "$out/intro.mp4" "$out/ending.webm"
