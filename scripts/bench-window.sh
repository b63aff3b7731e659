#!/usr/bin/env bash
# Measures the game's window against a bare raylib program that draws a comparable board
# (bench/Twofold.BareWindow): both run 600 frames at 60 fps under Xvfb with Mesa's software
# renderer, a few runs each, once with Mesa's default renderer threads and once with one
# (LP_NUM_THREADS=1). Prints for each: frames per second, CPU seconds of the frames after the
# first, and when the first frame was shown; then the game's CPU ratio to the bare program. The
# bare program runs twice over: as raylib draws by default (the yardstick), and with --flat,
# drawing as the game does, which shows what the game costs beyond its way of drawing.
# The first frame comes from those runs and from further short starts of both (a start spreads
# by tens of milliseconds from one run to the next, more than the game and the bare program differ),
# with how long after the end of the window's own opening it came; beside it the longest gap
# between two frames in those 600 frames (10 s), where a compile or a collection would show, as
# each program's loop times it and as the frames reach the screen (the X server's damage reports
# of the window, which a late frame cannot hide behind the loop's frame wait).
# Then the idle case: the CPU share of one core, averaged over 10 s, of the game resting on its
# still screens (the ad question, the menu, the settings and the statistics over the menu, the
# pause screen) and of the game in play, beside the bare program's. Last, full screen at 1920x1080 with one renderer thread: the frame rate of
# play and of the pause screen, beside the bare program filling that window, and the longest gap
# between frames at the screen of both.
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

# The game as players start it (scripts/play.sh: the native build, made when stale).
bash scripts/play.sh --version >/dev/null
if ! log=$(dotnet build bench/Twofold.BareWindow/Twofold.BareWindow.csproj -c Release --nologo 2>&1); then
  printf '%s\n' "$log" >&2
  echo "bench-window: building the bare program failed" >&2
  exit 1
fi
game=src/Twofold/bin/play/twofold
bare=bench/Twofold.BareWindow/bin/Release/net10.0/bare-window.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# The longest gap between two frames where they reach the screen (the X server's damage reports
# of the window's buffer swaps, bare-window --watch-presents) over the first 10 s after the first
# frame: a watcher started before the window with the given title opens, read when it is done.
watch_start() {
  watch_log=$(mktemp)
  dotnet "$bare" --watch-presents "$1" "${2:-10}" >"$watch_log" 2>/dev/null &
  watcher=$!
  sleep 0.5 # connected and looking before the window opens
}
watch_gap() {
  wait "$watcher" || true
  sed -n 's/.* gap \([0-9]*\) .*/\1/p' "$watch_log"
  rm -f -- "$watch_log"
}

# One run of the game: "fps cpu first-ms after-window-ms gap-ms screen-gap-ms" from its timing
# lines and the watcher (only in the full runs, not the short starts).
run_game() {
  local out screen=0
  ((frames >= 600)) && watch_start Twofold
  out=$("$game" --frames "$frames" --autoplay --data-dir "$data" 2>&1 >/dev/null)
  ((frames >= 600)) && screen=$(watch_gap)
  local first after
  first=$(sed -n 's/.*First frame shown \([0-9]*\) ms after start, \([0-9]*\) ms after the window opened.*/\1 \2/p' <<<"$out")
  after=$(sed -n 's/.*After the first frame: \([0-9]*\) frames in \([0-9.]*\) s, \([0-9.]*\) s of CPU; the longest gap between two frames \([0-9.]*\) ms.*/\1 \2 \3 \4/p' <<<"$out")
  read -r n secs cpu gap <<<"$after"
  read -r f w <<<"$first"
  awk -v n="$n" -v s="$secs" -v c="$cpu" -v f="$f" -v w="$w" -v g="${gap:-0}" -v x="${screen:-0}" 'BEGIN { printf "%.1f %.3f %s %s %s %s\n", n / s, c, f, w, g, x }'
}

# One run of the bare program, in the same six figures; its options follow.
run_bare() {
  local line screen=0
  ((frames >= 600)) && watch_start bare
  line=$(dotnet "$bare" --frames "$frames" "$@")
  ((frames >= 600)) && screen=$(watch_gap)
  awk -v x="${screen:-0}" '{ printf "%.1f %.3f %s %s %s %s\n", ($2 - 1) / $4, $6, $8, $8 - $10, $12, x }' <<<"$line"
}

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

measure() { # label, then the environment for the runs
  local label=$1; shift
  local g=() b=() f=()
  for ((i = 0; i < runs; i++)); do
    g+=("$(env "$@" bash -c "$(declare -f run_game watch_start watch_gap); bare=$bare game=$game frames=$frames data=$data run_game")")
    b+=("$(env "$@" bash -c "$(declare -f run_bare watch_start watch_gap); bare=$bare frames=$frames run_bare")")
    f+=("$(env "$@" bash -c "$(declare -f run_bare watch_start watch_gap); bare=$bare frames=$frames run_bare --flat")")
  done
  local gs=() bs=()
  for ((i = 0; i < starts; i++)); do
    gs+=("$(env "$@" bash -c "$(declare -f run_game watch_start watch_gap); bare=$bare game=$game frames=2 data=$data run_game")")
    bs+=("$(env "$@" bash -c "$(declare -f run_bare watch_start watch_gap); bare=$bare frames=2 run_bare")")
  done
  local gfps gcpu gfirst bfps bcpu bfirst fcpu
  gfps=$(printf '%s\n' "${g[@]}" | awk '{print $1}' | median)
  gcpu=$(printf '%s\n' "${g[@]}" | awk '{print $2}' | median)
  gfirst=$(printf '%s\n' "${g[@]}" "${gs[@]}" | awk '{print $3}' | median)
  bfps=$(printf '%s\n' "${b[@]}" | awk '{print $1}' | median)
  bcpu=$(printf '%s\n' "${b[@]}" | awk '{print $2}' | median)
  bfirst=$(printf '%s\n' "${b[@]}" "${bs[@]}" | awk '{print $3}' | median)
  fcpu=$(printf '%s\n' "${f[@]}" | awk '{print $2}' | median)
  local gwin bwin ggap bgap
  gwin=$(printf '%s\n' "${g[@]}" "${gs[@]}" | awk '{print $4}' | median)
  bwin=$(printf '%s\n' "${b[@]}" "${bs[@]}" | awk '{print $4}' | median)
  ggap=$(printf '%s\n' "${g[@]}" | awk '{print $5}' | median)
  bgap=$(printf '%s\n' "${b[@]}" | awk '{print $5}' | median)
  local gscreen bscreen fscreen
  # A watch that saw no frame (the window came before it looked) counts for nothing.
  gscreen=$(printf '%s\n' "${g[@]}" | awk '$6 > 0 {print $6}' | median)
  bscreen=$(printf '%s\n' "${b[@]}" | awk '$6 > 0 {print $6}' | median)
  fscreen=$(printf '%s\n' "${f[@]}" | awk '$6 > 0 {print $6}' | median)
  echo "$label ($runs runs each, medians; first frames from $((runs + starts)) starts each; load $(cut -d' ' -f1-3 /proc/loadavg)):"
  echo "  game: $gfps fps, $gcpu s CPU for the frames after the first, first frame at $gfirst ms ($gwin ms after the window opened), longest frame gap $ggap ms"
  echo "  bare: $bfps fps, $bcpu s CPU for the frames after the first, first frame at $bfirst ms ($bwin ms after the window opened), longest frame gap $bgap ms"
  awk -v g="$gcpu" -v b="$bcpu" -v gf="$gfirst" -v bf="$bfirst" -v gg="$ggap" -v bg="$bgap" \
    'BEGIN { printf "  CPU ratio game/bare: %.2f; first-frame ratio: %.2f; longest gap game - bare: %+.1f ms\n", g / b, gf / bf, gg - bg }'
  echo "  longest gap between frames at the screen over the first 10 s: game $gscreen ms, bare $bscreen ms (bare --flat $fscreen ms)"
  awk -v g="$gcpu" -v f="$fcpu" \
    'BEGIN { printf "  bare drawing as the game does (--flat): %s s CPU; CPU ratio game/that: %.2f\n", f, g / f }'
  echo "  game runs (fps cpu first-ms after-window-ms gap-ms screen-gap-ms): $(printf '%s; ' "${g[@]}")"
  echo "  bare runs (fps cpu first-ms after-window-ms gap-ms screen-gap-ms): $(printf '%s; ' "${b[@]}")"
  echo "  bare --flat runs (fps cpu first-ms after-window-ms gap-ms screen-gap-ms): $(printf '%s; ' "${f[@]}")"
  echo "  first frames, game (ms): $(printf '%s\n' "${g[@]}" "${gs[@]}" | awk '{print $3}' | sort -n | tr '\n' ' ')"
  echo "  first frames, bare (ms): $(printf '%s\n' "${b[@]}" "${bs[@]}" | awk '{print $3}' | sort -n | tr '\n' ' ')"
}

ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

# The CPU share of one core that the process used over the next seconds.
cpu_share() {
  local t0 t1
  t0=$(ticks "$1")
  sleep "$2"
  t1=$(ticks "$1")
  awk -v a="$t0" -v b="$t1" -v s="$2" -v hz="$(getconf CLK_TCK)" 'BEGIN { printf "%.3f", (b - a) / hz / s }'
}

# A key as a player presses it: down, and up 50 ms later.
press() {
  xdotool keydown --window "$1" "$2"
  sleep 0.05
  xdotool keyup --window "$1" "$2"
}

# A click where the window shows it (540x960: half the layout's own coordinates), and the mouse
# then moved off the window's controls, so no highlight follows it.
click_at() {
  xdotool mousemove --window "$1" "$2" "$3"
  sleep 0.05
  xdotool mousedown 1
  sleep 0.05
  xdotool mouseup 1
  sleep 0.05
  xdotool mousemove --window "$1" 5 5
}

window_of() { timeout 30 xdotool search --sync --onlyvisible --name "$1" | head -n 1; }

stop() {
  kill "$1" 2>/dev/null || true
  wait "$1" 2>/dev/null || true
}

# A first launch: the ad question, Esc to the menu, the settings and the statistics over it, P
# to play, Esc to the pause screen; on each, 10 s measured once it has settled. Then play (the autoplayer) and the bare program.
idle() {
  local d pid win question menu settings stats pause play bare_cpu
  d=$(mktemp -d -p "$data")
  "$game" --data-dir "$d" >/dev/null 2>&1 &
  pid=$!
  win=$(window_of '^Twofold$')
  sleep 3
  question=$(cpu_share "$pid" 10)
  press "$win" Escape
  sleep 2
  menu=$(cpu_share "$pid" 10)
  # The settings and the statistics, each opened over the menu with the mouse and left with Esc.
  click_at "$win" 170 590
  sleep 2
  settings=$(cpu_share "$pid" 10)
  press "$win" Escape
  sleep 1
  click_at "$win" 370 590
  sleep 2
  stats=$(cpu_share "$pid" 10)
  press "$win" Escape
  sleep 1
  # P, as Enter would press the statistics button the click left the focus on. A first launch's
  # first Play starts the guide: Esc leaves it for a real game, and Esc then pauses that.
  press "$win" p
  sleep 1
  press "$win" Escape
  sleep 2
  press "$win" Escape
  sleep 2
  pause=$(cpu_share "$pid" 10)
  stop "$pid"
  "$game" --autoplay --data-dir "$d" >/dev/null 2>&1 &
  pid=$!
  sleep 3
  play=$(cpu_share "$pid" 10)
  stop "$pid"
  dotnet "$bare" --frames 900 >/dev/null &
  pid=$!
  sleep 3
  bare_cpu=$(cpu_share "$pid" 10)
  stop "$pid"
  echo "Idle: CPU share of one core over 10 s (load $(cut -d' ' -f1-3 /proc/loadavg)):"
  echo "  game on the ad question: $question; on the menu: $menu; settings over the menu: $settings; statistics over the menu: $stats"
  echo "  on the pause screen: $pause; in play: $play"
  echo "  bare program (paints every frame): $bare_cpu"
  awk -v m="$menu" -v p="$play" 'BEGIN { printf "  menu/play: %.2f\n", m / p }'
}

# Full screen at 1920x1080 with one renderer thread: the rate of the last 300 frames of play
# (the autoplayer) and of the pause screen, and the bare program filling that window.
fullhd() {
  export LP_NUM_THREADS=1
  local d out play pause bare_fps pid win
  d=$(mktemp -d -p "$data")
  out=$("$game" --fullscreen --autoplay --frames 600 --data-dir "$d" 2>&1 >/dev/null)
  play=$(sed -n 's/.*the last 300 at \([0-9.]*\) fps.*/\1/p' <<<"$out")
  d=$(mktemp -d -p "$data")
  "$game" --fullscreen --frames 900 --data-dir "$d" --log-level info >"$d/pause.log" 2>&1 &
  pid=$!
  win=$(window_of '^Twofold$')
  sleep 3
  press "$win" Escape
  sleep 1
  press "$win" Return
  sleep 1
  # The first Play of a new data directory is the guide: Esc leaves it for a game, Esc pauses.
  press "$win" Escape
  sleep 1.5
  press "$win" Escape
  wait "$pid" || true
  pause=$(sed -n 's/.*the last 300 at \([0-9.]*\) fps.*/\1/p' "$d/pause.log")
  bare_fps=$(dotnet "$bare" --frames 600 --flat --size 1920 1080 | awk '{ printf "%.1f", ($2 - 1) / $4 }')
  # The longest gap between frames at the screen over the first 10 s, from the start: three
  # runs each of the game playing and of the bare program filling the screen.
  local gg=() bg=() i
  for ((i = 0; i < 3; i++)); do
    d=$(mktemp -d -p "$data")
    # 12 s of frames, so the window outlives the watcher's 10 s even when every frame is on time.
    watch_start Twofold
    "$game" --fullscreen --autoplay --frames 720 --data-dir "$d" >/dev/null 2>&1
    gg+=("$(watch_gap)")
    watch_start bare
    dotnet "$bare" --frames 720 --size 1920 1080 >/dev/null
    bg+=("$(watch_gap)")
  done
  echo "Full screen 1920x1080, one renderer thread (load $(cut -d' ' -f1-3 /proc/loadavg)):"
  echo "  game in play: ${play:-?} fps; on the pause screen: ${pause:-?} fps; bare program (--flat): $bare_fps fps"
  echo "  longest gap between frames at the screen over the first 10 s (median of 3): game $(printf '%s\n' "${gg[@]}" | median) ms, bare $(printf '%s\n' "${bg[@]}" | median) ms (game ${gg[*]}; bare ${bg[*]})"
}

# A slow disk (an SD card, a busy laptop disk): 60 s of play in the window, an existing data
# directory, every fsync and fdatasync held 50 ms (strace), one renderer thread; the longest gap
# between frames at the screen and how many were over 25 ms, beside the bare program's 60 s.
slowdisk() {
  export LP_NUM_THREADS=1
  local d game_line bare_line
  d=$(mktemp -d -p "$data")
  "$game" --headless --autoplay --frames 100 --data-dir "$d" >/dev/null 2>&1
  watch_start Twofold 60
  strace -f --seccomp-bpf -e trace=fsync,fdatasync -e inject=fsync:delay_enter=50000 \
    -e inject=fdatasync:delay_enter=50000 -o /dev/null \
    "$game" --autoplay --frames 3700 --data-dir "$d" >/dev/null 2>&1
  wait "$watcher" || true
  game_line=$(cat "$watch_log")
  watch_start bare 60
  dotnet "$bare" --frames 3700 >/dev/null
  wait "$watcher" || true
  bare_line=$(cat "$watch_log")
  echo "Slow disk (every fsync 50 ms), 60 s of play, one renderer thread (load $(cut -d' ' -f1-3 /proc/loadavg)):"
  echo "  game at the screen: $game_line"
  echo "  bare at the screen: $bare_line"
}

# BENCH_PART=idle, fullhd, one (the runs with one renderer thread) or slowdisk (needs strace;
# not part of the whole run) runs that part alone.
case ${BENCH_PART:-} in
  slowdisk) slowdisk; exit 0 ;;
  one) measure "One renderer thread (LP_NUM_THREADS=1)" LP_NUM_THREADS=1; exit 0 ;;
  fullhd) fullhd; exit 0 ;;
  idle) idle; exit 0 ;;
esac

measure "Mesa's default renderer threads" DUMMY=1
measure "One renderer thread (LP_NUM_THREADS=1)" LP_NUM_THREADS=1
idle
BENCH_PART=fullhd xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0"
