#!/usr/bin/env bash
# Puts the published game where the desktop finds it, for this user only (no root needed):
#   ~/.local/lib/twofold/                                              the game: the executable twofold,
#                                                                      its libraries and its content
#   $XDG_BIN_HOME (default ~/.local/bin)/twofold                       a symbolic link to that executable
#   $XDG_DATA_HOME (default ~/.local/share)/applications/game.twofold.Twofold.desktop  the menu's entry
#   $XDG_DATA_HOME/metainfo/game.twofold.Twofold.metainfo.xml          what software centres show
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/game.twofold.Twofold.png     the icon, 16 to 512 pixels
# and lists every file, link and folder it made in $XDG_STATE_HOME (default ~/.local/state)/twofold/installed,
# each file with the checksum of what was written and the link with the checksum of where it leads,
# so that `bash scripts/install.sh --uninstall` removes exactly those again, and only while they still
# hold what the install put there. The player's best score, saved game and log ($XDG_DATA_HOME/twofold)
# are never touched. An install replaces an earlier one, also one from before the game had a folder
# of its own (the executable itself in $XDG_BIN_HOME).
#   bash scripts/install.sh [FOLDER | FOLDER/twofold]   (default: out/linux-x64; made by publish.sh when missing)
#   bash scripts/install.sh --uninstall
# From FOLDER it takes what publish.sh puts there: twofold, libraylib.so and libe_sqlite3.so when
# there, and the content folder; anything else beside them (a README, an archive's SHA256SUMS) stays.
# The icons are those in FOLDER/icons/hicolor when it has them all, else the game draws them.
# The same script sits in the linux-x64 archive beside the game, with the desktop entry and the
# metadata in packaging/ and the icons in icons/hicolor/ (as scripts/desktop-files.sh lays them out):
#   bash install.sh [FOLDER | FOLDER/twofold]          (default: the folder it sits in)
#   bash install.sh --uninstall
set -euo pipefail
# The game's one name for the desktop: its entry, its icon and its metadata are all called by it.
id=game.twofold.Twofold
here=$(cd -- "$(dirname -- "${BASH_SOURCE[0]}")" && pwd)
# Unpacked from the archive the game is beside this script; in the checkout it is built into out/.
if [[ -f $here/twofold && -f $here/packaging/$id.desktop ]]; then
  packaging=$here/packaging
  default_from=$here
  self="bash $here/install.sh"
else
  cd "$here/.."
  packaging= # made from the templates in packaging/, in every language, once there is a folder for it
  default_from=out/linux-x64
  self="bash scripts/install.sh"
fi

absolute() { [[ $1 == /* ]]; }
home=${HOME:?install: HOME is not set}
# A relative HOME would install wherever the installer happens to run: told, not guessed at.
absolute "$home" || { echo "install: HOME must be an absolute path (got '$home')" >&2; exit 2; }
data=${XDG_DATA_HOME:-}; absolute "$data" || data=$home/.local/share
state=${XDG_STATE_HOME:-}; absolute "$state" || state=$home/.local/state
bin=${XDG_BIN_HOME:-}; absolute "$bin" || bin=$home/.local/bin
# The game's own folder: nothing else is ever put there, and it is not the player's ($data/twofold).
libs=$home/.local/lib
game=$libs/twofold
link=$bin/twofold
manifest=$state/twofold/installed
# A control character in a folder's name would write a line of its own into the menu entry or the list.
for p in "$home" "$data" "$state" "$bin"; do
  if [[ $p == *[[:cntrl:]]* ]]; then
    echo "install: cannot install under a folder whose name holds a newline or other control character: $(printf '%q' "$p")" >&2
    exit 1
  fi
done

# Everything an install puts in place besides the game's folder and the link to it.
sizes=(16 32 64 128 256 512)
targets=("$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml")
for s in "${sizes[@]}"; do targets+=("$data/icons/hicolor/${s}x${s}/apps/$id.png"); done
# What installs before the id was used put there, removed by an install or uninstall of today's.
earlier=("$data/applications/twofold.desktop")
for s in "${sizes[@]}"; do earlier+=("$data/icons/hicolor/${s}x${s}/apps/twofold.png"); done

# A path as the install writes it: absolute, with no empty, . or .. part that would lead elsewhere.
plain() { [[ $1 == /* && $1/ != *//* && $1/ != */./* && $1/ != */../* ]]; }

# Only what an install can have made is ever removed, whatever the list says: the files and folders
# of the game's folder, the link (a file there in earlier installs), the desktop's files, the list.
ours() {
  local kind=$1 path=$2 t
  plain "$path" || return 1
  case $kind in
    file) [[ $path == "$game"/* ]] && return 0 ;;
    link) [[ $path == "$link" ]]; return ;;
    dir) [[ $path == "$game" || $path == "$game"/* ]] && return 0 ;;
  esac
  for t in "${targets[@]}" "${earlier[@]}" "$link" "$game/twofold" "$manifest"; do
    [[ $kind == file && $path == "$t" ]] && return 0
    [[ $kind == dir && $t == "$path"/* ]] && return 0
  done
  return 1
}

# The list is only ever a regular file of our own: never a link (a write would land in the player's
# file), a FIFO (a read would wait for ever) or anything else.
check_manifest() {
  if [[ -L $state/twofold || -L $manifest || ( -e $manifest && ! -f $manifest ) ]]; then
    echo "install: $manifest is not a regular file of this script's; leaving everything as it is" >&2
    exit 1
  fi
}

# One line of the list into kind, sum and path: "file SUM PATH", "link SUM PATH" or "dir PATH".
entry() {
  kind=${1%% *}
  local rest=${1#* }
  if [[ $kind == dir ]]; then sum= path=$rest; else sum=${rest%% *} path=${rest#* }; fi
}

# "KIND SUM" of the list's last line for a file or link at path (an install appends a line for each
# thing it writes, so the last one tells what is there now), empty when it names none.
listed() {
  local line kind sum path found=
  [[ -f $manifest ]] || return 0
  while IFS= read -r line; do
    entry "$line"
    [[ ($kind == file || $kind == link) && $path == "$1" && $sum =~ ^[0-9a-f]{64}$ ]] && found="$kind $sum"
  done <"$manifest"
  printf '%s' "$found"
}

checksum() { sha256sum -- "$1" | cut -d' ' -f1; }
# A link's checksum is that of where it leads.
link_sum() { printf '%s' "$(readlink -- "$1")" | sha256sum | cut -d' ' -f1; }

# True when a folder between the base folder and path is a symlink: a path through it leads elsewhere.
through_link() {
  local path=$1 base d
  case $path in
    "$bin"/*) base=$bin ;;
    "$libs"/*) base=$libs ;;
    *) base=$data ;;
  esac
  d=$(dirname -- "$path")
  while [[ $d == "$base"/* ]]; do
    [[ -L $d ]] && return 0
    d=$(dirname -- "$d")
  done
  return 1
}

# True when path still holds exactly what the install wrote there: the same bytes in a file of its
# own, or a link leading where it led.
unchanged() {
  local kind= sum=
  read -r kind sum <<<"$(listed "$1")" || true
  [[ -n $sum ]] && ! through_link "$1" || return 1
  case $kind in
    file) [[ -f $1 && ! -L $1 && $(checksum "$1") == "$sum" ]] ;;
    link) [[ -L $1 && $(link_sum "$1") == "$sum" ]] ;;
    *) return 1 ;;
  esac
}

uninstall() {
  check_manifest
  if [[ ! -f $manifest ]]; then
    echo "install: nothing to uninstall (no $manifest)"
    return 0
  fi
  local line kind sum path left=0
  # Files and the link first, then the folders the install made, deepest first, and only when empty.
  while IFS= read -r line; do
    entry "$line"
    [[ $kind == file || $kind == link ]] && ours "$kind" "$path" || continue
    [[ $(listed "$path") == "$kind $sum" ]] || continue # an older line for the same path
    if unchanged "$path"; then
      rm -f -- "$path"
    elif [[ -e $path || -L $path ]]; then
      echo "install: left $path as it is: it is no longer the file the install wrote" >&2
      left=1
    fi
  done <"$manifest"
  local dirs
  dirs=$(tac "$manifest")
  rm -f -- "$manifest"
  while IFS= read -r line; do
    entry "$line"
    if [[ $kind == dir && ! -L $path ]] && ours dir "$path" && ! through_link "$path"; then
      rmdir -- "$path" 2>/dev/null || true
    fi
  done <<<"$dirs"
  echo "install: Twofold uninstalled"
  ((left == 0)) || echo "install: the files named above were changed since the install and were kept" >&2
}

usage="usage: $self [FOLDER | FOLDER/twofold] | --uninstall"
if [[ ${1:-} == --uninstall ]]; then
  (($# == 1)) || { echo "$usage" >&2; exit 2; }
  uninstall
  exit 0
fi
if [[ ${1:-} == -* ]] || (($# > 1)); then
  echo "$usage" >&2
  exit 2
fi

# The published build: the folder named, or the folder of the executable named.
from=${1:-$default_from}
if [[ -f $from && ! -d $from ]]; then
  if [[ $(basename -- "$from") != twofold ]]; then
    echo "install: give the folder publish.sh made, or the twofold in it ($from is another file)" >&2
    exit 1
  fi
  from=$(dirname -- "$from")
fi
if [[ -z ${1:-} && $from == out/linux-x64 ]] && [[ ! -x $from/twofold || ! -f $from/libraylib.so || ! -f $from/libe_sqlite3.so || ! -d $from/content ]]; then
  bash scripts/publish.sh
fi
if [[ ! -f $from/twofold || -L $from/twofold || ! -x $from/twofold ]]; then
  echo "install: $from/twofold is not an executable (run bash scripts/publish.sh first)" >&2
  exit 1
fi
if [[ -d $game && $(realpath -- "$from") == $(realpath -- "$game") ]]; then
  echo "install: $from is the installed game itself; give the folder publish.sh made" >&2
  exit 1
fi

# What the game's folder will hold, by its path inside it.
pieces=(twofold)
for f in libraylib.so libe_sqlite3.so; do
  [[ -e $from/$f || -L $from/$f ]] && pieces+=("$f")
done
if [[ -d $from/content ]]; then
  while IFS= read -r -d '' f; do pieces+=("content/$f"); done < <(cd -- "$from/content" && find . -mindepth 1 -not -type d -printf '%P\0' | LC_ALL=C sort -z)
fi
for f in "${pieces[@]}"; do
  if [[ $f == *[[:cntrl:]]* ]]; then
    echo "install: cannot list a file whose name holds a newline or other control character: $(printf '%q' "$from/$f")" >&2
    exit 1
  fi
  if [[ ! -f $from/$f || -L $from/$f ]]; then
    echo "install: $from/$f is not a regular file; leaving everything as it is" >&2
    exit 1
  fi
done

# The same by where each goes.
declare -A wanted=()
placed=()
for f in "${pieces[@]}"; do placed+=("$game/$f"); wanted["$game/$f"]=1; done

check_manifest
if [[ -L $game || ( -e $game && ! -d $game ) ]]; then
  echo "install: $game is there and is not a folder this script made; leaving everything as it is" >&2
  exit 1
fi
# A file already there that an earlier install did not put there, or that was changed since, is
# someone else's: stop. A symlink counts as a file, also one that leads nowhere.
for t in "${targets[@]}" "$link" "${placed[@]}"; do
  if through_link "$t"; then
    echo "install: a folder on the way to $t is a symbolic link; leaving everything as it is" >&2
    exit 1
  fi
  if [[ -e $t || -L $t ]] && ! unchanged "$t"; then
    echo "install: $t is already there and is not the file this script put there; leaving everything as it is" >&2
    exit 1
  fi
done

case $bin in
  *[\"\`\$%\\]*) echo "install: cannot name $bin in a menu entry (it holds a quote, \$, % or \\)" >&2; exit 1 ;;
esac

# The list is written as things are made, so that a failed install can still be undone; it
# names the folders an install made too (its own folder among them), which go when empty.
made=()
make_dir() {
  local d=$1
  [[ -d $d ]] && return 0
  make_dir "$(dirname -- "$d")"
  mkdir -- "$d"
  made+=("$d")
}
note_dir() { grep -qxF "dir $1" "$manifest" || printf 'dir %s\n' "$1" >>"$manifest"; }
# A line for what is now at path, unless the last line for it says so already.
note() { [[ $(listed "$3") == "$1 $2" ]] || printf '%s %s %s\n' "$1" "$2" "$3" >>"$manifest"; }
make_dir "$state/twofold"
check_manifest
# Created new: a link or FIFO put there meanwhile makes this fail instead of being written through.
[[ -f $manifest ]] || (set -o noclobber && : >"$manifest")
for d in "${made[@]}"; do note_dir "$d"; done
made=()
made_dir() { make_dir "$1"; for d in "${made[@]}"; do note_dir "$d"; done; made=(); }
for t in "${earlier[@]}"; do
  if unchanged "$t" || grep -qxF "file $t" "$manifest"; then rm -f -- "$t"; fi
done
# A file of an earlier install that this build no longer has goes, unless it was changed since.
while IFS= read -r line; do
  entry "$line"
  [[ $kind == file && -z ${wanted["$path"]:-} ]] && ours file "$path" || continue
  if unchanged "$path"; then
    rm -f -- "$path"
  elif [[ -e $path || -L $path ]] && [[ $(listed "$path") == "file $sum" ]]; then
    echo "install: left $path as it is: this build has no such file, and it was changed since the last install" >&2
  fi
done <"$manifest"

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT
if [[ -z $packaging ]]; then
  packaging=$work/packaging
  bash scripts/packaging-files.sh "$packaging"
fi
icon_of() { printf '%s' "$work/icons/twofold-$1.png"; }
drawn=1
for s in "${sizes[@]}"; do [[ -f $from/icons/hicolor/${s}x${s}/apps/$id.png ]] || drawn=; done
if [[ -n $drawn ]]; then
  icon_of() { printf '%s' "$from/icons/hicolor/$1x$1/apps/$id.png"; }
else
  # A single-file build unpacks itself on its first start; this start's copy goes with the temporary folder.
  DOTNET_BUNDLE_EXTRACT_BASE_DIR=$work "$from/twofold" --save-icons "$work/icons" >/dev/null
fi

# Puts a file in place and lists it with the checksum of what it holds.
put() {
  install -m "$1" -- "$2" "$3"
  note file "$(checksum "$3")" "$3"
}

for f in "${pieces[@]}"; do
  made_dir "$(dirname -- "$game/$f")"
  mode=644
  [[ -x $from/$f ]] && mode=755
  put "$mode" "$from/$f" "$game/$f"
done

made_dir "$bin"
# The executable finds its libraries and content beside where it really is, also when started by the link.
ln -sfT -- "$game/twofold" "$link"
note link "$(link_sum "$link")" "$link"

for s in "${sizes[@]}"; do
  d=$data/icons/hicolor/${s}x${s}/apps
  made_dir "$d"
  put 644 "$(icon_of "$s")" "$d/$id.png"
done

made_dir "$data/applications"
# The entry names the executable by the link, where the menu and a terminal both find it.
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$link" ;;
    TryExec=*) printf 'TryExec=%s\n' "$link" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$packaging/$id.desktop" >"$work/$id.desktop"
put 644 "$work/$id.desktop" "$data/applications/$id.desktop"

made_dir "$data/metainfo"
put 644 "$packaging/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

echo "install: Twofold installed in $game and started as $link, with its menu entry and icon"
echo "install: remove it again with: $self --uninstall"
