#!/usr/bin/env bash
# Hears the game: plays a scene in the window for a number of seconds (the player standing still, the bots
# playing) with its sound going to a PulseAudio server of its own (a null sink), records the sink's monitor,
# and prints the level of every second (RMS and peak of 16-bit samples), the loudest sample and how many
# samples reached full scale.
#
#   scripts/measure-sound.sh [scene] [seconds] [seed]     (default: arena1 25 1)
#
# Needs what scripts/install-deps.sh installs (pulseaudio, pulseaudio-utils, xvfb) and a Release build
# (dotnet build Tilefall.slnx -c Release). Runs as any user, root included; leaves nothing running.
set -euo pipefail

scene="${1:-arena1}"
seconds="${2:-25}"
seed="${3:-1}"
root="$(cd "$(dirname "$0")/.." && pwd)"
game="$root/src/Tilefall.Desktop/bin/Release/net10.0/tilefall.dll"
[ -f "$game" ] || { echo "measure-sound: build first: dotnet build Tilefall.slnx -c Release" >&2; exit 1; }

work="$(mktemp -d)"
server=""
recorder=""
cleanup() {
  [ -n "$recorder" ] && kill "$recorder" 2>/dev/null || true
  [ -n "$server" ] && kill "$server" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

export HOME="$work" XDG_RUNTIME_DIR="$work" XDG_CONFIG_HOME="$work" PULSE_RUNTIME_PATH="$work" PULSE_STATE_PATH="$work"
export PULSE_SERVER="unix:$work/native"
pulseaudio -n --daemonize=no --use-pid-file=no --disable-shm=yes --exit-idle-time=120 --log-target=stderr \
  -L "module-null-sink sink_name=measure rate=44100 channels=2" \
  -L "module-native-protocol-unix socket=$work/native auth-anonymous=1" 2>"$work/server.log" &
server=$!
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null || { echo "measure-sound: the sound server did not start:" >&2; cat "$work/server.log" >&2; exit 1; }

parec -d measure.monitor --raw --format=s16le --rate=44100 --channels=2 >"$work/heard.raw" &
recorder=$!
run=(dotnet "$game" --data-dir "$work/data" --seed "$seed" --scene "$scene" play)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
timeout --signal=INT "$seconds" "${run[@]}" >"$work/game.log" 2>&1 || true
sleep 0.5
kill "$recorder"; wait "$recorder" 2>/dev/null || true; recorder=""

python3 - "$work/heard.raw" <<'PY'
import array, math, sys
samples = array.array("h", open(sys.argv[1], "rb").read())
rate = 44100 * 2
print(f"{len(samples) / rate:.1f} s recorded")
for second in range(len(samples) // rate):
    chunk = samples[second * rate:(second + 1) * rate]
    rms = math.sqrt(sum(s * s for s in chunk) / len(chunk))
    print(f"  second {second:2d}: RMS {rms:7.0f}  peak {max(abs(s) for s in chunk):6d}")
peak = max((abs(s) for s in samples), default=0)
print(f"loudest sample {peak} of 32767; samples at full scale: {sum(1 for s in samples if s >= 32767 or s <= -32768)}")
PY
