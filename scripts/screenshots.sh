#!/usr/bin/env bash
# Makes the pictures the software centres show (docs/screenshots/*.png, named in the AppStream
# metadata): the game itself, in full screen on a 1920x1080 virtual display (its wide layout) and
# in a tall window, from a fixed seed.
#   bash scripts/screenshots.sh
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source scripts/dotnet-env.sh
if [[ -z "${TWOFOLD_SETUP_DONE:-}" ]]; then bash scripts/setup.sh; fi
dotnet build src/Twofold/Twofold.csproj --nologo --verbosity quiet --configuration Release
game=src/Twofold/bin/Release/net10.0/twofold.dll
data=$(mktemp -d)
trap 'rm -rf -- "$data"' EXIT
shoot() {
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --data-dir "$data" --fullscreen \
    --log-level warning "$@" >/dev/null
}
mkdir -p docs/screenshots
# A first start answers the ads question (and ends before a game starts, so none is left to
# continue): the menu is shown as a returning player sees it.
dotnet "$game" --data-dir "$data" --headless --autoplay --seed 5 --frames 60 --log-level warning >/dev/null
shoot --frames 90 --screenshot docs/screenshots/menu.png
# A game in play: a built-in player's game, recorded without a window and replayed in one, so the
# picture is the same frame of the same game every time.
dotnet "$game" --data-dir "$data/play" --headless --autoplay --seed 7 --frames 3000 --record "$data/play.txt" \
  --log-level warning >/dev/null
# A full screen is wider than tall: the game in its wide layout, played by the built-in player
# (a replay keeps the tall picture its pointer was recorded on).
shoot --autoplay --seed 7 --frames 3000 --screenshot docs/screenshots/play.png
# The same game in a tall window, as on a phone-shaped screen.
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$game" --data-dir "$data" --window 540x960 \
  --log-level warning --replay "$data/play.txt" --frames 3000 --screenshot docs/screenshots/play-tall.png >/dev/null
echo "screenshots: docs/screenshots/menu.png docs/screenshots/play.png docs/screenshots/play-tall.png"
