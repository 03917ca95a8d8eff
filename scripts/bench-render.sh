#!/usr/bin/env bash
# Whole-frame bench of the real game: one level of each mechanic, the menus and the result screens,
# each against a replay of its own draw calls and the bare Raylib peers. Prints only the figures.
# Frames and taps count from the game scene's first frame (--tap X,Y@+F), however long the boot
# takes; the screen each row measured is kept as NAME.png in the output folder, to check by eye.
#   scripts/bench-render.sh            # everything (about two minutes)
#   scripts/bench-render.sh drawing    # runs whose name contains "drawing"
#   BENCH_OUT=DIR scripts/bench-render.sh   # the screens' folder (default /tmp/bench-render)
#   BENCH_APP=OTHER/MissingPiece.dll scripts/bench-render.sh   # another build (a before/after pair), not rebuilt
set -euo pipefail
cd "$(dirname "$0")/.."
if [[ -n "${BENCH_APP:-}" ]]; then app=(dotnet "$BENCH_APP")
else
  dotnet build src/App -c Release --nologo -v quiet >/dev/null
  app=(dotnet src/App/bin/Release/net10.0/MissingPiece.dll)
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
out=${BENCH_OUT:-/tmp/bench-render}
mkdir -p "$out"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores; screens in $out"

run() {  # run NAME SEED|- ARGS...
  local name=$1 seed=$2; shift 2
  [[ -n "${filter:-}" && "$name" != *"$filter"* ]] && return 0
  local d="$work/$name"; mkdir -p "$d"
  # "-": a returning player with no progress; "fresh": an empty folder, the first launch
  case "$seed" in fresh) ;; -) cp docs/tour/boot.prefs.json "$d/prefs.json" ;; *) cp "docs/tour/$seed.prefs.json" "$d/prefs.json" ;; esac
  echo "== $name"
  xvfb-run -a "${app[@]}" --data-dir "$d" --bench-render "$@" 2>/dev/null | grep -E '^(bench|render: (window|median|start-up|measured))' || echo "   (no figures: the run failed)"
  if [[ -f "$d/bench-screen.png" ]]; then cp "$d/bench-screen.png" "$out/$name.png"; else echo "   (no screen saved: check the run)"; fi
}

filter=${1:-}
run demo - 
run drawing - --level 0
run move - --level 1
run erase - --level 3
run scan - --level 4
run rotate - --level 5
run effects-11 - --level 11
run effects-33 - --level 33
run level-complete - --level 2 --solve --frames 264
run level-switch - --level 2 --solve --tap 540,1600@+264 --frames 294
run puzzle-reveal drawing-level --solve --frames 364
run settings - --level 2 --tap 970,110@+10 --frames 40
run collection collection --tap 130,1790@+10 --frames 40
run meta-menu meta --tap 950,1790@+10 --frames 40
run rating-prompt before-review --solve --tap 540,1600@+384 --frames 524
# a long session: level after level, resident memory as each starts (first, a few, last)
if [[ -z "$filter" || "play-through" == *"$filter"* ]]; then
  echo "== play-through"
  d="$work/play-through"; mkdir -p "$d"
  xvfb-run -a "${app[@]}" --data-dir "$d" --bench-render --level 0 --play-through --frames 6000 2>/dev/null \
    | grep -E '^bench' | awk '/play-through: level/ { n++; if (n == 1 || n % 5 == 0) print; last = $0; next } { print } END { if (n % 5 != 0) print last }' \
    || echo "   (no figures: the run failed)"
fi
