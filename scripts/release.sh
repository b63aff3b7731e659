#!/usr/bin/env bash
# Makes the archives to hand out, one per system, in out/release/:
#   twofold-VERSION-linux-x64.tar.gz   twofold-VERSION-linux-arm64.tar.gz
#   twofold-VERSION-win-x64.zip        twofold-VERSION-osx-arm64.zip   twofold-VERSION-osx-x64.zip
# Each holds one folder, twofold-VERSION-RID/, with the game as publish.sh makes it (for linux-x64
# the executable twofold with its libraries and content folder beside it), a README.md for that
# system (packaging/readme/: how to start, install and remove the game), LICENSE, the font's
# licence and SHA256SUMS of every file beside it; out/release/SHA256SUMS lists the archives. The
# Linux folders also hold what installing needs (scripts/desktop-files.sh): install.sh, the desktop
# entry and metadata in packaging/ and the icons in icons/hicolor/. Archives of the same sources
# hold the same bytes, whenever they are made.
# With linux-x64 come its Debian package twofold_VERSION_amd64.deb (scripts/deb.sh, checked by lintian
# when it is there) and, where rpmbuild is, its RPM package twofold-VERSION-1.x86_64.rpm (scripts/rpm.sh).
#   bash scripts/release.sh [RID...]        (default: all five)
# A system whose build cannot be made here is named at the end, and the script then fails.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source scripts/dotnet-env.sh
if [[ -z "${TWOFOLD_SETUP_DONE:-}" ]]; then bash scripts/setup.sh; fi
export TWOFOLD_SETUP_DONE=1

rids=("$@")
((${#rids[@]})) || rids=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
version=$(dotnet msbuild src/Twofold/Twofold.csproj -nologo -getProperty:Version)
font_licence=$(dotnet msbuild src/Twofold/Twofold.csproj -nologo -getProperty:GameFontLicenceFile)
release=out/release
mkdir -p "$release"
# Every file in an archive gets the time of the last commit, so that the same sources give the same bytes.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)
export SOURCE_DATE_EPOCH=$stamp

# The icon pictures, drawn once by a build for this machine (a build for another cannot run here).
pngs=$(mktemp -d)
trap 'rm -rf -- "$pngs"' EXIT
dotnet build src/Twofold/Twofold.csproj --nologo --verbosity quiet --configuration Release \
  -p:IntermediateOutputPath=obj/publish/icons/ -p:OutputPath="$pngs/host/" >/dev/null
dotnet "$pngs/host/twofold.dll" --save-icons "$pngs" >/dev/null

missing=()
for rid in "${rids[@]}"; do
  name=twofold-$version-$rid
  stage=out/stage/$rid
  rm -rf -- "$stage"
  mkdir -p "$stage/$name"
  if ! bash scripts/publish.sh --rid "$rid" "$stage/build"; then
    missing+=("$rid")
    continue
  fi
  cp -R -- "$stage/build/." "$stage/$name/"
  case $rid in
    linux-*) readme=linux ;;
    win-*) readme=windows ;;
    osx-*) readme=macos ;;
  esac
  arch="Apple silicon"
  [[ $rid == osx-x64 ]] && arch=Intel
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@ARCH@/$arch/g" \
    "packaging/readme/$readme.md" >"$stage/$name/README.md"
  [[ $rid == linux-* ]] && bash scripts/desktop-files.sh "$stage/$name" "$pngs"
  cp -- LICENSE "$stage/$name/"
  cp -- "$font_licence" "$stage/$name/LICENSE.DejaVuSans-Bold"
  (cd "$stage/$name" && find . -type f -not -name SHA256SUMS -printf '%P\n' | LC_ALL=C sort |
    xargs -d '\n' sha256sum -- >SHA256SUMS)
  find "$stage/$name" -exec touch -h -d "@$stamp" {} +
  if [[ $rid == linux-x64 ]]; then
    bash scripts/deb.sh "$stage/$name" "$release"
    if command -v rpmbuild >/dev/null; then
      bash scripts/rpm.sh "$stage/$name" "$release"
    else
      echo "release: no rpmbuild here, so no RPM package (apt-get install rpm)"
    fi
  fi
  case $rid in
    win-* | osx-*)
      archive=$name.zip
      rm -f -- "$release/$archive"
      # zip keeps the executable's mode, so Twofold.app starts once unpacked.
      (cd "$stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -@ "$OLDPWD/$release/$archive")
      ;;
    *)
      archive=$name.tar.gz
      tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -C "$stage" -cf - "$name" |
        gzip -n -9 >"$release/$archive"
      ;;
  esac
  echo "release: $release/$archive"
done
rm -rf -- out/stage

(cd "$release" && find . -maxdepth 1 -type f \( -name "twofold-$version-*" -o -name "twofold_${version}_*.deb" \) -printf '%P\n' | LC_ALL=C sort |
  xargs -r -d '\n' sha256sum -- >SHA256SUMS)
echo "release: $release/SHA256SUMS"
if ((${#missing[@]})); then
  echo "release: no archive for ${missing[*]}: its build could not be made (see above)" >&2
  exit 1
fi
