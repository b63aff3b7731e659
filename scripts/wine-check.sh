#!/usr/bin/env bash
# Runs the Windows build under Wine on a virtual display, as a Windows machine that never had this
# machine's fonts would: Wine's Z: drive, which shows it the whole Linux file system, is taken away.
#   bash scripts/wine-check.sh [EXE]     (default: out/win-x64/twofold.exe, made by publish.sh when missing)
# Prints the JSON line of an autoplayed 600-frame run and the font the text was drawn from, leaves
# the menu as the window showed it in out/wine/menu.png (and on a German system, LANG=de_DE.UTF-8,
# in out/wine/menu-de.png), and fails when a run fails, the text came from anywhere but the game's
# own font, or the German system's game spoke another language. Needs Debian's wine64 (installed when missing).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
exe=${1:-out/win-x64/twofold.exe}
if [[ -z ${1:-} && ! -f $exe ]]; then bash scripts/publish.sh --rid win-x64; fi
[[ -f $exe ]] || { echo "wine-check: $exe is missing (bash scripts/publish.sh --rid win-x64 makes it)" >&2; exit 1; }
wine=/usr/lib/wine/wine64
if [[ ! -x $wine ]]; then
  sudo=()
  [[ $(id -u) -eq 0 ]] || sudo=(sudo)
  echo "wine-check: installing wine64"
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get -qq -o DPkg::Lock::Timeout=600 install -y --no-install-recommends wine64 >/dev/null
fi

out=$PWD/out/wine
rm -rf -- "$out"
mkdir -p "$out"
export WINEPREFIX=$out/prefix WINEDEBUG=-all
display=(xvfb-run -a -s "-screen 0 1280x1024x24")
"${display[@]}" "$wine" wineboot --init >/dev/null 2>&1 || true
rm -f -- "$WINEPREFIX/dosdevices/z:"
mkdir -p "$WINEPREFIX/drive_c/twofold"
cp -- "$exe" "$WINEPREFIX/drive_c/twofold/twofold.exe"

# An autoplayed run, with the log telling which font file the text came from.
"${display[@]}" "$wine" 'C:\twofold\twofold.exe' --autoplay --seed 3 --frames 600 --log-level debug \
  --data-dir 'C:\twofold\play' >"$out/play.json" 2>"$out/play.log"
cat -- "$out/play.json"
font=$(grep -o 'Text uses .*' "$out/play.log" | tr -d '\r' || true)
echo "wine-check: ${font:-no font file named in the log}"
[[ $font == *'\content\fonts\DejaVuSans-Bold.ttf.' ]] || { echo "wine-check: the text did not come from the game's own font" >&2; exit 1; }

# The menu, once the ads question has been answered.
"${display[@]}" "$wine" 'C:\twofold\twofold.exe' --headless --autoplay --frames 60 --data-dir 'C:\twofold\menu' >/dev/null 2>&1
"${display[@]}" "$wine" 'C:\twofold\twofold.exe' --frames 120 --data-dir 'C:\twofold\menu' \
  --screenshot 'C:\twofold\menu.png' >"$out/menu.json" 2>"$out/menu.log"
cp -- "$WINEPREFIX/drive_c/twofold/menu.png" "$out/menu.png"
echo "wine-check: the menu as shown: $out/menu.png"

# The same menu on a German system. Wine takes the user's display language from the locale, which
# glibc must have (else it falls back to English): made here when missing, from Debian's locales.
if ! locale -a 2>/dev/null | grep -qix 'de_DE.utf8'; then
  sudo=()
  [[ $(id -u) -eq 0 ]] || sudo=(sudo)
  command -v localedef >/dev/null && [[ -d /usr/share/i18n/locales ]] ||
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get -qq -o DPkg::Lock::Timeout=600 install -y --no-install-recommends locales >/dev/null
  "${sudo[@]}" localedef -i de_DE -f UTF-8 de_DE.UTF-8
fi
LANG=de_DE.UTF-8 "${display[@]}" "$wine" 'C:\twofold\twofold.exe' --frames 120 --data-dir 'C:\twofold\menu' \
  --screenshot 'C:\twofold\menu-de.png' >"$out/menu-de.json" 2>"$out/menu-de.log"
cp -- "$WINEPREFIX/drive_c/twofold/menu-de.png" "$out/menu-de.png"
grep -qF '"language":"de"' "$out/menu-de.json" || { echo "wine-check: on a German system the game did not speak German: $(cat -- "$out/menu-de.json")" >&2; exit 1; }
echo "wine-check: the menu on a German system: $out/menu-de.png"
