#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine. Safe to run again.
set -euo pipefail

need=()
for pkg in libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [[ "${1:-}" == "--test" ]]; then
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  # window tests drive the game with real X pointer and key events
  command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
  # the Windows build is started under Wine (64-bit is enough for a win-x64 executable)
  command -v wine >/dev/null 2>&1 || need+=(wine)
  # the play report's page is checked in a real headless browser
  command -v chromium >/dev/null 2>&1 || need+=(chromium)
fi

if ((${#need[@]})); then
  echo "setup: installing ${need[*]}"
  SUDO=""
  if [[ $(id -u) -ne 0 ]]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi

# the repository's own hooks (commit subjects of at most 72 characters)
root=$(cd "$(dirname "$0")/.." && pwd)
if git -C "$root" rev-parse --git-dir >/dev/null 2>&1; then git -C "$root" config core.hooksPath .githooks; fi
