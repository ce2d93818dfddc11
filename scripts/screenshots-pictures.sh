#!/usr/bin/env bash
# Screenshots of the picture samples under Xvfb, at 1280x720 and 2400x1080, into docs/screenshots/:
# nine-sliced sprites and fits ("sprites"), and a CameraShot capture beside the window's own screenshot
# ("camera-shot", put side by side with ImageMagick's montage). Needs xvfb-run and imagemagick.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Game -c Release -v quiet -nologo >/dev/null
game=src/Game/bin/Release/net10.0/StoryShell.Game.dll
out=docs/screenshots
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for size in 1280x720 2400x1080; do
    suffix=$([ "$size" = 1280x720 ] && echo "" || echo "-$size")
    run() { xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$game" --size "$size" --data "$work/data" "$@" >/dev/null; }
    run --gallery sprites --frames 20 --screenshot "$out/sprites$suffix.png"
    run --gallery camera-shot --frames 25 --screenshot "$work/window.png"
    montage -label 'window screenshot' "$work/window.png" -label 'CameraShot thumbnail' "$work/data/GalleryShots/camera-shot-thumb.jpg" \
        -tile 2x1 -geometry +12+12 -background '#202020' -fill white -pointsize "$([ "$size" = 1280x720 ] && echo 22 || echo 36)" \
        "$out/camera-shot$suffix.png"
done
echo "wrote $out/sprites*.png and $out/camera-shot*.png"
