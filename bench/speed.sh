#!/usr/bin/env bash
# Prints the shell's speed figures next to their anchors (Lua calls, glyph atlas, boot, plot export) in one run.
# Needs a display: run as is, it starts a virtual one with xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Game -c Release -v q -nologo | grep -E "error|rror\(s\)" || true
dotnet build bench/SpeedBench -c Release -v q -nologo | grep -E "error|rror\(s\)" || true
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/SpeedBench/bin/Release/net10.0/SpeedBench.dll "$@"
fi
exec dotnet bench/SpeedBench/bin/Release/net10.0/SpeedBench.dll "$@"
