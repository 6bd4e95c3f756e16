#!/usr/bin/env bash
# Plays every shipped level by itself in the window (540 x 960 under Xvfb) and prints each
# level's frame-time median, p95 and p99 from --stats, with the load average at the start of the
# run. Usage: scripts/frame-budget.sh [first-level] [last-level] [extra app flags...]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
first="${1:-1}"; last="${2:-20}"; shift $(( $# >= 2 ? 2 : $# ))
dotnet build -c Release "$root/src/Boltworks.Desktop" -v q -nologo >/dev/null
app="$root/src/Boltworks.Desktop/bin/Release/net10.0"
printf '| Level | Median | p95 | p99 | 3D draw calls | Load (1 min) |\n|---|---|---|---|---|---|\n'
for level in $(seq "$first" "$last"); do
    data="$(mktemp -d)"
    load="$(cut -d' ' -f1 /proc/loadavg)"
    out="$(cd "$app" && xvfb-run -a -s "-screen 0 1280x1024x24" dotnet Boltworks.Desktop.dll \
        --level "$level" --autoplay --levels 1 --frames 3000 --fps 0 --stats --data-dir "$data" "$@" 2>&1 || true)"
    rm -rf "$data"
    line="$(grep -m1 '^frame-time' <<<"$out" || echo 'frame-time median=? p95=? p99=?')"
    med="$(grep -o 'median=[^ ]*' <<<"$line" | cut -d= -f2)"
    p95="$(grep -o 'p95=[^ ]*' <<<"$line" | cut -d= -f2)"
    p99="$(grep -o 'p99=[^ ]*' <<<"$line" | cut -d= -f2)"
    calls="$(grep -o 'draw-calls-3d=[0-9]*' <<<"$out" | cut -d= -f2 || true)"
    printf '| %s | %s | %s | %s | %s | %s |\n' "$level" "$med" "$p95" "$p99" "${calls:-?}" "$load"
done
