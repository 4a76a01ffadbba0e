#!/bin/sh
# Puts Zorvik in the applications menu of this user, pointing at this folder. Run it again after moving the folder;
# --remove takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/512x512/apps
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/zorvik.desktop" "$icons/zorvik.png"
  echo "removed the Zorvik menu entry"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/zorvik.png" "$icons/zorvik.png"
# The Exec key quotes the path so a folder with spaces works.
sed -e "s|^Exec=.*|Exec=\"$here/Zorvik\"|" -e "s|^Icon=.*|Icon=$icons/zorvik.png|" "$here/zorvik.desktop" > "$apps/zorvik.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Zorvik is in the applications menu ($apps/zorvik.desktop)"
