#!/usr/bin/env bash
# Runs simulate the same way RUNS times for every arena and pilot — one match at a time, four threads, four worker
# processes — and says whether every run printed the same table, byte for byte.
#
#   scripts/proof/simulate-repeats.sh [runs] [matches]      (defaults: 20 runs of 4 matches)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-20}
matches=${2:-4}
dotnet build src/Tilefall.Desktop -c Release -v q -nologo >/dev/null
game=src/Tilefall.Desktop/bin/Release/net10.0/tilefall
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
arenas=$(scripts/arenas.sh content/build.yaml | wc -l)
[ "$arenas" -ge 1 ] || { echo "simulate-repeats: content/build.yaml lists no arenas" >&2; exit 2; }
failed=0
for arena in $(seq 1 "$arenas"); do
  for pilot in idle scripted skilled; do
    for way in "1 threads" "4 threads" "4 processes"; do
      read -r jobs workers <<<"$way"
      for run in $(seq 1 "$runs"); do
        "$game" simulate --arena "$arena" --matches "$matches" --seed $((arena * 1000)) --player "$pilot" --jobs "$jobs" \
          --workers "$workers" >"$out/$arena-$pilot-$jobs-$workers-$run.txt" 2>/dev/null &
        # A few at a time: the machine is shared.
        if (( run % 5 == 0 )); then wait; fi
      done
      wait
    done
    distinct=$(md5sum "$out/$arena-$pilot-"*.txt | awk '{print $1}' | sort -u | wc -l)
    if [ "$distinct" -eq 1 ]; then
      echo "arena $arena, $pilot: $((runs * 3)) runs (one at a time, 4 threads, 4 processes), one table"
    else
      echo "arena $arena, $pilot: $((runs * 3)) runs gave $distinct different tables" >&2
      failed=1
    fi
  done
done
exit "$failed"
