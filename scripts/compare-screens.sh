#!/usr/bin/env bash
# Shoots every screen of docs/screens.md with this tree and with another revision (main by default)
# and compares them pixel by pixel, so a rendering change can show it draws nothing differently.
#   scripts/compare-screens.sh [REVISION] [TOLERANCE]
# The revision is exported with git archive and built in a temporary folder; nothing in the repository changes.
set -euo pipefail
cd "$(dirname "$0")/.."
rev=${1:-main}
tol=${2:-2}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/ref"
git archive "$rev" | tar -x -C "$work/ref"
dotnet build src/App -c Release --nologo -v quiet >/dev/null
dotnet build "$work/ref/src/App" -c Release --nologo -v quiet >/dev/null

shoot() {  # shoot ROOT OUT NAME SEED ARGS...
  local root=$1 out=$2 name=$3 seed=$4; shift 4
  local d="$work/data-$(basename "$out")-$name"; rm -rf "$d"; mkdir -p "$d"
  # "-": a returning player with no progress; "fresh": an empty folder, the first launch
  case "$seed" in fresh) ;; -) cp docs/tour/boot.prefs.json "$d/prefs.json" ;; *) cp "docs/tour/$seed.prefs.json" "$d/prefs.json" ;; esac
  (cd "$root" && xvfb-run -a dotnet src/App/bin/Release/net10.0/MissingPiece.dll --data-dir "$d" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1)
}

tour() { grep -o '`shot [^`]*`' "$1" | tr -d '`' | sed 's/^shot //'; }
# a revision from before `--frames game+N` is shot with its own tour's command for the screen
own_tour=0
dotnet "$work/ref/src/App/bin/Release/net10.0/MissingPiece.dll" --help 2>/dev/null | grep -q 'game+N' || own_tour=1

mkdir -p "$work/new" "$work/old"
failed=0
# every `shot NAME SEED ARGS...` command in the tour's table
while read -r name seed args; do
  ref_args=$args
  if [ $own_tour = 1 ]; then ref_args=$(tour "$work/ref/docs/screens.md" | awk -v n="$name" '$1 == n { $1 = ""; $2 = ""; print; exit }'); fi
  printf '%-14s ' "$name"
  if ! tour "$work/ref/docs/screens.md" | grep -q "^$name "; then echo "new screen (not in $rev's tour)"; continue; fi
  shoot "$PWD" "$work/new" "$name" "$seed" $args
  shoot "$work/ref" "$work/old" "$name" "$seed" $ref_args
  python3 scripts/pngdiff.py "$work/old/$name.png" "$work/new/$name.png" "$tol" || failed=1
done < <(tour docs/screens.md)
exit $failed
