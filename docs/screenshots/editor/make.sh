#!/bin/sh
# Screenshots of the story editor for its README, taken in a real window under Xvfb and driven with xdotool.
# Usage: docs/screenshots/editor/make.sh [OUT_DIR]   (needs xvfb-run, xdotool; run from the repository root)
set -e
out=${1:-docs/screenshots/editor}
root=$(pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Tools/StoryEditor -c Release -v q -nologo >/dev/null
editor="dotnet $root/src/Tools/StoryEditor/bin/Release/net10.0/StoryShell.Tools.StoryEditor.dll"
cp content/Plots/chapter2_rain_night.plot.json "$work/chapter2.plot.json"
python3 bench/UiBench/gen_plot.py 1000 "$work/plot1k.plot.json"

# Presses held for a tenth of a second, as a hand does (xdotool's own click is shorter than a frame).
press='p() { xdotool mousemove $1 $2; sleep 0.2; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; }; k() { xdotool keydown $1; sleep 0.1; xdotool keyup $1; sleep 0.3; }'

# $1 size, $2 screenshot, $3 frames, $4 xdotool steps (run once the window is up), then the editor's own flags
shot() {
  size=$1; file=$2; frames=$3; steps=$4; shift 4
  w=${size%x*}; h=${size#*x}
  # A display another run has just taken makes the window fail to open: try again.
  for attempt in 1 2 3; do
  rm -f "$out/$file"
  xvfb-run -a -s "-screen 0 ${w}x${h}x24" sh -c "
    $editor $* --size $size --frames $frames --screenshot '$out/$file' --data '$root/content' &
    pid=\$!
    for i in \$(seq 50); do xdotool search --name 'Story editor' >/dev/null 2>&1 && break; sleep 0.2; done
    sleep 1
    $press
    $steps
    wait \$pid" || true
  [ -f "$out/$file" ] && break
  done
}

# The sample chapter after automatic layout (the Layout button), lines on the cards.
shot 1280x720 chapter-layout-1280x720.png 240 "p 850 19" "$work/chapter2.plot.json" --lang en
# The wide window after Layout and Fit: as much of the chapter as the readable zoom shows.
shot 2400x1080 chapter-layout-2400x1080.png 260 "p 850 19; p 786 19" "$work/chapter2.plot.json" --lang en
# A search: typed into the box (Ctrl+F), Return shows the first result and lists the others.
shot 1280x720 search.png 300 \
  "p 1050 19; xdotool type --delay 60 'brass key'; k Return" \
  "$work/chapter2.plot.json" --lang en --layout
# The play-test from the last choice (selected on opening): Play, go on past the prompt, take choice 1.
shot 1280x720 playtest.png 420 \
  "p 920 19; p 1070 668; p 1070 640" \
  "$work/chapter2.plot.json" --lang en --layout --select 23
# 1,000 nodes, zoomed out as far as the editor goes: the text stays readable.
shot 1280x720 plot1k.png 200 \
  "xdotool mousemove 400 400; for i in 1 2 3 4 5 6 7 8 9 10; do xdotool click 5; sleep 0.05; done" \
  "$work/plot1k.plot.json"
