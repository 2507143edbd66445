#!/usr/bin/env bash
# Runs the README's test command RUNS times in a row (5 if not given) with every core kept busy
# by stress-ng, and says how many runs passed: the suite must hold with no spare CPU time.
# Usage: tests/run-under-load.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."

runs="${1:-5}"
if ! [[ "$runs" =~ ^[1-9][0-9]*$ ]]; then
  echo "usage: tests/run-under-load.sh [RUNS]   (RUNS: how many test runs, 1 or more; 5 when left out)" >&2
  exit 2
fi

if ! command -v stress-ng >/dev/null 2>&1; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get install -y -qq stress-ng >/dev/null 2>&1 \
    || { $sudo apt-get update -qq && $sudo apt-get install -y -qq stress-ng >/dev/null; }
fi

dotnet build Partwise.slnx -c Release --nologo -v quiet

logs="$(mktemp -d "${TMPDIR:-/tmp}/partwise-under-load.XXXXXX")"
# One stressor per core; the timeout only ends it should this script be killed outright.
stress-ng --cpu 0 --timeout "$((runs * 30))m" --quiet &
stress=$!
trap 'kill "$stress" 2>/dev/null || true; wait "$stress" 2>/dev/null || true' EXIT
trap 'exit 130' INT TERM

# "Partwise.Tests: 1200 passed, 0 failed, 0 skipped; ..." from dotnet test's closing line per test project.
summarise() {
  sed -nE 's/^(Passed|Failed)! +- Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+),.* - ([^ ]+)\.dll.*/\5: \3 passed, \2 failed, \4 skipped/p' "$1" \
    | paste -sd ';' - | sed 's/;/; /g'
}

passed=0
for run in $(seq 1 "$runs"); do
  log="$logs/run-$run.log"
  started=$SECONDS
  if xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Partwise.slnx -c Release --no-build >"$log" 2>&1; then
    outcome="passed"
    passed=$((passed + 1))
  else
    outcome="FAILED"
    grep -q "Test Run Aborted" "$log" && outcome="FAILED (a test host crashed)"
  fi
  echo "run $run of $runs: $outcome in $((SECONDS - started)) s; $(summarise "$log")"
  if [ "$outcome" != "passed" ]; then
    # Each failing test with the first line of its message, or the test that was running when a host crashed.
    grep -E '^ +Failed [A-Za-z]|test running when the crash occurred' -A2 "$log" \
      | grep -vE '^ *(Error Message:|--)$' | sed 's/^ */    /' | head -20 || true
  fi
done

echo "$passed of $runs runs passed (logs: $logs)"
[ "$passed" -eq "$runs" ]
