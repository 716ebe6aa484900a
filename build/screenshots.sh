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

# Every screen laid out for the window it is given: portrait 450x800 and landscape 1280x720 (the board also at
# 900x600), at content scale 1 and 2.5 (the display's scale, as a high-density screen reports it), named
# SCREEN-WxH.png and SCREEN-WxH@2.5x.png. One Xvfb large enough for the biggest window; its scale set per shot.
layouts() {
  local display=${TESSEL_XVFB_DISPLAYS:-99}
  display=${display%%-*}
  # -noreset: the display keeps its resources (the scale) between one program and the next.
  Xvfb ":$display" -screen 0 3300x2100x24 -nolisten tcp -noreset >/dev/null 2>&1 &
  local xvfb=$!
  sleep 1
  shot() { # data-dir start name window dpi [online]
    local suffix=$([ "$5" = 96 ] && echo "" || echo "@2.5x")
    echo "Xft.dpi: $5" | DISPLAY=":$display" xrdb -nocpp -override
    local network=--offline
    [ "${6:-}" = online ] && network=
    DISPLAY=":$display" "$tessel" --data-dir "$1" $network --silent --start "$2" --window "$4" \
      --screenshot "$PWD/$out/$3-$4$suffix.png" --frames 60 >/dev/null 2>&1 || echo "failed: $3 $4 $5" >&2
  }
  # The same progress as the set above: solved levels, stars and the next open level.
  for level in $(seq 1 14); do shot "$data" "complete:1:$level" .progress 450x800 96; done
  rm -f "$out"/.progress-*.png
  for dpi in 96 240; do
    for size in 450x800 1280x720; do
      shot "$data" menu menu "$size" "$dpi"
      shot "$data" collections collections "$size" "$dpi"
      shot "$data" levels:1 levels "$size" "$dpi"
      shot "$data" game:3:81 game "$size" "$dpi"
      shot "$data" hint:3:81 hint "$size" "$dpi"
      local solved=$(mktemp -d)
      cp -r "$data/." "$solved"
      shot "$solved" complete:1:15 level-complete "$size" "$dpi"
      rm -rf "$solved"
      shot "$data" settings settings "$size" "$dpi"
      shot "$data" statistics statistics "$size" "$dpi"
      shot "$data" quit quit "$size" "$dpi"
      local fresh=$(mktemp -d)
      shot "$fresh" game:1:6 guide "$size" "$dpi"
      shot "$fresh" game-complete game-complete "$size" "$dpi"
      rm -rf "$fresh"
      shot "$(mktemp -d)" online-shop shop "$size" "$dpi" online
      shot "$(mktemp -d)" daily daily "$size" "$dpi" online
      shot "$data" calendar calendar "$size" "$dpi"
      shot "$data" endless endless "$size" "$dpi"
      shot "$data" next-move:3:81 next-move "$size" "$dpi"
    done
    shot "$data" game:3:81 game 900x600 "$dpi"
  done
  kill "$xvfb"
}
# "layouts" takes only the set above (window sizes and scales); with no argument both sets are taken.
if [ "${1:-}" = layouts ]; then
  layouts
  echo "screenshots in $out"
  exit 0
fi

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
layouts
echo "screenshots in $out"
