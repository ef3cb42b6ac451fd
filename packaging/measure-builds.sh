#!/usr/bin/env bash
# Measures the Linux package in each form it can take, side by side on one core: native (ahead of time), ReadyToRun,
# and the plain build the SDK runs (framework-dependent, compiled when run). For each: the size unpacked, the first
# menu frame of a first start (an empty data folder, under Xvfb), and a headless race of level 1 driven by the bot:
# the speed of a fresh process over its first two minutes of racing, and the warm speed over the ten minutes after.
# usage: packaging/measure-builds.sh [--runs N] [--cpu N]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=3 cpu=$(( $(nproc) - 1 ))
while (($#)); do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --cpu) cpu=$2; shift 2 ;;
    *) echo "measure-builds.sh: unknown argument '$1'" >&2; exit 2 ;;
  esac
done
work=$(mktemp -d "${TMPDIR:-/tmp}/kartal-measure.XXXXXX")
trap 'rm -rf "$work"' EXIT

for form in native readytorun; do
  KARTAL_LINUX_BUILD=$form "$root/packaging/package.sh" --out "$work/$form-dist" linux-x64 >/dev/null
  mkdir "$work/$form" && tar -C "$work/$form" -xzf "$work/$form-dist"/kartal-*-linux-x64.tar.gz
  echo "$form" "$(echo "$work/$form"/kartal-*/Kartal)" >> "$work/forms"
done
dotnet build "$root/src/Game" -c Release -nologo -v quiet -o "$work/jit" >/dev/null
printf '#!/bin/sh\nexec dotnet "%s" "$@"\n' "$work/jit/Kartal.dll" > "$work/jit/run" && chmod +x "$work/jit/run"
echo "jit $work/jit/run" >> "$work/forms"

median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
seconds() { local t0 t1; t0=$(date +%s.%N); "$@" >/dev/null 2>&1; t1=$(date +%s.%N); echo "$t1 - $t0" | bc -l; }

echo "load before: $(cut -d' ' -f1-3 /proc/loadavg); one core: $cpu; $runs rounds, each form once a round, the median"
# The forms take turns, round after round, so a change in the machine's load falls on all of them alike.
declare -A firsts freshes warms
for ((i = 0; i < runs; i++)); do
  while read -r form exe; do
    data="$work/data-$form-$i"
    # xvfb-run -a can lose a display to another program starting one at the same moment: try again, a new folder each time.
    for attempt in 1 2 3; do
      LIBGL_ALWAYS_SOFTWARE=1 taskset -c "$cpu" xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --frames 30 \
        --data-dir "$data-menu-$attempt" >"$work/menu.out" 2>&1 && break
    done
    firsts[$form]+="$(grep -o 'First frame shown [0-9]* ms' "$work/menu.out" | grep -o '[0-9]*' || echo NA) "
    # 4 s of countdown and 120 s of racing, then 720 s more: the difference is the warm speed.
    short=$(seconds taskset -c "$cpu" "$exe" --headless --scene 1 --autopilot --frames $((60 * 124)) --data-dir "$data-a")
    long=$(seconds taskset -c "$cpu" "$exe" --headless --scene 1 --autopilot --frames $((60 * 844)) --data-dir "$data-b")
    freshes[$form]+="$(echo "124 / $short" | bc -l) "
    warms[$form]+="$(echo "720 / ($long - $short)" | bc -l) "
  done < "$work/forms"
done
printf '%-11s %9s %18s %22s %20s\n' build "size MB" "first menu frame" "fresh race (sim s/s)" "warm (sim s/s)"
while read -r form exe; do
  if [[ $form == jit ]]; then size=$(du -sm "$work/jit" | cut -f1); else size=$(du -sm "$(dirname "$exe")" | cut -f1); fi
  printf '%-11s %9s %15s ms %22.0f %20.0f\n' "$form" "$size" "$(tr ' ' '\n' <<<"${firsts[$form]}" | grep . | median)" \
    "$(tr ' ' '\n' <<<"${freshes[$form]}" | grep . | median)" "$(tr ' ' '\n' <<<"${warms[$form]}" | grep . | median)"
done < "$work/forms"
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
