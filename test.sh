#!/usr/bin/env bash
# Runs every test. Installs what the tests need on a fresh machine (as root).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/setup.sh
ensure_packages
log=$(mktemp)
set +e
dotnet test StoryShell.slnx -c Release 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | grep -Eo '[0-9]+' | paste -sd+ - | bc 2>/dev/null || echo 0)
echo "Tests: ${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
# Skipped tests lacked a tool or file; the test's attribute names it.
grep -E '^ +Skipped ' "$log" | sed -E 's/^ +Skipped +/  skipped: /; s/ \[[^]]*\]$//' || true
rm -f "$log"
exit "$rc"
