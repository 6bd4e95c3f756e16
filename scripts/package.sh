#!/usr/bin/env bash
# Builds the downloads: one self-contained archive per runtime, in dist/.
#
#   scripts/package.sh RID...      RID: linux-x64, win-x64, osx-x64, osx-arm64
#
# dist/Boltworks-<version>-<rid>.tar.gz (.zip for Windows) holds one folder of the same name:
# the program, the native raylib library, content/ and what the platform wants beside them
# (Linux: icon, desktop entry, AppStream metainfo; macOS: a Boltworks.app bundle). Only what a
# player needs goes in: no debug symbols, no level-kit program, no tests. The version is the
# solution's one version (Directory.Build.props). The icons come from packaging/icons
# (scripts/make-icons.sh draws them anew).
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -eq 0 ]; then
  sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
fi
for rid in "$@"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "error: unknown runtime '$rid' (linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
project=src/Boltworks.Desktop
version=$(dotnet msbuild "$project" -getProperty:Version)
app_id=io.boltworks.Boltworks
mkdir -p dist
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# What a publish may hold besides the program and its native library, and why it stays behind.
#   *.pdb, *.dbg: debug symbols; levelkit.*: the authoring tool's own program files (its code
#   is inside the game's program, which uses its solver); *.deps.json, *.runtimeconfig.json:
#   folded into the single-file program.
left_behind() {
  case "$1" in
    *.pdb|*.dbg|levelkit.*|*.deps.json|*.runtimeconfig.json) return 0 ;;
    *) return 1 ;;
  esac
}

for rid in "$@"; do
  name="Boltworks-$version-$rid"
  echo "== $name"
  publish="$work/publish-$rid"
  # Ready-to-run code: the game's own assemblies are compiled ahead for the runtime, which about
  # halves the time to the first frame (the framework is ready-to-run already); see docs/shipping.md.
  dotnet publish "$project" -c Release -r "$rid" --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false -o "$publish" -nologo -v:quiet -m:2 >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; echo "error: dotnet publish for $rid failed" >&2; exit 1; }

  case "$rid" in
    win-*) program=Boltworks.Desktop.exe native=raylib.dll ;;
    osx-*) program=Boltworks.Desktop native=libraylib.dylib ;;
    *)     program=Boltworks.Desktop native=libraylib.so ;;
  esac
  for needed in "$program" "$native" content/Scenes/Main.json; do
    [ -e "$publish/$needed" ] || { echo "error: the $rid publish has no $needed" >&2; exit 1; }
  done
  # Anything else the publish made is either known to stay behind or a surprise worth stopping for.
  while IFS= read -r file; do
    case "$file" in "$program"|"$native"|content) continue ;; esac
    left_behind "$file" || { echo "error: the $rid publish made '$file', which this script does not know; ship it or leave it behind here" >&2; exit 1; }
  done < <(ls -A "$publish")

  stage="$work/stage-$rid/$name"
  case "$rid" in
    osx-*)
      contents="$stage/Boltworks.app/Contents"
      mkdir -p "$contents/MacOS" "$contents/Resources"
      cp "$publish/$program" "$contents/MacOS/Boltworks"
      cp "$publish/$native" "$contents/MacOS/"
      cp -R "$publish/content" "$contents/Resources/content"
      cp packaging/icons/Boltworks.icns "$contents/Resources/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$contents/Info.plist"
      printf 'APPL????' >"$contents/PkgInfo"
      ;;
    win-*)
      mkdir -p "$stage"
      cp "$publish/$program" "$stage/Boltworks.exe"
      cp "$publish/$native" "$stage/"
      cp -R "$publish/content" "$stage/content"
      ;;
    *)
      mkdir -p "$stage"
      cp "$publish/$program" "$stage/Boltworks"
      cp "$publish/$native" "$stage/"
      cp -R "$publish/content" "$stage/content"
      cp packaging/icons/Boltworks-256.png "$stage/$app_id.png"
      cp packaging/linux/$app_id.desktop packaging/linux/install-desktop-entry.sh "$stage/"
      sed "s/@VERSION@/$version/g; s/@DATE@/$(date -u +%Y-%m-%d)/g" packaging/linux/$app_id.metainfo.xml >"$stage/$app_id.metainfo.xml"
      chmod +x "$stage/Boltworks" "$stage/install-desktop-entry.sh"
      ;;
  esac
  sed "s/@VERSION@/$version/g" packaging/README.txt >"$stage/README.txt"

  # Fixed owners, modes and order, so two packagings of one tree differ only by the program's build.
  case "$rid" in
    win-*)
      archive="dist/$name.zip"
      rm -f "$archive"
      if command -v zip >/dev/null; then
        (cd "$work/stage-$rid" && find "$name" -print | LC_ALL=C sort | zip -q -X -@ "$OLDPWD/$archive")
      elif command -v python3 >/dev/null; then
        (cd "$work/stage-$rid" && python3 -m zipfile -c "$OLDPWD/$archive" "$name")
      else
        echo "error: the Windows archive needs zip or python3" >&2; exit 1
      fi
      ;;
    *)
      archive="dist/$name.tar.gz"
      tar -C "$work/stage-$rid" --sort=name --owner=0 --group=0 --numeric-owner --mode='u+rwX,go+rX,go-w' -czf "$archive" "$name"
      ;;
  esac
  echo "   $archive ($(du -h "$archive" | cut -f1))"
done
