#!/usr/bin/env bash
# Kills a writing copy of the store with SIGKILL at a random moment, many times over, and checks after each kill
# that every write the copy saw return is on disk and no batch landed in part.
#   bench/store-kill.sh [kills=1000] [longest run after the first write before the kill, ms, below 1000=400]
# Needs a Release build (dotnet build Tilefall.slnx -c Release). Prints one line: kills, writes checked, batches.
set -euo pipefail
kills=${1:-1000}
longest=${2:-400}
probe="$(dirname "$0")/../tests/Tilefall.StoreProbe/bin/Release/net10.0/Tilefall.StoreProbe.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
writes=0
batches=0
for ((k = 1; k <= kills; k++)); do
  folder="$work/$k"
  dotnet "$probe" write "$folder" > "$work/reports" 2> "$work/errors" &
  pid=$!
  # The runtime takes a moment to start: count from the first report, then wait a random while more.
  until [ -s "$work/reports" ] || ! kill -0 "$pid" 2> /dev/null; do sleep 0.01; done
  sleep "0.$(printf '%03d' $((RANDOM % longest)))"
  kill -KILL "$pid" 2> /dev/null || true
  wait "$pid" 2> /dev/null || true
  if ! result=$(dotnet "$probe" check "$folder" "$work/reports" 2>&1); then
    echo "kill $k: $result" >&2
    exit 1
  fi
  read -r _ w b <<< "$result"
  writes=$((writes + w))
  batches=$((batches + b))
  rm -rf "$folder"
done
echo "kills $kills, writes checked $writes, batches checked $batches: none lost, none in part"
