#!/usr/bin/env bash
# Proves the desktop app really makes sound on a machine without a sound card: a private
# PulseAudio server with a null sink takes the app's output, parec records the sink's monitor,
# and sox measures the RMS amplitude. Four runs: the test tone; the game with its music; the game
# with music switched off while a script presses Start and taps bolts (the button and click
# effects); the same game left alone (silence). Prints "tone_rms=... music_rms=... effects_rms=...
# silence_rms=..." and fails unless each sound is clearly there and the silent run is silent.
# Usage: tone-energy.sh PATH/TO/Boltworks.Desktop.dll
set -euo pipefail
app="$1"
for tool in pulseaudio parec sox xvfb-run; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 3; }
done

work="$(mktemp -d /tmp/boltworks-audio.XXXXXX)"
export XDG_RUNTIME_DIR="$work/runtime"
mkdir -m 700 "$XDG_RUNTIME_DIR"
unset PULSE_SERVER
pa_pid=""
cleanup() {
  if [ -n "$pa_pid" ]; then kill "$pa_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

pulseaudio -D -n --exit-idle-time=-1 --use-pid-file=yes \
  --load="module-null-sink sink_name=cap" --load="module-native-protocol-unix" 2>/dev/null
for _ in $(seq 50); do
  [ -s "$XDG_RUNTIME_DIR/pulse/pid" ] && [ -S "$XDG_RUNTIME_DIR/pulse/native" ] && break
  sleep 0.1
done
pa_pid="$(cat "$XDG_RUNTIME_DIR/pulse/pid")"

# rms FLAGS...: runs the app for two seconds of frames while recording, prints the RMS.
rms() {
  local raw="$work/out.raw"
  parec -d cap.monitor --format=s16le --rate=44100 --channels=2 > "$raw" &
  local rec_pid=$!
  xvfb-run -a --server-num=$((RANDOM % 3000 + 4000)) dotnet "$app" --frames 200 "$@" >"$work/app.log" 2>&1 || { cat "$work/app.log" >&2; kill "$rec_pid"; exit 4; }
  kill "$rec_pid"; wait "$rec_pid" 2>/dev/null || true
  if grep -q "running without sound" "$work/app.log"; then echo "app found no audio device" >&2; exit 5; fi
  sox -t raw -r 44100 -e signed -b 16 -c 2 "$raw" -n stat 2>&1 | awk '/RMS +amplitude/ { print $3 }'
}

# A player data folder with the music switched off.
quiet_data() {
  local dir="$work/data-$1"
  mkdir -p "$dir"
  echo '{ "music": 0 }' > "$dir/preferences.json"
  echo "$dir"
}
# Start, then four taps on the front row of the first level (window points of the default layout).
taps="$work/taps.txt"
printf '30 270 775\n70 193.65 688.23\n100 270 688.23\n130 346.35 688.23\n160 193.65 764.58\n' > "$taps"

tone="$(rms --test-tone --test-scene)"
music="$(rms --data-dir "$work/data-music")"
effects="$(rms --data-dir "$(quiet_data effects)" --replay "$taps")"
silence="$(rms --data-dir "$(quiet_data silence)")"
echo "tone_rms=$tone music_rms=$music effects_rms=$effects silence_rms=$silence"
awk -v t="$tone" -v m="$music" -v e="$effects" -v s="$silence" \
  'BEGIN { exit !(t > 0.02 && m > 0.005 && e > 0.005 && s < 0.002) }'
