#!/bin/sh
# Adds Timber Haul to the desktop's application menu, pointing at this folder (run it again after moving it).
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/assets/icons/timberhaul.png" "$icons/timberhaul.png"
sed -e "s|^Exec=.*|Exec=\"$here/TimberHaul\"|" -e "s|^Icon=.*|Icon=$icons/timberhaul.png|" "$here/timberhaul.desktop" >"$apps/timberhaul.desktop"
echo "Timber Haul added to the application menu ($apps/timberhaul.desktop)."
