#!/usr/bin/env bash
# The designer's balance report: plays GAMES autoplayed games without a window, spread over JOBS
# processes (each with its own seed and data directory), and reports the spread of scores and of
# highest blocks and the median game length: a PNG chart and a CSV beside it, and one summary line.
#
#   bash scripts/balance.sh [GAMES] [JOBS] [--settings FILE] [--out DIR] [--seed N]
#                           [--mode classic|relaxed|daily] [--date YYYY-MM-DD]
#
# GAMES defaults to 1000 and JOBS to one a core (never more). The settings are the checkout's
# src/Twofold.Game/content/GameSettings.json unless --settings names another file. The report goes
# to DIR (default balance-report/): balance.png, balance.csv, games.csv (every game) and summary.txt.
# The same seed gives the same games. They are played by the native build of scripts/play.sh
# (made first when a source changed), or by TWOFOLD_GAME=PROGRAM, another build of the game.
# --mode plays that mode (default classic); daily games are spread over consecutive dates from
# --date (default 2027-01-01), ten games a date, since every game of one date has the same numbers.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source scripts/dotnet-env.sh

usage() {
  echo "usage: bash scripts/balance.sh [GAMES] [JOBS] [--settings FILE] [--out DIR] [--seed N] [--mode MODE] [--date YYYY-MM-DD]" >&2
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
mode=classic
date=2027-01-01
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
    --mode)
      (($# >= 2)) || usage
      [[ $2 =~ ^(classic|relaxed|daily)$ ]] || { echo "balance: --mode must be one of classic, relaxed, daily (got '$2')" >&2; exit 2; }
      mode=$2
      shift 2 ;;
    --date)
      (($# >= 2)) || usage
      [[ $2 =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] && date -u -d "$2" +%F >/dev/null 2>&1 && [[ $(date -u -d "$2" +%F) == "$2" ]] ||
        { echo "balance: --date must be a date written YYYY-MM-DD (got '$2')" >&2; exit 2; }
      date=$2
      shift 2 ;;
    -h | --help)
      sed -n '2,15p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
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

# The games are played by the game as players start it (scripts/play.sh: compiled ahead to native
# code, made again only when a source changed), or by TWOFOLD_GAME=PROGRAM when that names another
# build to compare. The report's own small tool is built, beside the games, only when stale.
if [[ -n ${TWOFOLD_GAME:-} ]]; then
  game=$TWOFOLD_GAME
else
  game=src/Twofold/bin/play/twofold
  if ! check=$(bash scripts/play.sh --version 2>&1); then
    printf '%s\n' "$check" >&2
    echo "balance: the game could not be built" >&2
    exit 1
  fi
fi
report_dir=tools/Twofold.BalanceReport
report=$report_dir/bin/Release/net10.0/balance-report.dll
report_stale() {
  [[ ! -f $report ]] && return 0
  [[ -n $(find "$report_dir" Directory.Build.props global.json -newer "$report" \
            -not -path '*/bin*' -not -path '*/obj*' -print -quit 2>/dev/null) ]]
}

# The games' records need no care for a crash: in memory-backed storage, where there is some,
# saving them costs no waiting for the disk.
if [[ -d /dev/shm && -w /dev/shm ]]; then work=$(mktemp -d -p /dev/shm twofold-balance.XXXXXX); else work=$(mktemp -d); fi
trap 'rm -rf -- "$work"' EXIT
start=$(date +%s.%N)
report_pid=
if report_stale; then
  dotnet build "$report_dir/Twofold.BalanceReport.csproj" -c Release --nologo -v quiet >"$work/report-build.log" 2>&1 &
  report_pid=$!
fi
# A daily balance run plays ten games a date, the dates one after another from --date; job j
# takes every jobs-th date.
per_date=10
play_job() {
  local j=$1 n=$2
  if [[ $mode != daily ]]; then
    "$game" --headless --autoplay --games "$n" --seed $((seed + j)) --settings "$settings" --mode "$mode" \
      --data-dir "$work/job$j" --log-level warning
    return
  fi
  local k=$j left=$n take
  while ((left > 0)); do
    take=$((left < per_date ? left : per_date))
    "$game" --headless --autoplay --games "$take" --seed $((seed + j)) --settings "$settings" --mode daily \
      --date "$(date -u -d "$date + $k days" +%F)" --data-dir "$work/job$j" --log-level warning || return
    left=$((left - take))
    k=$((k + jobs))
  done
}
if [[ $mode == daily ]]; then
  dates=$(((games + per_date - 1) / per_date))
  ((jobs > dates)) && jobs=$dates
fi
pids=()
for ((j = 0; j < jobs; j++)); do
  # The games shared out as evenly as they go (for a daily run, in whole dates where they can be).
  if [[ $mode == daily ]]; then
    mine=$((dates / jobs + (j < dates % jobs ? 1 : 0)))
    n=$((mine * per_date))
    # The last date may be short of ten games.
    last_job=$(((dates - 1) % jobs))
    ((j == last_job && games % per_date)) && n=$((n - per_date + games % per_date))
  else
    n=$((games / jobs + (j < games % jobs ? 1 : 0)))
  fi
  play_job "$j" "$n" >"$work/job$j.out" 2>"$work/job$j.err" &
  pids+=($!)
done
# Waits for every job in pids; one that failed is named ("balance: $1 N $2:") with the last lines
# of its errors, and the run counts as failed.
failed=0
wait_jobs() {
  local j
  for ((j = 0; j < jobs; j++)); do
    if ! wait "${pids[$j]}"; then
      echo "balance: $1 $j $2:" >&2
      tail -n 5 "$work/job$j.err" >&2
      failed=1
    fi
  done
}
wait_jobs job failed
# Each job's record exported at once, side by side.
pids=()
for ((j = 0; j < jobs; j++)); do
  "$game" --stats --data-dir "$work/job$j" >"$work/job$j.csv" 2>"$work/job$j.err" &
  pids+=($!)
done
wait_jobs "the record of job" "could not be read"
if [[ -n $report_pid ]] && ! wait "$report_pid"; then
  cat "$work/report-build.log" >&2
  echo "balance: the report's tool could not be built" >&2
  failed=1
fi
((failed == 0)) || exit 1

mkdir -p -- "$out"
for ((j = 0; j < jobs; j++)); do
  if ((j == 0)); then cat "$work/job$j.csv"; else tail -n +2 "$work/job$j.csv"; fi
done >"$out/games.csv"
seconds=$(echo "$(date +%s.%N) - $start" | bc)
[[ $mode == classic ]] || label="$label, $mode"
summary=$(dotnet "$report" "$out/games.csv" "$out" "$label")
summary=$(printf '%s in %.1f s over %d jobs' "$summary" "$seconds" "$jobs")
echo "$summary" | tee "$out/summary.txt"
