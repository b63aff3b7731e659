#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian machine, then restores
# the NuGet packages. Safe to run again: it only installs what is missing and
# stays quiet when everything is already there.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

# Raylib loads X11, GLX and its audio back end at run time (dlopen), so none of
# these show up in ldd of libraylib.so. Under Xvfb the GL comes from Mesa's
# software renderer (llvmpipe, in libgl1-mesa-dri). Audio needs no package:
# without libasound2 raylib falls back to a silent back end. The build that scripts/play.sh makes
# is compiled ahead to native code, which links with clang and zlib.
# The build copies the game's font (DejaVu Sans Bold) and its licence from fonts-dejavu-core.
# The tests check the desktop entry and the AppStream metadata as packagers do (desktop-file-utils, appstream).
# The translations are gettext's: msgfmt compiles them in the build and writes the desktop entry and
# the metadata in every language, xgettext and msgmerge keep them up to date (scripts/messages.sh).
packages=(
  xvfb xauth xdotool
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  fontconfig fonts-dejavu-core
  desktop-file-utils appstream
  gettext
  clang zlib1g-dev
)

if command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do
    status=$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null || true)
    [[ "$status" == "install ok installed" ]] || missing+=("$p")
  done

  if ((${#missing[@]})); then
    if ! command -v apt-get >/dev/null 2>&1; then
      echo "setup: missing packages and no apt-get to install them: ${missing[*]}" >&2
      exit 1
    fi
    sudo=()
    if [[ $(id -u) -ne 0 ]]; then
      if command -v sudo >/dev/null 2>&1; then
        sudo=(sudo)
      else
        echo "setup: need root (or sudo) to install: ${missing[*]}" >&2
        exit 1
      fi
    fi
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt_opts=(-qq -o DPkg::Lock::Timeout=600)
    "${sudo[@]}" apt-get "${apt_opts[@]}" update >/dev/null
    "${sudo[@]}" apt-get "${apt_opts[@]}" install -y --no-install-recommends "${missing[@]}" >/dev/null
    echo "setup: packages installed"
  fi
else
  echo "setup: not a Debian system; make sure these (or their equivalents) are installed: ${packages[*]}" >&2
fi

source scripts/dotnet-env.sh

dotnet restore Twofold.slnx --verbosity quiet
