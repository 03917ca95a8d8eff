#!/usr/bin/env bash
# Whole-frame bench of the real game: one level of each mechanic, the menus and the result screens,
# each against a replay of its own draw calls and the bare Raylib peers. Prints only the figures.
#   scripts/bench-render.sh            # everything (about a minute and a half)
#   scripts/bench-render.sh drawing    # runs whose name contains "drawing"
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/App -c Release --nologo -v quiet >/dev/null
app=(dotnet src/App/bin/Release/net10.0/MissingPiece.dll)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

run() {  # run NAME SEED|- ARGS...
  local name=$1 seed=$2; shift 2
  [[ -n "${filter:-}" && "$name" != *"$filter"* ]] && return 0
  local d="$work/$name"; mkdir -p "$d"
  # "-": a returning player with no progress; "fresh": an empty folder, the first launch
  case "$seed" in fresh) ;; -) cp docs/tour/boot.prefs.json "$d/prefs.json" ;; *) cp "docs/tour/$seed.prefs.json" "$d/prefs.json" ;; esac
  echo "== $name"
  xvfb-run -a "${app[@]}" --data-dir "$d" --bench-render "$@" 2>/dev/null | grep -E '^(bench|render: (window|median|start-up))' || echo "   (no figures: the run failed)"
}

filter=${1:-}
run demo - 
run drawing - --level 0
run move - --level 1
run erase - --level 3
run scan - --level 4
run rotate - --level 5
run level-complete - --level 2 --solve --frames 300
run level-switch - --level 2 --solve --tap 540,1600@300 --frames 330
run puzzle-reveal drawing-level --solve --frames 400
run settings - --level 2 --tap 970,110@30 --frames 60
run collection collection --tap 130,1790@30 --frames 60
run meta-menu meta --tap 950,1790@30 --frames 60
run rating-prompt before-review --solve --tap 540,1600@420 --frames 560
# a long session: level after level, resident memory as each starts (first, a few, last)
if [[ -z "$filter" || "play-through" == *"$filter"* ]]; then
  echo "== play-through"
  d="$work/play-through"; mkdir -p "$d"
  xvfb-run -a "${app[@]}" --data-dir "$d" --bench-render --level 0 --play-through --frames 6000 2>/dev/null \
    | grep -E '^bench' | awk '/play-through: level/ { n++; if (n == 1 || n % 5 == 0) print; last = $0; next } { print } END { if (n % 5 != 0) print last }' \
    || echo "   (no figures: the run failed)"
fi
