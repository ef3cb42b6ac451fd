#!/usr/bin/env bash
# Kill and signal storms on the game's own session: each run plays the game headless through its menus (the storm
# driver of Kartal.Bench), kills or signals it around a chosen moment (the guest sign-up, a won race's finish, a
# garage purchase), then runs a normal start on the same folder and checks that nothing was lost or left half done.
# Two more trials damage cloud.db and break the data folder. Prints one table row per trial.
#
#   bench/storms/storm.sh [--short] [--jobs N] [TRIAL...]
#
# --short runs every trial 3 times (the CI form, a few minutes); --runs N runs each N times; the full form runs each
# the number given below.
# Trials: kill-signup close-signup term-signup kill-race term-race kill-purchase term-purchase damaged-db bad-folders
set -euo pipefail
cd "$(dirname "$0")/../.."

declare -A full_runs=(
  [kill-signup]=300 [close-signup]=30 [term-signup]=200 [kill-race]=450 [term-race]=210
  [kill-purchase]=150 [term-purchase]=150 [damaged-db]=20 [bad-folders]=8
)
order=(kill-signup close-signup term-signup kill-race term-race kill-purchase term-purchase damaged-db bad-folders)

short=""
runs_override=""
jobs=4
trials=()
while (($#)); do
  case "$1" in
    --short) short=1 ;;
    --jobs) jobs="$2"; shift ;;
    --runs) runs_override="$2"; shift ;;
    *) trials+=("$1") ;;
  esac
  shift
done
((${#trials[@]})) || trials=("${order[@]}")

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build -c Release bench/Kartal.Bench -v q -nologo >/dev/null
bin=bench/Kartal.Bench/bin/Release/net10.0
export STORM_DRIVER="$PWD/$bin/Kartal.Bench" STORM_GAME="$PWD/src/Game/bin/Release/net10.0/Kartal.dll"
export STORM_ROOT=$(mktemp -d "${TMPDIR:-/tmp}/kartal-storm.XXXXXX")
trap 'rm -rf "$STORM_ROOT"' EXIT

# One run: prints "ok" or "broken: why".
run_one() {
  local trial="$1" n="$2"
  local dir="$STORM_ROOT/$trial-$n"
  mkdir -p "$dir"
  local data="$dir/data" out="$dir/out" scenario signal moment delay_ms
  case "$trial" in
    *-signup) scenario=signup moment=start ;;
    *-race) scenario=race moment=finish ;;
    *-purchase) scenario=purchase moment=purchase ;;
  esac
  case "$trial" in
    kill-*) signal=KILL ;;
    term-*) signal=TERM ;;
  esac
  case "$trial" in
    kill-signup|term-signup) delay_ms=$((RANDOM % 600)) ;;
    close-signup) delay_ms=$((RANDOM % 600)) ;;
    kill-race) delay_ms=$((RANDOM % 120)) ;;
    term-race) delay_ms=$((RANDOM % 41)) ;;
    *-purchase) delay_ms=$((RANDOM % 40)) ;;
  esac

  case "$trial" in
    close-signup)
      "$STORM_DRIVER" storm play --data-dir "$data" --scenario signup --stop-after-ms "$((delay_ms + 1))" >"$out" 2>&1 || {
        echo "broken: a clean close ended with $?"; return; }
      ;;
    kill-*|term-*)
      { "$STORM_DRIVER" storm play --data-dir "$data" --scenario "$scenario" >"$out" 2>&1 & } 2>/dev/null
      local pid=$! waited=0
      until grep -q "MOMENT $moment" "$out" 2>/dev/null; do
        sleep 0.005; waited=$((waited + 1))
        if ! kill -0 "$pid" 2>/dev/null || ((waited > 20000)); then echo "broken: the moment never came"; kill -9 "$pid" 2>/dev/null; return; fi
      done
      sleep "$(printf '0.%03d' "$delay_ms")"
      kill -s "$signal" "$pid" 2>/dev/null || true
      local code=0
      { wait "$pid"; } 2>/dev/null || code=$?
      if [[ $signal == TERM && $code -ne 143 && $code -ne 0 ]]; then echo "broken: SIGTERM ended the game with $code"; return; fi
      ;;
    damaged-db)
      "$STORM_DRIVER" storm play --data-dir "$data" --scenario race --hold-ms 500 >"$out" 2>&1
      local db="$data/cloud.db" size
      size=$(stat -c %s "$db")
      case $((n % 4)) in
        0) : >"$db" ;;
        1) truncate -s $((size / 2)) "$db" ;;
        2) head -c "$size" /dev/urandom >"$db" ;;
        3) for _ in 1 2 3 4 5 6; do
             dd if=/dev/urandom of="$db" bs=64 count=1 seek=$((RANDOM % (size / 64))) conv=notrunc status=none
           done ;;
      esac
      scenario=any
      ;;
    bad-folders)
      mkdir -p "$data"
      case $((n % 4)) in
        0) echo x >"$data/credentials" ;;
        1) mkdir -p "$data/credentials"; chown nobody "$data/credentials" 2>/dev/null || true; chmod 700 "$data/credentials" ;;
        2) echo '{ "FullScreen": tru' >"$data/settings.json"; chmod 000 "$data/settings.json" ;;
        3) mkdir -p "$data/settings.json" ;;
      esac
      local code=0
      { dotnet "$STORM_GAME" --headless --frames 30 --data-dir "$data" >"$out" 2>&1; } 2>/dev/null || code=$?
      if ((code >= 128)) || { ((code != 0)) && ((code != 5)); }; then echo "broken: exit $code"; return; fi
      if ((code == 5)) && ! grep -q "cannot be used" "$out"; then echo "broken: exit 5 without a message"; return; fi
      echo ok; return
      ;;
  esac

  local verdict
  verdict=$("$STORM_DRIVER" storm check --data-dir "$data" --scenario "$scenario" 2>&1 | tail -1) || true
  case "$verdict" in
    OK*) echo ok ;;
    *) echo "broken: $verdict" ;;
  esac
}
export -f run_one

printf '| trial | runs | lost or broken |\n|---|---|---|\n'
total_broken=0
for trial in "${trials[@]}"; do
  runs=${full_runs[$trial]:?unknown trial $trial}
  [[ -n $short ]] && runs=3
  [[ -n $runs_override ]] && runs=$runs_override
  results=$(seq 1 "$runs" | xargs -P "$jobs" -I{} bash -c 'run_one "$0" "$1"' "$trial" {})
  broken=$(grep -c '^broken' <<<"$results" || true)
  printf '| %s | %d | %d |\n' "$trial" "$runs" "$broken"
  grep '^broken' <<<"$results" | sort | uniq -c | sed 's/^/    /' >&2 || true
  total_broken=$((total_broken + broken))
done
# A storm that lost or broke anything fails, so CI's short form stops a submission that loses data.
((total_broken == 0))
