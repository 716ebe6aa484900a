#!/usr/bin/env bash
# The game at rest against the bare Raylib window: CPU of the process alone (from /proc, over a window of
# seconds after it settles) and its resident memory, on the main menu and on Hard level 81, each under its own
# Xvfb display. Prints one line per program and the ratios the performance goals are stated in.
#   bash bench/idle.sh [seconds to measure, default 10]
set -euo pipefail
cd "$(dirname "$0")/.."
measure=${1:-10}
settle=10

dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/BareWindow -c Release -v quiet -nologo >/dev/null
game=src/Tessel.Desktop/bin/Release/net10.0/tessel
bare=bench/BareWindow/bin/Release/net10.0/bare-window

. build/xvfb-display.sh
start_xvfb 330 429 || { echo "idle.sh: no Xvfb display could be started" >&2; exit 1; }
data=$(mktemp -d)
trap 'kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"' EXIT
ticks=$(getconf CLK_TCK)

# run <name> <command...>: prints "name cpu% rss-MB"
run() {
  local name=$1
  shift
  DISPLAY=$display "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$settle"
  local a b
  a=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  sleep "$measure"
  b=$(awk '{print $14 + $15}' "/proc/$pid/stat")
  local rss
  rss=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v n="$name" -v d=$((b - a)) -v t="$ticks" -v s="$measure" -v r="$rss" \
    'BEGIN { printf "%-26s cpu %6.1f %% of a core   rss %6.1f MB\n", n, 100 * d / (t * s), r / 1024 }'
}

# The menu at rest: today's gift already collected, so its card counts down (a first start's menu rocks the gift
# every two seconds until it is collected; that run is printed too, as the menu while something moves).
mkdir -p "$data/menu"
printf '{"version":1,"strings":{"player.lastDailyAward":"%s"}}' "$(date -u -d '-1 hour' +%Y-%m-%dT%H:%M:%S.0000000Z)" > "$data/menu/prefs.json"
{
  run "bare window" "$bare"
  run "game, main menu" "$game" --silent --data-dir "$data/menu"
  run "game, Hard level 81" "$game" --silent --data-dir "$data/hard" --start game:3:81
  run "moving: menu, gift rocking" "$game" --silent --data-dir "$data/first"
} | tee "$data/report"
awk '/^bare/ { bc = $(NF-7); br = $(NF-1) }
     /^game/ { sub(/^game, /, ""); name = $0; sub(/ +cpu.*/, "", name)
               printf "ratio  %-19s cpu %.2f x the bare window   rss %.2f x\n", name, $(NF-7) / bc, $(NF-1) / br }' "$data/report"
