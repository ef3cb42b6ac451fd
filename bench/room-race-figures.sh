#!/usr/bin/env bash
# The room race's figures: two and six game processes (headless, kept to the clock, the race bot at the wheel)
# race one room through one game server on this machine, each player through the benchmark's proxy
# (bench/Kartal.Bench -- room-proxy): straight on loopback, then with 50 ms each way between every player and the
# server (a message 100 ms from one player to another) and 2.5 % of the movement frames lost each way (about 5 % from
# one player to another). For each run: the room's result every player got, the bytes of each player's live channel
# per second (the proxy counts them), and the drawn error of the remote karts against where their own process had
# them (bench/Kartal.Bench -- room-trace); the load average before each run.
#
#   bench/room-race-figures.sh [OUT_DIR]      (default /tmp/kartal-room-figures)
set -eu
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-/tmp/kartal-room-figures}
mkdir -p "$out"
dotnet build -c Release "$root/src/Server" > "$out/build.log"
dotnet build -c Release "$root/src/Game" >> "$out/build.log"
dotnet build -c Release "$root/bench/Kartal.Bench" >> "$out/build.log"
server_dll=$root/src/Server/bin/Release/net10.0/Kartal.Server.dll
game_dll=$root/src/Game/bin/Release/net10.0/Kartal.dll
bench_dll=$root/bench/Kartal.Bench/bin/Release/net10.0/Kartal.Bench.dll
pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2> /dev/null || true; done' EXIT

free_port() { python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
wait_for() { # FILE TEXT SECONDS
  for _ in $(seq 1 $(( $3 * 10 ))); do grep -q "$2" "$1" 2> /dev/null && return 0; sleep 0.1; done
  echo "no '$2' in $1 within $3 s" >&2; return 1
}

run_room() { # NAME PLAYERS DELAY_MS LOSS
  local name=$1 players=$2 delay=$3 loss=$4 dir=$out/$1
  rm -rf "$dir"; mkdir -p "$dir"
  echo "== $name: $players players, $delay ms each way, $loss of movement frames lost each way; load $(cut -d' ' -f1-3 /proc/loadavg)"
  local sport; sport=$(free_port)
  dotnet "$server_dll" --urls "http://127.0.0.1:$sport" --DataFolder "$dir/server" --Accounts:PasswordIterations 1000 > "$dir/server.log" 2>&1 &
  local server=$!; pids+=("$server")
  for _ in $(seq 1 300); do curl -fs "http://127.0.0.1:$sport/health" > /dev/null && break; sleep 0.2; done
  local pport; pport=$(free_port)
  dotnet "$bench_dll" room-proxy --listen "$pport" --to "http://127.0.0.1:$sport" --delay-ms "$delay" --loss "$loss" > "$dir/proxy.log" 2>&1 &
  local proxy=$!; pids+=("$proxy")
  wait_for "$dir/proxy.log" "proxy on" 30
  local address=http://127.0.0.1:$pport
  local games=()
  play() { # INDEX ROOM-OPTION VALUE
    dotnet "$game_dll" --headless --realtime --autopilot --frames 36000 --data-dir "$dir/p$1" \
      --set "DatabaseAddress=$address" --set "ConnectivityProbeAddress=$address/health" \
      "$2" "$3" --room-trace "$dir/trace$1.csv" > "$dir/p$1.log" 2>&1 &
    games+=($!); pids+=($!)
  }
  play 0 --room-open "1:$players"
  wait_for "$dir/p0.log" "Room opened: " 120
  local room; room=$(grep -o 'Room opened: [^ "]*' "$dir/p0.log" | head -1 | cut -d' ' -f3)
  for i in $(seq 1 $(( players - 1 ))); do play "$i" --room-join "$room"; done
  for g in "${games[@]}"; do wait "$g" || echo "a game ended with $?"; done
  grep -ho 'Room result:.*' "$dir"/p*.log | sed 's/"[,}].*//' | sort | uniq -c
  sleep 2
  kill "$proxy" "$server" 2> /dev/null || true
  wait "$proxy" "$server" 2> /dev/null || true
  grep 'live channel' "$dir/proxy.log" || true
  dotnet "$bench_dll" room-trace "$dir"/trace*.csv || true
}

run_room two-loopback 2 0 0
run_room six-loopback 6 0 0
run_room two-100ms-5pc 2 50 0.025
run_room six-100ms-5pc 6 50 0.025
