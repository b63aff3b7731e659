#!/usr/bin/env bash
# Cases for scripts/publish.sh and scripts/play.sh, one per name: bash tests/scripts/publish-cases.sh CASE
# Each works on a copy of the checkout (sources only), so the real one's builds are left alone.
set -uo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
copy=$(mktemp -d "${TMPDIR:-/tmp}/twofold-publish.XXXXXX")
trap 'rm -rf -- "$copy"' EXIT
(cd "$root" && git ls-files -z --cached --others --exclude-standard | xargs -0 cp --parents -t "$copy" 2>/dev/null)
export TWOFOLD_SETUP_DONE=1
fail() { echo "FAILED: $*" >&2; exit 1; }

case_installed_and_played_after_publish() {
  # After a test run the libraries' Release builds lie in the tree, each with its debug file
  # beside it, and after play.sh its native build with one; the published build takes the
  # libraries and must leave those behind.
  dotnet build "$copy/src/Twofold.Game/Twofold.Game.csproj" --configuration Release --nologo --verbosity quiet >/dev/null ||
    fail "the Release build failed"
  out=$(bash "$copy/scripts/play.sh" --version 2>&1) || fail "play before publish did not start: $out"
  bash "$copy/scripts/publish.sh" "$copy/out" >/dev/null || fail "publish failed"
  # Installed, the game is started by a link from anywhere, and finds its libraries beside itself:
  # --stats opens the record of games with SQLite's.
  local home=$copy/home
  HOME=$home XDG_DATA_HOME= XDG_STATE_HOME= XDG_BIN_HOME= bash "$copy/scripts/install.sh" "$copy/out" >/dev/null ||
    fail "install failed"
  out=$(cd / && "$home/.local/bin/twofold" --stats --data-dir "$copy/data" 2>&1) || fail "the installed game did not start: $out"
  [[ $out == ended_at,* ]] || fail "the installed game printed no record of games: $out"
  # The native build reads its catalogues: on a German system it speaks German.
  out=$(cd / && env -u LANGUAGE -u LC_ALL -u LC_MESSAGES LANG=de_DE.UTF-8 "$home/.local/bin/twofold" --headless --frames 3 --data-dir "$copy/data" 2>&1) ||
    fail "the installed game did not run headless: $out"
  [[ $out == *'"language":"de"'* ]] || fail "the installed game did not speak German on a German system: $out"
  HOME=$home XDG_DATA_HOME= XDG_STATE_HOME= XDG_BIN_HOME= bash "$copy/scripts/install.sh" --uninstall >/dev/null ||
    fail "uninstall failed"
  [[ ! -e $home/.local ]] || fail "uninstall left $(find "$home/.local")"
  # The play build is made again after the publish, which left its own native build in the tree.
  touch "$copy/src/Twofold/Program.cs"
  out=$(bash "$copy/scripts/play.sh" --version 2>&1) || fail "play after publish did not start: $out"
  [[ $out =~ ^[0-9] ]] || fail "play printed no version: $out"
}

case_play_notices_a_build_that_does_not_start() {
  # A build whose program aborts at start, as a play build over a trimmed library did.
  mkdir -p "$copy/src/Twofold/bin/play"
  # Builds "succeed" at once; the program they leave aborts.
  printf '#!/bin/sh\nexit 0\n' >"$copy/bin-dotnet"
  chmod +x "$copy/bin-dotnet"
  mkdir -p "$copy/fake" && ln -s "$copy/bin-dotnet" "$copy/fake/dotnet"
  printf '#!/bin/sh\nkill -ABRT $$\n' >"$copy/src/Twofold/bin/play/twofold"
  chmod +x "$copy/src/Twofold/bin/play/twofold"
  touch -d '2000-01-01' "$copy/src/Twofold/bin/play/twofold"
  out=$(PATH="$copy/fake:$PATH" bash "$copy/scripts/play.sh" 2>&1)
  [[ $? == 1 ]] || fail "play did not fail cleanly: $out"
  [[ $out == *"does not start"* ]] || fail "play said nothing of a build that cannot start: $out"
}

case_publish_refuses_what_it_cannot_build() {
  out=$(bash "$copy/scripts/publish.sh" --rid win-arm64 2>&1)
  [[ $? == 2 && $out == *"no build for 'win-arm64'"* ]] || fail "an unknown system was not refused: $out"
  # raylib's package has no linux-arm64 library: the build says so instead of making one that cannot start.
  out=$(TWOFOLD_RAYLIB_LIBRARY= bash "$copy/scripts/publish.sh" --rid linux-arm64 2>&1)
  [[ $? == 1 && $out == *"TWOFOLD_RAYLIB_LIBRARY"* ]] || fail "linux-arm64 without raylib was not refused: $out"
  out=$(TWOFOLD_RAYLIB_LIBRARY=/bin/sh bash "$copy/scripts/publish.sh" --rid linux-arm64 2>&1)
  [[ $? == 1 && $out == *"not a shared library for linux-arm64"* ]] || fail "a library for another system was taken: $out"
  [[ ! -e $copy/out ]] || fail "a refused build left $(find "$copy/out")"
}

"case_$1"
