#!/usr/bin/env bash
# The soak at its full length: LEVELS levels won by autoplay in one headless world, with managed
# memory, event-bus handlers, components and running tweens printed each time the play comes back
# to the list's last level. The suite runs 120 levels.
#   tests/reliability/soak.sh [LEVELS]
set -euo pipefail
cd "$(dirname "$0")/../.."
export SOAK_LEVELS="${1:-1000}"
dotnet test tests/Boltworks.Soak.Tests \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "^ soak:|Passed |Failed |Error Message" || true
