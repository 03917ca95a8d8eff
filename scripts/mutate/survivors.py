"""Lists the mutants no test killed in a Stryker JSON report: file:line, mutator, the code it became."""
import json
import sys

report = json.load(open(sys.argv[1]))
for path, f in sorted(report["files"].items()):
    lines = f["source"].split("\n")
    for m in sorted(f["mutants"], key=lambda m: m["location"]["start"]["line"]):
        if m["status"] not in ("Survived", "NoCoverage"):
            continue
        line = m["location"]["start"]["line"]
        code = lines[line - 1].strip()
        print(f'{path.split("/src/")[-1]}:{line} {m["status"]} {m["mutatorName"]}: {m.get("replacement", "")[:90]!r}\n    {code[:140]}')
