#!/usr/bin/env bash
# Puts beside a linux-x64 build (the folder publish.sh makes) what installing it on a desktop needs,
# so that the folder, unpacked from an archive anywhere, installs itself:
#   FOLDER/install.sh                                       scripts/install.sh, which then installs
#                                                           the folder it sits in
#   FOLDER/packaging/game.twofold.Twofold.desktop           the menu's entry
#   FOLDER/packaging/game.twofold.Twofold.metainfo.xml      what software centres show
#                                                           (both in every language the game speaks:
#                                                           scripts/packaging-files.sh)
#   FOLDER/icons/hicolor/NxN/apps/game.twofold.Twofold.png  the icon, 16 to 512 pixels, drawn by the game
#   bash scripts/desktop-files.sh FOLDER [PNG_DIR]
# PNG_DIR holds the pictures `twofold --save-icons` writes; without it the build in FOLDER draws them
# (a build for another machine cannot, so release.sh hands its own over).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
folder=${1:?usage: bash scripts/desktop-files.sh FOLDER [PNG_DIR]}
pngs=${2:-}
id=game.twofold.Twofold
if [[ ! -f $folder/twofold || ! -x $folder/twofold ]]; then
  echo "desktop-files: $folder/twofold is not an executable (make the build with bash scripts/publish.sh)" >&2
  exit 1
fi
if [[ -z $pngs ]]; then
  pngs=$(mktemp -d)
  trap 'rm -rf -- "$pngs"' EXIT
  "$folder/twofold" --save-icons "$pngs" >/dev/null
fi
install -m 755 -- scripts/install.sh "$folder/install.sh"
bash scripts/packaging-files.sh "$folder/packaging"
for s in 16 32 64 128 256 512; do
  install -D -m 644 -- "$pngs/twofold-$s.png" "$folder/icons/hicolor/${s}x${s}/apps/$id.png"
done
