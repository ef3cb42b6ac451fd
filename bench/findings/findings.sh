#!/usr/bin/env bash
# Each finding of the trust review tried again against the game server, printed as a table: the request, what the
# server answered when the finding was filed, and what it answers now. The server runs from its own build on a free
# loopback port, with its SQLite file in a temporary folder (or on PostgreSQL: --postgres CONNECTION_STRING), and
# with the money kept on the server (Economy:ServerAuthoritative); --server-writes-off runs it the old way for a
# comparison. The findings that live in the game (an outage's rewards, names made whole) are its tests, run here by
# filter. Needs curl, jq and a built server (dotnet build -c Release src/Server, or pass --build).
#
#   bench/findings/findings.sh [--build] [--postgres CONN] [--server-writes-off] [--no-game-tests]
set -u
cd "$(dirname "$0")/../.."
build=0 postgres="" authoritative=true game_tests=1
while [ $# -gt 0 ]; do
  case $1 in
    --build) build=1 ;;
    --postgres) postgres=$2; shift ;;
    --server-writes-off) authoritative=false ;;
    --no-game-tests) game_tests=0 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
[ "$build" = 1 ] && dotnet build -c Release src/Server > /dev/null
dll=src/Server/bin/Release/net10.0/Kartal.Server.dll
[ -f "$dll" ] || { echo "no server build at $dll (use --build)" >&2; exit 2; }

folder=$(mktemp -d)
run=$(date +%s)
# On PostgreSQL the run gets a schema of its own (dropped at the end): the store keeps the request and failure
# counts of an earlier run, which would answer this one.
psql_of() {
  python3 - "$postgres" << 'PY'
import shlex, sys
parts = dict(p.split("=", 1) for p in sys.argv[1].split(";") if "=" in p)
get = lambda *names: next((parts[k] for k in parts if k.replace(" ", "").lower() in names), "")
print(" ".join(shlex.quote(f"{k}={v}") for k, v in [("PGHOST", get("host", "server")), ("PGPORT", get("port") or "5432"),
      ("PGUSER", get("username", "userid", "user")), ("PGPASSWORD", get("password")), ("PGDATABASE", get("database") or "postgres")]))
PY
}
if [ -n "$postgres" ]; then
  schema="findings_$run"
  eval "export $(psql_of)"
  psql -q -c "CREATE SCHEMA $schema" || { echo "cannot make a schema in the PostgreSQL given" >&2; exit 2; }
  postgres="$postgres;Search Path=$schema"
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
base="http://127.0.0.1:$port"
store=()
[ -n "$postgres" ] && store=(--Store:Postgres "$postgres")
dotnet "$dll" --urls "$base" --DataFolder "$folder" --Accounts:PasswordIterations 1000 \
  --Economy:ServerAuthoritative "$authoritative" "${store[@]}" > "$folder/server.log" 2>&1 &
server=$!
trap 'kill "$server" 2> /dev/null; wait "$server" 2> /dev/null; rm -rf "$folder"; [ -n "$postgres" ] && PGOPTIONS="-c client_min_messages=warning" psql -q -c "DROP SCHEMA IF EXISTS $schema CASCADE"' EXIT
for _ in $(seq 1 300); do
  curl -fs "$base/health" > /dev/null 2>&1 && break
  sleep 0.1
done
curl -fs "$base/health" > /dev/null || { echo "the server did not start:"; cat "$folder/server.log"; exit 1; }

# The connection string holds a password: only the store's name is printed.
store_name=SQLite
[ -n "$postgres" ] && store_name=PostgreSQL
echo "# Findings tried again: $(date -u '+%Y-%m-%d %H:%M UTC'), load $(cut -d' ' -f1-3 /proc/loadavg), store $store_name, Economy:ServerAuthoritative=$authoritative"
echo
echo "| # | request | before (as filed) | after |"
echo "|---|---|---|---|"
row() { echo "| $1 | $2 | $3 | $4 |"; }

# Signs an account up; prints "id token".
signup() {
  curl -s -X POST "$base/v1/accounts" -H 'Content-Type: application/json' -d "{\"email\":\"$1\",\"password\":\"1234567\"}" \
    | jq -r '"\(.user.id) \(.token)"'
}
# METHOD PATH [BODY] with the token in $token: prints the status and the error code or body, shortened.
call() {
  local method=$1 path=$2 body=${3-}
  local out status
  out=$(mktemp)
  if [ -n "$body" ]; then
    status=$(curl -s -o "$out" -w '%{http_code}' -X "$method" "$base/$path" -H "Authorization: Bearer $token" -H 'Content-Type: application/json' --data-binary "$body")
  else
    status=$(curl -s -o "$out" -w '%{http_code}' -X "$method" "$base/$path" -H "Authorization: Bearer $token")
  fi
  local code
  code=$(jq -r '.error.code // empty' "$out" 2> /dev/null)
  if [ -n "$code" ]; then echo "$status $code"; else echo "$status $(head -c 60 "$out" | tr '\n|' '  ')"; fi
  rm -f "$out"
}
tree() { echo "v1/tree?path=$1"; }
# The JSON stored at PATH, read with $token.
value() { curl -s "$base/$(tree "$1")" -H "Authorization: Bearer $token" | jq -c '.value'; }

# Every account first: the floods below use up this address's account requests for the minute.
read -r id token <<< "$(signup "bulgu-$run@example.com")"
token1=$token
read -r _ _ <<< "$(signup "sahip-$run@example.com")"
read -r id2 token2 <<< "$(signup "iki-cihaz-$run@example.com")"
read -r id3 token3 <<< "$(signup "video-$run@example.com")"
second=$(curl -s -X POST "$base/v1/sessions" -H 'Content-Type: application/json' -d "{\"email\":\"iki-cihaz-$run@example.com\",\"password\":\"1234567\"}" | jq -r .token)
call PUT "$(tree "Kullanicilar/$id")" "{\"UserID\":\"$id\",\"UserName\":\"bulgu\",\"AktifAracID\":1,\"Para\":100000,\"Seviye\":1,\"SezonPuan\":0,\"GenelPuan\":0}" > /dev/null
call PUT "$(tree "Arabalar/$id/-Nk1")" '{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}' > /dev/null

# 1. A player gives themselves anything.
row 1 "PUT own Para 1000000000000" "204" "$(call PUT "$(tree "Kullanicilar/$id/Para")" 1000000000000)"
row 1 "PUT own Para 1000000" "204" "$(call PUT "$(tree "Kullanicilar/$id/Para")" 1000000)"
row 1 "PUT own GenelPuan 1000000" "204" "$(call PUT "$(tree "Kullanicilar/$id/GenelPuan")" 1000000)"
row 1 "PUT own Seviye 99" "204" "$(call PUT "$(tree "Kullanicilar/$id/Seviye")" 99)"
row 1 "PUT a kart never bought, every upgrade 99" "204" \
  "$(call PUT "$(tree "Arabalar/$id/-Nk5")" '{"Araba_ID":"","DonusSeviye":99,"FrenSeviye":99,"HizSeviye":99,"LastikSeviye":99,"Model":5,"Renk":1}')"
row 1 "POST v1/economy/purchases model 5 (1000000) with 100000" "(no such route)" "$(call POST v1/economy/purchases '{"model":5}')"
row 1 "money held after all of the above" "1000000000000" "$(value "Kullanicilar/$id/Para")"
token=$token3
call PUT "$(tree "Kullanicilar/$id3")" "{\"UserID\":\"$id3\",\"UserName\":\"video\",\"AktifAracID\":1,\"Para\":100000,\"Seviye\":1,\"SezonPuan\":0,\"GenelPuan\":0}" > /dev/null
(
  for _ in $(seq 1 30); do
    curl -s -o /dev/null -X POST "$base/v1/economy/adverts" -H "Authorization: Bearer $token3" -H 'Content-Type: application/json' -d '{}' &
  done
  wait
)
row 1 "30 rewarded videos at once (the bound: 20 an hour, 2500 each)" "(written by the client)" "money $(value "Kullanicilar/$id3/Para") (150000 at the bound)"
token=$token1

# 2. One write freezes the leaderboard.
row 2 'PUT own GenelPuan "abc"' "204, ranks above every number" "$(call PUT "$(tree "Kullanicilar/$id/GenelPuan")" '"abc"')"
row 2 "PUT own GenelPuan 4294967296" "204, the game stops on the row" "$(call PUT "$(tree "Kullanicilar/$id/GenelPuan")" 4294967296)"
top=$(curl -s "$base/v1/tree/query?path=Kullanicilar&orderBy=GenelPuan&limitToLast=10" -H "Authorization: Bearer $token")
row 2 "GET the top ten by GenelPuan" "a row the game cannot read, \"Yükleniyor…\" for ever" \
  "$(echo "$top" | jq -r '"\(.value | length) rows, GenelPuan of every one a \([.value[].GenelPuan | type] | unique | join(", "))"')"

# 3. Lockout by anyone: five wrong passwords, then the owner's right one.
for _ in 1 2 3 4 5 6; do
  curl -s -o /dev/null -X POST "$base/v1/sessions" -H 'Content-Type: application/json' -d "{\"email\":\"sahip-$run@example.com\",\"password\":\"yanlis-parola\"}"
done
started=$(date +%s.%N)
answer=""
for _ in $(seq 1 90); do
  answer=$(curl -s -o /dev/null -w '%{http_code}' -X POST "$base/v1/sessions" -H 'Content-Type: application/json' -d "{\"email\":\"sahip-$run@example.com\",\"password\":\"1234567\"}")
  [ "$answer" = 200 ] && break
  sleep 1
done
waited=$(python3 -c "import time; print(f'{time.time() - $started:.1f}')")
row 3 "6 wrong passwords, then the right one" "429 for 15 minutes" "$answer after ${waited} s (growing delays, at most the cap)"

# 3, behind a proxy: every player comes from one address. 25 wrong passwords for 25 addresses, then an owner.
for n in $(seq 1 25); do
  curl -s -o /dev/null -X POST "$base/v1/sessions" -H 'Content-Type: application/json' -d "{\"email\":\"biri$n-$run@example.com\",\"password\":\"yanlis-parola\"}"
done
started=$(date +%s.%N)
for _ in $(seq 1 90); do
  answer=$(curl -s -o /dev/null -w '%{http_code}' -X POST "$base/v1/sessions" -H 'Content-Type: application/json' -d "{\"email\":\"video-$run@example.com\",\"password\":\"1234567\"}")
  [ "$answer" = 200 ] && break
  sleep 1
done
waited=$(python3 -c "import time; print(f'{time.time() - $started:.1f}')")
row 3 "25 wrong passwords by anyone from the players' one address, then another owner" "429 for everyone for 15 minutes" "$answer after ${waited} s"

# 4. Reset-mail flood: 250 requests for one address. First one for an address without an account, beside one with.
known=$(curl -s -o /dev/null -w '%{http_code}' -X POST "$base/v1/password-resets" -H 'Content-Type: application/json' -d "{\"email\":\"bulgu-$run@example.com\"}")
unknown=$(curl -s -o /dev/null -w '%{http_code}' -X POST "$base/v1/password-resets" -H 'Content-Type: application/json' -d "{\"email\":\"kimse-$run@example.com\"}")
row 4 "a reset for an address without an account" "(told apart)" "$unknown, as for one with an account ($known)"
rm -rf "$folder/outbox"
# In a subshell of their own, so the waits are for these requests and not for the server.
(
  for _ in $(seq 1 10); do
    for _ in $(seq 1 25); do
      curl -s -o /dev/null -X POST "$base/v1/password-resets" -H 'Content-Type: application/json' -d "{\"email\":\"sahip-$run@example.com\"}" &
    done
    wait
  done
)
mails=$(find "$folder/outbox" -type f 2> /dev/null | wc -l)
row 4 "250 reset mails for one address, 25 at a time" "250 mails in under a second" "$mails mails (the bound: 3 an hour)"

# 5. 5xx from user input.
row 5 'PUT own UserName holding U+0000' "503 (PostgreSQL), 500 (SQLite)" "$(call PUT "$(tree "Kullanicilar/$id/UserName")" '"a\u0000b"')"
row 5 'PUT own UserName holding a lone surrogate' "503 (PostgreSQL), 500 (SQLite)" "$(call PUT "$(tree "Kullanicilar/$id/UserName")" '"a\ud800b"')"

# 6. No bounds on a player's own node.
big="\"$(head -c 60000 /dev/zero | tr '\0' x)\""
accepted=0
for _ in $(seq 1 100); do
  [ "$(call PUT "$(tree "Kullanicilar/$id/UserName")" "$big" | cut -d' ' -f1)" = 204 ] && accepted=$((accepted + 1))
done
row 6 "100 writes of a 60 KB UserName" "100 accepted" "$accepted accepted ($(call PUT "$(tree "Kullanicilar/$id/UserName")" "$big"))"
board=$(curl -s -o /dev/null -w '%{time_total}' "$base/v1/tree/query?path=Kullanicilar&orderBy=GenelPuan&limitToLast=10" -H "Authorization: Bearer $token")
row 6 "the top ten read after them" "46 ms (3 ms before the writes)" "$(python3 -c "print(f'{$board * 1000:.0f} ms')")"

# 7. The same account on two devices, both spending at once: 36 upgrades of the first kart from each (only 36 in
# all can be paid: four attributes from level 1 to 10, 90000 of the 100000), each an increment in one transaction.
token=$token2
call PUT "$(tree "Kullanicilar/$id2")" "{\"UserID\":\"$id2\",\"UserName\":\"iki\",\"AktifAracID\":1,\"Para\":100000,\"Seviye\":1,\"SezonPuan\":0,\"GenelPuan\":0}" > /dev/null
call PUT "$(tree "Arabalar/$id2/-Nk1")" '{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}' > /dev/null
first=$token2
(
  for device in "$first" "$second"; do
    for attribute in HizSeviye DonusSeviye FrenSeviye LastikSeviye; do
      for _ in $(seq 1 9); do
        curl -s -o /dev/null -X POST "$base/v1/economy/upgrades" -H "Authorization: Bearer $device" -H 'Content-Type: application/json' \
          -d "{\"kart\":\"-Nk1\",\"attribute\":\"$attribute\"}" &
      done
    done
  done
  wait
)
levels=$(value "Arabalar/$id2/-Nk1" | jq -r '[.HizSeviye, .DonusSeviye, .FrenSeviye, .LastikSeviye] | map(tostring) | join(", ")')
row 7 "two devices of one account spending at once (72 upgrades, 36 payable)" "89 of 200 rewards lost (read, add, write totals)" "money $(value "Kullanicilar/$id2/Para") (10000 if none lost), levels $levels"

# 7 and 8 live in the game: its tests against a server process (7) and the repair of a cut-short sign-up (8).
if [ "$game_tests" = 1 ]; then
  result() {
    if dotnet test tests/Game.Tests --no-restore --filter "$1" > "$folder/test.log" 2>&1; then
      echo "passes: $(grep -o 'Passed: *[0-9]*' "$folder/test.log" | tail -1)"
    else
      echo "FAILS (see dotnet test tests/Game.Tests --filter \"$1\")"
    fi
  }
  row 7 "a race finished while the server is down, the game restarted, the server back" \
    "lost: \"Connection refused\", the panel says paid, no retry" \
    "$(result 'FullyQualifiedName~StockGameAgainstServerTests.A_reward_made_while_the_server_is_down')"
  row 7 "the same race claimed twice; a client writing its own Para" "(no claim; 204)" \
    "$(result 'FullyQualifiedName~StockGameAgainstServerTests.Where_the_server_keeps_the_money')"
  row 8 "an account whose sign-up was cut short, loaded" "repaired with an empty UserName, a nameless row" \
    "$(result 'FullyQualifiedName~AccountRepairTests')"
fi
