#!/usr/bin/env bash
# The computer drivers' report card: headless autopilot races over every track, difficulty and seed,
# run side by side in separate processes, summed up as one table.
#
#   scripts/ai-table.sh                 tracks 1-8, difficulties 0 1 2, seeds 1-5, 3 laps, every start place
#   scripts/ai-table.sh --gap           Medium only, each race with the challenge tuning on and off:
#                                       the gap between first and last car at the finish
#   scripts/ai-table.sh --opening 45    only the first 45 simulated seconds of each race: the cars put
#                                       back while the grid funnels into the first bends
# Options: --tracks "1 2" --difficulties "1" --seeds N --laps L --jobs J --out DIR --no-build
#
# Rows: races run, computer cars home / computer cars, respawns per car and lap, the computer cars'
# mean race time, car 0's mean place, and the mean gap from first to last at the finish. Below the
# table, the checks the drivers must pass; the exit code is 1 when one fails.
set -euo pipefail
cd "$(dirname "$0")/.."

tracks="1 2 3 4 5 6 7 8"
difficulties="0 1 2"
seeds=5
laps=3
jobs=$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))
out=""
build=1
gap=0
opening=""
while [ $# -gt 0 ]; do
    case "$1" in
        --tracks) tracks="$2"; shift 2 ;;
        --difficulties) difficulties="$2"; shift 2 ;;
        --seeds) seeds="$2"; shift 2 ;;
        --laps) laps="$2"; shift 2 ;;
        --jobs) jobs="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        --gap) gap=1; difficulties="1"; shift ;;
        --opening) opening="$2"; shift 2 ;;
        *) echo "ai-table: unknown option $1" >&2; exit 2 ;;
    esac
done
command -v jq >/dev/null || { echo "ai-table: needs jq" >&2; exit 2; }

if [ "$build" = 1 ]; then
    dotnet build src/Kerbdash -c Release -v quiet -nologo >/dev/null
fi
cli="$PWD/src/Kerbdash/bin/Release/net10.0/kerbdash.dll"
[ -f "$cli" ] || { echo "ai-table: $cli is missing (build first)" >&2; exit 2; }
[ -n "$out" ] || out="$(mktemp -d)"
mkdir -p "$out"

variants="on"
[ "$gap" = 1 ] && variants="on off"

# One line per race: "track difficulty seed variant"; each race writes its JSON to its own file.
for t in $tracks; do for d in $difficulties; do for s in $(seq 1 "$seeds"); do for v in $variants; do
    echo "$t $d $s $v"
done; done; done; done |
xargs -P "$jobs" -L 1 sh -c '
    t=$0 d=$1 s=$2 v=$3
    extra="'"${opening:+--max-seconds $opening}"'"; [ "$v" = off ] && extra="$extra --no-tuning"
    dotnet "'"$cli"'" race --track "$t" --difficulty "$d" --seed "$s" --laps "'"$laps"'" --headless --autopilot --json $extra \
        > "'"$out"'/race-$t-$d-$s-$v.json" 2> "'"$out"'/race-$t-$d-$s-$v.err" || true'

# Per race: track difficulty variant ai_cars ai_home respawns cars laps ai_time_sum car0_place gap_ms
for f in "$out"/race-*.json; do
    v=$(basename "$f" .json); v=${v##*-}
    jq -r --arg v "$v" '
        [.cars[] | select(.driver == "ai")] as $ai
        | [.cars[] | select(.finished) | .time_ms] as $times
        | [ .track, .difficulty, $v, ($ai | length), ([$ai[] | select(.finished)] | length),
            ([.cars[].respawns] | add), (.cars | length), .laps,
            ([$ai[] | select(.finished) | .time_ms] | add // 0),
            ([.cars[] | select(.slot == 0) | .place // 99][0] // 99),
            (if ($times | length) > 1 then ($times | max) - ($times | min) else 0 end) ]
        | @tsv' "$f" 2>/dev/null || echo "ai-table: no result in $f" >&2
done | sort -n -k1,1 -k2,2 > "$out/races.tsv"

if [ -n "$opening" ]; then
    awk -v secs="$opening" '
        BEGIN { FS = "\t"; name[0] = "Easy"; name[1] = "Medium"; name[2] = "Expert" }
        { k = $1 SUBSEP $2; if (!(k in races)) order[++n] = k; races[k]++; resp[k] += $6; cars[k] += $7; if ($6 > worst[k]) worst[k] = $6 }
        END {
            printf "%-6s %-7s %6s %16s %18s\n", "track", "level", "races", "respawns/car", "most in one race"
            for (i = 1; i <= n; i++) { split(order[i], p, SUBSEP); printf "%-6s %-7s %6d %16.3f %18d\n", p[1], name[p[2]], races[order[i]], resp[order[i]] / cars[order[i]], worst[order[i]] }
            printf "(respawns in the first %s simulated seconds)\n", secs
        }' "$out/races.tsv"
    exit 0
fi

awk -v gap="$gap" '
    BEGIN { FS = "\t"; name[0] = "Easy"; name[1] = "Medium"; name[2] = "Expert" }
    {
        k = $1 SUBSEP $2 SUBSEP $3
        if (!(k in races)) order[++n] = k
        races[k]++; ai[k] += $4; home[k] += $5; resp[k] += $6; carlaps[k] += $7 * $8
        aitime[k] += $9; place[k] += $10; cars[k] = $7; gapsum[k] += $11
        if ($5 > 0) mean[k] += $9 / $5
    }
    END {
        failed = 0
        if (gap) {
            printf "%-6s %8s %14s %14s\n", "track", "races", "gap on (s)", "gap off (s)"
            for (i = 1; i <= n; i++) {
                split(order[i], p, SUBSEP); if (p[3] != "on") continue
                on = p[1] SUBSEP p[2] SUBSEP "on"; off = p[1] SUBSEP p[2] SUBSEP "off"
                printf "%-6s %8d %14.1f %14.1f\n", p[1], races[on], gapsum[on] / races[on] / 1000, gapsum[off] / races[off] / 1000
                ton += gapsum[on] / races[on]; toff += gapsum[off] / races[off]; tn++
            }
            if (tn) printf "%-6s %8s %14.1f %14.1f\n", "mean", "", ton / tn / 1000, toff / tn / 1000
            exit 0
        }
        printf "%-6s %-7s %6s %10s %14s %13s %11s %9s\n", "track", "level", "races", "ai home", "respawns/lap", "ai mean (s)", "car-0 place", "gap (s)"
        for (i = 1; i <= n; i++) {
            k = order[i]; split(k, p, SUBSEP)
            r = resp[k] / carlaps[k]; m = mean[k] / races[k] / 1000; pl = place[k] / races[k]
            printf "%-6s %-7s %6d %5d/%-4d %14.3f %13.1f %11.1f %9.1f\n", p[1], name[p[2]], races[k], home[k], ai[k], r, m, pl, gapsum[k] / races[k] / 1000
            t = p[1]; seen[t] = 1; level[t, p[2]] = m
            if (home[k] < ai[k]) { problems = problems sprintf("track %s %s: %d computer cars did not finish\n", t, name[p[2]], ai[k] - home[k]); failed = 1 }
            if (r >= 0.5) { problems = problems sprintf("track %s %s: %.2f respawns per car and lap\n", t, name[p[2]], r); failed = 1 }
            if (p[2] == 1 && (pl < 2 || pl > cars[k] - 1)) { problems = problems sprintf("track %s Medium: car 0 places %.1f on average, outside the field\n", t, pl); failed = 1 }
            allresp += resp[k]; alllaps += carlaps[k]
        }
        for (t in seen) {
            if ((t, 0) in level && (t, 1) in level && !(level[t, 1] < level[t, 0])) { problems = problems sprintf("track %s: Medium is not faster than Easy\n", t); failed = 1 }
            if ((t, 1) in level && (t, 2) in level && !(level[t, 2] < level[t, 1])) { problems = problems sprintf("track %s: Expert is not faster than Medium\n", t); failed = 1 }
        }
        if (alllaps) printf "\noverall: %.3f respawns per car and lap\n", allresp / alllaps
        if (failed) { printf "%s", problems; exit 1 }
        print "every check holds"
    }' "$out/races.tsv"
