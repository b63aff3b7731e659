#!/usr/bin/env bash
# Kills autoplayed games with kill -9 at random moments and launches the game again on the same
# data directory, to show that the game in progress survives a crash or a power cut:
#   - every game that comes back is one the killed run had shown at rest (its board, score,
#     falling block and preview are a line the killed run logged when it saved, word for word),
#     one of its last saves: the game hands each frame's save to a writer thread, and a kill loses
#     only what was handed over while the last commits were under way (on this machine a few
#     milliseconds; the check allows the last RECENT saves, by default 2000, about 0.2 s of a
#     headless run); the board and score the relaunched game shows are that line's;
#   - a game that does not come back was not in progress (the killed run had not saved one yet,
#     or had ended its game among those last saves), and nothing was set aside as damaged;
#   - played on by the built-in player, a game that came back saves exactly what an uninterrupted
#     run of the same seed saved at rest after that moment (boards, scores and the numbers drawn),
#     up to its next new game.
# Slow (a few minutes), so not part of the tests. Needs jq.
#   scripts/kill-resume.sh [kills] [seeds] [jobs]      (default 200, 10, 4)
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
kills=${1:-200}
seeds=${2:-10}
jobs=${3:-4}
recent=${RECENT:-2000}
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
command -v jq >/dev/null || { echo "kill-resume: needs jq (apt-get install jq)" >&2; exit 1; }

if ! log=$(dotnet build src/Twofold/Twofold.csproj -c Release --nologo 2>&1); then
  printf '%s\n' "$log" >&2
  echo "kill-resume: building the game failed" >&2
  exit 1
fi
game=$root/src/Twofold/bin/Release/net10.0/twofold
work=$(mktemp -d)
trap '[[ -n ${KEEP:-} ]] && echo "kept $work" || rm -rf "$work"' EXIT
export game work seeds recent

# The saved games a run logged, one a line, in order ("[debug] Saved the game: TEXT").
saves() { grep -a -o 'Saved the game: .*' | cut -c17- || true; }
# The same without the time played: a game that came back starts its clock a frame or two later.
unclocked() { sed -E 's/ played [^ ]*//'; }
# Only the saves made at rest (as each block starts to fall, and at a game over): a pause or a lost
# focus also saves, with the falling block's height or the board as its block landed, and the
# built-in player of a game that came back pauses at other moments than an uninterrupted one.
at_rest() { grep -v -E ' stage landed | height ([1-9]|0\.)' || true; }
export -f saves unclocked at_rest

# What an uninterrupted run of each seed saved, far beyond where any killed run gets (a headless
# run does not wait for its saves, so it plays a million frames a second and more).
reference() {
  "$game" --headless --autoplay --seed "$1" --frames 4000000 --log-level debug 2>&1 >/dev/null | saves > "$work/ref-$1.txt"
}
export -f reference
seq 1 "$seeds" | xargs -P "$jobs" -I{} bash -c 'reference {}'

one() {
  local i=$1 seed=$(( $1 % seeds + 1 )) dir="$work/k$1"
  local wait_s
  wait_s=$(awk -v i="$i" 'BEGIN { srand(i * 7919); printf "%.3f", 0.3 + rand() * 2.7 }')
  "$game" --headless --autoplay --seed "$seed" --data-dir "$dir" --log-level debug >/dev/null 2>"$dir.killed" &
  local pid=$!
  sleep "$wait_s"
  kill -9 "$pid"
  wait "$pid" 2>/dev/null || true

  local json text
  json=$("$game" --headless --seed "$seed" --data-dir "$dir" --frames 40 --log-level debug 2>"$dir.look")
  if grep -a -q 'cannot be resumed' "$dir.look"; then
    echo "FAIL $i: the kept game was set aside: $(grep -a 'cannot be resumed' "$dir.look")"
    return
  fi
  if [[ $(jq -r '.resumed' <<<"$json") != true ]]; then
    # Nothing in progress: no game saved yet, or the last one ended at the game-over screen.
    local last
    last=$(grep -a -o -E 'Saved the game|Forgot the saved game' "$dir.killed" | tail -n "$recent" || true)
    if [[ -z $last ]]; then echo "NONE $i (no game saved yet)"
    elif grep -q -x 'Forgot the saved game' <<<"$last"; then echo "NONE $i (Forgot the saved game)"
    else echo "FAIL $i: a saved game did not come back"; fi
    return
  fi
  text=$(grep -a -o 'Resumed the game: .*' "$dir.look" | cut -c19-)
  if ! saves < "$dir.killed" | tail -n "$recent" | grep -q -x -F -- "$text"; then
    echo "FAIL $i: the game that came back was not among the killed run's last $recent saves: $text"
    return
  fi
  # The board and score shown are the saved line's (its cells are the rows from the bottom).
  local cells shown
  cells=$(sed -E 's/.* cells ([^ ]*).*/\1/' <<<"$text" | tr '/' '\n' | tac | paste -sd'/')
  shown=$(jq -r '.grid | map(map(tostring) | join(",")) | join("/")' <<<"$json")
  if [[ $cells != "$shown" ]]; then
    echo "FAIL $i: the board shown ($shown) is not the saved one ($cells)"
    return
  fi
  if [[ $(jq -r '.score' <<<"$json") != "$(sed -E 's/.* score ([0-9]+) .*/\1/' <<<"$text")" ]]; then
    echo "FAIL $i: the score shown is not the saved one"
    return
  fi

  # Played on: the same saves as the uninterrupted run after that line, up to the next new game
  # (whose first save comes after its first landing: a game with nothing on its board is not kept).
  local ref="$work/ref-$seed.txt" at
  at=$(grep -n -x -F -- "$text" "$ref" | head -n 1 | cut -d: -f1)
  if [[ -z $at ]]; then
    echo "FAIL $i: the uninterrupted run never saved the game that came back"
    return
  fi
  "$game" --headless --autoplay --seed "$seed" --data-dir "$dir" --frames 8000 --log-level debug 2>&1 >/dev/null \
    | saves | at_rest | unclocked | sed '/ landings 1 /,$d' | head -n 20 > "$dir.after"
  tail -n +"$((at + 1))" "$ref" | at_rest | unclocked | sed '/ landings 1 /,$d' | head -n "$(wc -l < "$dir.after")" > "$dir.expected"
  local n
  n=$(wc -l < "$dir.expected")
  if ! head -n "$n" "$dir.after" | cmp -s - "$dir.expected"; then
    echo "FAIL $i: played on, the game that came back drew differently from the uninterrupted one"
    return
  fi
  local stage
  stage=$(sed -E 's/.* stage ([a-z]+) .*/\1/' <<<"$text")
  echo "OK $i $stage $n"
  rm -rf "$dir" "$dir".*
}
export -f one

seq 1 "$kills" | xargs -P "$jobs" -I{} bash -c 'one {}' > "$work/results.txt"

grep -E "^(FAIL|NONE)" "$work/results.txt" || true
ok=$(grep -c '^OK' "$work/results.txt" || true)
none=$(grep -c '^NONE' "$work/results.txt" || true)
failed=$(grep -c '^FAIL' "$work/results.txt" || true)
compared=$(awk '$1 == "OK" { n += $4 } END { print n + 0 }' "$work/results.txt")
stages=$(awk '$1 == "OK" { c[$3]++; n[$3] += $4 } END { for (s in c) printf "%s %d with %d saves compared, ", s, c[s], n[s] }' "$work/results.txt")
echo "kill-resume: $kills kills: $ok came back (${stages%, }), $none had no game in progress, $failed failed;" \
  "$compared saves made after coming back compared with the uninterrupted runs'"
[[ $failed -eq 0 ]]
