#!/usr/bin/env bash
# Runs the game in a window (pass --headless for none). Installs what it needs on a fresh machine (as root).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
ensure_packages
# The development update service publishes the sample content when services.json names none (the default of
# builds; spelled out because a published game leaves it out).
exec dotnet run --project src/Game -c Release -p:EmbeddedUpdateService=true -- "$@"
