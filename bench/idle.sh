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
{
  run "bare window" "$bare"
  run "game, main menu" "$game" --silent --data-dir "$data/menu"
  run "game, Hard level 81" "$game" --silent --data-dir "$data/hard" --start game:3:81
  run "moving: menu, gift rocking" "$game" --silent --data-dir "$data/first"
} | tee "$data/report"
awk '/^bare/ { bc = $(NF-7); br = $(NF-1) }
     /^game/ { sub(/^game, /, ""); name = $0; sub(/ +cpu.*/, "", name)
               printf "ratio  %-19s cpu %.2f x the bare window   rss %.2f x\n", name, $(NF-7) / bc, $(NF-1) / br }' "$data/report"
