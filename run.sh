#!/usr/bin/env bash
# Runs the game. Options go to the game, e.g. ./run.sh --data-dir /tmp/mp --demo
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet run -c Release --project src/App -- "$@"
