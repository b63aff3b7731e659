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
# A published build as publish.sh lays it out: the executable, its libraries and its content.
build=$home/build
mkdir -p "$build/content/fonts"
cat >"$build/twofold" <<'GAME'
#!/usr/bin/env bash
[[ $1 == --save-icons ]] || exit 2
mkdir -p "$2"
for s in 16 32 64 128 256 512; do printf 'icon %s' "$s" >"$2/twofold-$s.png"; echo "$2/twofold-$s.png"; done
GAME
chmod +x "$build/twofold"
for f in libraylib.so libe_sqlite3.so content/GameSettings.json content/fonts/DejaVuSans-Bold.ttf; do echo "$f" >"$build/$f"; done
list=$home/.local/state/twofold/installed
game=$home/.local/lib/twofold
link=$home/.local/bin/twofold
icon=$home/.local/share/icons/hicolor/16x16/apps/game.twofold.Twofold.png

install() { bash "$root/scripts/install.sh" "$@" 2>&1; }
fail() { echo "FAILED: $*" >&2; exit 1; }

case_round_trip() {
  install "$build" >/dev/null || fail "install failed"
  [[ $(readlink "$link") == "$game/twofold" ]] || fail "$link does not lead to the game's folder: $(ls -l "$link")"
  cmp -s "$build/content/fonts/DejaVuSans-Bold.ttf" "$game/content/fonts/DejaVuSans-Bold.ttf" || fail "the content was not copied"
  [[ -x $game/twofold && -f $game/libraylib.so && -f $game/libe_sqlite3.so ]] || fail "the game's folder is incomplete: $(find "$game")"
  echo "README" >"$build/README.md"
  install "$build/twofold" >/dev/null || fail "a second install over the first, by the executable's path, failed"
  [[ ! -e $game/README.md ]] || fail "a file that is not the game's was copied from beside it"
  install --uninstall >/dev/null || fail "uninstall failed"
  [[ ! -e $home/.local ]] || fail "left behind: $(find "$home/.local")"
}

case_single_file_install_is_replaced() {
  # An install from before the game had a folder of its own: the executable itself in the bin folder.
  mkdir -p "$(dirname "$link")" "$(dirname "$list")"
  cp "$build/twofold" "$link"
  printf '%s\n' "dir $home/.local" "dir $home/.local/bin" "file $(sha256sum <"$link" | cut -d' ' -f1) $link" \
    "dir $home/.local/state" "dir $home/.local/state/twofold" >"$list"
  install "$build" >/dev/null || fail "install over the single-file install failed"
  [[ -L $link && $(readlink "$link") == "$game/twofold" ]] || fail "the executable was not replaced by the link: $(ls -l "$link")"
  install --uninstall >/dev/null || fail "uninstall failed"
  [[ ! -e $home/.local ]] || fail "left behind: $(find "$home/.local")"
}

case_builds_installed_one_over_another() {
  # A file the next build no longer has goes; going back to the first build is an install like any other.
  echo "old" >"$build/content/old.txt"
  install "$build" >/dev/null || fail "install failed"
  rm "$build/content/old.txt"
  echo "changed" >"$build/content/GameSettings.json"
  install "$build" >/dev/null || fail "install of a newer build failed"
  [[ ! -e $game/content/old.txt ]] || fail "a file the newer build does not have was left"
  [[ $(cat "$game/content/GameSettings.json") == changed ]] || fail "the newer build's file was not installed"
  echo "content/GameSettings.json" >"$build/content/GameSettings.json"
  install "$build" >/dev/null || fail "install of the first build again failed"
  install "$build" >/dev/null || fail "install over the first build installed again failed"
  install --uninstall >/dev/null || fail "uninstall failed"
  [[ ! -e $home/.local ]] || fail "left behind: $(find "$home/.local")"
}

case_list_linked_to_a_players_file() {
  mkdir -p "$(dirname "$list")"
  echo "the player's notes" >"$home/notes"
  ln -s "$home/notes" "$list"
  install "$build" && fail "installed with the list a symlink"
  [[ $(cat "$home/notes") == "the player's notes" ]] || fail "the player's file was written"
  ln -sf "$home/nowhere" "$list"
  install "$build" && fail "installed with the list a dangling symlink"
  [[ ! -e $home/nowhere ]] || fail "the dangling link's target was created"
}

case_list_is_a_fifo() {
  mkdir -p "$(dirname "$list")"
  mkfifo "$list"
  timeout 20 bash "$root/scripts/install.sh" "$build"
  [[ $? == 1 ]] || fail "install did not refuse a FIFO list at once"
  timeout 20 bash "$root/scripts/install.sh" --uninstall
  [[ $? == 1 ]] || fail "uninstall did not refuse a FIFO list at once"
}

case_icon_folder_swapped_for_a_link() {
  install "$build" >/dev/null || fail "install failed"
  mkdir "$home/pictures"
  echo "a photo" >"$home/pictures/twofold.png"
  rm -rf "$(dirname "$icon")"
  ln -s "$home/pictures" "$(dirname "$icon")"
  install --uninstall
  [[ -f $home/pictures/twofold.png ]] || fail "uninstall deleted a file through a symlinked folder"
  [[ ! -e $link && ! -L $link ]] || fail "uninstall left the link to the game"
}

case_game_folder_swapped_for_a_link() {
  install "$build" >/dev/null || fail "install failed"
  mv "$game" "$home/mine"
  ln -s "$home/mine" "$game"
  install "$build" && fail "installed into a game folder that is a symlink"
  install --uninstall
  [[ -f $home/mine/twofold && -f $home/mine/content/GameSettings.json ]] || fail "uninstall deleted files through a symlinked folder"
  [[ -L $game ]] || fail "uninstall removed the player's link"
}

case_file_the_player_replaced() {
  install "$build" >/dev/null || fail "install failed"
  rm "$link"
  echo "my own build" >"$link"
  echo "my settings" >"$game/content/GameSettings.json"
  kept() { [[ $(cat "$link") == "my own build" && $(cat "$game/content/GameSettings.json") == "my settings" ]]; }
  out=$(install "$build") && fail "install overwrote files that changed since they were installed"
  [[ $out == *"is already there"* ]] || fail "install did not say why it stopped: $out"
  kept || fail "the player's files were overwritten"
  out=$(install --uninstall)
  for f in "$link" "$game/content/GameSettings.json"; do
    [[ $out == *"left $f"* ]] || fail "uninstall did not say it kept $f: $out"
  done
  kept || fail "uninstall removed the player's files"
  [[ ! -e $icon && ! -e $game/twofold ]] || fail "uninstall left unchanged files"
}

case_link_the_player_repointed() {
  install "$build" >/dev/null || fail "install failed"
  ln -sfn "$home/my-twofold" "$link"
  install "$build" && fail "install replaced a link the player pointed elsewhere"
  out=$(install --uninstall)
  [[ $out == *"left $link"* && $(readlink "$link") == "$home/my-twofold" ]] || fail "uninstall did not keep the player's link: $out"
  [[ ! -e $game ]] || fail "uninstall left the game's folder: $(find "$game")"
}

case_control_character_in_a_folder_name() {
  local name
  for name in XDG_BIN_HOME XDG_DATA_HOME; do
    out=$(env "$name=$home/a"$'\n'"Exec=other" bash "$root/scripts/install.sh" "$build" 2>&1) && fail "installed with a newline in $name"
    [[ $out == *"control character"* ]] || fail "no clear message for $name: $out"
  done
  [[ ! -e $home/.local/share/applications ]] || fail "a menu entry was written"
}

case_relative_home_or_xdg_folders() {
  # Relative values are no folders: the XDG ones are passed over, a relative HOME is refused.
  (cd "$home" && XDG_DATA_HOME=share XDG_BIN_HOME=bin XDG_STATE_HOME=state install "$build" >/dev/null) || fail "install failed"
  [[ -L $link && -f $icon && -f $list ]] || fail "the relative XDG folders were followed: $(find "$home" -path "$build" -prune -o -print)"
  install --uninstall >/dev/null || fail "uninstall failed"
  out=$(cd "$home" && HOME=. install "$build") && fail "installed with HOME=."
  [[ $out == *"HOME must be an absolute path"* ]] || fail "no clear message for a relative HOME: $out"
  [[ ! -e $home/.local ]] || fail "installed under the relative HOME: $(find "$home/.local")"
}

case_dangling_link_at_a_target() {
  mkdir -p "$home/.local/bin"
  ln -s "$home/gone" "$home/.local/bin/twofold"
  install "$build" && fail "installed over a dangling symlink"
  [[ -L $home/.local/bin/twofold && ! -e $home/gone ]] || fail "the dangling symlink was replaced or followed"
}

case_entry_named_by_the_id_replaces_the_earlier_one() {
  # An install from before the game had its id, listed the way the list was written then.
  mkdir -p "$home/.local/share/applications" "$(dirname "$list")"
  echo "[Desktop Entry]" >"$home/.local/share/applications/twofold.desktop"
  echo "file $home/.local/share/applications/twofold.desktop" >"$list"
  install "$build" >/dev/null || fail "install failed"
  [[ ! -e $home/.local/share/applications/twofold.desktop ]] || fail "the earlier entry was left beside the new one"
  local entry=$home/.local/share/applications/game.twofold.Twofold.desktop
  grep -qxF "Exec=\"$home/.local/bin/twofold\"" "$entry" || fail "the entry does not start the installed game: $(cat "$entry")"
  [[ -f $home/.local/share/metainfo/game.twofold.Twofold.metainfo.xml ]] || fail "no metadata for software centres"
  [[ -f $icon ]] || fail "no icon named by the id"
}

case_unpacked_archive_installs_itself() {
  # The linux-x64 archive's folder, laid out as the release lays it out and unpacked elsewhere.
  bash "$root/scripts/desktop-files.sh" "$build" >/dev/null || fail "the desktop's files were not put beside the build"
  mkdir "$home/Downloads"
  tar -C "$home" -cf - build | tar -C "$home/Downloads" -xf -
  local unpacked=$home/Downloads/build entry=$home/.local/share/applications/game.twofold.Twofold.desktop
  (cd "$home" && bash "$unpacked/install.sh" 2>&1) >"$home/out" || fail "the archive's installer failed: $(cat "$home/out")"
  grep -qxF "Exec=\"$link\"" "$entry" || fail "the entry does not start the installed game: $(cat "$entry")"
  cmp -s "$unpacked/packaging/game.twofold.Twofold.metainfo.xml" "$home/.local/share/metainfo/game.twofold.Twofold.metainfo.xml" ||
    fail "the metadata is not in place"
  cmp -s "$unpacked/icons/hicolor/16x16/apps/game.twofold.Twofold.png" "$icon" || fail "the icon is not the archive's"
  [[ $(readlink "$link") == "$game/twofold" && ! -e $game/install.sh && ! -e $game/packaging ]] ||
    fail "the game's folder does not hold the game alone: $(find "$game")"
  grep -qF "bash $unpacked/install.sh --uninstall" "$home/out" || fail "the installer did not say how to remove it: $(cat "$home/out")"
  bash "$unpacked/install.sh" --uninstall >/dev/null 2>&1 || fail "the archive's uninstall failed"
  [[ ! -e $home/.local ]] || fail "left behind: $(find "$home/.local")"
  [[ -f $unpacked/twofold && -f $unpacked/packaging/game.twofold.Twofold.desktop ]] || fail "the unpacked folder was touched"
}

"case_$1"
