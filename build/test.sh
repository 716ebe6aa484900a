#!/usr/bin/env bash
# Sets up what the tests need on a fresh machine, then runs every test of the solution.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
# The server tests start a private PostgreSQL of their own (never the cluster a fresh install starts on 5432).
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
# The window tests move and resize the window under a small window manager, as a player's desktop would.
command -v openbox >/dev/null 2>&1 || need+=(openbox)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The server's service unit is checked with systemd-analyze verify.
command -v systemd-analyze >/dev/null 2>&1 || need+=(systemd)
# The Linux package's software-centre description is validated; the Windows package is started under Wine and
# driven with xdotool (build/wine-check.sh), its screen read back with ImageMagick.
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
[ -x /usr/lib/wine/wine64 ] || need+=(wine64)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
# The audio tests play through a real sound server: a private one with a null output, started below.
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
# The Linux package is compiled to native code, which the system's C compiler links.
command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || need+=(gcc libc6-dev)
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libXtst.so.6; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || { need+=(libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxtst6); break; }
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing (tests that need them will say so): ${need[*]}"
  fi
fi

# Formatting on its own, before the tests: a slip fails here within a minute, not among the tests.
# IDE1006 (naming) is left out of the formatting run: it would rename symbols, and the build checks names anyway.
dotnet format Tessel.slnx --verify-no-changes --exclude-diagnostics IDE1006

log=$(mktemp)
sound=$(mktemp -d)
trap '[ -f "$sound/pid" ] && kill "$(cat "$sound/pid")" 2>/dev/null; rm -rf "$log" "$sound"' EXIT
# A sound server of our own (output to a null sink), so the game's real audio path runs in the tests; where none
# can start, the audio tests say they skip. Only the tests are pointed at it (PULSE_SERVER).
if command -v pulseaudio >/dev/null 2>&1; then
  XDG_RUNTIME_DIR="$sound" pulseaudio -D --exit-idle-time=-1 -n --use-pid-file=yes \
    --load=module-null-sink --load="module-native-protocol-unix auth-anonymous=1 socket=$sound/native" >/dev/null 2>&1 \
    && cp "$sound/pulse/pid" "$sound/pid" 2>/dev/null \
    && export PULSE_SERVER="unix:$sound/native" \
    || echo "no sound server (the audio tests will say so)"
fi
set +e
dotnet test Tessel.slnx -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The standalone server compiled to native code, started as an operator would, and the process tests run against
# it; its test lines join the log, so the closing line counts them.
bash build/server-check.sh 2>&1 | tee -a "$log"
[ "${PIPESTATUS[0]}" = 0 ] || status=1
set -e
# One closing line over every test project, e.g. "tests: 925 passed, 0 failed, 0 skipped".
awk '/^(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Passed:") p += $(i+1); if ($i == "Failed:") f += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
# The Linux package, built and started as a player would start it.
bash build/package-check.sh || status=1
# The Windows package, started under Wine (or the reason it cannot be, printed).
bash build/wine-check.sh || status=1
exit "$status"
