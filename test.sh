#!/usr/bin/env bash
# Builds everything and runs every test suite. Needs the .NET SDK (global.json), NuGet, Debian's chromium for the
# browser tests and Debian's PostgreSQL server for the data tests, which this script installs when they are missing
# and it may (as root, with apt-get).
set -euo pipefail
cd "$(dirname "$0")"

# Non-interactive: no banners, no prompts, nothing read from standard input.
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# The operator console's browser tests use the system's chromium (THREEMILL_CHROMIUM, default /usr/bin/chromium);
# no build or test step fetches a browser.
export PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD=1
exec </dev/null

if ! command -v dotnet >/dev/null; then
  echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi

# The browser tests (the operator console, the invite page) drive the system's chromium.
if [ -z "${THREEMILL_CHROMIUM:-}" ] && ! command -v chromium >/dev/null; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -q && apt-get install -y -q chromium
  else
    echo "the browser tests need chromium: install Debian's package (sudo apt-get install chromium) or set THREEMILL_CHROMIUM" >&2
    exit 1
  fi
fi

# The package check starts the packaged game on a virtual display.
if ! command -v Xvfb >/dev/null; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -q && apt-get install -y -q xvfb
  else
    echo "the package check needs Xvfb: install Debian's package (sudo apt-get install xvfb)" >&2
    exit 1
  fi
fi

# The data and cluster tests run against a throwaway PostgreSQL server of their own, started here on a free port of
# 127.0.0.1 (as the "postgres" user when run as root) and deleted when the run ends.
if [ -z "${THREEMILL_TEST_POSTGRES:-}" ]; then
  if ! ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -q && apt-get install -y -q postgresql
    else
      echo "the data tests need PostgreSQL's server: install Debian's package (sudo apt-get install postgresql) or set THREEMILL_TEST_POSTGRES" >&2
      exit 1
    fi
  fi
  pgdir=$(mktemp -d "${TMPDIR:-/tmp}/threemill-pg.XXXXXX")
  trap 'bash scripts/postgres.sh stop "$pgdir" || true; rm -rf "$pgdir"' EXIT
  THREEMILL_TEST_POSTGRES=$(bash scripts/postgres.sh start "$pgdir" fsync=off)
  export THREEMILL_TEST_POSTGRES
fi

if [ -f .config/dotnet-tools.json ]; then
  dotnet tool restore
fi

# A compiler server left running by another build (another tree, another SDK state) has failed the operator
# pages here before; this build compiles in its own processes.
dotnet build Threemill.sln -c Release -warnaserror -p:UseSharedCompilation=false

status=0
summary=$(mktemp)
for project in tests/*/; do
  ls "$project"*.csproj >/dev/null 2>&1 || continue # shared sources, not a project
  dotnet test "$project" -c Release --no-build 2>&1 | tee -a "$summary" || status=1
done

# The installable package: built, unpacked into a scratch root and started from there without the SDK.
package=passed
bash scripts/package/check.sh || { status=1; package=failed; }

# One closing line for the whole run.
passed=$(grep -oE 'Passed: +[0-9]+' "$summary" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$summary" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$summary" | awk '{s+=$2} END {print s+0}')
rm -f "$summary"
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped; package check ${package}"
if [ "$passed" -eq 0 ]; then
  echo "no test ran" >&2
  status=1
fi
exit $status
