#!/usr/bin/env bash
# Remakes everything docs/levels.md shows about the level list, in one go: the figures' table,
# the curve across the list and per world (tools/level-curve.sh), and the sheet of every level's
# showcase (tools/contact-sheet.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
tools/level-curve.sh
tools/contact-sheet.sh
