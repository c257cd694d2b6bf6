#!/usr/bin/env bash
# Plays whole matches in the window as a person would — drags, arrow keys, a pause — to the end panel and a few seconds
# past it, on every arena, then replays each one headless and in the window, each in a process of its own, and counts
# those that ended in the state they recorded. Input goes through the X server's test extension (xdotool), each match
# under a virtual display of its own, several side by side.
#
#   scripts/proof/window-replays.sh [matches] [side-by-side]      (defaults: 12 matches, 4 at a time)
set -euo pipefail
cd "$(dirname "$0")/../.."
matches=${1:-12}
parallel=${2:-4}
for tool in Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "window-replays: $tool is missing (apt-get install xvfb xdotool)" >&2; exit 2; }
done
dotnet build src/Tilefall.Desktop -c Release -v q -nologo >/dev/null
game=$PWD/src/Tilefall.Desktop/bin/Release/net10.0/tilefall
mapfile -t arenas < <(scripts/arenas.sh content/build.yaml)
(( ${#arenas[@]} > 0 )) || { echo "window-replays: content/build.yaml lists no arenas" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

one() {
  local n=$1 arena=${arenas[$(( $1 % ${#arenas[@]} ))]} dir=$work/$1 display=:$(( 200 + $1 ))
  mkdir -p "$dir"
  Xvfb "$display" -screen 0 1280x720x24 -noreset >/dev/null 2>&1 & local xvfb=$!
  sleep 1
  export DISPLAY=$display
  "$game" play --scene "$arena" --seed "$n" --data-dir "$dir/data" >"$dir/play.log" 2>&1 & local play=$!
  xdotool search --sync --name Tilefall >/dev/null 2>&1 || true
  sleep 2
  RANDOM=$n
  local t=0
  # Until the match is over (its replay is saved), then three seconds on the end panel.
  while [ ! -e "$dir/data/replays/match-000001.replay" ] && (( t < 400 )); do
    case $(( RANDOM % 6 )) in
      0|1) xdotool mousemove $(( 300 + RANDOM % 680 )) $(( 200 + RANDOM % 320 )) mousedown 1 \
             mousemove_relative -- $(( RANDOM % 300 - 150 )) $(( RANDOM % 300 - 150 )) sleep 0.3 mouseup 1 ;;
      2) xdotool keydown Left sleep 0.$(( RANDOM % 9 + 1 )) keyup Left ;;
      3) xdotool keydown Right sleep 0.$(( RANDOM % 9 + 1 )) keyup Right ;;
      4) xdotool key Down ;;
      5) if (( RANDOM % 4 == 0 )); then xdotool key p sleep 1 key p; fi ;;
    esac
    sleep 0.5
    t=$(( t + 1 ))
  done
  sleep 3
  kill "$play" 2>/dev/null || true
  wait "$play" 2>/dev/null || true
  local file=$dir/data/replays/match-000001.replay verdict
  if [ ! -e "$file" ]; then
    verdict="no replay saved"
  elif ! "$game" replay "$file" --headless >"$dir/headless.log" 2>&1; then
    verdict="headless: $(tail -1 "$dir/headless.log")"
  else
    # The window shows the match at its own pace, paused stretches included: a minute more than it lasted.
    local recorded
    recorded=$(awk '/^frames /{print $2; exit}' "$file")
    local limit=$(( recorded / 60 + 60 ))
    timeout $(( limit + 10 )) "$game" replay "$file" --data-dir "$dir/data" >"$dir/window.log" 2>&1 &
    local shown=$!
    local waited=0
    until grep -q "as recorded\|out of step\|not the recorded" "$dir/window.log" 2>/dev/null || (( waited > limit )); do
      sleep 1; waited=$(( waited + 1 ))
    done
    kill "$shown" 2>/dev/null || true
    wait "$shown" 2>/dev/null || true
    if grep -q "as recorded" "$dir/window.log"; then verdict=ok; else verdict="window: $(tail -1 "$dir/window.log")"; fi
  fi
  kill "$xvfb" 2>/dev/null || true
  echo "match $n ($arena): $verdict"
}

for n in $(seq 1 "$matches"); do
  one "$n" > "$work/result-$n" 2>&1 &
  if (( n % parallel == 0 )); then wait; fi
done
wait
cat "$work"/result-* | sort -t' ' -k2 -n
ok=$(cat "$work"/result-* | grep -c ": ok$" || true)
echo "$ok of $matches matches replayed to their recorded end, headless and in the window"
[ "$ok" -eq "$matches" ]
