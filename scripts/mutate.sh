#!/usr/bin/env bash
# Mutation testing with Stryker.NET: plants small faults in one module at a time and runs that
# module's tests against each; a fault no test notices ("survived") is one the suite would let
# ship. Slow (minutes per module), so not part of ./test.sh or CI: run it after changing a module
# or its tests, and look at every survivor (docs/testing.md keeps the verdicts).
#
#   scripts/mutate.sh                      every module below
#   scripts/mutate.sh prefs session        only these
#   scripts/mutate.sh --list               the modules and what each mutates
#   scripts/mutate.sh --since main session   only files changed since main: minutes, not hours
#   MUTATE_CONCURRENCY=2 scripts/mutate.sh prefs
#
# Each module's settings are scripts/mutate/<module>.json (test project paths from the repository's
# root). Reports land in
# artifacts/mutation/<module>/reports/ (mutation-report.html, and .json for scripts).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
configs="$root/scripts/mutate"

modules=()
since=()
while [[ $# -gt 0 ]]; do
    a=$1; shift
    case "$a" in
        --since) [[ $# -gt 0 ]] || { echo "--since needs a branch or commit" >&2; exit 2; }
                 since=("--since:$1"); shift ;;
        --list)
            for f in "$configs"/*.json; do
                printf '%-16s %s\n' "$(basename "$f" .json)" "$(python3 -c 'import json,sys; c=json.load(open(sys.argv[1]))["stryker-config"]; print(c["project"], " ".join(c["mutate"]))' "$f")"
            done
            exit 0 ;;
        -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) [[ -f "$configs/$a.json" ]] || { echo "no module $a (scripts/mutate.sh --list)" >&2; exit 2; }
           modules+=("$a") ;;
    esac
done
if [[ ${#modules[@]} -eq 0 ]]; then
    for f in "$configs"/*.json; do modules+=("$(basename "$f" .json)"); done
fi

dotnet tool restore >/dev/null
# the machine is usually shared: a few test runs at once, not one per core
concurrency=${MUTATE_CONCURRENCY:-3}
status=0
for m in "${modules[@]}"; do
    out="$root/artifacts/mutation/$m"
    rm -rf "$out"
    echo "== $m"
    # from the test project's folder: at the root Stryker would take the whole solution
    mapfile -t tests < <(python3 -c 'import json,sys; print("\n".join(json.load(open(sys.argv[1]))["stryker-config"]["test-projects"]))' "$configs/$m.json")
    testArgs=()
    for t in "${tests[@]}"; do testArgs+=(--test-project "$root/$t"); done
    # Stryker swaps the mutated assembly into the test project's build output; build as usual afterwards
    if ! (cd "$root/$(dirname "${tests[0]}")" && dotnet stryker --config-file "$configs/$m.json" \
            "${testArgs[@]}" "${since[@]}" --configuration Release \
            --concurrency "$concurrency" --reporter html --reporter json --reporter progress \
            --reporter cleartext --output "$out"); then
        echo "$m: Stryker failed" >&2
        status=1
        continue
    fi
    echo "$m: $out/reports/mutation-report.html"
    echo "$m: not killed by any test:"
    python3 "$configs/survivors.py" "$out/reports/mutation-report.json" | sed 's/^/  /'
done
# Stryker puts the test projects' own assemblies back when it ends
exit $status
