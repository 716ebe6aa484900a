#!/usr/bin/env bash
# Starts the Windows package under Wine on an Xvfb display of its own, as a player would start tessel.exe: it
# prints its version, reaches the menu (a screenshot, artifacts/wine-menu.png), stays up 60 s at rest, and taps sent
# as a touchpad sends them (press and release back to back) open and close Settings every time. A second run with
# the input hook forced off shows what the hook is for. This covers our window-procedure code, Raylib's Windows
# window layer and Wine's delivery of X events as window messages; it does not cover real Windows pointer drivers.
#
# The runtime's write-xor-execute mappings (the default) fail under this Wine: a program of nothing but the runtime
# that makes and drops dynamic methods dies with "Internal CLR error" in a finalizer with them, and runs without them
# (the same program on Linux runs with them). The check shows that first, then runs the game with
# DOTNET_EnableWriteXorExecute=0 only when it holds; the package itself keeps the runtime's default.
# Prints one closing line; exits non-zero on the first failure, 0 with "SKIPPED" where Wine cannot run.
set -euo pipefail
cd "$(dirname "$0")/.."

skip() { echo "wine: SKIPPED: $*"; exit 0; }
fail() { echo "wine: FAILED: $*" >&2; exit 1; }
wine=/usr/lib/wine/wine64
[ -x "$wine" ] || skip "Debian's wine64 is not installed (build/test.sh installs it when run as root)"
for tool in Xvfb xdotool import identify python3; do command -v "$tool" >/dev/null 2>&1 || skip "$tool is missing"; done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
now() { date +%s.%N; }
since() { awk -v a="$1" -v b="$(now)" 'BEGIN { printf "%.1f", b - a }'; }

t=$(now)
bash build/publish.sh win-x64 >/dev/null
echo "wine: package published in $(since "$t") s"

work=$(mktemp -d)
xvfb_pid=
game_pid=
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null
  WINEPREFIX="$work/prefix" timeout 20 "${wine%/*}/wineserver" -k 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
python3 -m zipfile -e "artifacts/tessel-$version-win-x64.zip" "$work"
exe=$work/tessel-$version-win-x64/tessel.exe
export WINEPREFIX=$work/prefix WINEDEBUG=-all
# No Gecko installer prompt on the prefix's first start (the game needs no browser engine), and no debugger
# window waiting on a display nobody looks at when a program crashes.
export WINEDLLOVERRIDES="mshtml=;winedbg.exe=d"

. build/xvfb-display.sh
range=${TESSEL_XVFB_DISPLAYS:-330-369}
start_xvfb "${range%-*}" "${range#*-}" || fail "no Xvfb display could be started in $range"
export DISPLAY=$display

# The prefix is made on the first start: that is most of this call's time.
t=$(now)
printed=$(timeout 300 "$wine" "$exe" --version 2>/dev/null | tr -d '\r' | head -n 1) || fail "tessel.exe --version did not run"
[ "$printed" = "$version" ] || fail "tessel.exe --version printed '$printed', the package is $version"
echo "wine: tessel.exe --version printed $printed ($(since "$t") s, the Wine prefix's first start included)"

# --- Whose fault the finalizer crash is: a program of nothing but the runtime, with and without W^X.
mkdir -p "$work/wx"
cat > "$work/wx/wx.csproj" <<'XML'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <ImplicitUsings>enable</ImplicitUsings>
  </PropertyGroup>
</Project>
XML
cat > "$work/wx/Program.cs" <<'CS'
using System.Reflection;
using System.Reflection.Emit;
// Dynamic methods made, run and dropped, plain ones and the invoke stubs reflection emits for a method called
// through MethodInfo.Invoke: their finalizers free their code.
var until = DateTime.UtcNow.AddSeconds(6);
int made = 0;
while (DateTime.UtcNow < until)
{
    for (int i = 0; i < 200; i++)
    {
        var m = new DynamicMethod("f" + i, typeof(int), [typeof(int)]);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Ldc_I4_1); il.Emit(OpCodes.Add); il.Emit(OpCodes.Ret);
        made += ((Func<int, int>)m.CreateDelegate(typeof(Func<int, int>)))(0);
    }
    Parallel.For(0, 8, _ =>
    {
        var h = new Holder();
        foreach (var p in typeof(Holder).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            for (int k = 0; k < 4; k++) p.SetMethod!.Invoke(h, ["x"]);
    });
    GC.Collect();
}
Console.WriteLine($"{made} dynamic methods made and dropped");
class Holder { public string? A { get; set; } public string? B { get; set; } public string? C { get; set; } public string? D { get; set; } }
CS
t=$(now)
dotnet publish "$work/wx" -c Release -r win-x64 --self-contained -o "$work/wx/out" -nologo -v quiet >/dev/null 2>&1 || fail "the runtime-only program did not build"
wx_default=0 wx_off=0
for run in 1 2; do
  timeout 60 "$wine" "$work/wx/out/wx.exe" >"$work/wx/default.txt" 2>&1 || true
  grep -q "Internal CLR error" "$work/wx/default.txt" && wx_default=$((wx_default + 1))
  DOTNET_EnableWriteXorExecute=0 timeout 60 "$wine" "$work/wx/out/wx.exe" >"$work/wx/off.txt" 2>&1 || true
  grep -q "Internal CLR error" "$work/wx/off.txt" && wx_off=$((wx_off + 1))
done
echo "wine: a runtime-only program crashed in $wx_default of 2 runs with W^X, $wx_off of 2 without ($(since "$t") s)"
game_env=(TESSEL_LOG_DEBUG=1)
if [ "$wx_default" -gt 0 ] && [ "$wx_off" = 0 ]; then
  game_env+=(DOTNET_EnableWriteXorExecute=0)
  echo "wine: the crash is the runtime's W^X mappings under this Wine: the game runs here with DOTNET_EnableWriteXorExecute=0"
fi

start_game() { # start_game <log> [options...]: the game in the background, game_pid set
  local log=$1
  shift
  env "${game_env[@]}" "$wine" "$exe" --silent --window 450x800 "$@" >"$log" 2>&1 &
  game_pid=$!
}
wait_log() { # wait_log <log> <text> <seconds>
  local i
  for i in $(seq $(($3 * 10))); do
    grep -qF "$2" "$1" && return 0
    kill -0 "$game_pid" 2>/dev/null || fail "the game ended before '$2': $(tail -n 8 "$1")"
    sleep 0.1
  done
  fail "no '$2' within $3 s: $(tail -n 8 "$1")"
}
game_window() { # the id of the game's 450x800 top-level window
  local id
  for id in $(xdotool search --name '^Tessel$' 2>/dev/null); do
    xdotool getwindowgeometry "$id" 2>/dev/null | grep -q "Geometry: 450x800" && { echo "$id"; return 0; }
  done
  return 1
}
# Taps alternately on Settings (on the menu) and on the panel's close button, each a press and a release sent
# back to back, 0.5 s apart: window pixels of the 450x800 menu and panel.
tap_settings() { # tap_settings <window> <taps>
  local i
  for i in $(seq "$2"); do
    if [ $((i % 2)) = 1 ]; then xdotool mousemove --window "$1" 148 542 mousedown 1 mouseup 1
    else xdotool mousemove --window "$1" 367 138 mousedown 1 mouseup 1; fi
    sleep 0.5
  done
}
count() { grep -cF "$2" "$1" || true; }

# --- The game: the menu, a minute at rest, 60 taps.
log=$work/game.log
t=$(now)
start_game "$log" --data-dir "Z:$work/data"
wait_log "$log" "frame: first drawn" 120
menu_s=$(since "$t")
grep -qF "input: every press and release heard through the window procedure" "$log" \
  || fail "the window procedure hook was not installed: $(grep -F 'input:' "$log")"
sleep 2
import -window root "$work/menu.png" 2>/dev/null || fail "no screenshot of the display"
colours=$(identify -format '%k' "$work/menu.png")
[ "$colours" -gt 16 ] || fail "the screen holds $colours colours: no menu drawn"
cp "$work/menu.png" artifacts/wine-menu.png
echo "wine: the menu drawn $menu_s s after the start (artifacts/wine-menu.png, $colours colours)"

for _ in $(seq 60); do
  kill -0 "$game_pid" 2>/dev/null || fail "the game ended at rest: $(tail -n 8 "$log")"
  sleep 1
done
! grep -q "Internal CLR error" "$log" || fail "the runtime failed at rest: $(grep -A3 'Internal CLR error' "$log")"
echo "wine: up 60 s at rest on the menu"

window=$(game_window) || fail "no 450x800 window titled Tessel"
tap_settings "$window" 60
for _ in $(seq 50); do [ "$(count "$log" "panel: settings closed")" -ge 30 ] && break; sleep 0.1; done
opened=$(count "$log" "panel: settings open")
closed=$(count "$log" "panel: settings closed")
[ "$opened" = 30 ] && [ "$closed" = 30 ] || fail "60 taps opened Settings $opened times and closed it $closed times, not 30 and 30"
kill -0 "$game_pid" 2>/dev/null || fail "the game ended after the taps: $(tail -n 8 "$log")"
echo "wine: 60 back-to-back taps opened and closed Settings 30 times each"
# A second start on the same folder (the named pipe path) brings this window forward and ends with 0.
second=$(env "${game_env[@]}" timeout 120 "$wine" "$exe" --silent --data-dir "Z:$work/data" 2>"$work/second.log" | tr -d '\r') \
  || fail "a second start ended with $?: $(tail -n 5 "$work/second.log")"
case $second in *"its window is now in front."*) ;; *) fail "a second start printed '$second': $(tail -n 5 "$work/second.log")" ;; esac
wait_log "$log" "window: brought to the front for a second start" 20
echo "wine: a second start brought the window forward and ended with 0"
kill "$game_pid" 2>/dev/null
wait "$game_pid" 2>/dev/null || true
game_pid=

# --- The same taps with the hook forced off: Raylib's once-a-frame state sees most of them as nothing.
log=$work/nohook.log
start_game "$log" --data-dir "Z:$work/data-nohook" --offline --input-hook off
wait_log "$log" "frame: first drawn" 120
window=$(game_window) || fail "no 450x800 window titled Tessel (hook off)"
tap_settings "$window" 20
sleep 1
changes=$(( $(count "$log" "panel: settings open") + $(count "$log" "panel: settings closed") ))
[ "$changes" -lt 20 ] || fail "with the hook off 20 taps still made 20 panel changes: the check cannot tell the hook's work"
echo "wine: with --input-hook off 20 such taps made $changes panel changes"

echo "wine: tessel.exe $version under $("$wine" --version 2>/dev/null): menu in $menu_s s, up 60 s at rest, 60 of 60 taps, hook off $changes of 20, second start raised it"
