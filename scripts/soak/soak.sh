#!/usr/bin/env bash
# The long soak and fuzz runs (docs/RELIABILITY.md). The test suite runs short versions of both.
#   scripts/soak/soak.sh mutate [cases] [workers]   scene and settings mutants through check and a headless match
#   scripts/soak/soak.sh matches [count]            whole matches back to back, memory after each
# Room here for the kill -9 loop and the window monkey.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build tests/Tilefall.Soak -c Release -v q >/dev/null
soak="dotnet tests/Tilefall.Soak/bin/Release/net10.0/Tilefall.Soak.dll"
case "${1:-}" in
  mutate)
    cases=${2:-100000}; workers=${3:-4}; each=$(( (cases + workers - 1) / workers ))
    for k in $(seq 1 "$workers"); do $soak mutate "$each" $((1000 + k)) 180 > "/tmp/tilefall-mutate-$k.out" 2> "/tmp/tilefall-mutate-$k.err" & done
    wait || true
    cat /tmp/tilefall-mutate-*.out; grep -h -A1 '^case' /tmp/tilefall-mutate-*.err || true ;;
  matches) $soak matches "${2:-1000}" 1 ;;
  *) echo "usage: $0 mutate [cases] [workers] | matches [count]" >&2; exit 2 ;;
esac
