#!/usr/bin/env bash
# Frame-time harness for the desktop app: builds Release, runs the renderer's test scene under
# Xvfb uncapped for 600 frames, and prints frame-time median/p95/p99, time to first frame and
# resident memory. Usage: bench/desktop-frame-times.sh [extra app flags...]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Boltworks.Desktop -c Release -v q -nologo >/dev/null
app=src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop.dll
for run in 1 2 3; do
  xvfb-run -a --server-num=$((RANDOM % 3000 + 1000)) -s "-screen 0 1280x1024x24" \
    dotnet "$app" --frames 600 --fps 0 --stats "$@" 2>/dev/null
done
