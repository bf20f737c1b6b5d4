#!/usr/bin/env bash
# Builds everything and runs every test suite. Needs only the .NET SDK (global.json) and NuGet.
set -euo pipefail
cd "$(dirname "$0")"

if [ -f .config/dotnet-tools.json ]; then
  dotnet tool restore
fi

dotnet build Threemill.sln -c Release -warnaserror

status=0
summary=$(mktemp)
for project in tests/*/; do
  dotnet test "$project" -c Release --no-build 2>&1 | tee -a "$summary" || status=1
done

# One closing line for the whole run.
passed=$(grep -oE 'Passed: +[0-9]+' "$summary" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$summary" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$summary" | awk '{s+=$2} END {print s+0}')
rm -f "$summary"
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$passed" -eq 0 ]; then
  echo "no test ran" >&2
  status=1
fi
exit $status
