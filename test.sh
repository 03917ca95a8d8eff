#!/usr/bin/env bash
# Runs every test. Window tests use Xvfb, which setup installs when missing.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh --test
dotnet build MissingPiece.sln -c Release --nologo -v quiet
dotnet test MissingPiece.sln -c Release --no-build --nologo
