#!/usr/bin/env bash
# Runs the whole test suite (Release build) and ends with one summary line:
#   N passed, N failed, N skipped
# Extra arguments go to `dotnet test`, e.g. scripts/test.sh --filter Board
# It always runs itself under its own Xvfb, so window tests get a real X server and never open
# their windows on the player's display (DISPLAY set or not).
set -uo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"

summary() { echo "$1 passed, $2 failed, $3 skipped"; }

if [[ -z "${TWOFOLD_SETUP_DONE:-}" ]]; then
  bash scripts/setup.sh || { summary 0 0 0; exit 1; }
  export TWOFOLD_SETUP_DONE=1
fi

if [[ -z "${TWOFOLD_STARTED_FILE:-}" ]] && ! command -v xvfb-run >/dev/null 2>&1; then
  # No virtual display to be had: the window tests skip rather than use the player's screen.
  echo "test: xvfb-run is not installed; window tests skip" >&2
  unset DISPLAY
elif [[ -z "${TWOFOLD_STARTED_FILE:-}" ]]; then
  # xvfb-run -a can lose the race for a display number when several runs start
  # at once; then the inner run never starts and we simply try again.
  started=$(mktemp "${TMPDIR:-/tmp}/twofold-xvfb.XXXXXX")
  for attempt in 1 2 3; do
    TWOFOLD_STARTED_FILE="$started" \
      xvfb-run -a -s "-screen 0 1280x1024x24" bash "$root/scripts/test.sh" "$@"
    status=$?
    if [[ -s "$started" ]]; then
      rm -f "$started"
      exit $status
    fi
    echo "test: Xvfb did not start (attempt $attempt)" >&2
    sleep $attempt
  done
  rm -f "$started"
  summary 0 0 0
  exit 1
fi
[[ -n "${TWOFOLD_STARTED_FILE:-}" ]] && echo started >"$TWOFOLD_STARTED_FILE"

source scripts/dotnet-env.sh
# One rendering thread in Mesa's software GL: steadier timings on a busy machine.
export LP_NUM_THREADS=1
# No MSBuild worker nodes left behind after the run.
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0

results=$(mktemp -d "${TMPDIR:-/tmp}/twofold-tests.XXXXXX")

# A test stuck for 10 minutes is killed (no dump) instead of eating CI's time.
dotnet test Twofold.slnx --configuration Release \
  --logger trx --results-directory "$results" \
  --blame-hang-timeout 10m --blame-hang-dump-type none \
  "$@" </dev/null
status=$?

# Sum the counters of every TRX file (one per test project).
read -r passed failed skipped < <(
  find "$results" -name '*.trx' -exec grep -ho '<Counters [^>]*>' {} + 2>/dev/null |
    awk '
      function attr(name,   m) {
        if (match($0, " " name "=\"[0-9]+\"")) { m = substr($0, RSTART, RLENGTH); gsub(/[^0-9]/, "", m); return m + 0 }
        return 0
      }
      {
        p += attr("passed")
        f += attr("failed") + attr("error") + attr("timeout") + attr("aborted")
        # xunit skips show up as total > executed, with notExecuted left at 0
        n = attr("total") - attr("executed"); if (attr("notExecuted") > n) n = attr("notExecuted")
        s += n
      }
      END { printf "%d %d %d\n", p, f, s }'
)

# A test process that crashed, or a build that failed, counts no failed test in any results file:
# the run has failed all the same, and the summary must say so.
if [[ $status -ne 0 && $failed -eq 0 ]]; then
  echo "test: dotnet test failed (exit $status) with no failed test counted: a build failed or a test process crashed" >&2
  failed=1
fi
if [[ $status -ne 0 || $failed -ne 0 ]]; then
  echo "test results kept in $results"
  summary "$passed" "$failed" "$skipped"
  exit 1
fi
rm -rf "$results"
summary "$passed" "$failed" "$skipped"
