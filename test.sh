#!/usr/bin/env bash
# Runs every test. Window tests use Xvfb, which setup installs when missing.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh --test
log=$(mktemp)
published=$(mktemp -d)
trap 'rm -rf "$log" "$published"' EXIT
# the release builds, published once and outside the repository; the publish smoke tests start
# the Linux one directly and the Windows one under Wine
scripts/publish.sh --out "$published" linux-x64 win-x64
export MP_PUBLISHED="$published/linux-x64"
export MP_PUBLISHED_WIN="$published/win-x64"
# what the Windows smoke found, printed after the tests
export MP_WINDOWS_SMOKE_REPORT="$published/windows-smoke.txt"
# the house rules (.editorconfig, Directory.Build.props) fail this build as they fail any other
dotnet build MissingPiece.sln -c Release --nologo -v quiet
status=0
# one test project at a time: the window tests time child processes, which a busy machine can slow
dotnet test MissingPiece.sln -c Release --no-build --nologo -m:1 2>&1 | tee "$log" || status=$?
if [[ -s "$MP_WINDOWS_SMOKE_REPORT" ]]; then cat "$MP_WINDOWS_SMOKE_REPORT"; else echo "windows smoke: did not run"; fi
# one closing line over all test projects
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) { gsub(",", "", $(i+1));
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
