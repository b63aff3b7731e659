#!/usr/bin/env bash
# The designer's balance report: plays GAMES autoplayed games without a window, spread over JOBS
# processes (each with its own seed and data directory), and reports the spread of scores and of
# highest blocks and the median game length: a PNG chart and a CSV beside it, and one summary line.
#
#   bash scripts/balance.sh [GAMES] [JOBS] [--settings FILE] [--out DIR] [--seed N]
#
# GAMES defaults to 1000 and JOBS to one a core. The settings are the checkout's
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

games=1000
jobs=$(nproc 2>/dev/null || echo 4)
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
      [[ $2 =~ ^[0-9]+$ ]] || { echo "balance: --seed must be a whole number (got '$2')" >&2; exit 2; }
      seed=$2
      shift 2 ;;
    -h | --help)
      sed -n '2,11p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'
      exit 0 ;;
    -*)
      echo "balance: unknown option '$1'" >&2
      usage ;;
    *)
      [[ $1 =~ ^[0-9]+$ ]] && (($1 >= 1)) || { echo "balance: GAMES and JOBS must be whole numbers of 1 or more (got '$1')" >&2; exit 2; }
      case $positional in
        0) games=$1 ;;
        1) jobs=$1 ;;
        *) usage ;;
      esac
      positional=$((positional + 1))
      shift ;;
  esac
done
[[ -f $settings ]] || { echo "balance: the settings file '$settings' does not exist" >&2; exit 2; }
settings=$(realpath -- "$settings")
((jobs > games)) && jobs=$games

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
