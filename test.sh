#!/usr/bin/env bash
# Runs every test: sets up what is missing, builds, runs all test projects (the window tests on a virtual
# display) and ends with one line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
DWELL_NEED_XVFB=1 bash scripts/setup.sh || exit 1

dotnet build Dwell.sln --nologo -v quiet -c Release --no-restore || exit 1

log=$(mktemp)
run=(dotnet test Dwell.sln --nologo -c Release --no-build)
if [ -z "${DISPLAY:-}" ]; then
  run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}")
fi
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ]
