#!/usr/bin/env bash
# Kills a writing copy of the store with SIGKILL at a random moment, many times over, and checks after each kill
# that the store opens with nothing to say, every write the copy saw return is on disk and no batch landed in part.
# A quarter of the kills count from the copy's start, so they may land while the runtime starts, the store is made
# or its first write is on its way; the rest wait for the first write, then up to the longest run more.
#   scripts/soak/store-kill.sh [kills=1000] [longest run after the first write before the kill, ms, below 1000=400]
# Prints one line: kills, writes checked, batches checked, minutes. The test suite runs three dozen kills.
set -euo pipefail
cd "$(dirname "$0")/../.."
kills=${1:-1000}
longest=${2:-400}
dotnet build tests/Tilefall.StoreProbe -c Release -v q > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# A copy of the build, so building meanwhile does not pull files from under the run.
cp -r tests/Tilefall.StoreProbe/bin/Release/net10.0 "$work/probe"
probe=$work/probe/Tilefall.StoreProbe.dll
writes=0
batches=0
early=0
start=$SECONDS
for ((k = 1; k <= kills; k++)); do
  folder="$work/$k"
  : > "$work/reports"
  dotnet "$probe" write "$folder" > "$work/reports" 2> "$work/errors" &
  pid=$!
  if ((k % 4 == 0)); then
    early=$((early + 1))
  else
    # The runtime takes a moment to start: count from the first report.
    until [ -s "$work/reports" ] || ! kill -0 "$pid" 2> /dev/null; do sleep 0.01; done
  fi
  sleep "0.$(printf '%03d' $((RANDOM % longest)))"
  kill -KILL "$pid" 2> /dev/null || true
  wait "$pid" 2> /dev/null || true
  if ! result=$(dotnet "$probe" check "$folder" "$work/reports" 2> "$work/check-errors"); then
    echo "kill $k: $(cat "$work/check-errors")" >&2
    exit 1
  fi
  read -r _ w b <<< "$result"
  writes=$((writes + w))
  batches=$((batches + b))
  rm -rf "$folder"
done
echo "kills: $kills ($early counted from the start) in $(((SECONDS - start + 30) / 60)) min, writes checked $writes, batches checked $batches: none lost, none in part"
