#!/usr/bin/env bash
# simulate's two ways of playing matches side by side, timed as whole processes (start-up included) in pairs that
# alternate which goes first: threads of one process, each match in a world of its own ("threads"), and worker
# processes of the program ("processes"). The tables of every run are compared byte for byte.
#
#   bench/simulate-workers.sh [runs] [matches] [arena] [jobs]      default: 6 pairs of 60 matches of arena 1, 15 jobs
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-6}"
matches="${2:-60}"
arena="${3:-1}"
jobs="${4:-15}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build -c Release src/Tilefall.Desktop -nologo -v q >/dev/null
play() {
  local t0 t1
  t0=$(date +%s.%N)
  dotnet src/Tilefall.Desktop/bin/Release/net10.0/tilefall.dll simulate --arena "$arena" --matches "$matches" --seed 1 \
    --jobs "$jobs" --workers "$1" --content content >"$out/table-$1-$2.txt" 2>/dev/null
  t1=$(date +%s.%N)
  echo "$1 $(echo "$t1 - $t0" | bc -l) $(cut -d' ' -f1 /proc/loadavg)" >>"$out/runs"
}
echo "date     $(date -u '+%Y-%m-%d %H:%M') UTC"
echo "machine  $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(nproc) logical processors"
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min) at the start"
for i in $(seq "$runs"); do
  if (( i % 2 )); then play threads "$i"; play processes "$i"; else play processes "$i"; play threads "$i"; fi
done
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min) at the end"
same=yes
for f in "$out"/table-*.txt; do cmp -s "$f" "$out/table-threads-1.txt" || same=no; done
echo "tables   $([ $same = yes ] && echo 'all the same, byte for byte' || echo DIFFER)"
python3 - "$out/runs" "$matches" "$arena" "$jobs" <<'PY'
import statistics, sys
runs = {}
for line in open(sys.argv[1]):
    side, seconds, _ = line.split()
    runs.setdefault(side, []).append(float(seconds))
for side, s in runs.items():
    rates = [int(sys.argv[2]) / x for x in s]
    print(f"{side:<9} arena {sys.argv[3]}, {sys.argv[2]} matches, {sys.argv[4]} jobs: median {statistics.median(rates):.2f} matches/s (min {min(rates):.2f}, max {max(rates):.2f})")
r = sorted(p / t for t, p in zip(runs["threads"], runs["processes"]))
print(f"processes' time / threads' time, pair by pair: median {statistics.median(r):.2f} (min {r[0]:.2f}, max {r[-1]:.2f}) over {len(r)} pairs")
PY
