#!/usr/bin/env bash
# Puts the published game where the desktop finds it, for this user only (no root needed):
#   $XDG_BIN_HOME (default ~/.local/bin)/twofold                       the executable
#   $XDG_DATA_HOME (default ~/.local/share)/applications/game.twofold.Twofold.desktop  the menu's entry
#   $XDG_DATA_HOME/metainfo/game.twofold.Twofold.metainfo.xml          what software centres show
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/game.twofold.Twofold.png     the icon, 16 to 512 pixels
# and lists every file and folder it made in $XDG_STATE_HOME (default ~/.local/state)/twofold/installed,
# each file with the checksum of what was written, so that `bash scripts/install.sh --uninstall`
# removes exactly those again, and only while they still hold what the install put there. The
# player's best score and log ($XDG_DATA_HOME/twofold) are never touched.
#   bash scripts/install.sh [EXECUTABLE]   (default: out/linux-x64/twofold; made by publish.sh when missing)
#   bash scripts/install.sh --uninstall
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

absolute() { [[ $1 == /* ]]; }
home=${HOME:?install: HOME is not set}
data=${XDG_DATA_HOME:-}; absolute "$data" || data=$home/.local/share
state=${XDG_STATE_HOME:-}; absolute "$state" || state=$home/.local/state
bin=${XDG_BIN_HOME:-}; absolute "$bin" || bin=$home/.local/bin
manifest=$state/twofold/installed
# The game's one name for the desktop: its entry, its icon and its metadata are all called by it.
id=game.twofold.Twofold

# A control character in a folder's name would write a line of its own into the menu entry or the list.
for p in "$home" "$data" "$state" "$bin"; do
  if [[ $p == *[[:cntrl:]]* ]]; then
    echo "install: cannot install under a folder whose name holds a newline or other control character: $(printf '%q' "$p")" >&2
    exit 1
  fi
done

# Everything an install puts in place.
sizes=(16 32 64 128 256 512)
targets=("$bin/twofold" "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml")
for s in "${sizes[@]}"; do targets+=("$data/icons/hicolor/${s}x${s}/apps/$id.png"); done
# What installs before the id was used put there, removed by an install or uninstall of today's.
earlier=("$data/applications/twofold.desktop")
for s in "${sizes[@]}"; do earlier+=("$data/icons/hicolor/${s}x${s}/apps/twofold.png"); done

# Only what an install can have made is ever removed, whatever the list says.
ours() {
  local kind=$1 path=$2 t
  for t in "${targets[@]}" "${earlier[@]}" "$manifest"; do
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

# The checksum the list holds for a file, empty when it names none.
listed_sum() {
  local kind sum path found=
  [[ -f $manifest ]] || return 0
  while IFS=' ' read -r kind sum path; do
    [[ $kind == file && $path == "$1" && $sum =~ ^[0-9a-f]{64}$ ]] && found=$sum
  done <"$manifest"
  printf '%s' "$found"
}

checksum() { sha256sum -- "$1" | cut -d' ' -f1; }

# True when a folder between the base folder and path is a symlink: a path through it leads elsewhere.
through_link() {
  local path=$1 base d
  if [[ $path == "$bin"/* ]]; then base=$bin; else base=$data; fi
  d=$(dirname -- "$path")
  while [[ $d == "$base"/* ]]; do
    [[ -L $d ]] && return 0
    d=$(dirname -- "$d")
  done
  return 1
}

# True when path still holds exactly what the install wrote there.
unchanged() {
  local sum
  sum=$(listed_sum "$1")
  [[ -n $sum && -f $1 && ! -L $1 ]] && ! through_link "$1" && [[ $(checksum "$1") == "$sum" ]]
}

uninstall() {
  check_manifest
  if [[ ! -f $manifest ]]; then
    echo "install: nothing to uninstall (no $manifest)"
    return 0
  fi
  local kind path sum left=0
  # Files first, then the folders the install made, deepest first, and only when empty.
  while IFS=' ' read -r kind sum path; do
    [[ $kind == file ]] && ours file "$path" || continue
    [[ $(listed_sum "$path") == "$sum" ]] || continue # an older line for the same file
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
  while IFS=' ' read -r kind path; do
    if [[ $kind == dir && ! -L $path ]] && ours dir "$path"; then rmdir -- "$path" 2>/dev/null || true; fi
  done <<<"$dirs"
  echo "install: Twofold uninstalled"
  ((left == 0)) || echo "install: the files named above were changed since the install and were kept" >&2
}

if [[ ${1:-} == --uninstall ]]; then
  uninstall
  exit 0
fi
if [[ ${1:-} == -* ]]; then
  echo "usage: bash scripts/install.sh [EXECUTABLE] | --uninstall" >&2
  exit 2
fi

exe=${1:-out/linux-x64/twofold}
if [[ -z ${1:-} && ! -x $exe ]]; then bash scripts/publish.sh; fi
if [[ ! -x $exe ]]; then
  echo "install: $exe is not an executable (run bash scripts/publish.sh first)" >&2
  exit 1
fi

check_manifest
# A file already there that an earlier install did not put there, or that was changed since, is
# someone else's: stop. A symlink counts as a file, also one that leads nowhere.
for t in "${targets[@]}"; do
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
note() { grep -qxF "$1 $2" "$manifest" || printf '%s %s\n' "$1" "$2" >>"$manifest"; }
make_dir "$state/twofold"
check_manifest
# Created new: a link or FIFO put there meanwhile makes this fail instead of being written through.
[[ -f $manifest ]] || (set -o noclobber && : >"$manifest")
for d in "${made[@]}"; do note dir "$d"; done
made=()
made_dir() { make_dir "$1"; for d in "${made[@]}"; do note dir "$d"; done; made=(); }
for t in "${earlier[@]}"; do
  if unchanged "$t" || grep -qxF "file $t" "$manifest"; then rm -f -- "$t"; fi
done

work=$(mktemp -d)
trap 'rm -rf -- "$work"' EXIT
# The executable unpacks itself on its first start; this start's copy goes with the temporary folder.
DOTNET_BUNDLE_EXTRACT_BASE_DIR=$work "$exe" --save-icons "$work/icons" >/dev/null

# Puts a file in place and lists it with the checksum of what it holds.
put() {
  install -m "$1" -- "$2" "$3"
  note file "$(checksum "$3") $3"
}

made_dir "$bin"
put 755 "$exe" "$bin/twofold"

for s in "${sizes[@]}"; do
  d=$data/icons/hicolor/${s}x${s}/apps
  made_dir "$d"
  put 644 "$work/icons/twofold-$s.png" "$d/$id.png"
done

made_dir "$data/applications"
# The entry names the executable by where it now is.
while IFS= read -r line; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$bin/twofold" ;;
    TryExec=*) printf 'TryExec=%s\n' "$bin/twofold" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"packaging/$id.desktop" >"$work/$id.desktop"
put 644 "$work/$id.desktop" "$data/applications/$id.desktop"

made_dir "$data/metainfo"
put 644 "packaging/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

echo "install: Twofold installed as $bin/twofold, with its menu entry and icon"
echo "install: remove it again with: bash scripts/install.sh --uninstall"
