#!/usr/bin/env bash
# Before/after screenshots of the game under a virtual screen, joined side by side.
#
#   scripts/screenshots.sh [BEFORE_REV]
#
# Builds BEFORE_REV (default: f9abbf5, the game before its look-and-feel work) from git into a
# temporary folder and the working tree as it stands, plays the same scripted runs in both
# (the level kit's winning lines, fed through the real pointer input) and writes
# docs/screenshots/<shot>.png: before on the left, after on the right.
# Needs xvfb-run and python3; takes a few minutes.
set -euo pipefail

repo=$(cd "$(dirname "$0")/.." && pwd)
before_rev=${1:-f9abbf5}
work=$(mktemp -d /tmp/boltworks-shots.XXXXXX)
out="$repo/docs/screenshots"
mkdir -p "$out"
parallel=${SHOTS_PARALLEL:-3}

# shot name | level | frames | replay lines kept (0 = the whole line, 1 = only the Start press, none = no press)
shots=(
  "start-panel 4 240 none"
  "level1-start 1 150 1"
  "level2-start 2 150 1"
  "level3-start 3 150 1"
  "level4-start 4 150 1"
  "level5-start 5 150 1"
  "wrench-at-work 2 1100 0"
  "merge 2 1408 0"
  "showcase 2 2700 0"
  "win-panel 2 2900 0"
  "showcase-rocket 5 4180 0"
)

# after only: name | level | frames | window size (played by --autoplay, which finds the bolts itself)
layouts=(
  "layout-tall 2 1100 430x932"
  "layout-wide 2 1100 1280x720"
  "layout-laptop 5 900 405x720"
)

build() { # build SOURCE_DIR
  (cd "$1" && dotnet build -c Release src/Boltworks.Desktop -v q -nologo >/dev/null \
           && dotnet build -c Release src/Boltworks.LevelKit -v q -nologo >/dev/null)
}

shoot_side() { # shoot_side SIDE SOURCE_DIR
  local side=$1 src=$2 dir="$work/$1"
  mkdir -p "$dir"
  local app="$src/src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop.dll"
  local kit="$src/src/Boltworks.LevelKit/bin/Release/net10.0/levelkit.dll"
  for n in 1 2 3 4 5; do
    dotnet "$kit" --content "$src/content" solve "Level0$n" --replay-file "$dir/line$n.txt" --press-start >/dev/null
    grep -v '^#' "$dir/line$n.txt" | head -n 1 > "$dir/start$n.txt"
  done
  local running=0
  for shot in "${shots[@]}"; do
    read -r name level frames keep <<<"$shot"
    local replay=(--replay "$dir/line$level.txt")
    [ "$keep" = 1 ] && replay=(--replay "$dir/start$level.txt")
    [ "$keep" = none ] && replay=()
    (xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --data-dir "$dir/data-$name" --seed 1 \
        --level "$level" "${replay[@]}" --frames "$frames" --screenshot "$dir/$name.png" \
        >"$dir/$name.log" 2>&1 || echo "$side $name failed: see $dir/$name.log") &
    running=$((running + 1))
    if [ "$running" -ge "$parallel" ]; then wait -n || true; running=$((running - 1)); fi
  done
  wait
}

echo "building $before_rev and the working tree"
mkdir -p "$work/before-src"
git -C "$repo" archive "$before_rev" | tar -x -C "$work/before-src"
build "$work/before-src"
build "$repo"

shoot_side before "$work/before-src"
shoot_side after "$repo"

app="$repo/src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop.dll"
for shot in "${layouts[@]}"; do
  read -r name level frames size <<<"$shot"
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$app" --data-dir "$work/after/data-$name" --seed 1 \
      --level "$level" --autoplay --levels 1 --window "$size" --frames "$frames" \
      --screenshot "$out/$name.png" >"$work/after/$name.log" 2>&1 || true # autoplay stops before the win
  if [ -f "$out/$name.png" ]; then echo "wrote docs/screenshots/$name.png"; else echo "after $name failed: see $work/after/$name.log"; fi
done

for shot in "${shots[@]}"; do
  read -r name _ <<<"$shot"
  python3 "$repo/scripts/side_by_side.py" "$out/$name.png" "$work/before/$name.png" "$work/after/$name.png"
  echo "wrote docs/screenshots/$name.png"
done
echo "single shots are in $work"
