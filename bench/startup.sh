#!/usr/bin/env bash
# First frame offline and with the embedded server: cold starts alternating between the two, each in a fresh data
# folder under one Xvfb display. Prints every start, the median and spread of each, the ratio of the medians, the
# median of the ratios of each pair (the two starts of a pair run back to back, so they share the machine's load),
# when the embedded server's login left, and the load average before and after. Given several builds, each round
# runs a pair of each in turn, so the builds share the machine's load too.
#   bash bench/startup.sh [starts of each, default 5] [game executable...; default the bin/Release build]
# e.g. the ReadyToRun package beside the development build:
#   bash build/publish.sh linux-x64 && tar -C /tmp -xzf artifacts/tessel-*-linux-x64.tar.gz
#   bash bench/startup.sh 9 src/Tessel.Desktop/bin/Release/net10.0/tessel /tmp/tessel-*-linux-x64/tessel
set -euo pipefail
cd "$(dirname "$0")/.."
starts=${1:-5}
shift || true
games=("$@")

if [ ${#games[@]} -eq 0 ]; then
  dotnet build src/Tessel.Desktop -c Release -v quiet -nologo >/dev/null
  games=("$PWD/src/Tessel.Desktop/bin/Release/net10.0/tessel")
fi

. build/xvfb-display.sh
start_xvfb 430 529 || { echo "startup.sh: no Xvfb display could be started" >&2; exit 1; }
trap 'kill "$xvfb_pid" 2>/dev/null' EXIT

# start <game> <extra argument...>: prints the seconds from the process's start to its first frame (its own log
# line) and to the moment the login left (from the times of the two lines in the data folder's log), or "-"
start() {
  local game=$1 data drawn
  shift
  data=$(mktemp -d)
  drawn=$(env -i DISPLAY="$display" HOME="$data" DOTNET_ROOT="${DOTNET_ROOT:-$(dirname "$(readlink -f "$(command -v dotnet)")")}" \
    PATH=/usr/bin:/bin "$game" --silent --frames 90 --data-dir "$data" "$@" 2>&1 \
    | sed -n 's/.*frame: first drawn \([0-9.]*\) s.*/\1/p')
  awk -v f="$drawn" '
    function at(line, p) { split(substr(line, 12, 12), p, ":"); return p[1] * 3600 + p[2] * 60 + p[3] }
    /frame: first drawn/ { drawn = at($0) }
    /\/login\?/ && !sent { sent = at($0) }
    END { printf "%s %s\n", f, (sent && drawn) ? sprintf("%.3f", f + sent - drawn) : "-" }' "$data/tessel.log"
  rm -rf "$data"
}

echo "before: $(uptime)"
declare -a offline embedded ratios logins
for i in $(seq "$starts"); do
  for n in "${!games[@]}"; do
    g=${games[$n]}
    # The order within a pair alternates too, so neither mode always runs first.
    if [ $(((i + n) % 2)) -eq 1 ]; then read -r o _ < <(start "$g" --offline); read -r e l < <(start "$g")
    else read -r e l < <(start "$g"); read -r o _ < <(start "$g" --offline); fi
    offline[n]="${offline[n]:-} $o" embedded[n]="${embedded[n]:-} $e" logins[n]="${logins[n]:-} $l"
    ratios[n]="${ratios[n]:-} $(awk -v o="$o" -v e="$e" 'BEGIN { printf "%.3f", e / o }')"
  done
done
echo "after:  $(uptime)"
median() { printf '%s\n' "$@" | grep -v '^-$' | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
spread() { printf '%s\n' "$@" | grep -v '^-$' | sort -n | awk 'NR == 1 { lo = $1 } { hi = $1 } END { printf "%s - %s", lo, hi }'; }
for n in "${!games[@]}"; do
  # shellcheck disable=SC2086 # the lists are split on purpose
  {
    mo=$(median ${offline[n]}) me=$(median ${embedded[n]})
    echo "game: ${games[$n]}"
    echo "offline         ${offline[n]}   median $mo s (spread $(spread ${offline[n]}))"
    echo "embedded server ${embedded[n]}   median $me s (spread $(spread ${embedded[n]}))"
    echo "login left      ${logins[n]}   median $(median ${logins[n]}) s"
    echo "pair ratios     ${ratios[n]}   median $(median ${ratios[n]}) (spread $(spread ${ratios[n]}))"
    awk -v o="$mo" -v e="$me" 'BEGIN { printf "ratio  embedded / offline first frame %.3f\n", e / o }'
  }
done
