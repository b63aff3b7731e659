#!/usr/bin/env bash
# Builds the game as one self-contained executable for linux-x64: the .NET runtime, the game,
# raylib and SQLite all inside `twofold`, which runs on a machine without .NET.
#   bash scripts/publish.sh [OUTPUT_DIR]     (default: out/linux-x64)
# Unused framework code is trimmed away; the build stops on any trimming warning, so what is
# trimmed is only what the game provably never reaches. On its first start the executable unpacks
# its native libraries and the game's content once, into ~/.net (or $DOTNET_BUNDLE_EXTRACT_BASE_DIR).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
if ! command -v dotnet >/dev/null 2>&1 && [[ -x /usr/share/dotnet/dotnet ]]; then
  export PATH="/usr/share/dotnet:$PATH"
fi
out=${1:-out/linux-x64}
if [[ -z "${TWOFOLD_SETUP_DONE:-}" ]]; then bash scripts/setup.sh; fi

rm -rf "$out"
# The trimmed build keeps its intermediate files apart: play.sh builds the same project for the same
# platform untrimmed, and must never pick up trimmed libraries from a shared obj folder.
dotnet publish src/Twofold/Twofold.csproj --nologo --configuration Release --runtime linux-x64 \
  --self-contained true --output "$out" \
  -p:IntermediateOutputPath=obj/publish/linux-x64/ \
  -p:PublishSingleFile=true \
  -p:IncludeNativeLibrariesForSelfExtract=true \
  -p:IncludeAllContentForSelfExtract=true \
  -p:PublishTrimmed=true \
  -p:SatelliteResourceLanguages=en \
  -p:DebugType=none

# One file, nothing beside it.
extra=$(find "$out" -mindepth 1 -not -name twofold -print -quit)
if [[ -n $extra ]]; then
  echo "publish: expected only $out/twofold, found $extra as well" >&2
  exit 1
fi
echo "publish: $out/twofold ($(du -h "$out/twofold" | cut -f1))"
