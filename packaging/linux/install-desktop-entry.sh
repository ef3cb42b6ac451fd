#!/bin/sh
# Adds Kartal to the desktop's application menu for this user, pointing at the folder this script is in.
# Run it again after moving the folder; `./install-desktop-entry.sh --remove` takes the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/kartal.desktop" "$icons/kartal.png"
  echo "Kartal was taken off the application menu."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/kartal.png" "$icons/kartal.png"
sed -e "s|@APP_DIR@|$here|g" -e "s|@ICON@|kartal|g" "$here/kartal.desktop.in" > "$apps/kartal.desktop"
chmod 644 "$apps/kartal.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Kartal is on the application menu ($apps/kartal.desktop)."
