#!/usr/bin/env bash
# Plays an unpacked Linux download the way a player's machine would run it:
#
#   scripts/smoke-package.sh dist/Boltworks-<version>-linux-x64.tar.gz
#
# Unpacks the archive in a fresh temporary folder, then, from / with PATH=/usr/bin:/bin, a bare
# environment and a fresh home: checks that --version prints the solution's version without
# touching any .NET install (strace, when present, sees every file the program opens), and runs
# the game under a virtual screen for a few frames with a screenshot, which must show the game
# (not a blank window); installs the menu entry in a scratch data folder and takes it out again.
# Leaves the screenshot in dist/smoke-<rid>.png.
set -euo pipefail
cd "$(dirname "$0")/.."
archive=${1:?usage: smoke-package.sh ARCHIVE.tar.gz}
name=$(basename "$archive" .tar.gz)
version=$(echo "$name" | sed -E 's/^Boltworks-([^-]+)-.*$/\1/')
rid=${name#Boltworks-"$version"-}
shot="$PWD/dist/smoke-$rid.png"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
program="$work/$name/Boltworks"
mkdir -p "$work/home"
bare() { (cd / && env -i PATH=/usr/bin:/bin HOME="$work/home" "$@"); }

said=$(bare "$program" --version)
[ "$said" = "Boltworks $version" ] || { echo "error: --version said '$said', not 'Boltworks $version'" >&2; exit 1; }
echo "ok   --version: $said"

if command -v strace >/dev/null; then
  bare strace -f -qq -e trace=%file -o "$work/files.txt" "$program" --version >/dev/null
  # The program is whole: nothing of an installed .NET (SDK, runtime, host) is read.
  if grep -E '"/usr/(share|lib)/dotnet|/\.dotnet/' "$work/files.txt" | grep -v ENOENT >"$work/dotnet.txt"; then
    echo "error: the unpacked program reached into an installed .NET:" >&2
    head -5 "$work/dotnet.txt" >&2
    exit 1
  fi
  echo "ok   no installed .NET was touched"
fi

# The menu entry installs for the user alone, names the program where it lies, and goes again.
entry="$work/xdg/applications/io.boltworks.Boltworks.desktop"
bare env XDG_DATA_HOME="$work/xdg" "$work/$name/install-desktop-entry.sh" >/dev/null
grep -qxF "Exec=\"$program\"" "$entry" || { echo "error: the installed menu entry does not start $program" >&2; exit 1; }
[ -s "$work/xdg/icons/hicolor/256x256/apps/io.boltworks.Boltworks.png" ] || { echo "error: the menu entry's icon was not installed" >&2; exit 1; }
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$entry"; fi
bare env XDG_DATA_HOME="$work/xdg" "$work/$name/install-desktop-entry.sh" --remove >/dev/null
[ ! -e "$entry" ] || { echo "error: --remove left the menu entry" >&2; exit 1; }
echo "ok   the menu entry installs and goes again"

rm -f "$shot"
bare xvfb-run -a -s "-screen 0 1280x1024x24" "$program" --frames 90 --screenshot "$shot" --data-dir "$work/data" 2>"$work/stderr.txt" \
  || { cat "$work/stderr.txt" >&2; echo "error: the unpacked game did not run" >&2; exit 1; }
[ -s "$shot" ] || { echo "error: the unpacked game wrote no screenshot" >&2; exit 1; }
[ -s "$work/data/log.txt" ] || { echo "error: the unpacked game kept no log in its data folder" >&2; exit 1; }
# A drawn frame has many colours; a blank or failed window has a handful. The PNG's size says
# as much without an image library: a flat 540x960 PNG is a few kilobytes.
size=$(stat -c %s "$shot")
[ "$size" -gt 40000 ] || { echo "error: the screenshot ($size bytes) looks blank" >&2; exit 1; }
echo "ok   drew 90 frames from / with PATH=/usr/bin:/bin: $shot ($size bytes)"
