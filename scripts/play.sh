#!/usr/bin/env bash
# Runs the game from a fresh clone: installs what is missing, builds, and starts the window.
# Any arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash scripts/setup.sh
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
if ! build_log=$(dotnet build src/Twofold/Twofold.csproj --configuration Release --nologo 2>&1); then
  printf '%s\n' "$build_log" >&2
  echo "play: the build failed" >&2
  exit 1
fi
exec dotnet src/Twofold/bin/Release/net10.0/twofold.dll "$@"
