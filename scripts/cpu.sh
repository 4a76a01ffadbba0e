#!/usr/bin/env bash
# CPU the game uses in a real window under Xvfb: starts it with the given options, waits for it to settle, then
# reads its CPU time over a sampling window. Prints cores in use (1.00 = one core busy all the time).
#   bash scripts/cpu.sh [--settle S] [--sample S] [--dll PATH] -- [game options]
set -euo pipefail
cd "$(dirname "$0")/.."
settle=8 sample=10 dll=src/Zorvik.App/bin/Release/net10.0/Zorvik.dll
while [ $# -gt 0 ]; do
  case "$1" in
    --settle) settle=$2; shift 2 ;;
    --sample) sample=$2; shift 2 ;;
    --dll) dll=$2; shift 2 ;;
    --) shift; break ;;
    *) break ;;
  esac
done
data=$(mktemp -d)
game=""
# The game is xvfb-run's grandchild: it is ended by its own id, then xvfb-run takes its display down.
trap '[ -n "$game" ] && kill "$game" 2>/dev/null; wait "$pid" 2>/dev/null || true; rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data "$data" "$@" >/dev/null 2>&1 &
pid=$!
sleep "$settle"
game=$(pgrep -f "^dotnet $dll --data $data" | head -n 1)
ticks() { awk '{print $14 + $15}' "/proc/$game/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); sleep "$sample"; t1=$(ticks)
awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s="$sample" 'BEGIN { printf "%.2f cores\n", (b - a) / hz / s }'
