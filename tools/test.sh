#!/usr/bin/env bash
# Builds and runs every test project, then prints one plain summary line: "N passed, N failed".
# Without a display it re-runs itself under Xvfb when xvfb-run is installed, so the window tests run too;
# with neither, those tests skip with a reason (unless WARHOLD_REQUIRE_WINDOW=1 turns the skip into a failure).
set -u
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ] && [ -z "${WARHOLD_UNDER_XVFB:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  export WARHOLD_UNDER_XVFB=1
  # -noreset: the server must not reset when the last client of one window test closes and the next opens.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash "$0" "$@"
fi

export MESA_SHADER_CACHE_DIR="${MESA_SHADER_CACHE_DIR:-${TMPDIR:-/tmp}/warhold-mesa-cache}"
log=$(mktemp)
dotnet test Warhold.slnx -c Release --nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

# dotnet prints one line per test assembly: "Passed!  - Failed: 0, Passed: 12, Skipped: 1, Total: 13, ..."
passed=$(grep -E '(Passed|Failed)! +- ' "$log" | sed -E 's/.*Passed: +([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '(Passed|Failed)! +- ' "$log" | sed -E 's/.*Failed: +([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
assemblies=$(grep -c -E '(Passed|Failed)! +- ' "$log")
rm -f "$log"
# A build error or a crashed test host leaves no summary for that assembly: count it as a failure.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "test assemblies reported: $assemblies"
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
