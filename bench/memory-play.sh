#!/usr/bin/env bash
# The native package's memory after 10 minutes of play, against the bare Raylib window of the same size on the same
# Xvfb display in the same run. The game (with its embedded server, a fresh data folder, a 450 x 800 window) is
# played with real X input from xdotool: the daily gift collected (a coin flight), statistics, settings (the text
# size changed and back, so every label is laid out and rasterised again), the shop, the daily puzzle and its
# earlier days, the quit popup, an endless board, and 30 Easy boards solved in a row, each with the moves
# `Tessel.Benchmarks play-plan` plans (taps and drags at the cells' centres; every solve pays coins that fly to
# the balance; one hint bought). Then the screens again until 10 minutes have passed, back to the main menu, and
# the game rests.
#   bash build/publish.sh linux-x64 && tar -C /tmp -xzf artifacts/tessel-*-linux-x64.tar.gz
#   TESSEL_XVFB_DISPLAYS=300-319 MEMORY_GAME=/tmp/tessel-0.2.0-linux-x64/tessel bash bench/memory-play.sh
# MEMORY_MINUTES (default 10) sets the length of play, MEMORY_REST (default 60) the seconds at rest before the
# reading, MEMORY_BARE another build of the bare window (MEMORY_BOARDS and MEMORY_SETTLE shorten a trial run). Every 5 s through the run the game's VmRSS, anonymous
# memory (smaps_rollup) and C heap ([heap] in smaps) go to samples.tsv in the output folder (MEMORY_OUT, default a
# fresh folder under /tmp, kept), beside the game's log (TESSEL_LOG_DEBUG=1: each pause at rest logs the managed
# heap, the GC counts and the textures, atlas pages and glyph atlases kept) and a screenshot at each checkpoint.
# Like idle.sh, each reading is the median of one VmRSS reading a second over 10 s after the program settled 30 s.
# The last line is the summary:
#   memory-play: at start X MB (r x), after N min at rest Y MB (r x), bare window Z MB; boards solved S of 30
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${MEMORY_MINUTES:-10}
rest=${MEMORY_REST:-60}
boards=${MEMORY_BOARDS:-30}
settle=${MEMORY_SETTLE:-30}

game=${MEMORY_GAME:-}
if [ -z "$game" ]; then
  # The package as CI builds it, unpacked.
  bash build/publish.sh linux-x64 >/dev/null
  unpacked=$(mktemp -d)
  tar -C "$unpacked" -xzf artifacts/tessel-*-linux-x64.tar.gz
  game=$(echo "$unpacked"/tessel-*-linux-x64/tessel)
fi
dotnet build bench/BareWindow -c Release -v quiet -nologo >/dev/null
dotnet build bench/Tessel.Benchmarks -c Release -v quiet -nologo >/dev/null
bare=${MEMORY_BARE:-bench/BareWindow/bin/Release/net10.0/bare-window}
planner=bench/Tessel.Benchmarks/bin/Release/net10.0/Tessel.Benchmarks

out=${MEMORY_OUT:-$(mktemp -d /tmp/memory-play.XXXXXX)}
mkdir -p "$out"
data=$(mktemp -d)
. build/xvfb-display.sh
range=${TESSEL_XVFB_DISPLAYS:-330-429}
start_xvfb "${range%-*}" "${range#*-}" || { echo "memory-play.sh: no Xvfb display could be started" >&2; exit 1; }
game_pid= sampler=
trap 'for p in $sampler $game_pid; do kill "$p" 2>/dev/null; done; kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"' EXIT
echo "memory-play: load $(cut -d' ' -f1-3 /proc/loadavg) at $(date -u +%H:%M:%S), output in $out"

# median_rss <pid> <seconds>: the median of one VmRSS reading a second, in kB
median_rss() {
  local samples=()
  for _ in $(seq "$2"); do
    sleep 1
    samples+=("$(awk '/^VmRSS/ {print $2}' "/proc/$1/status")")
  done
  printf '%s\n' "${samples[@]}" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}
anon_kb() { awk '/^Anonymous:/ {print $2}' "/proc/$1/smaps_rollup"; }
cheap_kb() { awk '/\[heap\]/ {h = 1; next} /^[0-9a-f]+-/ {h = 0} h && /^Rss:/ {s += $2} END {print s + 0}' "/proc/$1/smaps"; }
mb() { awk -v k="$1" 'BEGIN { printf "%.1f", k / 1024 }'; }

# The bare window first, alone on the display.
DISPLAY=$display "$bare" >/dev/null 2>&1 &
bare_pid=$!
sleep "$settle"
bare_rss=$(median_rss "$bare_pid" 10)
bare_anon=$(anon_kb "$bare_pid")
kill "$bare_pid"; wait "$bare_pid" 2>/dev/null || true
echo "bare window        rss $(mb "$bare_rss") MB   anonymous $(mb "$bare_anon") MB"

TESSEL_LOG_DEBUG=1 DISPLAY=$display "$game" --silent --data-dir "$data" --window 450x800 >"$out/game.log" 2>&1 &
game_pid=$!
win=
for _ in $(seq 100); do
  win=$(DISPLAY=$display xdotool search --name '^Tessel$' 2>/dev/null | head -1) && [ -n "$win" ] && break
  sleep 0.1
done
[ -n "$win" ] || { echo "memory-play.sh: the game's window did not appear" >&2; exit 1; }
started=$(date +%s)
printf 'seconds\trss_kb\tanonymous_kb\tc_heap_kb\tphase\n' > "$out/samples.tsv"
echo start > "$out/phase"
(
  while sleep 5; do
    [ -e "/proc/$game_pid/status" ] || break
    printf '%s\t%s\t%s\t%s\t%s\n' $(($(date +%s) - started)) "$(awk '/^VmRSS/ {print $2}' "/proc/$game_pid/status")" \
      "$(anon_kb "$game_pid")" "$(cheap_kb "$game_pid")" "$(cat "$out/phase")" >> "$out/samples.tsv"
  done
) &
sampler=$!
sleep "$settle"
start_rss=$(median_rss "$game_pid" 10)
start_anon=$(anon_kb "$game_pid") start_heap=$(cheap_kb "$game_pid")
echo "game at start      rss $(mb "$start_rss") MB   anonymous $(mb "$start_anon") MB   C heap $(mb "$start_heap") MB"

# --- the player's hand: every position is the 450 x 800 window's, in pixels from its top-left corner ---
x() { DISPLAY=$display xdotool "$@" >/dev/null 2>&1 || true; }
click() { x mousemove --window "$win" "$1" "$2" click 1; sleep "${3:-1}"; }
key() { x key --window "$win" "$1"; sleep "${2:-1}"; }
shot() { DISPLAY=$display import -window "$win" "$out/$1.png" 2>/dev/null || true; }
phase() { echo "$1" > "$out/phase"; }
# the pixel under a point, as "r,g,b"
pixel() { DISPLAY=$display import -window "$win" -crop "1x1+$1+$2" -depth 8 txt:- 2>/dev/null | awk 'NR == 2 { gsub(/[()]/, "", $2); print $2 }'; }
# whether the level-complete popup is up: its "Next level" button is teal
popup_up() { pixel 225 490 | awk -F, '{ exit !($2 > 150 && $3 > 130 && $1 < 110) }'; }
cell() { echo $((75 + 75 * $1)) $((250 + 75 * $2)); }
# play <plan words>: taps for turns, drags for drops (held, carried in 8 steps, let go)
play() {
  shift
  while [ $# -gt 0 ]; do
    case $1 in
      turn)
        read -r cx cy < <(cell "$2" "$3")
        x mousemove --window "$win" "$cx" "$cy" click 1
        sleep 0.35
        shift 3 ;;
      drop)
        local ax ay bx by i
        read -r ax ay < <(cell "$2" "$3")
        read -r bx by < <(cell "$4" "$5")
        x mousemove --window "$win" "$ax" "$ay" mousedown 1
        sleep 0.1
        for i in 1 2 3 4 5 6 7 8; do
          x mousemove --window "$win" $((ax + (bx - ax) * i / 8)) $((ay + (by - ay) * i / 8))
          sleep 0.02
        done
        x mouseup 1
        sleep 0.4
        shift 5 ;;
      *) shift ;;
    esac
  done
}
mapfile -t plans < <("$planner" play-plan "1:1:$boards")
solved=0
# solve <level>: plays the level's plan on the board in front of it; counts it when the popup comes up
solve() {
  play ${plans[$(($1 - 1))]}
  local _
  for _ in 1 2 3 4 5 6; do
    sleep 0.5
    if popup_up; then solved=$((solved + 1)); sleep 2; return 0; fi
  done
  echo "memory-play.sh: level $1 did not come out solved" >&2
  shot "unsolved-$1"
  return 1
}

# on_menu: whether the main menu is in front, nothing over it (its Play button lit)
on_menu() { pixel 110 456 | awk -F, '{ exit !($2 > 150 && $1 < 110) }'; }
# screens: the menu's screens and popups, from the main menu and back to it (closed by their buttons: a key
# after the mouse may only show the focus ring)
screens() {
  phase screens
  click 402 45 2; shot statistics; click 374 137        # statistics
  click 147 541 2; shot settings                        # settings: text size 150 %, then 100 % again
  click 348 588 2; shot settings-150; click 215 588 2; click 366 135
  click 302 541 2; shot shop                            # the shop, its list scrolled
  x mousemove --window "$win" 225 400 click 5 click 5 click 4 click 4; sleep 1; click 379 118
  click 225 610 2; shot daily                           # the daily puzzle and its earlier days
  click 225 653 2; shot calendar; click 372 181; click 374 105
  x mousemove --window "$win" 440 790                   # the quit popup (Escape on the menu), then Stay
  local _
  for _ in 1 2 3; do
    key Escape 1.5
    if ! on_menu; then shot quit; click 305 452; break; fi
  done
  click 225 456 2; shot collections                     # collections, a level list, endless boards
  click 225 256 2; shot levels; click 47 45
  click 225 624 2; shot endless; click 377 207; click 47 45
  on_menu || { echo "memory-play.sh: the screens did not end on the main menu" >&2; shot lost; }
}

phase gift
click 225 692 3; shot gift                              # the daily gift: coins fly to the balance
screens
phase endless
click 225 456 2; click 225 624 2; click 341 286 2; shot endless-board   # an endless small board, played
mapfile -t endless < <("$planner" play-plan 12:1)
play ${endless[0]}
sleep 3; shot endless-solved
click 310 479 2; click 47 45 2                          # Done: the collections, then the menu

phase boards
click 225 373 2; shot level-1                           # Continue: Easy level 1
for level in $(seq 1 "$boards"); do
  [ "$level" = 7 ] && { click 80 694 3; shot hint; }    # one hint bought (its mark shown) on level 7
  solve "$level" || break
  if [ $((level % 10)) = 0 ] || [ "$level" = "$boards" ]; then
    # every tenth board: its level list, then the menu, and Continue to the next
    click 304 573 2; shot "levels-after-$level"; click 47 45; click 47 45 2
    [ "$level" = "$boards" ] || click 225 373 2
  else
    click 225 490 1.5                                   # Next level
  fi
done
shot after-boards
# The screens again until the minutes are up (at least once), ending on the main menu.
while :; do
  screens
  [ $(($(date +%s) - started)) -lt $((minutes * 60 + settle + 10)) ] || break
done
played=$(($(date +%s) - started - settle - 10))
phase rest
x mousemove --window "$win" 440 790
sleep "$rest"
shot rest
rest_rss=$(median_rss "$game_pid" 10)
rest_anon=$(anon_kb "$game_pid") rest_heap=$(cheap_kb "$game_pid")
echo "game at rest       rss $(mb "$rest_rss") MB   anonymous $(mb "$rest_anon") MB   C heap $(mb "$rest_heap") MB   after $((played / 60)) min $((played % 60)) s of play"
grep -E 'memory: at rest' "$out/game.log" | tail -n 3 || true
awk -v a="$start_rss" -v r="$rest_rss" -v b="$bare_rss" -v n="$((played / 60))" -v s="$solved" -v t="$boards" 'BEGIN {
  printf "memory-play: at start %.1f MB (%.2f x), after %d min at rest %.1f MB (%.2f x), bare window %.1f MB; boards solved %d of %d\n",
    a / 1024, a / b, n, r / 1024, r / b, b / 1024, s, t }'
