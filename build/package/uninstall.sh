#!/bin/sh
# Takes away what install.sh added: the desktop entry, the icons, the software centres' description and the caches
# install.sh made. Your progress stays in the game's data folder (~/.local/share/tessel) unless you ask:
#   sh uninstall.sh --purge    also deletes the progress, the settings and the log
set -eu
purge=no
for arg in "$@"; do
  case $arg in
    --purge) purge=yes ;;
    *) echo "uninstall.sh: unknown option $arg (the only one is --purge)" >&2; exit 2 ;;
  esac
done
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
state=${XDG_STATE_HOME:-"$HOME/.local/state"}/tessel
rm -f "$data/applications/tessel.desktop" "$data/metainfo/org.tesselgame.Tessel.metainfo.xml"
for size in 16 24 32 48 64 128 256 512; do
  rm -f "$data/icons/hicolor/${size}x${size}/apps/tessel.png"
done

# A cache install.sh made goes; one that was there before is brought up to date without our files.
made() { [ -f "$state/install-caches" ] && grep -qxF "$1" "$state/install-caches"; }
if made "$data/applications/mimeinfo.cache"; then rm -f "$data/applications/mimeinfo.cache"
elif command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" 2>/dev/null || true
fi
if made "$data/icons/hicolor/icon-theme.cache"; then rm -f "$data/icons/hicolor/icon-theme.cache"
elif command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
fi
rm -f "$state/install-caches"
# Folders install.sh made that hold nothing else now.
for size in 16 24 32 48 64 128 256 512; do
  rmdir "$data/icons/hicolor/${size}x${size}/apps" "$data/icons/hicolor/${size}x${size}" 2>/dev/null || true
done
rmdir "$data/icons/hicolor" "$data/icons" "$data/metainfo" "$data/applications" 2>/dev/null || true

if [ "$purge" = yes ]; then
  # The data folder named exactly, never a path built from an empty variable.
  [ -n "$data" ] && rm -rf "$data/tessel"
  rm -rf "$state"
  echo "Tessel's menu entry, icons, progress, settings and log are gone."
else
  rmdir "$state" 2>/dev/null || true
  echo "Tessel's menu entry and icons are gone; your progress is kept in $data/tessel (uninstall.sh --purge deletes it)."
fi
