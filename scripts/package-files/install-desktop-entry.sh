#!/bin/sh
# Puts Tilefall in the desktop's menu for this user: the menu entry into ~/.local/share/applications and the icon,
# in every size, into ~/.local/share/icons/hicolor. The entry starts the game from this folder, so run this again
# after moving the folder. "--remove" takes both away again (the game's progress stays where it is).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry=$data/applications/tilefall.desktop
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$data"/icons/hicolor/*/apps/tilefall.png; do rm -f "$icon"; done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
  echo "Tilefall's menu entry and icons are removed."
  exit 0
fi
mkdir -p "$data/applications"
for icon in "$here"/icons/hicolor/*/apps/tilefall.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/tilefall.png"
done
# The entry names this folder's executable; a path with spaces is quoted as the desktop entry format asks.
sed -e "s|^Exec=.*|Exec=\"$here/tilefall\"|" -e "s|^Icon=.*|Icon=tilefall|" "$here/tilefall.desktop" > "$entry.tmp"
echo "Path=$here" >> "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Tilefall is in the menu (games). The entry: $entry"
