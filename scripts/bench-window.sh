#!/usr/bin/env bash
# Measures the game's window against a bare raylib program that draws a comparable board
# (bench/Twofold.BareWindow): both run 600 frames at 60 fps under Xvfb with Mesa's software
# renderer, a few runs each, once with Mesa's default renderer threads and once with one
# (LP_NUM_THREADS=1). Prints for each: frames per second, CPU seconds of the frames after the
# first, and when the first frame was shown; then the game's CPU ratio to the bare program. The
# bare program runs twice over: as raylib draws by default (the yardstick), and with --flat,
# drawing as the game does, which shows what the game costs beyond its way of drawing.
# The first frame comes from those runs and from further short starts of both (a start spreads
# by tens of milliseconds from one run to the next, more than the game and the bare program differ).
#   scripts/bench-window.sh [runs] [starts]      (default 5 and 10)
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
runs=${1:-5}
starts=${2:-10}
frames=600
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi

# The game as players start it (scripts/play.sh: the published ReadyToRun build, made when stale).
bash scripts/play.sh --version >/dev/null
if ! log=$(dotnet build bench/Twofold.BareWindow/Twofold.BareWindow.csproj -c Release --nologo 2>&1); then
  printf '%s\n' "$log" >&2
  echo "bench-window: building the bare program failed" >&2
  exit 1
fi
game=src/Twofold/bin/play/twofold.dll
bare=bench/Twofold.BareWindow/bin/Release/net10.0/bare-window.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# One run of the game: "fps cpu first-ms" from its debug lines.
run_game() {
  local out
  out=$(dotnet "$game" --frames "$frames" --autoplay --data-dir "$data" 2>&1 >/dev/null)
  local first after
  first=$(sed -n 's/.*First frame shown \([0-9]*\) ms after start.*/\1/p' <<<"$out")
  after=$(sed -n 's/.*After the first frame: \([0-9]*\) frames in \([0-9.]*\) s, \([0-9.]*\) s of CPU.*/\1 \2 \3/p' <<<"$out")
  read -r n secs cpu <<<"$after"
  awk -v n="$n" -v s="$secs" -v c="$cpu" -v f="$first" 'BEGIN { printf "%.1f %.3f %s\n", n / s, c, f }'
}

# One run of the bare program, in the same three figures; its options follow.
run_bare() {
  local line
  line=$(dotnet "$bare" --frames "$frames" "$@")
  awk '{ printf "%.1f %.3f %s\n", ($2 - 1) / $4, $6, $8 }' <<<"$line"
}

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

measure() { # label, then the environment for the runs
  local label=$1; shift
  local g=() b=() f=()
  for ((i = 0; i < runs; i++)); do
    g+=("$(env "$@" bash -c "$(declare -f run_game); game=$game frames=$frames data=$data run_game")")
    b+=("$(env "$@" bash -c "$(declare -f run_bare); bare=$bare frames=$frames run_bare")")
    f+=("$(env "$@" bash -c "$(declare -f run_bare); bare=$bare frames=$frames run_bare --flat")")
  done
  local gs=() bs=()
  for ((i = 0; i < starts; i++)); do
    gs+=("$(env "$@" bash -c "$(declare -f run_game); game=$game frames=2 data=$data run_game")")
    bs+=("$(env "$@" bash -c "$(declare -f run_bare); bare=$bare frames=2 run_bare")")
  done
  local gfps gcpu gfirst bfps bcpu bfirst fcpu
  gfps=$(printf '%s\n' "${g[@]}" | awk '{print $1}' | median)
  gcpu=$(printf '%s\n' "${g[@]}" | awk '{print $2}' | median)
  gfirst=$(printf '%s\n' "${g[@]}" "${gs[@]}" | awk '{print $3}' | median)
  bfps=$(printf '%s\n' "${b[@]}" | awk '{print $1}' | median)
  bcpu=$(printf '%s\n' "${b[@]}" | awk '{print $2}' | median)
  bfirst=$(printf '%s\n' "${b[@]}" "${bs[@]}" | awk '{print $3}' | median)
  fcpu=$(printf '%s\n' "${f[@]}" | awk '{print $2}' | median)
  echo "$label ($runs runs each, medians; first frames from $((runs + starts)) starts each):"
  echo "  game: $gfps fps, $gcpu s CPU for the frames after the first, first frame at $gfirst ms"
  echo "  bare: $bfps fps, $bcpu s CPU for the frames after the first, first frame at $bfirst ms"
  awk -v g="$gcpu" -v b="$bcpu" -v gf="$gfirst" -v bf="$bfirst" \
    'BEGIN { printf "  CPU ratio game/bare: %.2f; first-frame ratio: %.2f\n", g / b, gf / bf }'
  awk -v g="$gcpu" -v f="$fcpu" \
    'BEGIN { printf "  bare drawing as the game does (--flat): %s s CPU; CPU ratio game/that: %.2f\n", f, g / f }'
  echo "  game runs (fps cpu first-ms): $(printf '%s; ' "${g[@]}")"
  echo "  bare runs (fps cpu first-ms): $(printf '%s; ' "${b[@]}")"
  echo "  bare --flat runs (fps cpu first-ms): $(printf '%s; ' "${f[@]}")"
  echo "  first frames, game (ms): $(printf '%s\n' "${g[@]}" "${gs[@]}" | awk '{print $3}' | sort -n | tr '\n' ' ')"
  echo "  first frames, bare (ms): $(printf '%s\n' "${b[@]}" "${bs[@]}" | awk '{print $3}' | sort -n | tr '\n' ' ')"
}

measure "Mesa's default renderer threads" DUMMY=1
measure "One renderer thread (LP_NUM_THREADS=1)" LP_NUM_THREADS=1
