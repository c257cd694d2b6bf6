#!/usr/bin/env bash
# Plays whole matches in the window as a person would — drags, arrow keys, a pause — to the end panel and a few seconds
# past it, on every arena, then replays each one headless and in the window, each in a process of its own, and counts
# those that ended in the state they recorded. Input goes through the X server's test extension (xdotool), each match
# under a virtual display of its own, several side by side. On the end panel Enter presses the focused Replay, whose
# full-screen ad Esc closes, and the arena must start again.
#
# With --party each match is a two-player party on the keyboard's two halves, reached by keys alone: the menu's focus
# to Party, P1 joins with Enter (arrows), P2 with Left Shift (Q/E/W/X), Enter starts; both halves steer at random
# (no mouse: in a party it does not steer), and the saved replay must name both seats.
#
#   scripts/proof/window-replays.sh [--party] [matches] [side-by-side]      (defaults: 12 matches, 4 at a time)
set -euo pipefail
cd "$(dirname "$0")/../.."
party=0
if [ "${1:-}" = --party ]; then party=1; shift; fi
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

# Waits until the log of match $1 has at least $3 lines that hold $2, for at most $4 seconds.
log_has() {
  local waited=0
  until (( $(grep -c -- "$2" "$work/$1/data/tilefall.log" 2>/dev/null || true) >= $3 )); do
    (( waited >= $4 )) && return 1
    sleep 1; waited=$(( waited + 1 ))
  done
}

# Keys alone from the menu into a party's arena: Party by the menu's focus, two joined on the keyboard's halves, Enter.
party_start() {
  local n=$1
  log_has "$n" "first frame drawn" 1 60 || return 1
  sleep 1
  # The first key shows the focus on Play; Party is to its right.
  xdotool key Return sleep 0.3 key Right sleep 0.3 key Return
  log_has "$n" "showing 'lobby'" 1 60 || return 1
  xdotool sleep 0.5 key Return sleep 0.4 key Shift_L sleep 0.4 key Return
  log_has "$n" "showing 'arena" 1 60
}

one() {
  local n=$1 arena=${arenas[$(( $1 % ${#arenas[@]} ))]} dir=$work/$1 display=:$(( 200 + $1 ))
  mkdir -p "$dir"
  Xvfb "$display" -screen 0 1280x720x24 -noreset >/dev/null 2>&1 & local xvfb=$!
  sleep 1
  export DISPLAY=$display
  local scene=$arena
  (( party )) && scene=menu
  "$game" play --scene "$scene" --seed "$n" --data-dir "$dir/data" >"$dir/play.log" 2>&1 & local play=$!
  xdotool search --sync --name Tilefall >/dev/null 2>&1 || true
  sleep 2
  RANDOM=$n
  local t=0 started=1
  if (( party )); then
    party_start "$n" || { started=0; t=400; }
    arena=$(grep -o "showing 'arena[0-9]*'" "$dir/data/tilefall.log" | head -1 | tr -d "'" | cut -d' ' -f2)
  fi
  # Until the match is over (its replay is saved), then three seconds on the end panel.
  while [ ! -e "$dir/data/replays/match-000001.replay" ] && (( t < 400 )); do
    if (( party )); then
      # Each half turns, both at once, or runs straight on; now and then a pause.
      case $(( RANDOM % 7 )) in
        0) xdotool keydown Left sleep 0.$(( RANDOM % 9 + 1 )) keyup Left ;;
        1) xdotool keydown Right sleep 0.$(( RANDOM % 9 + 1 )) keyup Right ;;
        2) xdotool keydown q sleep 0.$(( RANDOM % 9 + 1 )) keyup q ;;
        3) xdotool keydown e sleep 0.$(( RANDOM % 9 + 1 )) keyup e ;;
        4) xdotool keydown Left keydown e sleep 0.$(( RANDOM % 9 + 1 )) keyup Left keyup e ;;
        5) xdotool key $( (( RANDOM % 2 )) && echo Down || echo x ) ;;
        6) if (( RANDOM % 5 == 0 )); then xdotool key p sleep 1 key p; fi ;;
      esac
      sleep 0.5
      t=$(( t + 1 ))
      continue
    fi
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
  # The end panel by keys: Replay is its top left button, where Left, Up, Left put the focus wherever it was (the first
  # of them only shows it, on Replay, if no arrow did yet) and Enter presses it. Every third Replay comes with the
  # full-screen ad: twice the match it starts is left to end by itself (the characters run off the floor), then the
  # third Replay's ad must open and Esc close it.
  local again=ok k
  if [ -e "$dir/data/replays/match-000001.replay" ]; then
    for k in 1 2 3; do
      xdotool key Left sleep 0.3 key Up sleep 0.3 key Left sleep 0.3 key Return
      if ! log_has "$n" "replay, m_count_replay = $k" 1 30; then
        again="the end panel's Replay $k by Enter did not replay"; break
      fi
      if (( k < 3 )); then
        log_has "$n" "Replays: arena" $(( k + 1 )) 180 || { again="the match of Replay $k did not end"; break; }
        sleep 2
      fi
    done
    if [ "$again" = ok ]; then
      if ! log_has "$n" "Interstitial: Đã show" 1 30; then
        again="the third Replay showed no ad"
      else
        sleep 1
        xdotool key Escape
        log_has "$n" "Interstitial: Đã đóng" 1 30 || again="Esc did not close the third Replay's ad"
      fi
    fi
  fi
  kill "$play" 2>/dev/null || true
  wait "$play" 2>/dev/null || true
  local file=$dir/data/replays/match-000001.replay verdict
  if (( ! started )); then
    verdict="keys did not reach the party's arena: $(grep -o "showing '[a-z0-9]*'" "$dir/data/tilefall.log" | tr '\n' ' ')"
  elif [ ! -e "$file" ]; then
    verdict="no replay saved"
  elif (( party )) && ! grep -qx "party arrows left" "$file"; then
    verdict="the replay names no party of arrows and left: $(grep '^party' "$file" || echo none)"
  elif (( party )) && ! { grep -qE " kd Arrow(Left|Right)( |$)" "$file" && grep -qE " kd [QE]( |$)" "$file"; }; then
    verdict="the match did not record both halves turning"
  elif [ "$again" != ok ]; then
    verdict=$again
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
what=matches
(( party )) && what="two-player parties"
echo "$ok of $matches $what replayed to their recorded end, headless and in the window"
[ "$ok" -eq "$matches" ]
