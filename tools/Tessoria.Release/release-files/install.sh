#!/bin/sh
# Installs Tessoria for the user who runs it, without root: the game's files, its menu entry, its icons and
# a "tessoria" command, all in the user's own folders. "./install.sh --uninstall" removes them again and
# leaves the player's progress alone.
set -eu

usage() {
  echo "Usage: ./install.sh            install Tessoria for this user"
  echo "       ./install.sh --uninstall  remove it again (progress is kept)"
}

if [ -z "${HOME:-}" ]; then
  echo "install.sh: HOME is not set; nowhere to install" >&2
  exit 1
fi
here=$(cd "$(dirname "$0")" && pwd)

# The XDG rules: a relative XDG_DATA_HOME is invalid and is ignored.
case "${XDG_DATA_HOME:-}" in
  /*) data_home=$XDG_DATA_HOME ;;
  *) data_home=$HOME/.local/share ;;
esac
app_dir=$data_home/tessoria-game
desktop_file=$data_home/applications/tessoria.desktop
icon_root=$data_home/icons/hicolor
bin_dir=$HOME/.local/bin
command_link=$bin_dir/tessoria
progress_dir=${TESSORIA_DATA_DIR:-$data_home/tessoria}
sizes="16 22 24 32 48 64 128 256 512"

refresh_caches() {
  if command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$data_home/applications" 2>/dev/null || true
  fi
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$icon_root/index.theme" ]; then
    gtk-update-icon-cache -q -t "$icon_root" 2>/dev/null || true
  fi
}

# A path as a desktop entry's Exec line takes it: in double quotes, with ", `, $ and \ escaped by a
# backslash; then, as in every value of the file, each backslash doubled, and a % written %%.
exec_quoted() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
}

uninstall() {
  removed=0
  if [ -L "$command_link" ] && [ "$(readlink "$command_link")" = "$app_dir/Tessoria" ]; then
    rm -f "$command_link"
  fi
  if [ -f "$desktop_file" ]; then rm -f "$desktop_file"; removed=1; fi
  for size in $sizes; do
    rm -f "$icon_root/${size}x${size}/apps/tessoria.png"
  done
  if [ -d "$app_dir" ]; then rm -rf "$app_dir"; removed=1; fi
  refresh_caches
  if [ "$removed" -eq 1 ]; then echo "Tessoria was removed."; else echo "Tessoria was not installed for this user."; fi
  echo "Your progress is kept in $progress_dir; delete that folder to remove it too."
}

install() {
  if [ ! -x "$here/Tessoria" ]; then
    echo "install.sh: no Tessoria program beside this script (in $here)" >&2
    exit 1
  fi
  # Copied beside the old copy first and swapped in whole, so a failed copy leaves the old game working.
  if [ "$here" != "$app_dir" ]; then
    mkdir -p "$data_home"
    rm -rf "$app_dir.new"
    cp -R "$here/." "$app_dir.new"
    rm -rf "$app_dir"
    mv "$app_dir.new" "$app_dir"
  fi
  mkdir -p "$(dirname "$desktop_file")"
  {
    grep -v '^Exec=' "$app_dir/tessoria.desktop"
    printf 'Exec=%s\n' "$(exec_quoted "$app_dir/Tessoria")"
  } > "$desktop_file.new"
  mv "$desktop_file.new" "$desktop_file"
  for size in $sizes; do
    if [ -f "$app_dir/icons/tessoria-$size.png" ]; then
      mkdir -p "$icon_root/${size}x${size}/apps"
      cp "$app_dir/icons/tessoria-$size.png" "$icon_root/${size}x${size}/apps/tessoria.png"
    fi
  done
  # A command for the terminal, unless something else already has the name.
  mkdir -p "$bin_dir"
  if [ ! -e "$command_link" ] || { [ -L "$command_link" ] && [ "$(readlink "$command_link")" = "$app_dir/Tessoria" ]; }; then
    ln -sf "$app_dir/Tessoria" "$command_link"
  else
    echo "note: $command_link is something else; it was left alone"
  fi
  refresh_caches
  echo "Tessoria is installed in $app_dir."
  echo "Start it from your applications menu, or type: tessoria"
  echo "Your progress is kept in $progress_dir."
  echo "To remove the game: $app_dir/install.sh --uninstall"
}

case "${1:-}" in
  "") install ;;
  --uninstall) uninstall ;;
  -h|--help) usage ;;
  *) usage >&2; exit 2 ;;
esac
