#!/usr/bin/env bash
# Plays every shipped level by itself in the window (540 x 960 under Xvfb) and prints each
# level's frame-time median, p95 and p99 from --stats, beside the p95 of the renderer's built-in
# test scene (5 draw calls: the software renderer's fixed cost of a frame) run just before it on
# the same machine, and the ratio of the two p95s, with the load average at the start of the pair.
# The ratio is what to read on a loaded machine: the load slows both runs of a pair alike.
# Usage: scripts/frame-budget.sh [first-level] [last-level] [extra app flags...]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
first="${1:-1}"; last="${2:-20}"; shift $(( $# >= 2 ? 2 : $# ))
dotnet build -c Release "$root/src/Boltworks.Desktop" -v q -nologo >/dev/null
app="$root/src/Boltworks.Desktop/bin/Release/net10.0"

# stats ARGS...: the app's --stats output for one windowed run.
stats() {
    local data
    data="$(mktemp -d)"
    (cd "$app" && xvfb-run -a -s "-screen 0 1280x1024x24" dotnet Boltworks.Desktop.dll --fps 0 --stats --data-dir "$data" "$@" 2>&1 || true)
    rm -rf "$data"
}
field() { grep -m1 '^frame-time' <<<"$2" | grep -o "$1=[^ ]*" | cut -d= -f2 | sed 's/ms$//' || echo '?'; }

printf '| Level | Median | p95 | p99 | 3D draw calls | Test scene p95 | p95 / test scene | Load (1 min) |\n|---|---|---|---|---|---|---|---|\n'
for level in $(seq "$first" "$last"); do
    load="$(cut -d' ' -f1 /proc/loadavg)"
    scene="$(stats --test-scene --frames 600 "$@")"
    out="$(stats --level "$level" --autoplay --levels 1 --frames 3000 "$@")"
    p95="$(field p95 "$out")"; scene95="$(field p95 "$scene")"
    calls="$(grep -o 'draw-calls-3d=[0-9]*' <<<"$out" | cut -d= -f2 || true)"
    ratio="$(awk -v a="$p95" -v b="$scene95" 'BEGIN { if (b + 0 > 0) printf "%.2f", a / b; else print "?" }')"
    printf '| %s | %sms | %sms | %sms | %s | %sms | %s | %s |\n' "$level" "$(field median "$out")" "$p95" "$(field p99 "$out")" "${calls:-?}" "$scene95" "$ratio" "$load"
done
