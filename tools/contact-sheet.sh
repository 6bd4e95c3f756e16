#!/usr/bin/env bash
# Plays the whole level list by itself in a window under a virtual screen, saving each level's
# showcase, then puts the showcases on one sheet: docs/levels-contact-sheet.png.
set -euo pipefail
cd "$(dirname "$0")/.."
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build src/Boltworks.Desktop -nologo -v quiet >/dev/null
dotnet build tools/Boltworks.LevelCharts -nologo -v quiet >/dev/null
xvfb-run -a dotnet run --project src/Boltworks.Desktop --no-build -- --autoplay --fps 0 --no-msaa --draw-only-shots \
  --showcase-shots "$work/shots" --data-dir "$work/data"
dotnet run --project tools/Boltworks.LevelCharts --no-build -- contact-sheet "$work/shots" docs/levels-contact-sheet.png
