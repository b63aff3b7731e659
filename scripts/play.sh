#!/usr/bin/env bash
# Runs the game from a fresh clone: installs what is missing, builds, and starts the window.
# Any arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
bash scripts/setup.sh
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
dotnet build src/Twofold/Twofold.csproj --configuration Release --verbosity quiet --nologo -clp:ErrorsOnly
exec dotnet src/Twofold/bin/Release/net10.0/twofold.dll "$@"
