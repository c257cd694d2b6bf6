#!/usr/bin/env bash
# simulate's throughput: matches a second of `tilefall simulate` on an arena, whole processes timed (start-up
# included), in runs one after the other: as it runs by default (matches side by side, "new") and in one
# process (--jobs 1, "one"). With a commit to compare against, that commit is built in a temporary
# folder and its runs alternate with this tree's, the order flipping every pair, and the tables of both are
# compared byte for byte.
#
#   bench/simulate.sh [runs] [matches] [arena] [commit]      default: 3 runs of 30 matches of arena 1, no commit
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
matches="${2:-30}"
arena="${3:-1}"
against="${4:-}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build -c Release src/Tilefall.Desktop -nologo -v q >/dev/null
sides=(one new)
if [ -n "$against" ]; then
  mkdir -p "$out/old"
  git archive "$against" | tar -x -C "$out/old"
  dotnet build -c Release "$out/old/src/Tilefall.Desktop" -nologo -v q >/dev/null
  sides=(old one new)
fi
play() {
  local exe=src/Tilefall.Desktop/bin/Release/net10.0/tilefall.dll content=content jobs=()
  if [ "$1" = old ]; then exe="$out/old/$exe"; content="$out/old/content"; fi
  if [ "$1" = one ]; then jobs=(--jobs 1); fi
  local t0 t1
  t0=$(date +%s.%N)
  dotnet "$exe" simulate --arena "$arena" --matches "$matches" --seed 1 --player scripted --content "$content" "${jobs[@]}" >"$out/table-$1.txt" 2>/dev/null
  t1=$(date +%s.%N)
  echo "$1 $(echo "$matches / ($t1 - $t0)" | bc -l)" >>"$out/runs"
}
echo "date     $(date -u '+%Y-%m-%d %H:%M') UTC"
echo "machine  $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(nproc) logical processors"
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min) at the start"
for i in $(seq "$runs"); do
  if (( i % 2 )); then for s in "${sides[@]}"; do play "$s"; done; else for ((k=${#sides[@]}-1; k>=0; k--)); do play "${sides[k]}"; done; fi
done
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min) at the end"
if [ -n "$against" ]; then
  cmp -s "$out/table-old.txt" "$out/table-new.txt" && cmp -s "$out/table-old.txt" "$out/table-one.txt" && echo "tables   the same, byte for byte" || echo "tables   DIFFER"
fi
python3 - "$out/runs" "$matches" "$arena" <<'PY'
import statistics, sys
runs = {}
for line in open(sys.argv[1]):
    side, rate = line.split()
    runs.setdefault(side, []).append(float(rate))
for side, rates in runs.items():
    print(f"simulate {side:<4} arena {sys.argv[3]}, {sys.argv[2]} matches: median {statistics.median(rates):.2f} matches/s (min {min(rates):.2f}, max {max(rates):.2f})")
if "old" in runs:
    for side in ("one", "new"):
        r = sorted(n / o for n, o in zip(runs[side], runs["old"]))
        print(f"simulate {side}/old: median {statistics.median(r):.2f} (min {r[0]:.2f}, max {r[-1]:.2f}) over {len(r)} runs")
PY
