#!/usr/bin/env bash
# Builds the game for one system as a self-contained build that runs on a machine without .NET.
#   bash scripts/publish.sh [--rid RID] [OUTPUT_DIR]      (default: linux-x64 into out/RID)
#     linux-x64     OUTPUT_DIR/twofold, compiled ahead to native code (nothing is compiled while the
#                   game runs), with raylib's and SQLite's libraries and the game's content beside it:
#                   twofold  libraylib.so  libe_sqlite3.so  content/
#     linux-arm64   OUTPUT_DIR/twofold
#     win-x64       OUTPUT_DIR/twofold.exe, with the game's icon in it
#     osx-arm64, osx-x64   OUTPUT_DIR/Twofold.app, with its Info.plist and icon
# The linux-x64 build is made on an x64 Linux machine (the native compiler builds for the machine it
# runs on). The others are single files holding the .NET runtime, the game, its content and font,
# raylib and SQLite; on its first start such a file unpacks its native libraries and the game's
# content once, into ~/.net (or $DOTNET_BUNDLE_EXTRACT_BASE_DIR).
# raylib's package has no library for linux-arm64: that build takes one (raylib 5.5, built for
# aarch64) from TWOFOLD_RAYLIB_LIBRARY=PATH and stops, saying so, without it.
# Unused framework code is trimmed away; the build stops on any trimming warning (and on any
# warning of the native compiler), so what is trimmed is only what the game provably never reaches.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source scripts/dotnet-env.sh

rids=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
usage="usage: bash scripts/publish.sh [--rid ${rids[*]// /|}] [OUTPUT_DIR]"
rid=linux-x64
out=
while (($#)); do
  case $1 in
    --rid) (($# >= 2)) || { echo "$usage" >&2; exit 2; }; rid=$2; shift 2 ;;
    --rid=*) rid=${1#--rid=}; shift ;;
    -h | --help) echo "$usage"; exit 0 ;;
    -*) echo "$usage" >&2; exit 2 ;;
    *) [[ -z $out ]] || { echo "$usage" >&2; exit 2; }; out=$1; shift ;;
  esac
done
if [[ " ${rids[*]} " != *" $rid "* ]]; then
  echo "publish: there is no build for '$rid'; $usage" >&2
  exit 2
fi
out=${out:-out/$rid}
if [[ -z "${TWOFOLD_SETUP_DONE:-}" ]]; then bash scripts/setup.sh; fi

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT

# What differs between the systems' builds, as properties of the one publish below.
props=()
case $rid in
  win-* | osx-*)
    # Their icon files are made from the game's own pictures, drawn by a build for this machine.
    dotnet build src/Twofold/Twofold.csproj --nologo --verbosity quiet --configuration Release \
      -p:IntermediateOutputPath=obj/publish/icons/ -p:OutputPath="$work/host/" >/dev/null
    dotnet "$work/host/twofold.dll" --save-icons "$work/png" >/dev/null
    bash scripts/icons.sh "$work/png" "$work" >/dev/null
    ;;
esac
case $rid in
  win-*) props+=("-p:GameIconFile=$work/twofold.ico") ;;
  linux-arm64)
    lib=${TWOFOLD_RAYLIB_LIBRARY:-}
    if [[ -z $lib ]]; then
      echo "publish: raylib's package carries no library for linux-arm64; build raylib 5.5 for aarch64" >&2
      echo "publish: (a shared libraylib.so) and give it as TWOFOLD_RAYLIB_LIBRARY=PATH" >&2
      exit 1
    fi
    if [[ ! -f $lib ]] || [[ $(file -bL -- "$lib") != *"ELF 64-bit"*"ARM aarch64"*"shared object"* ]]; then
      echo "publish: $lib is not a shared library for linux-arm64 ($(file -bL -- "$lib" 2>&1 | cut -c1-80))" >&2
      exit 1
    fi
    props+=("-p:GameRaylibLibrary=$(realpath -- "$lib")")
    ;;
esac

case $rid in
  linux-x64)
    if [[ $(uname -sm) != "Linux x86_64" ]]; then
      echo "publish: the linux-x64 build is compiled to native code for the machine it is made on; make it on x64 Linux" >&2
      exit 1
    fi
    # The project's warnings-as-errors holds for the native compiler's warnings too.
    props+=(-p:PublishAot=true)
    ;;
  *)
    props+=(-p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true
      -p:IncludeAllContentForSelfExtract=true)
    ;;
esac

rm -rf -- "$out"
# Each published build keeps its intermediate and build folders apart: play.sh builds the same
# project for the same platform differently (with debug files), and no build may pick up another's
# from a shared obj or bin folder (the native compiler's output lies in the build folder).
# The libraries' own Release builds may lie in the tree with their debug files (after a test run):
# none of those files is taken along with them.
dotnet publish src/Twofold/Twofold.csproj --nologo --configuration Release --runtime "$rid" \
  --self-contained true --output "$out" \
  -p:IntermediateOutputPath="obj/publish/$rid/" -p:OutputPath="bin/build/publish/$rid/" \
  -p:PublishTrimmed=true \
  -p:SatelliteResourceLanguages=en \
  -p:DebugType=none \
  -p:AllowedReferenceRelatedFileExtensions=.none \
  "${props[@]}"

# What the output holds, and nothing else: a file left over from another kind of build, a debug
# file or a library the game does not load would be handed out with it.
exe=twofold
[[ $rid == win-* ]] && exe=twofold.exe
# Every language's catalogue, compiled from its .po file.
catalogues=()
for po in src/Twofold.Game/content/locale/*.po; do catalogues+=("content/locale/$(basename -- "$po" .po).mo"); done
unexpected() {
  echo "publish: $out holds $1, which this build should not make" >&2
  exit 1
}
if [[ $rid == linux-x64 ]]; then
  expected=(twofold libraylib.so libe_sqlite3.so content/GameSettings.json content/fonts/DejaVuSans-Bold.ttf
    content/fonts/DejaVuSans-Bold.LICENSE "${catalogues[@]}")
  for f in "${expected[@]}"; do
    [[ -f $out/$f && ! -L $out/$f ]] || { echo "publish: $out/$f is missing from the build" >&2; exit 1; }
  done
  [[ $(file -b -- "$out/twofold") == "ELF 64-bit"*"x86-64"* ]] || unexpected "a twofold that is no x64 program"
  for f in libraylib.so libe_sqlite3.so; do
    [[ $(file -b -- "$out/$f") == "ELF 64-bit"*"shared object"*"x86-64"* ]] || unexpected "a $f that is no x64 library"
  done
  # Beside the executable only its two libraries and the content folder; in the content folder only
  # the game's own files (what the project copies there), no program code or debug files.
  extra=$(find "$out" -mindepth 1 -maxdepth 1 -not -name twofold -not -name libraylib.so \
    -not -name libe_sqlite3.so -not -name content -print -quit)
  [[ -z $extra ]] || unexpected "$extra"
  extra=$(find "$out/content" -mindepth 1 \( -not -type f -not -type d -o -name '*.so' -o -name '*.so.*' \
    -o -name '*.dll' -o -name '*.pdb' -o -name '*.dbg' \) -print -quit)
  [[ -z $extra ]] || unexpected "$extra"
  chmod 644 -- "$out/libraylib.so" "$out/libe_sqlite3.so" # as their packages ship them: rwxr--r--
else
  # One file, nothing beside it.
  extra=$(find "$out" -mindepth 1 -not -name "$exe" -print -quit)
  if [[ -n $extra ]]; then
    echo "publish: expected only $out/$exe, found $extra as well" >&2
    exit 1
  fi
  # The content it unpacks is named in the bundle's table of files.
  for f in content/GameSettings.json content/fonts/DejaVuSans-Bold.ttf "${catalogues[@]}"; do
    grep -aqF -- "$f" "$out/$exe" || { echo "publish: $out/$exe does not carry $f" >&2; exit 1; }
  done
fi

if [[ $rid == osx-* ]]; then
  # A macOS program is a folder the Finder shows as one: Twofold.app/Contents/{Info.plist,MacOS,Resources}.
  version=$(dotnet msbuild src/Twofold/Twofold.csproj -nologo -getProperty:Version)
  app=$out/Twofold.app/Contents
  mkdir -p "$app/MacOS" "$app/Resources"
  mv -- "$out/twofold" "$app/MacOS/twofold"
  cp -- "$work/twofold.icns" "$app/Resources/twofold.icns"
  sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
  printf 'APPL????' >"$app/PkgInfo"
  echo "publish: $out/Twofold.app ($(du -sh "$out/Twofold.app" | cut -f1))"
elif [[ $rid == linux-x64 ]]; then
  echo "publish: $out/$exe, with its libraries and content beside it ($(du -sh "$out" | cut -f1))"
else
  echo "publish: $out/$exe ($(du -h "$out/$exe" | cut -f1))"
fi
