#!/usr/bin/env bash
# Gathers every text the player reads from the code, and the desktop entry's and the software
# centres' texts from their templates in packaging/, into the template of the game's translations,
# src/Twofold.Game/content/locale/twofold.pot, and brings each language's .po file up to date with
# it (new texts come in untranslated, changed ones marked fuzzy for the translator to look at).
#   bash scripts/messages.sh          update the template and every .po file
#   bash scripts/messages.sh --check  fail, changing nothing, when the template is out of date
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
cd "$root"
locale=src/Twofold.Game/content/locale
for tool in xgettext msgmerge msgfmt; do
  command -v "$tool" >/dev/null || { echo "messages: $tool is missing: install Debian's gettext (bash scripts/setup.sh does)" >&2; exit 1; }
done

template=$(mktemp)
log=$(mktemp)
files=
trap 'rm -f "$template" "$log" "$files"' EXIT
# The texts are found where they are handed to the catalogue: Messages.Get/Format/Plural/Same, the
# UiKit builders that take an English text, and the engine's World.Translate (the test ad's words).
files=$(mktemp)
git ls-files 'src/*.cs' | LC_ALL=C sort >"$files"
xgettext --files-from="$files" --language=C# --from-code=UTF-8 \
  --keyword --keyword=Get --keyword=Format --keyword=Plural:1,2 \
  --keyword=Translate --keyword=Label:3 --keyword=Title:2 --keyword=TextButton:3 --keyword=Stat:3 --keyword=Recaption:2 --keyword=SetText:2 --keyword=Show:2 \
  --add-comments=Translators: --package-name=Twofold --msgid-bugs-address=https://twofold.game/issues/ \
  --add-location=file --no-wrap --sort-output -o "$template" 2>"$log"
# The desktop entry's and the software centres' texts join them: xgettext reads the entry's keys
# itself, and the metadata by the AppStream rules Debian's appstream installs (metainfo.its).
xgettext --join-existing --from-code=UTF-8 --add-comments=Translators: --package-name=Twofold --msgid-bugs-address=https://twofold.game/issues/ --add-location=file --no-wrap --sort-output -o "$template" \
  packaging/game.twofold.Twofold.desktop.in packaging/game.twofold.Twofold.metainfo.xml.in 2>>"$log"
# An empty text handed to a builder is no message; the rest of what xgettext says is worth reading.
grep -v -e 'Empty msgid' -e 'returns the header entry' -e 'meta information, not the empty' "$log" >&2 || true
# The empty texts' places would stand on the header; the date it was made at would change the file at every run.
awk '!header && /^#:/ { next } /^msgid/ { header = 1 } { print }' "$template" >"$log" && cp "$log" "$template"
# A text with no letter in it ("0", "{0} / {1}") reads the same in every language.
msggrep --no-wrap -K -E -e '[[:alpha:]]' -o "$log" "$template" && cp "$log" "$template"
sed -i -e '1,4c\# The texts of Twofold, for translating into the languages it speaks.\n# This file is distributed under the same licence as Twofold.' -e '/^"POT-Creation-Date:/d' -e 's/^"Content-Type: text\/plain; charset=CHARSET\\n"/"Content-Type: text\/plain; charset=UTF-8\\n"/' "$template"

if [[ "${1:-}" == --check ]]; then
  cmp -s "$template" "$locale/twofold.pot" || { echo "messages: $locale/twofold.pot is out of date: run bash scripts/messages.sh" >&2; exit 1; }
  exit 0
fi
cp "$template" "$locale/twofold.pot"
for po in "$locale"/*.po; do
  [[ -e "$po" ]] || continue
  msgmerge --quiet --update --backup=none --no-wrap --no-fuzzy-matching "$po" "$locale/twofold.pot"
done
echo "messages: $(grep -c '^msgid ' "$locale/twofold.pot") texts in $locale/twofold.pot"
