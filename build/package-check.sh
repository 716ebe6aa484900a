#!/usr/bin/env bash
# Builds the Linux package and uses it as a player would: unpacked in an empty folder, its fonts and licences there,
# installed into a fresh home, its desktop entry validated, and started with nothing of .NET around it (env -i) to a screenshot of the
# main menu with the embedded server running. Prints one closing line; exits non-zero on the first failure.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "package: FAILED: $*" >&2; exit 1; }
for tool in desktop-file-validate appstreamcli Xvfb; do command -v "$tool" >/dev/null 2>&1 || fail "$tool is missing (build/test.sh installs it)"; done

bash build/publish.sh linux-x64 >/dev/null
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
archive=artifacts/tessel-$version-linux-x64.tar.gz
[ -f "$archive" ] || fail "$archive was not written"

work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
mkdir -p "$work/unpacked" "$work/home"
tar -C "$work/unpacked" -xzf "$archive"
game=$work/unpacked/tessel-$version-linux-x64
[ ! -e "$game/Tessel.Server" ] || fail "the package carries the server's own program"
[ -z "$(find "$game" -name '*.pdb' -o -name '*.dbg' | head -n 1)" ] || fail "the package carries debug symbols (.pdb, .dbg)"
for file in fonts/DejaVuSans.ttf fonts/DejaVuSans-Bold.ttf fonts/DejaVu-LICENSE.txt licenses/LICENSE licenses/THIRD-PARTY-NOTICES.md; do
  [ -s "$game/$file" ] || fail "the package lacks $file"
done

# The oldest glibc the package runs on is the newest symbol version any of its files asks for (README states it).
if command -v objdump >/dev/null 2>&1; then
  glibc=$(for f in "$game/tessel" "$game"/*.so; do objdump -T "$f"; done | grep -o 'GLIBC_[0-9.]*' | sort -uV | tail -n 1)
  [ "$glibc" = GLIBC_2.35 ] || fail "the package now needs $glibc, README says GLIBC_2.35"
fi

printed=$(env -i "$game/tessel" --version | head -n 1)
[ "$printed" = "$version" ] || fail "tessel --version printed '$printed', the package is $version"

env -i HOME="$work/home" PATH=/usr/bin:/bin sh "$game/install.sh" >/dev/null
entry=$work/home/.local/share/applications/tessel.desktop
desktop-file-validate "$entry" || fail "the desktop entry does not validate"
grep -q "^Exec=\"$game/tessel\"$" "$entry" || fail "the desktop entry's Exec= is not the program's absolute path"
[ -f "$work/home/.local/share/icons/hicolor/512x512/apps/tessel.png" ] || fail "the icons were not installed"
metainfo=$work/home/.local/share/metainfo/org.tesselgame.Tessel.metainfo.xml
[ -f "$metainfo" ] || fail "the AppStream description was not installed"
appstreamcli validate --no-net "$metainfo" >"$work/appstream" 2>&1 || fail "the AppStream description does not validate: $(cat "$work/appstream")"
grep -q "<release version=\"$version\"" "$metainfo" || fail "the AppStream description does not name release $version"

# A display of our own, clear of other runs on this machine.
. build/xvfb-display.sh
start_xvfb 230 329 || fail "no Xvfb display could be started"

env -i DISPLAY="$display" HOME="$work/home" "$game/tessel" --silent --screenshot "$work/menu.png" --frames 60 2>"$work/log" \
  || fail "the packaged game did not run: $(tail -n 5 "$work/log")"
[ -s "$work/menu.png" ] || fail "no screenshot of the main menu"
grep -q "game server: embedded at http://127.0.0.1:" "$work/log" || fail "the embedded server did not start: $(tail -n 5 "$work/log")"
# The shipped font, not the system's: the package carries its own.
grep -qF "font: DejaVuSans.ttf, DejaVuSans-Bold.ttf in $game/fonts" "$work/log" || fail "the game did not use its shipped font: $(grep -m 1 'font:' "$work/log")"
[ -f "$work/home/.local/state/tessel/tessel.log" ] || fail "the game wrote no log in ~/.local/state/tessel"
env -i HOME="$work/home" PATH=/usr/bin:/bin sh "$game/uninstall.sh" >/dev/null
[ ! -e "$entry" ] || fail "uninstall.sh left the desktop entry"
left=$(find "$work/home/.local/share" -name '*.cache' -o -name 'tessel.png' -o -name '*.metainfo.xml' | head -n 3)
[ -z "$left" ] || fail "uninstall.sh left what install.sh made: $left"
[ -f "$work/home/.local/share/tessel/prefs.json" ] || fail "uninstall.sh took the progress without --purge"
env -i HOME="$work/home" PATH=/usr/bin:/bin sh "$game/uninstall.sh" --purge >/dev/null
[ ! -e "$work/home/.local/share/tessel" ] && [ ! -e "$work/home/.local/state/tessel" ] || fail "uninstall.sh --purge left the progress or the log"

echo "package: $archive: runs on its own runtime, entry and AppStream description valid, main menu drawn with the embedded server, uninstalled without a trace"
