#!/usr/bin/env bash
# Takes the README's screenshots in a window on a virtual display: each moment (docs/screenshots/shoot.lua)
# at 1280x720 and 2400x1080, written to docs/screenshots/<moment>-<width>.png (LANG_TYPE=EN, Trad or Japan:
# <moment>-<language>-<width>.png in that language).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Game -c Release >/dev/null
game=src/Game/bin/Release/net10.0/StoryShell.Game
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for moment in ${MOMENTS:-title dialogue choice history load ending settings}; do
  for size in 1280x720 2400x1080; do
    w=${size%x*}
    name=$moment${LANG_TYPE:+-$LANG_TYPE}-$w
    printf 'SHOT = "%s"\n' "$moment" > "$work/$moment.lua"
    cat docs/screenshots/shoot.lua >> "$work/$moment.lua"
    # Display numbers are shared with whatever else runs on the machine: a lost race is tried again.
    for attempt in 1 2 3; do
      rm -rf "$work/data"
      if xvfb-run -a -s "-screen 0 ${size}x24" "$game" --size "$size" --os android --network wifi --set platform=Plumo \
          --set languageType="${LANG_TYPE:-CN}" --data "$work/data" --frames "${FRAMES:-200}" \
          --after-start "$work/$moment.lua" --screenshot "docs/screenshots/$name.png" >/dev/null 2>&1; then
        break
      fi
      echo "$moment at $size: attempt $attempt failed" >&2
    done
    # A palette of 255 colours keeps the pictures small and looks the same at this size.
    convert "docs/screenshots/$name.png" -strip -dither None -colors 255 "PNG8:docs/screenshots/$name.png"
  done
done
