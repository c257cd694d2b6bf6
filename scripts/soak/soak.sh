#!/usr/bin/env bash
# The long soak and fuzz runs (docs/RELIABILITY.md); the test suite runs a short version of each.
#   scripts/soak/soak.sh [all]                      every run below at its long figure, one after the other
#   scripts/soak/soak.sh mutate [cases] [workers]   scene and settings mutants through check and a headless match (100,000; 4)
#   scripts/soak/soak.sh matches [count]            whole headless matches back to back, memory after each (1,000)
#   scripts/soak/soak.sh kills [count] [ms]         a writing store killed with SIGKILL, every saved write checked (1,000)
#   scripts/soak/soak.sh monkey [minutes] [seed]    the window monkey on every screen of the build list (10; a seed from the clock)
# The runs use a copy of the Release build, so building or testing meanwhile does not pull files from under them. The
# monkey has a virtual display of its own (xvfb-run), so nothing else on the screen takes its clicks.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
what=${1:-all}
case "$what" in
  all | mutate | matches | kills | monkey) ;;
  *) echo "usage: $0 [all] | mutate [cases] [workers] | matches [count] | kills [count] [ms] | monkey [minutes] [seed]" >&2; exit 2 ;;
esac
if [ "$what" = kills ]; then
  exec bash scripts/soak/store-kill.sh "${@:2}"
fi
dotnet build tests/Tilefall.Soak -c Release -v q > /dev/null
run=$(mktemp -d)
trap 'rm -rf "$run"' EXIT
cp -r tests/Tilefall.Soak/bin/Release/net10.0 "$run/bin"
export TILEFALL_CONTENT="$root/content"
soak() { dotnet "$run/bin/Tilefall.Soak.dll" "$@"; }

mutate() {
  local cases=${1:-100000} workers=${2:-4}
  local each=$(((cases + workers - 1) / workers)) failed=0
  for k in $(seq 1 "$workers"); do soak mutate "$each" $((1000 + k)) 180 > "$run/mutate-$k.out" 2> "$run/mutate-$k.err" & done
  wait || failed=1
  cat "$run"/mutate-*.out
  grep -h -A1 '^case' "$run"/mutate-*.err || true
  grep -h 'hung or ran away' "$run"/mutate-*.err || true
  return $failed
}

monkey() { xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet "$run/bin/Tilefall.Soak.dll" monkey "$@"; }

case "$what" in
  mutate) mutate "${@:2}" ;;
  matches) soak matches "${2:-1000}" 1 ;;
  monkey) monkey "${@:2}" ;;
  all)
    failed=0
    mutate || failed=1
    soak matches 1000 1 || failed=1
    bash scripts/soak/store-kill.sh 1000 || failed=1
    monkey 10 || failed=1
    exit $failed ;;
esac
