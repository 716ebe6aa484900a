#!/usr/bin/env bash
# Takes the documentation screenshots of every screen with the real program under Xvfb, at the default window
# (450x800) and at 2.5 times the canvas (900x1600), into docs/screenshots/.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { echo "xvfb-run is needed" >&2; exit 1; }

dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
tessel=src/Tessel.Desktop/bin/Release/net10.0/tessel
out=docs/screenshots
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

run() { # data-dir start file window
  xvfb-run -a -s "-screen 0 1920x1700x24" "$tessel" --data-dir "$1" --offline --silent --start "$2" \
    --window "$4" --screenshot "$PWD/$out/$3" --frames 50 >/dev/null 2>&1
}

# Some progress first, so the lists show solved levels, stars and the next open level.
for level in $(seq 1 14); do run "$data" "complete:1:$level" .progress.png 450x800; done
rm -f "$out/.progress.png"

for size in 450x800 900x1600; do
  suffix=$([ "$size" = 450x800 ] && echo "" || echo "@2.5x")
  run "$data" menu "menu$suffix.png" "$size"
  run "$data" collections "collections$suffix.png" "$size"
  run "$data" levels:1 "levels$suffix.png" "$size"
  run "$data" game:3:81 "game$suffix.png" "$size"
  run "$data" hint:3:81 "hint$suffix.png" "$size"
  # Solving level 15 records it; a copy keeps both sizes of the other screens showing the same progress.
  solved=$(mktemp -d)
  cp -r "$data/." "$solved"
  run "$solved" complete:1:15 "level-complete$suffix.png" "$size"
  rm -rf "$solved"
  run "$data" settings "settings$suffix.png" "$size"
  run "$data" quit "quit$suffix.png" "$size"
  # These two record completions of their own; a fresh folder keeps the first-time messages.
  fresh=$(mktemp -d)
  run "$fresh" complete:1:60 "collection-complete$suffix.png" "$size"
  run "$fresh" game-complete "game-complete$suffix.png" "$size"
  rm -rf "$fresh"
done
echo "screenshots in $out"
