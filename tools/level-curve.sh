#!/usr/bin/env bash
# Measures every level (levelkit check --all --json) and redraws docs/levels-curve.png and the
# table in docs/levels.md.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/Boltworks.LevelCharts -- curve docs
