#!/usr/bin/env bash
# The designer's balance report: plays GAMES autoplayed games without a window, spread over JOBS
# processes (each with its own seed and data directory), and reports the spread of scores and of
# highest blocks and the median game length: a PNG chart and a CSV beside it, and one summary line.
#
#   bash scripts/balance.sh [GAMES] [JOBS] [--settings FILE] [--out DIR] [--seed N]
#
# GAMES defaults to 1000 and JOBS to one a core (never more). The settings are the checkout's
# src/Twofold.Game/content/GameSettings.json unless --settings names another file. The report goes
# to DIR (default balance-report/): balance.png, balance.csv, games.csv (every game) and summary.txt.
# The same seed gives the same games.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source scripts/dotnet-env.sh

usage() {
  echo "usage: bash scripts/balance.sh [GAMES] [JOBS] [--settings FILE] [--out DIR] [--seed N]" >&2
  exit 2
}

shopt -s extglob
# A whole number from 1 (or from 0) to the largest the game takes (2^31 - 1), leading zeros
# allowed; anything else is refused naming the argument, before anything is built or played.
whole() {
  local name=$1 value=$2 least=$3 digits
  digits=${value##+(0)}
  if [[ ! $value =~ ^[0-9]+$ ]] || ((${#digits} > 10)) || ((10#${digits:-0} > 2147483647 || 10#${digits:-0} < least)); then
    echo "balance: $name must be a whole number from $least to 2147483647 (got '$value')" >&2
    exit 2
  fi
  echo $((10#${digits:-0}))
}

cores=$(nproc 2>/dev/null || echo 4)
games=1000
jobs=$cores
jobs_given=0
settings=src/Twofold.Game/content/GameSettings.json
label=shipped
out=balance-report
seed=1
positional=0
while (($#)); do
  case $1 in
    --settings)
      (($# >= 2)) || usage
      settings=$2
      label=$(basename -- "$2")
      shift 2 ;;
    --out)
      (($# >= 2)) || usage
      out=$2
      shift 2 ;;
    --seed)
      (($# >= 2)) || usage
      seed=$(whole --seed "$2" 0) || exit 2
      shift 2 ;;
    -h | --help)
      sed -n '2,11p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
      exit 0 ;;
    -*)
      echo "balance: unknown option '$1'" >&2
      usage ;;
    *)
      case $positional in
        0) games=$(whole GAMES "$1" 1) || exit 2 ;;
        1) jobs=$(whole JOBS "$1" 1) || exit 2; jobs_given=1 ;;
        *) usage ;;
      esac
      positional=$((positional + 1))
      shift ;;
  esac
done
[[ -f $settings && -r $settings ]] || { echo "balance: --settings: '$settings' is not a file that can be read" >&2; exit 2; }
settings=$(realpath -- "$settings")
# The report's folder may not exist yet; the nearest folder above it that does must take it.
if [[ -e $out || -L $out ]]; then
  [[ -d $out && -w $out ]] || { echo "balance: --out: '$out' is not a folder that can be written" >&2; exit 2; }
else
  above=$(dirname -- "$out")
  while [[ ! -e $above && ! -L $above ]]; do above=$(dirname -- "$above"); done
  [[ -d $above && -w $above ]] || { echo "balance: --out: '$out' cannot be made: '$above' is not a folder that can be written" >&2; exit 2; }
fi
# More processes than cores only wait for each other, and more than games have nothing to play.
if ((jobs > cores)); then
  ((jobs_given)) && echo "balance: JOBS $jobs is more than the $cores cores; running $cores" >&2
  jobs=$cores
fi
((jobs > games)) && jobs=$games
# Job j plays with seed + j, and the game takes seeds up to 2^31 - 1.
((seed + jobs - 1 <= 2147483647)) ||
  { echo "balance: --seed $seed over $jobs jobs needs seeds up to $((seed + jobs - 1)), beyond 2147483647" >&2; exit 2; }

build_log=$(mktemp)
if ! dotnet build src/Twofold/Twofold.csproj -c Release --nologo -v quiet >"$build_log" 2>&1 \
   || ! dotnet build tools/Twofold.BalanceReport/Twofold.BalanceReport.csproj -c Release --nologo -v quiet >>"$build_log" 2>&1; then
  cat "$build_log" >&2
  rm -f -- "$build_log"
  echo "balance: the build failed" >&2
  exit 1
fi
rm -f -- "$build_log"
game=src/Twofold/bin/Release/net10.0/twofold.dll
report=tools/Twofold.BalanceReport/bin/Release/net10.0/balance-report.dll

# The games' records need no care for a crash: in memory-backed storage, where there is some,
# saving them costs no waiting for the disk.
if [[ -d /dev/shm && -w /dev/shm ]]; then work=$(mktemp -d -p /dev/shm twofold-balance.XXXXXX); else work=$(mktemp -d); fi
trap 'rm -rf -- "$work"' EXIT
start=$(date +%s.%N)
pids=()
for ((j = 0; j < jobs; j++)); do
  # The games shared out as evenly as they go.
  n=$((games / jobs + (j < games % jobs ? 1 : 0)))
  dotnet "$game" --headless --autoplay --games "$n" --seed $((seed + j)) --settings "$settings" \
    --data-dir "$work/job$j" --log-level warning >"$work/job$j.out" 2>"$work/job$j.err" &
  pids+=($!)
done
failed=0
for ((j = 0; j < jobs; j++)); do
  if ! wait "${pids[$j]}"; then
    echo "balance: job $j failed:" >&2
    tail -n 5 "$work/job$j.err" >&2
    failed=1
  fi
done
((failed == 0)) || exit 1

mkdir -p -- "$out"
for ((j = 0; j < jobs; j++)); do
  dotnet "$game" --stats --data-dir "$work/job$j" >"$work/job$j.csv"
  if ((j == 0)); then cat "$work/job$j.csv"; else tail -n +2 "$work/job$j.csv"; fi
done >"$out/games.csv"
seconds=$(echo "$(date +%s.%N) - $start" | bc)
summary=$(dotnet "$report" "$out/games.csv" "$out" "$label")
summary=$(printf '%s in %.1f s over %d jobs' "$summary" "$seconds" "$jobs")
echo "$summary" | tee "$out/summary.txt"
