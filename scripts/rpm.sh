#!/usr/bin/env bash
# Makes the RPM package twofold-VERSION-1.x86_64.rpm (Fedora, openSUSE) from the same staged
# linux-x64 folder as deb.sh, with the same layout: the game in /usr/lib/twofold (with the font it
# carries, since the systems keep DejaVu in different places), a link in /usr/bin, the desktop's
# files, the manual page and the licences under /usr/share.
#   bash scripts/rpm.sh FOLDER OUT_DIR           (needs rpmbuild: Debian's package rpm has it)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
usage="usage: bash scripts/rpm.sh FOLDER OUT_DIR"
from=$(realpath -- "${1:?$usage}")
out=${2:?$usage}
id=game.twofold.Twofold
command -v rpmbuild >/dev/null || { echo "rpm: no rpmbuild here (apt-get install rpm)" >&2; exit 1; }
[[ -f $from/twofold && -f $from/packaging/$id.desktop ]] || { echo "rpm: $from is not a staged linux-x64 folder (scripts/desktop-files.sh)" >&2; exit 1; }
version=$("$from/twofold" --version)
stamp=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
top=$(mktemp -d)
trap 'rm -rf -- "$top"' EXIT
date=$(date -u -d "@$stamp" +%Y-%m-%d)
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" packaging/debian/twofold.6 | gzip -n -9 >"$top/twofold.6.gz"
cp -- LICENSE "$top/LICENSE"
cat >"$top/twofold.rpmspec" <<RPMFILE
Name: twofold
Version: $version
Release: 1
Summary: Puzzle game of numbered blocks that merge
License: MIT AND Zlib AND Apache-2.0 AND Bitstream-Vera
URL: https://twofold.game/
# raylib loads these only while running (dlopen), so no scan of the files finds them.
Requires: libGL.so.1()(64bit), libX11.so.6()(64bit), libXcursor.so.1()(64bit), libXi.so.6()(64bit)
Requires: libXinerama.so.1()(64bit), libXrandr.so.2()(64bit)
Recommends: libasound.so.2()(64bit)
# The game's own libraries are for it alone: nothing else may take them for the system's.
%global __provides_exclude_from ^/usr/lib/twofold/.*\$
%global __requires_exclude ^libraylib\\.so.*\$
# The files go in as the release built them (deb.sh strips its copies itself).
%global debug_package %{nil}
%global __os_install_post %{nil}
%global _build_id_links none

%description
Numbered blocks, powers of two, fall one at a time above a grid of five columns. Steer the
falling block to a column and drop it: equal neighbours merge into one block with the doubled
number. The game shows stand-in ad screens, marked as test ads, that contact nothing.

%install
mkdir -p %{buildroot}/usr/lib/twofold %{buildroot}/usr/bin
cp -a $from/twofold $from/libraylib.so $from/libe_sqlite3.so $from/content %{buildroot}/usr/lib/twofold/
ln -s ../lib/twofold/twofold %{buildroot}/usr/bin/twofold
install -D -m 644 $from/packaging/$id.desktop %{buildroot}/usr/share/applications/$id.desktop
install -D -m 644 $from/packaging/$id.metainfo.xml %{buildroot}/usr/share/metainfo/$id.metainfo.xml
for s in 16 32 64 128 256 512; do
  install -D -m 644 $from/icons/hicolor/\${s}x\${s}/apps/$id.png %{buildroot}/usr/share/icons/hicolor/\${s}x\${s}/apps/$id.png
done
install -D -m 644 $top/twofold.6.gz %{buildroot}/usr/share/man/man6/twofold.6.gz
install -D -m 644 $top/LICENSE %{buildroot}/usr/share/licenses/twofold/LICENSE
install -D -m 644 $from/content/fonts/DejaVuSans-Bold.LICENSE %{buildroot}/usr/share/licenses/twofold/LICENSE.DejaVuSans-Bold

%files
/usr/lib/twofold
/usr/bin/twofold
/usr/share/applications/$id.desktop
/usr/share/metainfo/$id.metainfo.xml
/usr/share/icons/hicolor/*/apps/$id.png
/usr/share/man/man6/twofold.6*
%license /usr/share/licenses/twofold/LICENSE
%license /usr/share/licenses/twofold/LICENSE.DejaVuSans-Bold
RPMFILE
rpmbuild --quiet -bb --define "_topdir $top/rpmbuild" --define "_buildhost twofold" \
  --define "use_source_date_epoch_as_buildtime 1" --define "clamp_mtime_to_source_date_epoch 1" \
  --target x86_64 "$top/twofold.rpmspec" >/dev/null
mkdir -p -- "$out"
rpm=$(find "$top/rpmbuild/RPMS" -name '*.rpm' -print -quit)
cp -- "$rpm" "$out/"
echo "rpm: $out/$(basename -- "$rpm")"
