#!/bin/sh
# Adds CastleDefense to the desktop's application menu for this user: a menu entry that starts the game
# from this folder, and its icon. Run it again after moving the folder; remove-desktop-entry undoes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/castledefense.desktop" "$icons/castledefense.png"
  echo "CastleDefense removed from the application menu."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/castledefense.png" "$icons/castledefense.png"
# Exec and Path need absolute paths; quotes keep a folder name with spaces working.
sed -e "s|^Exec=.*|Exec=\"$here/CastleDefense\"|" -e "/^Exec=/a Path=$here" "$here/castledefense.desktop" > "$apps/castledefense.desktop"
chmod +x "$apps/castledefense.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "CastleDefense added to the application menu (undo: $0 --remove)."
