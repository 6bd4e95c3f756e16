#!/usr/bin/env bash
# Draws the game's icon anew with the game's own renderer (under a virtual screen) and writes
# packaging/icons/: Boltworks-<size>.png for each size, Boltworks.ico (Windows) and
# Boltworks.icns (macOS) made from them. The packaging uses these committed files, so
# packaging needs no display; run this when the icon's object or look changes.
set -euo pipefail
cd "$(dirname "$0")/.."
out=packaging/icons
mkdir -p "$out"
dotnet build src/Boltworks.Desktop -c Release -nologo -v:quiet -m:2 >/dev/null
app=src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop.dll
for size in 16 32 48 64 128 256 512 1024; do
  xvfb-run -a -s "-screen 0 1280x1100x24" dotnet "$app" --render-icon "$out/Boltworks-$size.png" --icon-size "$size"
done
python3 scripts/icon_files.py "$out"
ls -l "$out"
