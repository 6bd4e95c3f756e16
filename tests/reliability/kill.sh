#!/usr/bin/env bash
# The kill test at a large count: the real app, headless, killed with SIGKILL at MOMENTS seeded
# moments (at its K-th rename or fsync through strace, or after a random time) and restarted on
# one data folder. The suite runs the same test with 50 moments.
#   tests/reliability/kill.sh [MOMENTS] [SEED]
set -euo pipefail
cd "$(dirname "$0")/../.."
export KILL_MOMENTS="${1:-400}" KILL_SEED="${2:-7}"
dotnet test tests/Boltworks.Desktop.Tests --filter "FullyQualifiedName~Reliability.KillTests" \
  --logger "console;verbosity=detailed" 2>&1 | grep -E "kill-test:|kills landed|Passed |Failed |Error Message|moment " || true
