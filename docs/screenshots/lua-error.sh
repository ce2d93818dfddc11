#!/usr/bin/env bash
# Screenshots of a Lua error as a developer meets it: the error screen, then the console with the stack trace.
# Runs the sample from a copy of content/ with a deliberate mistake in the settings panel's Refresh.
set -euo pipefail
cd "$(dirname "$0")/../.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cp -r content "$work/content"
sed -i 's|^  local lang, speed = Settings.Language(), Settings.SpeedName()$|&\n  local badge = self.badge.count + 1 -- deliberate: no badge yet|' "$work/content/Lua/UISteam/Panel_SettingsUI.txt"
dotnet build src/Game -c Release -p:EmbeddedUpdateService=true -v q >/dev/null
game=src/Game/bin/Release/net10.0/StoryShell.Game
run() { # size output [extra flags]
  local size=$1 out=$2; shift 2
  rm -rf "$work/data"
  xvfb-run -a -s "-screen 0 ${size}x24" "$game" --size "$size" --dev --accept-startup --set isAssetsBundle=false \
    --data-path "$work/content" --persistent-dir "$work/data" --frames 300 --screenshot "$out" "$@" >/dev/null
}
run 1280x720 docs/screenshots/error-screen.png --after-start docs/screenshots/error-screen.lua
run 2400x1080 docs/screenshots/error-screen-wide.png --after-start docs/screenshots/error-screen.lua
run 1280x720 docs/screenshots/console-traceback.png --after-start docs/screenshots/console.lua
