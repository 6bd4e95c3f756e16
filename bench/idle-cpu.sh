#!/usr/bin/env bash
# What a board left alone costs against play, in a 540 x 960 window at the default 60 Hz under
# Xvfb: CPU seconds (user + sys of the game and its X server together) per wall second over a
# stretch of each run.
#
# The idle run presses Start on level 3 and then nothing. The object comes to rest 8 s after the
# last press (and sinks for 1 s); on a loaded machine the game's frames, and so its seconds, run
# late, so the stretch begins only once the run's CPU has fallen below one core for two seconds
# in a row (drawing a frame takes more). The play run is autoplay; its stretch begins 6 s in.
# Usage: bench/idle-cpu.sh [RUNS] [STRETCH_SECONDS]   (default 3 runs, 10 s)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
stretch="${2:-10}"
dotnet build src/Boltworks.Desktop -c Release -v q -nologo >/dev/null
app="src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop.dll"
work="$(mktemp -d /tmp/boltworks-idle.XXXXXX)"
trap 'rm -rf "$work"' EXIT
printf '30 270 775\n' > "$work/start.txt"
hz="$(getconf CLK_TCK)"

# ticks SID: CPU clock ticks (user + sys) of every live process of that session.
ticks() {
  local total=0 rest
  for stat in /proc/[0-9]*/stat; do
    rest="$(sed 's/^.*) //' "$stat" 2>/dev/null)" || continue
    # after the name: state(1) ppid pgrp session(4) ... utime(12) stime(13)
    # shellcheck disable=SC2086
    set -- $rest
    [ "${4:-}" = "$sid" ] && total=$((total + ${12} + ${13}))
  done
  echo "$total"
}

now() { date +%s.%N; }
per_second() { awk -v c="$1" -v hz="$hz" -v t="$2" 'BEGIN { printf "%.3f", c / hz / t }'; }

# measure MODE ARGS...: one run in a session of its own; prints its cores over the stretch.
measure() {
  local mode="$1"; shift
  rm -rf "$work/data"
  setsid xvfb-run -a --server-num=$((RANDOM % 3000 + 5000)) dotnet "$app" --data-dir "$work/data" "$@" >"$work/log" 2>&1 &
  sid=$!
  if [ "$mode" = idle ]; then
    local calm=0 waited=0 c0 c1
    while [ "$calm" -lt 2 ] && [ "$waited" -lt 240 ]; do
      c0="$(ticks)"; sleep 1; c1="$(ticks)"; waited=$((waited + 1))
      if awk -v r="$(per_second $((c1 - c0)) 1)" 'BEGIN { exit !(r < 1) }'; then calm=$((calm + 1)); else calm=0; fi
    done
  else
    sleep 6
  fi
  local t0 t1 k0 k1
  t0="$(now)"; k0="$(ticks)"
  sleep "$stretch"
  t1="$(now)"; k1="$(ticks)"
  kill -- "-$sid" 2>/dev/null || true
  wait "$sid" 2>/dev/null || true
  per_second $((k1 - k0)) "$(awk -v a="$t0" -v b="$t1" 'BEGIN { print b - a }')"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

echo "load at start: $(cut -d' ' -f1-3 /proc/loadavg)"
idle=(); play=()
for i in $(seq "$runs"); do
  idle+=("$(measure idle --replay "$work/start.txt" --level 3 --frames 1000000)")
  play+=("$(measure play --autoplay)")
  echo "run $i: idle ${idle[-1]} cores, play ${play[-1]} cores"
done
mi="$(printf '%s\n' "${idle[@]}" | median)"; mp="$(printf '%s\n' "${play[@]}" | median)"
echo "median of $runs: idle $mi cores, play $mp cores, idle/play $(awk -v i="$mi" -v p="$mp" 'BEGIN { printf "%.3f", i / p }')"
echo "load at end: $(cut -d' ' -f1-3 /proc/loadavg)"
