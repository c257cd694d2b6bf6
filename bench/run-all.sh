#!/usr/bin/env bash
# Every side-by-side figure in one go: the game's step against the bare physics library, the window and its start-up
# against a bare program on the drawing library, and simulate's matches a second (against a commit when one is
# given); then one table of the figures beside the goals they are held to, with the date and the machine's load.
#
#   bench/run-all.sh [commit]
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
load() { cut -d' ' -f1-3 /proc/loadavg; }
start_load="$(load)"
start_date="$(date -u '+%Y-%m-%d %H:%M')"
echo "== physics: the game's step against the bare library (bench/Tilefall.Bench)"
dotnet build -c Release bench/Tilefall.Bench -nologo -v q >/dev/null
dotnet bench/Tilefall.Bench/bin/Release/net10.0/Tilefall.Bench.dll 7 | tee "$out/physics.txt"
echo
echo "== window: frames a second and the first frame against a bare program (bench/window.sh)"
bench/window.sh 5 600 | tee "$out/window.txt"
echo
echo "== simulate: matches a second (bench/simulate.sh)"
bench/simulate.sh 3 30 1 "${1:-}" | tee "$out/simulate.txt"
echo
echo "== the figures beside their goals"
echo "date     $start_date to $(date -u '+%H:%M') UTC"
echo "machine  $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs), $(nproc) logical processors"
echo "load     $start_load at the start, $(load) at the end (1, 5, 15 min)"
python3 - "$out" <<'PY'
import re, sys
out = sys.argv[1]
rows = {}
for line in open(f"{out}/physics.txt"):
    if line.startswith("row step "):
        parts = line.split()
        rows[(int(parts[2]), parts[3])] = dict(p.split("=") for p in parts[4:])
def text(path):
    try:
        return open(path).read()
    except OSError:
        return ""
window, simulate = text(f"{out}/window.txt"), text(f"{out}/simulate.txt")
table = []
def add(what, figure, goal, met, note=""):
    table.append((what, figure, goal, met, note))
def contacts(r):
    return f"contacts bare {float(r['bare_contacts']):.0f}, game {float(r['game_contacts']):.0f}: " + ("matched" if r["comparable"] == "yes" else "NOT COMPARABLE")
for n, goal in ((12, 1.05), (100, 1.05), (1000, 1.10)):
    r = rows.get((n, "one"))
    if r:
        ratio = float(r["ratio"])
        add(f"step / bare library, {n} characters", f"{ratio:.2f}", f"<= {goal:.2f}",
            ("yes" if ratio <= goal else "no") if r["comparable"] == "yes" else "n/a", contacts(r))
r = rows.get((1000, "one"))
if r:
    s = float(r["game_steps_s"])
    add("steps a second, 1,000 characters, one thread", f"{s:.0f}", ">= 150", "yes" if s >= 150 else "no", f"bare library {float(r['bare_steps_s']):.0f}")
r = rows.get((12, "one"))
if r:
    outside = int(r["outside_B"])
    add("bytes a step, arena 1, outside the library", f"{outside}", "0", "yes" if outside == 0 else "no",
        f"game {r['game_B']} B in all, bare library's own {r['bare_B']} B (exact: the allocation tests)")
m = re.search(r"frames a second.*ratio game/bare median ([0-9.]+)", window)
if m:
    v = float(m.group(1))
    add("window frames a second / bare instanced loop", f"{v:.2f}", ">= 1.00", "yes" if v >= 1.0 else "no")
m = re.search(r"first frame.*ratio game/bare median ([0-9.]+)", window)
if m:
    v = float(m.group(1))
    add("process start to first frame / bare program", f"{v:.2f}", "<= 1.20", "yes" if v >= 0 and v <= 1.2 else "no")
one = re.search(r"simulate one .*median ([0-9.]+) matches/s", simulate)
new = re.search(r"simulate new .*median ([0-9.]+) matches/s", simulate)
if one and new:
    add("simulate matches a second, one process / workers", f"{float(one.group(1)):.2f} / {float(new.group(1)):.2f}", "-", "-")
w = max(len(t[0]) for t in table)
print(f"{'what':<{w}}  {'figure':>11}  {'goal':>8}  met  notes")
for what, figure, goal, met, note in table:
    print(f"{what:<{w}}  {figure:>11}  {goal:>8}  {met:<3}  {note}")
PY
