#!/usr/bin/env bash
# Builds the native standalone server (build/publish.sh server) and uses it as an operator would: unpacked in an
# empty folder and started with nothing of .NET around it (env -i) on a fresh SQLite file, then /ping asked.
# Then the server tests that start the server as its own process run against that program instead of the built
# dll (TESSEL_TEST_SERVER): logins and durable gem adds through the real protocol, kills mid-load, two processes
# on one PostgreSQL database, payments, bad settings, the listening conventions, limits, metrics, backups and the
# service unit. Their test lines go to standard output like any test run's.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "server package: FAILED: $*" >&2; exit 1; }
command -v curl >/dev/null 2>&1 || fail "curl is missing"

bash build/publish.sh server >/dev/null
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
name=tessel-server-$version-linux-x64
archive=artifacts/$name.tar.gz
[ -f "$archive" ] || fail "$archive was not written"

work=$(mktemp -d)
pid=
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
tar -C "$work" -xzf "$archive"
program=$work/$name/Tessel.Server
for f in Tessel.Server appsettings.json libe_sqlite3.so tessel-server.service; do [ -f "$work/$name/$f" ] || fail "the archive has no $f"; done
[ -z "$(find "$work/$name" \( -name '*.dll' -o -name '*.pdb' -o -name '*.dbg' \) | head -n 1)" ] || fail "the archive carries assemblies or symbols"

# The service unit as shipped, pointed at the unpacked program: systemd's own check of it.
if command -v systemd-analyze >/dev/null 2>&1; then
  sed "s#^ExecStart=/opt/tessel-server/Tessel.Server#ExecStart=$program#" "$work/$name/tessel-server.service" >"$work/tessel-server.service"
  systemd-analyze verify "$work/tessel-server.service" || fail "systemd-analyze verify refused the service unit"
fi
"$program" --version | grep -q "^Tessel.Server $version\$" || fail "--version did not print the version"

# A free port from the kernel, then the program on it with an empty environment.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
mkdir "$work/run"
(cd "$work/run" && exec env -i "$program" --urls "http://127.0.0.1:$port" --protocol protocol.json --db game.db >"$work/log" 2>&1) &
pid=$!
reply=
for _ in $(seq 1 100); do
  reply=$(curl -s --max-time 2 "http://127.0.0.1:$port/ping" || true)
  [ -n "$reply" ] && break
  kill -0 "$pid" 2>/dev/null || fail "the native server stopped: $(tail -n 5 "$work/log")"
  sleep 0.1
done
[ "$reply" = pong ] || fail "/ping answered '$reply': $(tail -n 5 "$work/log")"
grep -q "storage: SQLite file $work/run/game.db" "$work/log" || fail "the server did not open its SQLite file: $(tail -n 5 "$work/log")"
kill "$pid"
wait "$pid" 2>/dev/null || true
pid=

dotnet build tests/Tessel.Server.Tests -c Release -v quiet -nologo >/dev/null
TESSEL_TEST_SERVER=$program dotnet test tests/Tessel.Server.Tests -c Release --no-build -v quiet -nologo \
  --filter "FullyQualifiedName~Hosting.StandaloneProgramTests|FullyQualifiedName~Hosting.DurabilityTests|FullyQualifiedName~Hosting.ManyProcessesTests|FullyQualifiedName~Hosting.HostConventionsTests|FullyQualifiedName~Hosting.LimitsAndMetricsTests|FullyQualifiedName~Hosting.BackupTests|FullyQualifiedName~Hosting.OtlpExportTests" \
  || fail "the process tests failed against the native server"
echo "server package: $archive: runs on its own runtime, answers /ping, the process tests pass against it"
