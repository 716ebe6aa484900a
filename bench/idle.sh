#!/usr/bin/env bash
# The game at rest against the bare Raylib window: CPU of the process alone (from /proc, over a window of
# seconds after it settles) and its resident memory, on the main menu and on Hard level 81, each under its own
# Xvfb display. Prints one line per program and the ratios the performance goals are stated in, and under each
# line where its resident memory is (from /proc/PID/smaps).
#   bash bench/idle.sh [seconds to measure, default 10]
#   IDLE_GAME=/tmp/tessel-0.2.0-linux-x64/tessel bash bench/idle.sh
#   IDLE_BARE=/tmp/bare-window-aot/bare-window IDLE_GAME=... bash bench/idle.sh   (another build of the bare window)
# Every program settles the same 30 s first: the runtime goes on compiling the methods that turned hot for about
# half a minute after a start, so an earlier reading would leave out memory the game keeps at rest. The memory is
# the median of one VmRSS reading a second over the measured window.
# Rows marked "awake" move the pointer by a pixel every few seconds (xdotool), so ambient motion, which settles
# after 10 s without input, keeps playing while it is measured; "2.5x" rows run a 1125 x 2000 window against the
# bare window of that size. Then, unless IDLE_MOTION=0, motion at 2.5x: a tile dragged round and round on Hard 81
# and a tile turned again and again, each measured by the game's --bench-frames beside the bare window's own report.
#   TESSEL_XVFB_DISPLAYS=300-319 bash bench/idle.sh    (the display numbers to use; 330-429 unless set)
#   IDLE_ROWS=popup IDLE_MOTION=0 bash bench/idle.sh    (only the game's rows whose names match, beside the bare windows)
set -euo pipefail
cd "$(dirname "$0")/.."
measure=${1:-10}
settle=${IDLE_SETTLE:-30}

dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/BareWindow -c Release -v quiet -nologo >/dev/null
# IDLE_GAME=path measures another build of the game (an unpacked package, an older build) against the same window.
game=${IDLE_GAME:-src/Tessel.Desktop/bin/Release/net10.0/tessel}
# IDLE_BARE=path measures against another build of the bare window (one compiled ahead of time, say).
bare=${IDLE_BARE:-bench/BareWindow/bin/Release/net10.0/bare-window}

. build/xvfb-display.sh
range=${TESSEL_XVFB_DISPLAYS:-330-429}
XVFB_SCREEN=2000x2200x24 start_xvfb "${range%-*}" "${range#*-}" || { echo "idle.sh: no Xvfb display could be started" >&2; exit 1; }
data=$(mktemp -d)
trap 'kill "$xvfb_pid" 2>/dev/null; [ -n "${nudger:-}" ] && kill "$nudger" 2>/dev/null; rm -rf "$data"' EXIT
ticks=$(getconf CLK_TCK)

# nudge: moves the pointer by a pixel inside the game's window every 4 s, as a hand resting on the mouse would
# (one move a time: a move and its return within one frame would leave the frame's position unchanged)
nudge() {
  local win at=2
  while sleep 4; do
    win=$(DISPLAY=$display xdotool search --name '^Tessel$' 2>/dev/null | head -1) || continue
    at=$((5 - at))
    DISPLAY=$display xdotool mousemove --window "$win" "$at" "$at" >/dev/null 2>&1 || true
  done
}

# run <name> <command...>: prints "name cpu% rss-MB"; a name with "awake" in it is nudged throughout
run() {
  local name=$1
  shift
  # IDLE_ROWS=REGEX measures only the game's rows whose names match (the bare windows always run)
  if [[ $name == game* && -n ${IDLE_ROWS:-} && ! $name =~ $IDLE_ROWS ]]; then return 0; fi
  DISPLAY=$display "$@" >/dev/null 2>&1 &
  local pid=$!
  nudger=
  if [[ $name == *awake* ]]; then nudge & nudger=$!; fi
  sleep "$settle"
  local a b samples=()
  a=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  for _ in $(seq "$measure"); do
    sleep 1
    samples+=("$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")")
  done
  b=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  local rss map
  rss=$(printf '%s\n' "${samples[@]}" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }')
  map=$(smaps_summary "$pid")
  [ -n "$nudger" ] && { kill "$nudger"; wait "$nudger" 2>/dev/null || true; nudger=; }
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v n="$name" -v d=$((b - a)) -v t="$ticks" -v s="$measure" -v r="$rss" \
    'BEGIN { printf "%-26s cpu %6.1f %% of a core   rss %6.1f MB\n", n, 100 * d / (t * s), r / 1024 }'
  echo "$map"
}

# smaps_summary <pid>: resident MB by kind of mapping, then the largest files
smaps_summary() {
  awk -v exe="$(readlink "/proc/$1/exe")" '/^[0-9a-f]+-[0-9a-f]+ / {
         name = $6
         if (name == "") kind = "anonymous (GC heap, textures, large C allocations, stacks)"
         else if (name == "[heap]") kind = "C heap"
         else if (name == exe) kind = "the program file (all its code when compiled ahead of time)"
         else if (name ~ /doublemapper/) kind = "compiled code and runtime stubs"
         else if (name ~ /[.]dll$/) kind = "assemblies (.dll)"
         else if (name ~ /[.]so/) kind = "native libraries (.so)"
         else kind = "other"
       }
       /^Rss:/ { by[kind] += $2; if (kind ~ /[(][.]/) file[name] += $2 }
       END {
         for (k in by) printf "    %7.1f MB  %s\n", by[k] / 1024, k | "sort -rn"
         close("sort -rn")
         for (f in file) { n = f; sub(/.*\//, "", n); printf "    %7.1f MB    %s\n", file[f] / 1024, n | "sort -rn | head -6" }
       }' "/proc/$1/smaps"
}

# The menu at rest: today's gift already collected, so its card counts down (a first start's menu rocks the gift
# every two seconds until it is collected; that run is printed too, as the menu while something moves).
mkdir -p "$data/menu"
printf '{"version":1,"strings":{"player.lastDailyAward":"%s"}}' "$(date -u -d '-1 hour' +%Y-%m-%dT%H:%M:%S.0000000Z)" > "$data/menu/prefs.json"
big=(--window 1125x2000)
{
  run "bare window" "$bare"
  run "bare window 2.5x" "$bare" inf 1125x2000
  run "game, main menu" "$game" --silent --data-dir "$data/menu"
  run "game, Hard level 81" "$game" --silent --data-dir "$data/hard" --start game:3:81
  run "game, gift rocking awake" "$game" --silent --data-dir "$data/first"
  run "game, popup awake" "$game" --silent --data-dir "$data/popup" --start complete:1:5
  run "game, popup awake 2.5x" "$game" --silent --data-dir "$data/popup-big" --start complete:1:5 "${big[@]}"
  run "game, popup settled" "$game" --silent --data-dir "$data/popup-still" --start complete:1:5
} | tee "$data/report"
awk '/^bare window 2.5x/ { bc2 = $(NF-7); br2 = $(NF-1); next }
     /^bare/ { bc = $(NF-7); br = $(NF-1) }
     /^game/ { sub(/^game, /, ""); name = $0; sub(/ +cpu.*/, "", name)
               c = bc; r = br; if (name ~ /2[.]5x/) { c = bc2; r = br2 }
               printf "ratio  %-24s cpu %.2f x the bare window   rss %.2f x\n", name, $(NF-7) / c, $(NF-1) / r }' "$data/report"

[ "${IDLE_MOTION:-1}" = 0 ] && exit 0

# motion <name> <xdotool steps...>: the game at 2.5x on Hard 81 measuring 600 ticks while the steps play
motion() {
  local name=$1
  shift
  echo "== $name"
  DISPLAY=$display xdotool mouseup 1 >/dev/null 2>&1 || true
  DISPLAY=$display "$game" --silent --offline --data-dir "$data/motion-$RANDOM" --start game:3:81 "${big[@]}" --bench-frames 600 > "$data/bench" 2>"$data/bench-log" &
  local pid=$! win=
  for _ in $(seq 100); do
    win=$(DISPLAY=$display xdotool search --name '^Tessel$' 2>/dev/null | head -1) && [ -n "$win" ] && break
    sleep 0.1
  done
  # The scene opens during the measured run's warm-up; the steps start once it is on screen.
  sleep 1.5
  local steps=("${@//WIN/$win}")
  DISPLAY=$display xdotool "${steps[@]}" >/dev/null 2>&1 &
  local driver=$!
  wait "$pid" || true
  kill "$driver" 2>/dev/null || true
  wait "$driver" 2>/dev/null || true
  DISPLAY=$display xdotool mouseup 1 >/dev/null 2>&1 || true
  grep -E '^(bench|frame interval|while moving|cpu)' "$data/bench" || { echo "idle.sh: the measured run printed no report" >&2; cat "$data/bench" >&2; }
}
# The red tile in the third column, fourth row moves every way: held and carried round a circle of 60 pixels.
read -ra circle <<< "$(awk 'BEGIN { for (i = 0; i <= 1500; i++) printf "mousemove --window WIN %d %d sleep 0.008 ", 562 + 60 * cos(i / 12), 1187 + 60 * sin(i / 12) }')"
# The teal tile in the fifth column, fourth row turns: tapped every 0.12 s, the length of a quarter-turn.
taps=()
for _ in $(seq 200); do taps+=(click 1 sleep 0.12); done
motion "drag at 2.5x" mousemove --window WIN 622 1187 mousedown 1 sleep 0.05 "${circle[@]}"
motion "quarter-turns at 2.5x" mousemove --window WIN 937 1187 "${taps[@]}"
echo "== bare window 2.5x"
DISPLAY=$display "$bare" 11 1125x2000
