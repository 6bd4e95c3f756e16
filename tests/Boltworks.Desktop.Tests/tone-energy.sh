#!/usr/bin/env bash
# Proves the desktop app really makes sound on a machine without a sound card: a private
# PulseAudio server with a null sink takes the app's output, parec records the sink's monitor,
# and sox measures the RMS amplitude, whole and above 3 kHz (where the effects ring and the calm
# music has next to nothing). Runs: the test tone; the game with its music; the game with music
# switched off while a script presses Start and taps bolts (the button and click effects); the same
# game left alone (silence). Then three runs that use the settings panel through the pointer: the
# gear, Close, Start and the taps with both switches on (music and effects); the same with Sound
# switched off in the panel (recorded from the moment the switch is stored: the music must be there
# and the effects not); and with Sound and Music switched off (recorded from the moment both are
# stored: silence). Prints the figures and fails unless each holds. The seven runs play side by
# side, each into a null sink of its own (PULSE_SINK), so none hears another, and draw nothing
# (--draw-only-shots with no shot): the sound does not depend on drawing, and a software renderer
# drawing seven windows at once would starve the audio streams.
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
  if [ -n "$pa_pid" ]; then
    kill "$pa_pid" 2>/dev/null || true
    # The server may still be writing its runtime files as it goes; let it finish first.
    for _ in $(seq 50); do kill -0 "$pa_pid" 2>/dev/null || break; sleep 0.1; done
  fi
  rm -rf "$work" || true
}
trap cleanup EXIT

sinks=(tone music effects silence panel-on panel-sound panel-both)
loads=()
for sink in "${sinks[@]}"; do loads+=("--load=module-null-sink sink_name=cap-$sink"); done
pulseaudio -D -n --exit-idle-time=-1 --use-pid-file=yes "${loads[@]}" --load="module-native-protocol-unix" 2>/dev/null
for _ in $(seq 50); do
  [ -s "$XDG_RUNTIME_DIR/pulse/pid" ] && [ -S "$XDG_RUNTIME_DIR/pulse/native" ] && break
  sleep 0.1
done
pa_pid="$(cat "$XDG_RUNTIME_DIR/pulse/pid")"

# measure RAW [EFFECT...]: the RMS amplitude of a recording, after the given sox effects.
measure() {
  local raw="$1"; shift
  sox -t raw -r 44100 -e signed -b 16 -c 2 "$raw" -n "$@" stat 2>&1 | awk '/RMS +amplitude/ { print $3 }'
}

# record SINK PREFS PATTERNS FRAMES FLAGS...: runs the app for FRAMES frames into its own sink;
# recording starts at once, or, with PREFS, once that preference file holds every space-separated
# PATTERN. Writes "RMS RMS_ABOVE_3KHZ" to $work/SINK.result.
record() {
  local sink="$1" prefs="$2" patterns="$3" frames="$4"; shift 4
  local raw="$work/$sink.raw" log="$work/$sink.log"
  rm -f "$raw"
  PULSE_SINK="cap-$sink" xvfb-run -a --server-num=$((RANDOM % 3000 + 4000)) dotnet "$app" --frames "$frames" --draw-only-shots "$@" >"$log" 2>&1 &
  local app_pid=$!
  if [ -n "$prefs" ]; then
    local found=""
    for _ in $(seq 600); do
      found=yes
      for pattern in $patterns; do grep -q "\"$pattern\": 0" "$prefs" 2>/dev/null || found=""; done
      [ -n "$found" ] && break
      sleep 0.02
    done
    [ -n "$found" ] || { echo "the panel never stored: $patterns" >&2; cat "$log" >&2; exit 6; }
  fi
  parec -d "cap-$sink.monitor" --format=s16le --rate=44100 --channels=2 > "$raw" &
  local rec_pid=$!
  wait "$app_pid" || { cat "$log" >&2; kill "$rec_pid"; exit 4; }
  kill "$rec_pid"; wait "$rec_pid" 2>/dev/null || true
  if grep -q "running without sound" "$log"; then echo "app found no audio device" >&2; exit 5; fi
  echo "$(measure "$raw") $(measure "$raw" highpass 3000)" > "$work/$sink.result"
}

# result SINK: the figures a finished run wrote ("RMS RMS_ABOVE_3KHZ").
result() { cat "$work/$1.result"; }

# A player data folder with the music switched off.
quiet_data() {
  local dir="$work/data-$1"
  mkdir -p "$dir"
  echo '{ "music": 0 }' > "$dir/preferences.json"
  echo "$dir"
}
# Start, then four taps on the first level's front bolts (window points of the default 540 x 960
# window, with the camera framing the level: `levelkit solve Level01` writes the same points).
taps="$work/taps.txt"
printf '30 270 775\n70 209.72 720.07\n100 276.03 720.07\n130 342.34 720.07\n160 209.72 786.39\n' > "$taps"

# The settings panel through the pointer (window points of the default layout): the gear, the
# Sound and Music switches, Close; then Start and taps on the first level's front bolts.
panel() {
  local file="$work/panel-$1.txt"
  {
    echo "10 496 45"
    case "$1" in sound|both) echo "25 384 231";; esac
    case "$1" in both) echo "40 384 311";; esac
    echo "55 270 869"
    echo "70 270 775"
    printf '110 209.72 720.07\n150 209.72 720.07\n190 209.72 786.39\n230 276.03 720.07\n'
  } > "$file"
  echo "$file"
}
fresh_data() { mkdir -p "$work/data-$1"; echo "$work/data-$1"; }

# Two seconds of frames for the plain runs, five for the panel runs; all seven side by side.
pids=()
record tone "" "" 200 --test-tone --test-scene & pids+=($!)
record music "" "" 200 --data-dir "$work/data-music" & pids+=($!)
record effects "" "" 200 --data-dir "$(quiet_data effects)" --replay "$taps" & pids+=($!)
record silence "" "" 200 --data-dir "$(quiet_data silence)" & pids+=($!)
d="$(fresh_data panel-on)"; record panel-on "" "" 300 --data-dir "$d" --replay "$(panel on)" & pids+=($!)
d="$(fresh_data panel-sound)"; record panel-sound "$d/preferences.json" "sound" 300 --data-dir "$d" --replay "$(panel sound)" & pids+=($!)
d="$(fresh_data panel-both)"; record panel-both "$d/preferences.json" "sound music" 300 --data-dir "$d" --replay "$(panel both)" & pids+=($!)
for pid in "${pids[@]}"; do wait "$pid"; done
tone="$(result tone | cut -d' ' -f1)"; music="$(result music | cut -d' ' -f1)"
effects="$(result effects | cut -d' ' -f1)"; silence="$(result silence | cut -d' ' -f1)"
read -r on_rms on_high <<<"$(result panel-on)"
read -r nosfx_rms nosfx_high <<<"$(result panel-sound)"
read -r mute_rms mute_high <<<"$(result panel-both)"
echo "tone_rms=$tone music_rms=$music effects_rms=$effects silence_rms=$silence"
echo "panel_both_on_rms=$on_rms panel_both_on_high=$on_high panel_sound_off_rms=$nosfx_rms panel_sound_off_high=$nosfx_high panel_both_off_rms=$mute_rms"
fail=0
awk -v t="$tone" -v m="$music" -v e="$effects" -v s="$silence" \
  'BEGIN { exit !(t > 0.02 && m > 0.005 && e > 0.005 && s < 0.002) }' || { echo "tone, music, effects or silence check failed" >&2; fail=1; }
# Sound off in the panel: the music plays on, and above 3 kHz the effects' energy is gone (a small
# fraction of the run with both switches on); both off: silence.
awk -v on="$on_high" -v r="$nosfx_rms" -v h="$nosfx_high" 'BEGIN { exit !(r > 0.005 && h < on / 4) }' \
  || { echo "with sound off in the panel the music is missing or effects are still heard" >&2; fail=1; }
awk -v r="$mute_rms" 'BEGIN { exit !(r < 0.002) }' || { echo "with sound and music off in the panel it is not silent" >&2; fail=1; }
exit "$fail"
