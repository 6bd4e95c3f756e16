#!/usr/bin/env bash
# Where the headless autoplay of the whole level list allocates: runs it under dotnet-trace with
# the runtime's allocation samples and their stacks (the gc-verbose profile), then sums them by
# source with bench/AllocationTrace, from the end of the first frame on (as --stats does).
# Usage: bench/alloc-trace.sh [OUT_DIR] [sources|types|sites] [TOP]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}; view=${2:-sources}; top=${3:-40}
mkdir -p "$out"
command -v dotnet-trace >/dev/null || export PATH="$PATH:$HOME/.dotnet/tools"
command -v dotnet-trace >/dev/null || dotnet tool install -g dotnet-trace >/dev/null
dotnet build src/Boltworks.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/AllocationTrace -c Release -v q -nologo >/dev/null
app=src/Boltworks.Desktop/bin/Release/net10.0/Boltworks.Desktop
DOTNET_gcServer=0 dotnet-trace collect --profile gc-verbose -o "$out/autoplay.nettrace" --show-child-io -- \
  "$app" --headless --autoplay --stats > "$out/run.txt" 2>&1
grep -E "^autoplay:|^gc after|^first-frame" "$out/run.txt"
from=$(grep -o 'first-frame=[0-9]*' "$out/run.txt" | grep -o '[0-9]*')
levels=$(grep -o 'won [0-9]* of [0-9]*' "$out/run.txt" | awk '{print $4}')
dotnet bench/AllocationTrace/bin/Release/net10.0/AllocationTrace.dll "$out/autoplay.nettrace" "$from" "${levels:-60}" "$view" "$top"
