#!/usr/bin/env bash
# Every side-by-side figure in one go: the game's step against the bare physics library, the window and its start-up
# against a bare program on the drawing library, and simulate's matches a second (against a commit when one is
# given). Each script prints the machine, its load and the date with its figures.
#
#   bench/run-all.sh [commit]
set -euo pipefail
cd "$(dirname "$0")/.."
echo "== physics: the game's step against the bare library (bench/Tilefall.Bench)"
dotnet run -c Release --project bench/Tilefall.Bench -- 7
echo
echo "== window: frames a second and the first frame against a bare program (bench/window.sh)"
bench/window.sh 5 600
echo
echo "== simulate: matches a second (bench/simulate.sh)"
bench/simulate.sh 3 30 1 "${1:-}"
