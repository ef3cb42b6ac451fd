#!/usr/bin/env bash
# The rooms' load figures: one game server process on this machine (SQLite in a temporary folder, PBKDF2 at 1,000
# iterations so that signing up the players measures nothing of the rooms), then the rooms-load client against it:
# ROOMS rooms of six simulated players moving at HZ for SECONDS. The server and the client run on cores of their
# own, so that the server's processor time per room is its own.
#
#   bench/rooms-load.sh [--rooms N] [--hz N] [--seconds S] [--server-cores LIST] [--load-cores LIST]
#
# Defaults: 100 rooms, 25 Hz, 30 s; the server on the first half of the cores, the client on the rest.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)

rooms=100 hz=25 seconds=30
cores=$(nproc)
half=$((cores / 2))
server_cores="0-$((half - 1))"
load_cores="$half-$((cores - 1))"
while (($#)); do
  case "$1" in
    --rooms) rooms=${2:?}; shift 2 ;;
    --hz) hz=${2:?}; shift 2 ;;
    --seconds) seconds=${2:?}; shift 2 ;;
    --server-cores) server_cores=${2:?}; shift 2 ;;
    --load-cores) load_cores=${2:?}; shift 2 ;;
    *) sed -n '7,9p' "$0" | sed 's/^# \{0,3\}//' >&2; exit 2 ;;
  esac
done

work=$(mktemp -d "${TMPDIR:-/tmp}/kartal-rooms.XXXXXX")
server_pid=""
finish() {
  if [[ -n "$server_pid" ]] && kill -0 "$server_pid" 2>/dev/null; then
    kill -TERM "$server_pid" 2>/dev/null || true
    for _ in $(seq 40); do kill -0 "$server_pid" 2>/dev/null || break; sleep 0.25; done
    kill -0 "$server_pid" 2>/dev/null && kill -KILL "$server_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap finish EXIT

say() { echo "== $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg): $*"; }

say "building the server and the load client"
dotnet build -c Release "$repo/src/Server" --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
dotnet build -c Release "$repo/bench/Kartal.Bench" --nologo -v quiet >>"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }

port=$((24000 + RANDOM % 8000))
taskset -c "$server_cores" dotnet "$repo/src/Server/bin/Release/net10.0/Kartal.Server.dll" --urls "http://127.0.0.1:$port" \
  --DataFolder "$work/server" --Accounts:PasswordIterations 1000 --Throttle:AccountRequestsPerMinute 1000000 \
  --Logging:LogLevel:Default Warning </dev/null >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 120); do
  curl -fsS -o /dev/null --max-time 2 "http://127.0.0.1:$port/health" 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.25
done

say "server (pid $server_pid) on cores $server_cores, the load client on $load_cores"
status=0
taskset -c "$load_cores" dotnet "$repo/bench/Kartal.Bench/bin/Release/net10.0/Kartal.Bench.dll" rooms-load \
  --server "http://127.0.0.1:$port" --server-pid "$server_pid" --rooms "$rooms" --hz "$hz" --seconds "$seconds" || status=$?
say "done"
exit "$status"
