#!/bin/sh
# Takes away what install.sh added: the desktop entry and the icons. Your progress stays in the game's data
# folder (~/.local/share/tessel); delete that folder too to remove every trace.
set -eu
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
rm -f "$data/applications/tessel.desktop"
for size in 16 24 32 48 64 128 256 512; do
  rm -f "$data/icons/hicolor/${size}x${size}/apps/tessel.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Tessel's menu entry and icons are gone; the game's folder and your progress are untouched."
