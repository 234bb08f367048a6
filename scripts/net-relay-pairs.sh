#!/usr/bin/env bash
# The relay benchmark (net-relay: 1,000 clients, 250 rooms of 4) run in alternating pairs, A then B, and the
# medians of each side: on a shared machine one run of each says little, and runs side by side spoil each other.
#
#   scripts/net-relay-pairs.sh                          this build against itself, 5 pairs
#   scripts/net-relay-pairs.sh --a-build /work/base     another checkout's Release build as A (this one is B)
#   scripts/net-relay-pairs.sh --a-udp flush=10 --b-udp flush=20
#                                                       one build, two server transport settings (see NetRelayBench)
# Options: --pairs N (5), --a-build DIR, --b-build DIR (this checkout), --a-udp OPTS, --b-udp OPTS, --no-build
#
# Each run prints one line: the server's CPU (share of one core, the whole process), relay p50/p99 (µs), bytes
# down per client per second, record age p50/p99 (ms), records per datagram down, records delivered, and the load
# average when it started. A run whose clients fell behind (under 97 % delivered) is shown but left out of the medians.
set -euo pipefail
cd "$(dirname "$0")/.."

pairs=5
a_build=""
b_build="$PWD"
a_udp=""
b_udp=""
build=1
while [ $# -gt 0 ]; do
    case "$1" in
        --pairs) pairs="$2"; shift 2 ;;
        --a-build) a_build="$2"; shift 2 ;;
        --b-build) b_build="$2"; shift 2 ;;
        --a-udp) a_udp="$2"; shift 2 ;;
        --b-udp) b_udp="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done
[ -n "$a_build" ] || a_build="$b_build"

if [ "$build" = 1 ]; then
    dotnet build "$b_build/bench/Kerbdash.Bench" -c Release -nologo -v quiet >/dev/null
fi

out="$(mktemp -d)"
run() { # side build udp
    local dll="$2/bench/Kerbdash.Bench/bin/Release/net10.0/Kerbdash.Bench.dll"
    local load
    load="$(cut -d' ' -f1 /proc/loadavg)"
    local args=(net-relay)
    [ -n "$3" ] && args+=(--udp "$3")
    dotnet "$dll" "${args[@]}" >"$out/stdout" 2>"$out/stderr" || true
    python3 - "$1" "$load" "$out/stderr" >>"$out/rows" <<'PY'
import re, sys
side, load, path = sys.argv[1], sys.argv[2], sys.argv[3]
text = open(path).read()
m = re.search(r"Result \{([^}]*)\}", text)
if not m:
    print(f"{side} load={load} no-result"); sys.exit()
f = dict(kv.split(" = ") for kv in m.group(1).strip().split(", "))
print(f"{side} load={load} cpu={float(f['ServerCpuPct']):.1f} p50={f['RelayP50Us']} p99={f['RelayP99Us']} "
      f"down={float(f['BytesDownPerClient']):.0f} age50={float(f['RecordAgeP50Ms']):.1f} age99={float(f['RecordAgeP99Ms']):.1f} "
      f"perdgram={float(f['RecordsPerDatagram']):.2f} delivered={float(f['RecordsDeliveredPct']):.1f}")
PY
    tail -n 1 "$out/rows"
}

echo "A: $a_build ${a_udp:+--udp $a_udp}"
echo "B: $b_build ${b_udp:+--udp $b_udp}"
for i in $(seq 1 "$pairs"); do
    run A "$a_build" "$a_udp"
    run B "$b_build" "$b_udp"
done

python3 - "$out/rows" <<'PY'
import statistics, sys
rows = {"A": [], "B": []}
for line in open(sys.argv[1]):
    parts = line.split()
    if "no-result" in line:
        continue
    f = dict(p.split("=") for p in parts[1:])
    if float(f["delivered"]) >= 97:
        rows[parts[0]].append(f)
for side, runs in rows.items():
    if not runs:
        print(f"{side}: no run kept"); continue
    med = lambda k: statistics.median(float(r[k]) for r in runs)
    print(f"{side} median of {len(runs)}: cpu {med('cpu'):.1f} %, relay p50/p99 {med('p50'):.0f}/{med('p99'):.0f} us, "
          f"down {med('down'):.0f} B/s, record age p50/p99 {med('age50'):.1f}/{med('age99'):.1f} ms, {med('perdgram'):.2f} records a datagram")
PY
rm -rf "$out"
