#!/usr/bin/env bash
# Runs the whole test suite (Release build) and ends with one summary line:
#   N passed, N failed, N skipped
# Extra arguments go to `dotnet test`, e.g. scripts/test.sh --filter Board
# Without a display it runs itself under Xvfb, so window tests get a real X server.
set -uo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"

if [[ -z "${TWOFOLD_SETUP_DONE:-}" ]]; then
  bash scripts/setup.sh || { echo "0 passed, 0 failed, 0 skipped"; exit 1; }
  export TWOFOLD_SETUP_DONE=1
fi

if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$root/scripts/test.sh" "$@"
fi

if ! command -v dotnet >/dev/null 2>&1 && [[ -x /usr/share/dotnet/dotnet ]]; then
  export PATH="/usr/share/dotnet:$PATH"
fi
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# One rendering thread in Mesa's software GL: steadier timings on a busy machine.
export LP_NUM_THREADS=1
# No MSBuild worker nodes left behind holding the output pipe after the run.
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_USE_MSBUILD_SERVER=0

results=$(mktemp -d "${TMPDIR:-/tmp}/twofold-tests.XXXXXX")
trap 'rm -rf "$results"' EXIT

dotnet test Twofold.slnx --configuration Release --logger trx --results-directory "$results" "$@" </dev/null
status=$?

# Sum the counters of every TRX file (one per test project).
read -r passed failed skipped < <(
  find "$results" -name '*.trx' -exec grep -ho '<Counters [^>]*>' {} + 2>/dev/null |
    awk '
      function attr(name,   m) {
        if (match($0, name "=\"[0-9]+\"")) { m = substr($0, RSTART, RLENGTH); gsub(/[^0-9]/, "", m); return m + 0 }
        return 0
      }
      { p += attr("passed"); f += attr("failed") + attr("error") + attr("timeout") + attr("aborted"); s += attr("notExecuted") }
      END { printf "%d %d %d\n", p, f, s }'
)

echo "${passed} passed, ${failed} failed, ${skipped} skipped"
if [[ $status -ne 0 || $failed -ne 0 || $((passed + failed + skipped)) -eq 0 ]]; then
  exit 1
fi
exit 0
