#!/usr/bin/env bash
# How the windowed frame grows with content: the busiest shipped level played by its replay,
# drawn with every mesh and label 1, 2 and 4 times over (--content-copies), three runs each, at
# 540 x 960 under Xvfb, uncapped. Writes bench/scaling.csv (copies,run,load,instances in the last
# frame,median draw calls,
# median_ms,p95_ms,p99_ms) and plots it to docs/scaling.png with bench/ScalingPlot (ScottPlot).
# Usage: bench/scaling.sh [LEVEL_NAME LEVEL_NUMBER] [extra app flags...]
set -euo pipefail
cd "$(dirname "$0")/.."
level=${1:-Level05}; number=${2:-5}; shift $(( $# >= 2 ? 2 : $# )) || true
dotnet build src/Boltworks.Desktop -c Release -v q -nologo >/dev/null
dotnet build src/Boltworks.LevelKit -c Release -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet src/Boltworks.LevelKit/bin/Release/net10.0/levelkit.dll solve "$level" --replay-file "$work/line.txt" --press-start --spacing 30 >/dev/null
app=src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop.dll
csv=bench/scaling.csv
echo "copies,run,load,instances,draw_calls,median_ms,p95_ms,p99_ms" > "$csv"
for copies in 1 2 4; do
  for run in 1 2 3; do
    load=$(cut -d' ' -f1 /proc/loadavg)
    out=$(xvfb-run -a --server-num=$((RANDOM % 3000 + 1000)) -s "-screen 0 1280x1024x24" \
      dotnet "$app" --level "$number" --replay "$work/line.txt" --frames 900 --fps 0 --stats \
      --content-copies "$copies" --data-dir "$work/data-$copies-$run" "$@" 2>/dev/null)
    value() { grep -o "$1=[0-9.]*" <<<"$out" | head -1 | cut -d= -f2; }
    median=$(value median); p95=$(value p95); p99=$(value p99)
    # Draw calls: the median over the frames (the split line), not the last frame's.
    calls=$(grep -o 'draw-calls median=[0-9]*' <<<"$out" | cut -d= -f2); instances=$(value instances)
    echo "$copies,$run,$load,$instances,$calls,$median,$p95,$p99" | tee -a "$csv"
    grep '^split' <<<"$out" || true
  done
done
dotnet run --project bench/ScalingPlot -c Release -- "$csv" docs/scaling.png
