#!/usr/bin/env bash
# Runs every test; the window tests get a virtual display with software OpenGL when none is there.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Tilefall.slnx "$@"
fi
exec dotnet test Tilefall.slnx "$@"
