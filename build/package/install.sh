#!/bin/sh
# Adds Tessel to this user's application menu: a desktop entry, the icons and the software centres' description.
# The game itself stays in this folder; run uninstall.sh from here to take them away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
state=${XDG_STATE_HOME:-"$HOME/.local/state"}/tessel
# The caches this run makes (none were there before) are noted, so uninstall.sh takes exactly those away again.
mkdir -p "$state"
created="$state/install-caches"
[ -f "$created" ] || : > "$created"
note_cache() { [ -e "$1" ] || grep -qxF "$1" "$created" || echo "$1" >> "$created"; }
note_cache "$data/applications/mimeinfo.cache"
note_cache "$data/icons/hicolor/icon-theme.cache"

# The entry names the program by its absolute path, quoted; these characters would need escapes desktops disagree on.
case "$here" in
  *[\"\`\$\\%]*) echo "install.sh: move this folder to a path without \" \` \$ \\ or % first" >&2; exit 1 ;;
esac

for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/tessel-$size.png" "$data/icons/hicolor/${size}x${size}/apps/tessel.png"
done

mkdir -p "$data/applications"
entry="$data/applications/tessel.desktop"
cat > "$entry.tmp" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.0
Name=Tessel
GenericName=Link puzzle
Comment=Turn and slide the tiles until every link meets its match
Exec="$here/tessel"
Path=$here
Icon=tessel
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;links;tiles;
StartupWMClass=Tessel
ENTRY
mv "$entry.tmp" "$entry"

mkdir -p "$data/metainfo"
cp "$here/org.tesselgame.Tessel.metainfo.xml" "$data/metainfo/org.tesselgame.Tessel.metainfo.xml"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Tessel is in your application menu ($entry)."
