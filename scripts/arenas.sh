#!/usr/bin/env bash
# Prints the arenas of a build list, one scene name a line, arena 1 first: the names under 'arenas:' of
# content/build.yaml (or of the file given), written as a block list ("  - name") or a flow one ("[a, b]").
# Scripts that go over every arena read them from here; the game reads the same list through its YAML reader, and
# `tilefall check` refuses one that names anything but scenes of the list.
#
#   scripts/arenas.sh [build.yaml]
set -euo pipefail
file=${1:-"$(dirname "$0")/../content/build.yaml"}
awk '
  /^arenas:/ {
    rest = $0; sub(/^arenas:[ \t]*/, "", rest); sub(/[ \t]*#.*$/, "", rest)
    if (rest ~ /^\[/) { gsub(/[][ \t"'\'']/, "", rest); n = split(rest, names, ","); for (i = 1; i <= n; i++) if (names[i] != "") print names[i]; exit }
    inside = 1; next
  }
  inside && /^[^ \t#]/ { exit }
  inside && /^[ \t]*-/ { line = $0; sub(/^[ \t]*-[ \t]*/, "", line); sub(/[ \t]*#.*$/, "", line); gsub(/["'\'']/, "", line); if (line != "") print line }
' "$file"
