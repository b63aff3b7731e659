#!/usr/bin/env bash
# Makes the desktop entry and the software centres' metadata in every language the game speaks,
# from their templates in packaging/ and the translations in src/Twofold.Game/content/locale/*.po
# (whose texts scripts/messages.sh gathers from the templates too):
#   OUT_DIR/game.twofold.Twofold.desktop        Name, GenericName, Comment and Keywords in each language
#   OUT_DIR/game.twofold.Twofold.metainfo.xml   name, summary, description, keywords and captions in each,
#                                               and <languages> with how much of each is translated
#   bash scripts/packaging-files.sh OUT_DIR [LOCALE_DIR]    (LOCALE_DIR: other .po files, for the tests)
# msgfmt (Debian's gettext, which scripts/setup.sh installs) writes them; only finished translations
# go in (a fuzzy one waits for its translator).
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
out=${1:?usage: bash scripts/packaging-files.sh OUT_DIR [LOCALE_DIR]}
locale=${2:-$root/src/Twofold.Game/content/locale}
locale=$(cd -- "$locale" && pwd)
id=game.twofold.Twofold
command -v msgfmt >/dev/null || { echo "packaging-files: msgfmt is missing: install Debian's gettext (bash scripts/setup.sh does)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT
# msgfmt's bulk mode takes its languages from a LINGUAS file beside the .po files: one for every .po there is.
codes=()
for po in "$locale"/*.po; do
  [[ -e $po ]] || continue
  code=$(basename -- "$po" .po)
  ln -s -- "$po" "$work/$code.po"
  codes+=("$code")
done
printf '%s\n' "${codes[@]}" >"$work/LINGUAS"

mkdir -p -- "$out"
msgfmt --desktop --template="$root/packaging/$id.desktop.in" -d "$work" -o "$work/$id.desktop"
msgfmt --xml --template="$root/packaging/$id.metainfo.xml.in" -d "$work" -o "$work/$id.metainfo.xml"

# Each language with the share of the game's texts it has finished, in place of the template's empty tag.
languages="  <languages>"
for code in "${codes[@]}"; do
  stats=$(LC_ALL=C msgfmt --statistics -o /dev/null -- "$work/$code.po" 2>&1)
  done_=$(sed -n 's/^\([0-9]*\) translated message.*/\1/p' <<<"$stats")
  fuzzy=$(sed -n 's/.* \([0-9]*\) fuzzy translation.*/\1/p' <<<"$stats")
  left=$(sed -n 's/.* \([0-9]*\) untranslated message.*/\1/p' <<<"$stats")
  total=$((${done_:-0} + ${fuzzy:-0} + ${left:-0}))
  ((${done_:-0} > 0)) || continue
  languages+=$'\n'"    <lang percentage=\"$((100 * done_ / total))\">$code</lang>"
done
languages+=$'\n'"  </languages>"
# None finished yet: no list at all (an empty one is no valid metadata).
[[ $languages == *"<lang "* ]] || languages=
grep -q '^ *<languages/>$' "$work/$id.metainfo.xml" || { echo "packaging-files: the metadata's template has no <languages/> to fill" >&2; exit 1; }
awk -v list="$languages" '/^ *<languages\/>$/ { if (list != "") print list; next } { print }' "$work/$id.metainfo.xml" >"$work/filled.xml"

# The notes to translators stay in the templates.
grep -v '^# Translators:' "$work/$id.desktop" >"$work/entry.desktop"
install -m 644 -- "$work/entry.desktop" "$out/$id.desktop"
install -m 644 -- "$work/filled.xml" "$out/$id.metainfo.xml"
