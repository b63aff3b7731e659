#!/usr/bin/env bash
# Cases for scripts/install.sh, one per name: bash tests/scripts/install-cases.sh CASE
# Each runs the installer in a home of its own, with a stand-in for the game that only saves icons,
# and exits non-zero with a message when the installer did what it must not.
set -uo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
home=$(mktemp -d "${TMPDIR:-/tmp}/twofold-install.XXXXXX")
trap 'rm -rf -- "$home"' EXIT
unset XDG_DATA_HOME XDG_STATE_HOME XDG_BIN_HOME
export HOME=$home
exe=$home/game
cat >"$exe" <<'GAME'
#!/usr/bin/env bash
[[ $1 == --save-icons ]] || exit 2
mkdir -p "$2"
for s in 16 32 64 128 256 512; do printf 'icon %s' "$s" >"$2/twofold-$s.png"; echo "$2/twofold-$s.png"; done
GAME
chmod +x "$exe"
list=$home/.local/state/twofold/installed
icon=$home/.local/share/icons/hicolor/16x16/apps/game.twofold.Twofold.png

install() { bash "$root/scripts/install.sh" "$@" 2>&1; }
fail() { echo "FAILED: $*" >&2; exit 1; }

case_round_trip() {
  install "$exe" >/dev/null || fail "install failed"
  install "$exe" >/dev/null || fail "a second install over the first failed"
  install --uninstall >/dev/null || fail "uninstall failed"
  [[ ! -e $home/.local ]] || fail "left behind: $(find "$home/.local")"
}

case_list_linked_to_a_players_file() {
  mkdir -p "$(dirname "$list")"
  echo "the player's notes" >"$home/notes"
  ln -s "$home/notes" "$list"
  install "$exe" && fail "installed with the list a symlink"
  [[ $(cat "$home/notes") == "the player's notes" ]] || fail "the player's file was written"
  ln -sf "$home/nowhere" "$list"
  install "$exe" && fail "installed with the list a dangling symlink"
  [[ ! -e $home/nowhere ]] || fail "the dangling link's target was created"
}

case_list_is_a_fifo() {
  mkdir -p "$(dirname "$list")"
  mkfifo "$list"
  timeout 20 bash "$root/scripts/install.sh" "$exe"
  [[ $? == 1 ]] || fail "install did not refuse a FIFO list at once"
  timeout 20 bash "$root/scripts/install.sh" --uninstall
  [[ $? == 1 ]] || fail "uninstall did not refuse a FIFO list at once"
}

case_icon_folder_swapped_for_a_link() {
  install "$exe" >/dev/null || fail "install failed"
  mkdir "$home/pictures"
  echo "a photo" >"$home/pictures/twofold.png"
  rm -rf "$(dirname "$icon")"
  ln -s "$home/pictures" "$(dirname "$icon")"
  install --uninstall
  [[ -f $home/pictures/twofold.png ]] || fail "uninstall deleted a file through a symlinked folder"
  [[ ! -e $home/.local/bin/twofold ]] || fail "uninstall left the executable"
}

case_file_the_player_replaced() {
  install "$exe" >/dev/null || fail "install failed"
  echo "my own build" >"$home/.local/bin/twofold"
  install "$exe" && fail "install overwrote a file that changed since it was installed"
  [[ $(cat "$home/.local/bin/twofold") == "my own build" ]] || fail "the player's file was overwritten"
  out=$(install --uninstall)
  [[ $out == *"left $home/.local/bin/twofold"* ]] || fail "uninstall did not say it kept the file: $out"
  [[ $(cat "$home/.local/bin/twofold") == "my own build" ]] || fail "uninstall removed the player's file"
  [[ ! -e $icon ]] || fail "uninstall left an unchanged icon"
}

case_control_character_in_a_folder_name() {
  local name
  for name in XDG_BIN_HOME XDG_DATA_HOME; do
    out=$(env "$name=$home/a"$'\n'"Exec=other" bash "$root/scripts/install.sh" "$exe" 2>&1) && fail "installed with a newline in $name"
    [[ $out == *"control character"* ]] || fail "no clear message for $name: $out"
  done
  [[ ! -e $home/.local/share/applications ]] || fail "a menu entry was written"
}

case_dangling_link_at_a_target() {
  mkdir -p "$home/.local/bin"
  ln -s "$home/gone" "$home/.local/bin/twofold"
  install "$exe" && fail "installed over a dangling symlink"
  [[ -L $home/.local/bin/twofold && ! -e $home/gone ]] || fail "the dangling symlink was replaced or followed"
}

case_entry_named_by_the_id_replaces_the_earlier_one() {
  # An install from before the game had its id, listed the way the list was written then.
  mkdir -p "$home/.local/share/applications" "$(dirname "$list")"
  echo "[Desktop Entry]" >"$home/.local/share/applications/twofold.desktop"
  echo "file $home/.local/share/applications/twofold.desktop" >"$list"
  install "$exe" >/dev/null || fail "install failed"
  [[ ! -e $home/.local/share/applications/twofold.desktop ]] || fail "the earlier entry was left beside the new one"
  local entry=$home/.local/share/applications/game.twofold.Twofold.desktop
  grep -qxF "Exec=\"$home/.local/bin/twofold\"" "$entry" || fail "the entry does not start the installed game: $(cat "$entry")"
  [[ -f $home/.local/share/metainfo/game.twofold.Twofold.metainfo.xml ]] || fail "no metadata for software centres"
  [[ -f $icon ]] || fail "no icon named by the id"
}

"case_$1"
