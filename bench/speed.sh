#!/usr/bin/env bash
# Prints the shell's speed figures next to their anchors (Lua calls, glyph atlas, boot, plot export, hot update) in
# one run.
#   bench/speed.sh [lua|atlas|boot|export|update|all] [characters=3000 | nodes=10000] [--quick]
# The window figures need a display: run as is, it starts a virtual one with xvfb-run. The update figures need
# nginx and curl (the https ones also openssl); --quick gives them smaller sets.
set -euo pipefail
cd "$(dirname "$0")/.."
what="${1:-all}"
quick=()
for a in "$@"; do [ "$a" = --quick ] && quick=(--quick); done

if [ "$what" != update ]; then
  dotnet build src/Game -c Release -v q -nologo | grep -E "error|rror\(s\)" || true
  dotnet build bench/SpeedBench -c Release -v q -nologo | grep -E "error|rror\(s\)" || true
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/SpeedBench/bin/Release/net10.0/SpeedBench.dll "$@"
  else
    dotnet bench/SpeedBench/bin/Release/net10.0/SpeedBench.dll "$@"
  fi
fi
if [ "$what" = update ] || [ "$what" = all ]; then
  dotnet build bench/UpdateBench -c Release -v q -nologo | grep -E "error|rror\(s\)" || true
  dotnet bench/UpdateBench/bin/Release/net10.0/UpdateBench.dll "${quick[@]}"
fi
