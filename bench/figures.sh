#!/usr/bin/env bash
# The before/after table of bench/README.md, measured in one run: each benchmark on two builds, alternately, so a
# busy spell of the machine falls on both. The builds are source trees with their Release builds made
# (dotnet build -c Release bench/Kartal.Bench in each); the load average is printed before every command.
#
#   bench/figures.sh BEFORE_TREE AFTER_TREE [PUBLISHED_GAME_DIR]
#
# PUBLISHED_GAME_DIR, when given, is the after tree's game published for the platform
# (dotnet publish src/Game -c Release -r linux-x64 --self-contained false -o DIR): its start-up is measured too.
set -u
before=$1
after=$2
published=${3:-}
bench() { echo "$1/bench/Kartal.Bench/bin/Release/net10.0/Kartal.Bench.dll"; }
game() { echo "$1/src/Game/bin/Release/net10.0/Kartal.dll"; }
run() {
  echo "== $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg): $*"
  "$@" 2>&1
}
# One virtual display of our own for the whole run, on a number no other X server holds: on a shared machine
# xvfb-run's own choice of a free number sometimes races another session's and the window cannot open.
screen=""
for n in $(seq 140 199); do
  if [ ! -e "/tmp/.X$n-lock" ] && [ ! -e "/tmp/.X11-unix/X$n" ]; then screen=$n; break; fi
done
Xvfb ":$screen" -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2> /dev/null' EXIT
sleep 1
display() { DISPLAY=":$screen" LIBGL_ALWAYS_SOFTWARE=1 "$@"; }

# Each race run in turn: the before build under its own runtime settings, the same with the benchmark's old runtime
# setting (hot code optimised at once), and the after build under its own.
for i in 1 2 3; do
  run dotnet "$(bench "$before")" race
  run env DOTNET_TC_CallCountingDelayMs=0 dotnet "$(bench "$before")" race
  run dotnet "$(bench "$after")" race
done
for tree in "$before" "$after"; do
  run display dotnet "$(bench "$tree")" startup --runs 5 --game "$(game "$tree")"
done
if [ -n "$published" ]; then
  run display dotnet "$(bench "$after")" startup --runs 5 --game "$published/Kartal.dll"
fi
for i in 1 2; do
  for tree in "$before" "$after"; do run display dotnet "$(bench "$tree")" desktop --scene 1 --rounds 2; done
done
