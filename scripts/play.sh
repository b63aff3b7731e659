#!/usr/bin/env bash
# Runs the game from a fresh clone: installs what is missing, builds, and starts the window.
# Any arguments go to the game (try --help).
# The build (compiled ahead to native code, so nothing is compiled while the game runs) is made
# again only when a source file changed since the last one, so a second launch opens the window at once.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
out=src/Twofold/bin/play
game=$out/twofold
source scripts/dotnet-env.sh

# Everything the build reads; a folder counts too, so a deleted file is noticed.
stale() {
  [[ ! -f $game ]] && return 0
  [[ -n $(find src Directory.Build.props global.json .editorconfig -newer "$game" \
            -not -path '*/bin*' -not -path '*/obj*' -print -quit 2>/dev/null) ]]
}

if stale; then
  bash scripts/setup.sh
  case $(uname -m) in
    aarch64 | arm64) rid=linux-arm64 ;;
    *) rid=linux-x64 ;;
  esac
  # Its own intermediate and build folders: the published builds for the same platform are made
  # differently, and none may pick up another's native files (its debug file) from a shared one.
  if ! build_log=$(dotnet publish src/Twofold/Twofold.csproj --configuration Release --runtime "$rid" \
                     -p:PublishAot=true -p:IntermediateOutputPath="obj/play/$rid/" -p:OutputPath="bin/build/play/$rid/" \
                     --output "$out" --nologo 2>&1); then
    printf '%s\n' "$build_log" >&2
    echo "play: the build failed" >&2
    exit 1
  fi
  # A build that cannot even tell its version would abort without a word once started: say so,
  # and leave no stamp, so the next launch builds again.
  if ! check=$("$game" --version 2>&1); then
    rm -f -- "$game"
    printf '%s\n' "$check" | tail -n 5 >&2
    echo "play: the new build in $out does not start; remove src/*/obj and src/*/bin and run play.sh again" >&2
    exit 1
  fi
  touch "$game" # the stamp the next launch compares the sources with
fi
exec "$game" "$@"
