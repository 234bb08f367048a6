#!/usr/bin/env bash
# Runs every test of the solution (window tests on a virtual screen) and ends with one line:
# "N passed, N failed". Extra arguments go to `dotnet test` (e.g. --filter Prefs).
set -uo pipefail
cd "$(dirname "$0")"
. scripts/setup.sh
. scripts/test-redis.sh
kerbdash_ensure_dotnet
kerbdash_ensure_packages $KERBDASH_RUNTIME_PACKAGES $KERBDASH_TEST_PACKAGES || exit 1

log="$(mktemp)"
trap 'rm -f "$log"; kerbdash_redis_stop' EXIT
# The cluster tests' Redis (scripts/test-redis.sh), for the length of the run.
if ! kerbdash_redis_start; then
    echo "0 passed, 1 failed"
    exit 1
fi
if ! dotnet build Kerbdash.sln -c Release -nologo -v quiet >"$log" 2>&1; then
    cat "$log"
    echo "build failed"
    echo "0 passed, 1 failed"
    exit 1
fi

runner=()
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    runner=(xvfb-run -a -s "-screen 0 1280x720x24")
fi
"${runner[@]}" dotnet test Kerbdash.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One summary line per test assembly: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, Total: 12, ..."
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1   # the run itself broke (a crashed test host, say): never report that as green
fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
