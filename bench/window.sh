#!/usr/bin/env bash
# The window against a bare program on the drawing library, in pairs run one after the other (the order flipping
# every pair), on a virtual display with Mesa's software OpenGL at 1280x720, both uncapped:
#   frames  the game's window playing the first arena (its player steered so the match goes on) against
#           bench/Tilefall.BareWindow drawing what one frame of that arena shows (Tilefall.Bench snapshot);
#   start   process start to the first drawn frame: the game opening on the first arena against the bare program
#           opening its window, loading what the frame needs and drawing it once; and where the game's start goes
#           (runtime to main, the window's opening part by part, the scene built, the first frame).
# Both programs are published ahead of time compiled (ReadyToRun), as the game ships (GAME_READY_TO_RUN=false
# publishes the game without it, to see what it pays). Not a test: the figures
# belong to the machine, so the machine, its load and the date are printed with them.
#
#   bench/window.sh [pairs] [frames]      default: 5 pairs of 600 frames
set -euo pipefail
cd "$(dirname "$0")/.."
pairs="${1:-5}"
frames="${2:-600}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun="$3" -o "$2" -nologo -v q >/dev/null; }
publish src/Tilefall.Desktop "$out/game" "${GAME_READY_TO_RUN:-true}"
publish bench/Tilefall.BareWindow "$out/bare" true
dotnet build -c Release bench/Tilefall.Bench -nologo -v q >/dev/null
dotnet bench/Tilefall.Bench/bin/Release/net10.0/Tilefall.Bench.dll snapshot "$out/frame.txt" 300
display() { LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
game() { display dotnet "$out/game/tilefall.dll" screenshot --content content --scene arena1 --frames "$1" --steer --bench --out "$out/game.png" | grep '^bench:' | tr '\n' ' '; }
bare_frames() { display dotnet "$out/bare/Tilefall.BareWindow.dll" loop "$out/frame.txt" "$1" | grep '^bench:'; }
bare_start() { display dotnet "$out/bare/Tilefall.BareWindow.dll" start "$out/frame.txt"; }
echo "date     $(date -u '+%Y-%m-%d %H:%M') UTC"
echo "machine  $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(nproc) logical processors; Mesa's software OpenGL under Xvfb"
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min) at the start"
for i in $(seq "$pairs"); do
  if (( i % 2 )); then b=$(bare_frames "$frames"); g=$(game "$frames"); else g=$(game "$frames"); b=$(bare_frames "$frames"); fi
  echo "frames $g" | tee -a "$out/runs" >/dev/null
  echo "bare   $b" | tee -a "$out/runs" >/dev/null
  if (( i % 2 )); then b=$(bare_start); g=$(game 2); else g=$(game 2); b=$(bare_start); fi
  echo "start $g" >>"$out/runs"
  echo "barestart $b" >>"$out/runs"
done
echo "load     $(cut -d' ' -f1-3 /proc/loadavg) (1, 5, 15 min) at the end"
python3 - "$out/runs" <<'PY'
import re, statistics, sys
game, bare, gstart, bstart, load, phases, opening = [], [], [], [], [], [], []
for line in open(sys.argv[1]):
    kind = line.split()[0]
    if kind == "frames":
        game.append(float(re.search(r"= ([0-9.]+) fps", line).group(1)))
        m = re.search(r"scene read and checked in ([0-9.]+) ms.*built in ([0-9.]+) ms", line)
    elif kind == "bare":
        bare.append(float(re.search(r"= ([0-9.]+) fps", line).group(1)))
    elif kind == "start":
        gstart.append(float(re.search(r"first frame ([0-9.]+) s", line).group(1)))
        m = re.search(r"scene read and checked in ([0-9.]+) ms.*built in ([0-9.]+) ms", line)
        if m:
            load.append(float(m.group(1)) + float(m.group(2)))
        m = re.search(r"main at ([0-9.]+) s, window open with its files at ([0-9.]+) s, scene built at ([0-9.]+) s, first frame at ([0-9.]+) s", line)
        if m:
            phases.append([float(m.group(i)) for i in range(1, 5)])
        m = re.search(r"window opening: (.*?) ms(?: bench:|$)", line.strip())
        if m:
            opening.append({k.strip(): float(v) for k, v in re.findall(r"([a-z ]+?) ([0-9.]+) ms", m.group(1) + " ms")})
    elif kind == "barestart":
        bstart.append(float(re.search(r"first frame ([0-9.]+) s", line).group(1)))
def row(name, a, b, unit, fmt):
    r = sorted(x / y for x, y in zip(a, b))
    print(f"{name:<34} game {statistics.median(a):{fmt}} {unit} (min {min(a):{fmt}}, max {max(a):{fmt}}), bare {statistics.median(b):{fmt}} {unit}; "
          f"ratio game/bare median {statistics.median(r):.2f} (min {r[0]:.2f}, max {r[-1]:.2f}) over {len(r)} pairs")
row("frames a second (higher is better)", game, bare, "fps", ".1f")
row("first frame (lower is better)", gstart, bstart, "s", ".3f")
if load:
    print(f"scene read, checked and built     median {statistics.median(load):.0f} ms (min {min(load):.0f}, max {max(load):.0f})")
if phases:
    med = [statistics.median(p[i] for p in phases) for i in range(4)]
    print(f"game start-up, medians from the process start: runtime to main {med[0]:.3f} s, window open with its files {med[1]:.3f} s, "
          f"scene built {med[2]:.3f} s, first frame drawn {med[3]:.3f} s")
if opening:
    print("window opening, medians: " + ", ".join(f"{k} {statistics.median(o[k] for o in opening if k in o):.0f} ms" for k in opening[0]))
PY
