#!/usr/bin/env bash
# How fast and how big a headless race is, on every track with 4 and with 8 cars: one process per
# race, run one after another (so races do not slow each other down), each timed whole.
#
#   scripts/speed-table.sh                 tracks 1-8, 4 and 8 cars, 3 laps, Medium, seed 1, best of 1
#   Options: --tracks "1 2" --cars "4 8" --laps L --seed S --runs N (best of N) --no-build
#
# Columns: simulated seconds, the race's own speed (simulated / wall seconds from scene load to the
# last car home, as the race reports it), the whole process's speed (simulated seconds / the
# process's wall time, start-up included) and its peak resident memory.
set -euo pipefail
cd "$(dirname "$0")/.."

tracks="1 2 3 4 5 6 7 8"
cars="4 8"
laps=3
seed=1
runs=1
build=1
while [ $# -gt 0 ]; do
    case "$1" in
        --tracks) tracks="$2"; shift 2 ;;
        --cars) cars="$2"; shift 2 ;;
        --laps) laps="$2"; shift 2 ;;
        --seed) seed="$2"; shift 2 ;;
        --runs) runs="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        *) echo "speed-table: unknown option $1" >&2; exit 2 ;;
    esac
done
command -v jq >/dev/null || { echo "speed-table: needs jq" >&2; exit 2; }
[ -x /usr/bin/time ] || { echo "speed-table: needs /usr/bin/time (Debian package 'time')" >&2; exit 2; }

if [ "$build" = 1 ]; then
    dotnet build src/Kerbdash -c Release -v quiet -nologo >/dev/null
fi
game=src/Kerbdash/bin/Release/net10.0/kerbdash
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

printf '%-6s %-5s %9s %11s %13s %8s %9s\n' track cars sim_s race_ratio process_ratio peak_MB finished
for track in $tracks; do
    for n in $cars; do
        best_race=0 best_proc=0 peak=0 sim=0 home=""
        for ((r = 1; r <= runs; r++)); do
            /usr/bin/time -f '%e %M' -o "$work/time" "$game" race --track "$track" --cars "$n" --laps "$laps" \
                --difficulty 1 --seed "$seed" --headless --autopilot --json --data-dir "$work/data" >"$work/out.json" 2>/dev/null || true
            read -r elapsed rss <"$work/time"
            sim=$(jq -r '.sim_seconds' "$work/out.json")
            wall=$(jq -r '.wall_seconds' "$work/out.json")
            home="$(jq -r '[.cars[] | select(.finished)] | length' "$work/out.json")/$(jq -r '.cars | length' "$work/out.json")"
            race=$(awk -v s="$sim" -v w="$wall" 'BEGIN { printf "%.1f", s / w }')
            proc=$(awk -v s="$sim" -v w="$elapsed" 'BEGIN { printf "%.1f", s / w }')
            best_race=$(awk -v a="$best_race" -v b="$race" 'BEGIN { print (b > a ? b : a) }')
            best_proc=$(awk -v a="$best_proc" -v b="$proc" 'BEGIN { print (b > a ? b : a) }')
            peak=$(awk -v a="$peak" -v b="$rss" 'BEGIN { print (b > a ? b : a) }')
        done
        printf '%-6s %-5s %9.1f %10sx %12sx %8.1f %9s\n' "$track" "$n" "$sim" "$best_race" "$best_proc" "$(awk -v k="$peak" 'BEGIN { print k / 1024 }')" "$home"
    done
done
