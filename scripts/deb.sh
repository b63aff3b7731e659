#!/usr/bin/env bash
# Makes the Debian package twofold_VERSION_amd64.deb from a linux-x64 build with the desktop's
# files beside it (the folder release.sh stages: publish.sh's build, then scripts/desktop-files.sh):
#   /usr/lib/twofold/            the game: twofold, libraylib.so, libe_sqlite3.so, content/ (the font a
#                                link to fonts-dejavu-core's, which the package depends on)
#   /usr/games/twofold           a link to the game's executable
#   /usr/share/applications/, /usr/share/metainfo/, /usr/share/icons/hicolor/NxN/apps/   the desktop's files
#   /usr/share/man/man6/twofold.6.gz, /usr/share/doc/twofold/{copyright,changelog.gz}
# It depends on the libraries raylib loads at run time (X11, GL), recommends the sound's and Mesa's,
# and then runs lintian on it when lintian is there, which must find nothing to say.
#   bash scripts/deb.sh FOLDER OUT_DIR
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
usage="usage: bash scripts/deb.sh FOLDER OUT_DIR"
from=${1:?$usage}
out=${2:?$usage}
id=game.twofold.Twofold
for f in twofold libraylib.so libe_sqlite3.so content/fonts/DejaVuSans-Bold.LICENSE \
  "packaging/$id.desktop" "packaging/$id.metainfo.xml" "icons/hicolor/16x16/apps/$id.png"; do
  [[ -f $from/$f ]] || { echo "deb: $from/$f is missing (stage the build with scripts/desktop-files.sh)" >&2; exit 1; }
done
version=$(sed -n 's/.*<release version="\([^"]*\)".*/\1/p' "$from/packaging/$id.metainfo.xml" | head -n 1)
[[ $("$from/twofold" --version) == "$version" ]] || { echo "deb: the build is not version $version, the metadata's newest release" >&2; exit 1; }
stamp=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
maintainer="The Twofold developers <developers@twofold.game>"

root=$(mktemp -d)
trap 'rm -rf -- "$root"' EXIT
pkg=$root/twofold
lib=$pkg/usr/lib/twofold
doc=$pkg/usr/share/doc/twofold
install -d -m 755 "$lib" "$pkg/usr/games" "$doc" "$pkg/usr/share/man/man6" "$pkg/DEBIAN"
install -m 755 -- "$from/twofold" "$lib/twofold"
strip --remove-section=.comment --remove-section=.note -- "$lib/twofold"
for f in libraylib.so libe_sqlite3.so; do
  # Their symbol tables are of no use to a player; the game's executable comes stripped already.
  install -m 644 -- "$from/$f" "$lib/$f"
  strip --strip-unneeded --remove-section=.comment --remove-section=.note -- "$lib/$f"
done
(cd "$from" && find content -type f -not -path content/fonts/DejaVuSans-Bold.ttf -not -name '*.LICENSE' -print0) |
  while IFS= read -r -d '' f; do install -D -m 644 -- "$from/$f" "$lib/$f"; done
# The font is the one Debian ships, so it is not a second copy of it (its licence: the copyright file).
install -d -m 755 "$lib/content/fonts"
ln -s ../../../../share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf "$lib/content/fonts/DejaVuSans-Bold.ttf"
ln -s ../lib/twofold/twofold "$pkg/usr/games/twofold"

install -D -m 644 -- "$from/packaging/$id.desktop" "$pkg/usr/share/applications/$id.desktop"
install -D -m 644 -- "$from/packaging/$id.metainfo.xml" "$pkg/usr/share/metainfo/$id.metainfo.xml"
(cd "$from" && find icons/hicolor -name "$id.png" -print0) |
  while IFS= read -r -d '' f; do install -D -m 644 -- "$from/$f" "$pkg/usr/share/$f"; done

date=$(date -u -d "@$stamp" +%Y-%m-%d)
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" packaging/debian/twofold.6 | gzip -n -9 >"$pkg/usr/share/man/man6/twofold.6.gz"
{
  printf 'twofold (%s) unstable; urgency=medium\n\n' "$version"
  printf '  * Twofold %s: what it brings is in\n    /usr/share/metainfo/%s.metainfo.xml.\n\n' "$version" "$id"
  printf ' -- %s  %s\n' "$maintainer" "$(date -u -R -d "@$stamp")"
} | gzip -n -9 >"$doc/changelog.gz"

# A licence's text as a copyright file holds it: indented by one space, an empty line as " .".
indent() { sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /'; }
{
  cat <<HEAD
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Twofold
Upstream-Contact: $maintainer
Source: https://twofold.game/source

Files: *
Copyright: 2026 The Twofold developers
License: Expat
Comment: The executable usr/lib/twofold/twofold holds the .NET runtime and libraries it was
 compiled with (Copyright .NET Foundation and Contributors, under the same licence).
HEAD
  sed -n '/^Permission is hereby granted/,$p' LICENSE | indent
  cat <<'PARTS'

Files: usr/lib/twofold/content/fonts/*
Copyright: 2003 Bitstream, Inc.
 Bitstream Vera is a trademark of Bitstream, Inc.
 DejaVu changes are in the public domain.
License: bitstream-vera
Comment: The game draws its text with DejaVu Sans Bold: this link leads to the file of Debian's
 fonts-dejavu-core (see /usr/share/doc/fonts-dejavu-core/copyright).
PARTS
  awk '/^License: bitstream-vera/{p=1; next} p&&/^$/{exit} p' "$from/content/fonts/DejaVuSans-Bold.LICENSE"
  cat <<'PARTS'

Files: usr/lib/twofold/libraylib.so
Copyright: 2013-2024 Ramon Santamaria (@raysan5)
License: Zlib
 This software is provided "as-is", without any express or implied warranty. In no event
 will the authors be held liable for any damages arising from the use of this software.
 .
 Permission is granted to anyone to use this software for any purpose, including commercial
 applications, and to alter it and redistribute it freely, subject to the following restrictions:
 .
 1. The origin of this software must not be misrepresented; you must not claim that you
 wrote the original software. If you use this software in a product, an acknowledgment
 in the product documentation would be appreciated but is not required.
 .
 2. Altered source versions must be plainly marked as such, and must not be misrepresented
 as being the original software.
 .
 3. This notice may not be removed or altered from any source distribution.

Files: usr/lib/twofold/libe_sqlite3.so
Copyright: none: SQLite is in the public domain
 2016-2024 SourceGear, LLC (the SQLitePCLRaw build of it)
License: public-domain and Apache-2.0
 SQLite's authors disclaim copyright to its source code. The build of it that the game loads,
 as its .NET binding names it (e_sqlite3), comes from SQLitePCLRaw under the Apache License,
 version 2.0: see /usr/share/common-licenses/Apache-2.0.
PARTS
} >"$doc/copyright"
chmod 644 "$doc/copyright"

# What the three ELF files link against (libc), as dpkg-shlibdeps reckons it; the libraries raylib
# loads only while running (dlopen) are named by hand: X11 and its extensions, GL, and the sound.
libc="libc6 (>= 2.35)"
if command -v dpkg-shlibdeps >/dev/null; then
  mkdir -p "$root/src/debian"
  printf 'Source: twofold\n\nPackage: twofold\nArchitecture: amd64\n' >"$root/src/debian/control"
  libc=$(cd "$root/src" && dpkg-shlibdeps -O "$lib/twofold" "$lib/libraylib.so" "$lib/libe_sqlite3.so" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
fi
size=$(du -sk --apparent-size "$pkg/usr" | cut -f1)
cat >"$pkg/DEBIAN/control" <<CONTROL
Package: twofold
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $size
Depends: $libc, libgl1, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2, fonts-dejavu-core
Recommends: libasound2, libgl1-mesa-dri
Section: games
Priority: optional
Homepage: https://twofold.game/
Description: puzzle game of numbered blocks that merge
 Numbered blocks, powers of two, fall one at a time above a grid of five
 columns. Steer the falling block to a column with the mouse, the keys or
 a gamepad and drop it: equal neighbours merge into one block with the
 doubled number, in waves, and blocks left hanging fall. The game ends as
 soon as one column is full; the best score is kept across launches.
 .
 The game shows stand-in ad screens, marked as test ads, at some pauses and
 game overs and when the player chooses to watch a video to continue; they
 show no product and contact nothing.
CONTROL
(cd "$pkg" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum --) >"$pkg/DEBIAN/md5sums"
find "$pkg" -exec touch -h -d "@$stamp" {} +
mkdir -p -- "$out"
deb=$out/twofold_${version}_amd64.deb
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
echo "deb: $deb"
if command -v lintian >/dev/null; then
  # Its notes (I:) are about the prebuilt libraries' build flags; an error or warning stops the release.
  report=$(lintian "$deb" 2>&1 | grep -v 'running with root privileges' || true)
  [[ -z $report ]] || printf '%s\n' "$report"
  if grep -q '^[EW]: ' <<<"$report"; then
    echo "deb: lintian finds fault with $deb (above)" >&2
    exit 1
  fi
  echo "deb: lintian finds no error and no warning"
fi
