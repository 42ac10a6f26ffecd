#!/bin/sh
# Adds Kingsmarch to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; delete ~/.local/share/applications/kingsmarch.desktop to remove it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed -e "s|^Exec=.*|Exec=\"$here/Kingsmarch\"|" -e "s|^Icon=.*|Icon=$here/kingsmarch.png|" \
    "$here/kingsmarch.desktop" > "$apps/kingsmarch.desktop"
echo "Kingsmarch is in the application menu ($apps/kingsmarch.desktop)."
