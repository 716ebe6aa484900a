#!/usr/bin/env bash
# First frame of the bin/Release build, offline and with the embedded server: cold starts alternating between the
# two, each in a fresh data folder under its own Xvfb display. Prints every start, the medians and their ratio.
#   bash bench/startup.sh [starts of each, default 5]
set -euo pipefail
cd "$(dirname "$0")/.."
starts=${1:-5}

dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
game=$PWD/src/Tessel.Desktop/bin/Release/net10.0/tessel

. build/xvfb-display.sh
start_xvfb 430 529 || { echo "startup.sh: no Xvfb display could be started" >&2; exit 1; }
trap 'kill "$xvfb_pid" 2>/dev/null' EXIT

# first <extra argument...>: seconds from the process's start to its first frame, from its own log line
first() {
  local data
  data=$(mktemp -d)
  env -i DISPLAY="$display" HOME="$data" DOTNET_ROOT="${DOTNET_ROOT:-$(dirname "$(readlink -f "$(command -v dotnet)")")}" \
    PATH=/usr/bin:/bin "$game" --silent --frames 3 --data-dir "$data" "$@" 2>&1 \
    | sed -n 's/.*frame: first drawn \([0-9.]*\) s.*/\1/p'
  rm -rf "$data"
}

offline=() embedded=()
for _ in $(seq "$starts"); do
  offline+=("$(first --offline)")
  embedded+=("$(first)")
done
median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
mo=$(median "${offline[@]}") me=$(median "${embedded[@]}")
echo "offline          ${offline[*]}   median $mo s"
echo "embedded server  ${embedded[*]}   median $me s"
awk -v o="$mo" -v e="$me" 'BEGIN { printf "ratio  embedded / offline first frame %.3f\n", e / o }'
