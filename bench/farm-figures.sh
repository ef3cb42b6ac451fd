#!/usr/bin/env bash
# The server farm's figures table of bench/README.md, in one run on this machine: one throwaway PostgreSQL holding
# SEED seeded user records, then for 1, 2 and 4 server processes behind haproxy (deploy/cluster) the load client at
# 200, 1,000 and 2,000 players, once with no pause (what the farm answers at most) and once with players pausing
# about a second after each request (what that many busy players get). PostgreSQL, the farm and the load client run
# on cores of their own, so that one does not take another's processor time.
#
#   bench/farm-figures.sh [--seed N] [--seconds S] [--servers "1 2 4"] [--players "200 1000 2000"] [--think-ms MS]
#                         [--iterations N] [--pool-total N] [--pg-cores LIST] [--farm-cores LIST] [--load-cores LIST]
#                         [--operations [--claim-every-s S]]
#
# Defaults: 1,000,000 records, 30 s a row, a pause of 1,000 ms, PBKDF2 at 1,000 iterations (so that a sign-in
# measures the farm, not the hash; the game's default is 600,000), cores split in thirds, and deploy/cluster's own
# pool size. --pool-total N shares N connections out among the processes instead.
#
# --operations measures the server's own operations instead: the farm keeps the economy (deploy/cluster
# --authoritative, each process with its share of the farm's cores as replay workers) and the paced players sign in,
# claim a race with its record every S seconds (default 90, about a race of level 1), buy, upgrade and repaint, and
# read the leaderboard (cluster-load --operations); one row per player count, with the replay workers' processor
# time a claim. Each farm first runs a short load that starts and warms its replay workers, left out of the table.
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)

seed=1000000 seconds=30 servers_list="1 2 4" players_list="200 1000 2000" think=1000 iterations=1000 pool_total=""
operations=false claim_every=90
cores=$(nproc)
third=$((cores / 3))
pg_cores="0-$((third - 1))"
farm_cores="$third-$((2 * third + third / 2 - 1))"
load_cores="$((2 * third + third / 2))-$((cores - 1))"
while (($#)); do
  case "$1" in
    --seed) seed=${2:?}; shift 2 ;;
    --seconds) seconds=${2:?}; shift 2 ;;
    --servers) servers_list=${2:?}; shift 2 ;;
    --players) players_list=${2:?}; shift 2 ;;
    --think-ms) think=${2:?}; shift 2 ;;
    --iterations) iterations=${2:?}; shift 2 ;;
    --pool-total) pool_total=${2:?}; shift 2 ;;
    --pg-cores) pg_cores=${2:?}; shift 2 ;;
    --farm-cores) farm_cores=${2:?}; shift 2 ;;
    --load-cores) load_cores=${2:?}; shift 2 ;;
    --operations) operations=true; shift ;;
    --claim-every-s) claim_every=${2:?}; shift 2 ;;
    *) sed -n '7,19p' "$0" | sed 's/^# \{0,3\}//' >&2; exit 2 ;;
  esac
done

work=$(mktemp -d "${TMPDIR:-/tmp}/kartal-figures.XXXXXX")
chmod 711 "$work" # the postgres user passes through to the database folder
cluster=""
finish() {
  [[ -n "$cluster" && -e "$cluster/cluster.env" ]] && "$repo/deploy/cluster" stop "$cluster" >/dev/null 2>&1 || true
  bash "$repo/.ci/test-postgres" stop "$work/pg" 2>/dev/null || true
  rm -rf "$work"
}
trap finish EXIT

say() { echo "== $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg): $*"; }
bench="$repo/bench/Kartal.Bench/bin/Release/net10.0/Kartal.Bench.dll"

say "building the load client; PostgreSQL on cores $pg_cores, the farm on $farm_cores, the load client on $load_cores"
dotnet build -c Release "$repo/bench/Kartal.Bench" --nologo -v quiet >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }

pg_port=$((22000 + RANDOM % 8000))
connection=$(taskset -c "$pg_cores" bash "$repo/.ci/test-postgres" start "$work/pg" "$pg_port")
(umask 077 && printf '%s\n' "$connection" >"$work/postgres.conn")
say "seeding $seed user records"
taskset -c "$load_cores" dotnet "$bench" cluster-load --server http://127.0.0.1:1 --seed "$seed" --store-file "$work/postgres.conn" \
  --seed-only

for servers in $servers_list; do
  cluster="$work/cluster-$servers"
  port=$((21000 + RANDOM % 900 * 10))
  pool=()
  [[ -n "$pool_total" ]] && pool=(--pool "$(((pool_total + servers - 1) / servers))")
  farm=()
  [[ $operations == true ]] && farm=(--authoritative)
  url=$(taskset -c "$farm_cores" "$repo/deploy/cluster" start "$cluster" --servers "$servers" --port "$port" --postgres "$connection" "${pool[@]}" "${farm[@]}" -- \
    --Accounts:PasswordIterations "$iterations" \
    --Throttle:AccountRequestsPerMinute 100000000 \
    --Logging:LogLevel:Kartal.Server.Requests Warning)
  if [[ $operations == true ]]; then
    say "$servers server process(es): warming the replay workers"
    taskset -c "$load_cores" dotnet "$bench" cluster-load --server "$url" --operations --players 40 --seconds 15 --claim-every-s 3 \
      --think-ms 200 >/dev/null 2>&1 || echo "(the warm-up failed)"
    for players in $players_list; do
      say "$servers server process(es), $players players on the operations, pause $think ms, a claim every $claim_every s"
      taskset -c "$load_cores" dotnet "$bench" cluster-load --server "$url" --operations --players "$players" --seconds "$seconds" \
        --think-ms "$think" --claim-every-s "$claim_every" --farm-dir "$cluster" 2>&1 | grep -v '^  player ' || echo "(the row above failed)"
      say "done"
    done
    "$repo/deploy/cluster" stop "$cluster" >/dev/null
    cluster=""
    continue
  fi
  for players in $players_list; do
    for pause in 0 "$think"; do
      say "$servers server process(es), $players players, pause $pause ms"
      # A row that breaks is reported and the run goes on to the next.
      taskset -c "$load_cores" dotnet "$bench" cluster-load --server "$url" --players "$players" --seconds "$seconds" --think-ms "$pause" 2>&1 \
        | grep -v '^  player ' || echo "(the row above failed)"
      say "done"
    done
  done
  "$repo/deploy/cluster" stop "$cluster" >/dev/null
  cluster=""
done
