#!/usr/bin/env bash
# First frame of the bin/Release build, offline and with the embedded server: cold starts alternating between the
# two, each in a fresh data folder under its own Xvfb display. Prints every start, the medians and their ratio.
#   bash bench/startup.sh [starts of each, default 5]
set -euo pipefail
cd "$(dirname "$0")/.."
starts=${1:-5}

dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
game=$PWD/src/Tessel.Desktop/bin/Release/net10.0/tessel

display=
for n in $(seq 430 529); do
  [ -e "/tmp/.X$n-lock" ] && continue
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  if kill -0 "$xvfb" 2>/dev/null && [ -e "/tmp/.X11-unix/X$n" ]; then display=":$n"; break; fi
done
[ -n "$display" ] || { echo "startup.sh: no Xvfb display could be started" >&2; exit 1; }
trap 'kill "$xvfb" 2>/dev/null' EXIT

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
