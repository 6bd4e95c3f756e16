#!/usr/bin/env bash
# The level fuzz at its full count: MUTATIONS seeded mutations of the shipped levels through the
# level kit and the game, winnable ones played to their win in the game. The suite runs 200
# mutations and plays 8 of them; FUZZ_PLAYS (default 200) caps the winnable ones played here.
#   tests/reliability/fuzz.sh [MUTATIONS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/../.."
export FUZZ_MUTATIONS="${1:-2000}" FUZZ_SEED="${2:-11}" FUZZ_PLAYS="${FUZZ_PLAYS:-200}"
dotnet test tests/Boltworks.LevelKit.Tests --filter "FullyQualifiedName~Reliability.LevelFuzzTests" \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "fuzz:|fuzz finding:|fuzz untappable:|Passed |Failed " || true
