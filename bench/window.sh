#!/usr/bin/env bash
# The window's figures: frames a second drawing the first arena at 1280x720 under a virtual display with
# Mesa's software OpenGL (the player steered so the match goes on), and the time from process start to the
# first drawn frame. Not a test: the figures belong to the machine, so the machine, its load and the date
# are printed with them. Copy the lines into docs/performance.md.
#
#   bench/window.sh [runs] [frames]      default: 5 runs of 600 frames
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
frames="${2:-600}"
dotnet build -c Release src/Tilefall.Desktop -nologo -v q >/dev/null
exe=src/Tilefall.Desktop/bin/Release/net10.0/tilefall.dll
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
echo "date     $(date -u '+%Y-%m-%d %H:%M') UTC"
echo "machine  $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(nproc) logical processors"
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min)"
for i in $(seq "$runs"); do
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$exe" screenshot --scene arena1 --frames "$frames" --steer --bench --out "$out/arena1.png" | grep '^bench:'
done | tee "$out/runs"
python3 - "$out/runs" <<'PY'
import re, statistics, sys
fps, first = [], []
for line in open(sys.argv[1]):
    fps.append(float(re.search(r"= ([0-9.]+) fps", line).group(1)))
    first.append(float(re.search(r"first frame ([0-9.]+) s", line).group(1)))
print(f"median   {statistics.median(fps):.1f} fps (best {max(fps):.1f}, worst {min(fps):.1f}); "
      f"first frame {statistics.median(first):.3f} s (best {min(first):.3f})")
PY
