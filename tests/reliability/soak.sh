#!/usr/bin/env bash
# The soak at its full length: LEVELS levels won by autoplay in one headless world, with managed
# memory, event-bus handlers, components and running tweens printed every EVERY levels. The suite
# runs 120 levels, sampled every 40.
#   tests/reliability/soak.sh [LEVELS] [EVERY]
set -euo pipefail
cd "$(dirname "$0")/../.."
export SOAK_LEVELS="${1:-1000}" SOAK_EVERY="${2:-100}"
dotnet test tests/Boltworks.Desktop.Tests --filter "FullyQualifiedName~Reliability.SoakTests" \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "^ soak:|Passed |Failed |Error Message" || true
