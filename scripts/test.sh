#!/usr/bin/env bash
# Runs every test in Release, the build that ships (a -c/--configuration among the arguments picks another);
# the window tests get a virtual display with software OpenGL when none is there.
set -euo pipefail
cd "$(dirname "$0")/.."
config=(-c Release)
for arg in "$@"; do
  case "$arg" in
    -c | --configuration | --configuration=*) config=() ;;
  esac
done
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  # -noreset: otherwise the server resets each time its last client leaves (every window test closes its
  # window) and drops a window that connects meanwhile.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test Tilefall.slnx "${config[@]}" "$@"
fi
exec dotnet test Tilefall.slnx "${config[@]}" "$@"
