#!/usr/bin/env bash
# Runs the game in a window (pass --headless for none). Installs what it needs on a fresh machine (as root).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
ensure_packages
exec dotnet run --project src/Game -c Release -- "$@"
