#!/bin/sh
# Adds Boltworks to your desktop's application menu, for you alone (nothing outside your home
# folder is touched). Run it from the unpacked folder, where it should stay; run it again after
# moving the folder. --remove takes the entry out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
id=io.boltworks.Boltworks
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/$id.desktop"
icon="$data/icons/hicolor/256x256/apps/$id.png"
metainfo="$data/metainfo/$id.metainfo.xml"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon" "$metainfo"
  echo "Boltworks is no longer in the application menu (the game and its saves are untouched)."
  exit 0
fi
[ -x "$here/Boltworks" ] || { echo "error: no Boltworks program in '$here'" >&2; exit 1; }
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")" "$(dirname "$metainfo")"
# The menu starts the program where it lies. The entry format wants the path quoted, with \ " ` $
# escaped inside the quotes (and each backslash doubled again as the file's own escape), % doubled.
exec_path=$(printf '%s' "$here/Boltworks" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
EXEC_LINE="Exec=\"$exec_path\"" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' "$here/$id.desktop" >"$entry"
cp "$here/$id.png" "$icon"
cp "$here/$id.metainfo.xml" "$metainfo"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Boltworks is in the application menu ($entry)."
