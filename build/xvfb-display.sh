# Sourced by the scripts that open the game's window: start_xvfb FIRST LAST starts Xvfb on the first display number
# in the range that is free (no lock file, and the server comes up), and sets `display` (":N") and `xvfb_pid`;
# both stay empty when none could be started. The caller stops it with: kill "$xvfb_pid".
start_xvfb() {
  display=
  xvfb_pid=
  local n
  for n in $(seq "$1" "$2"); do
    [ -e "/tmp/.X$n-lock" ] && continue
    # -noreset: no server reset when the last client leaves, so a program starting just then still connects.
    # XVFB_SCREEN gives a larger screen (a window at 2.5x is 1125 x 2000).
    Xvfb ":$n" -screen 0 "${XVFB_SCREEN:-1280x1024x24}" -nolisten tcp -noreset >/dev/null 2>&1 &
    xvfb_pid=$!
    # Ours once the lock names it: a server another run started on this number a moment earlier has the socket.
    for _ in $(seq 100); do
      [ -e "/tmp/.X11-unix/X$n" ] && [ "$(tr -d ' ' < "/tmp/.X$n-lock" 2>/dev/null)" = "$xvfb_pid" ] && break
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    if kill -0 "$xvfb_pid" 2>/dev/null && [ "$(tr -d ' ' < "/tmp/.X$n-lock" 2>/dev/null)" = "$xvfb_pid" ]; then display=":$n"; return 0; fi
    kill "$xvfb_pid" 2>/dev/null
    xvfb_pid=
  done
  return 1
}
