#!/usr/bin/env bash
# Zorvik's room service beside Colyseus 0.18 and a bare WebSocket echo, under the same Node load clients.
#   bash bench/peers/run.sh [driver options]      e.g. --repeats 3 --dice 100,400,1600,5000 --seconds 10
# Installs the Node packages (npm ci), builds and starts the standalone Zorvik server (Release), the Colyseus
# server and the echo on the server cores, runs the loads interleaved from the load cores and prints each
# figure with the ratios. Everything it starts is stopped when it ends, however it ends.
# SERVER_CPUS and LOAD_CPUS (taskset lists) choose the core split; defaults 0-3 and 4-7 (an 8-core machine).
# ZORVIK_SETTINGS adds settings to the Zorvik server's command line (e.g. "--Rooms:KeepRoomsInStorage=false");
# the server's environment passes through (e.g. DOTNET_gcServer=1).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
server_cpus=${SERVER_CPUS:-0-3}
load_cpus=${LOAD_CPUS:-4-7}

(cd "$here" && npm ci --no-audit --no-fund --loglevel=error)
dotnet build "$root/src/Zorvik.Server" -c Release -m:2 -v q -nologo > /dev/null

work=$(mktemp -d -t zorvik-peers.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill -TERM "$p" 2> /dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2> /dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM
# Thousands of sockets on each side.
ulimit -n 65536 2> /dev/null || ulimit -n "$(ulimit -Hn)"

# A Node server that prints "LISTENING port"; sets $port.
start_node() {
  local name=$1; shift
  taskset -c "$server_cpus" node "$@" > "$work/$name.log" 2>&1 &
  pids+=($!)
  last_pid=$!
  for _ in $(seq 100); do
    port=$(sed -n 's/^LISTENING //p' "$work/$name.log")
    [ -n "$port" ] && return 0
    kill -0 "$last_pid" 2> /dev/null || break
    sleep 0.1
  done
  echo "$name did not start:" >&2; cat "$work/$name.log" >&2; exit 1
}

start_node colyseus "$here/colyseus/server.cjs" 0
colyseus_pid=$last_pid colyseus_port=$port
start_node echo "$here/echo/server.cjs" 0
echo_pid=$last_pid echo_port=$port

# The standalone server as deployed (SQLite, rooms kept in storage), with the benchmarks' fast match timings,
# its own bots, no message or connection caps for one loopback address and cheap password hashes for the
# thousands of sign-ups.
zorvik_port=$(node -e "const s=require('net').createServer().listen(0,'127.0.0.1',()=>{console.log(s.address().port);s.close()})")
taskset -c "$server_cpus" dotnet "$root/src/Zorvik.Server/bin/Release/net10.0/Zorvik.Server.dll" \
  --urls "http://127.0.0.1:$zorvik_port" --data "$work/zorvik-data" \
  --Rooms:MessagesPerSecond=1000000 --Rooms:MessageBurst=1000000 --Rooms:MaxConnectionsPerAddress=0 \
  --Rooms:KeepAliveSeconds=3600 --Match:BotsEnabled=true --Match:SearchSeconds=0 --Match:MoveActionTime=12 \
  --Match:AnimationMarginSeconds=0.02 --Match:AfterRollSeconds=0.05 --Match:AutoMoveDelaySeconds=0.05 \
  --Match:BotRollDelaySeconds=0.05 --Match:BotMoveDelaySeconds=0.05 --Match:CaptureSecondsPerCell=0.001 \
  --Backend:PasswordIterations=1000 --Logging:LogLevel:Default=Warning ${ZORVIK_SETTINGS:-} > "$work/zorvik.log" 2>&1 &
zorvik_pid=$!
pids+=($zorvik_pid)
for _ in $(seq 300); do
  curl -sf "http://127.0.0.1:$zorvik_port/health" > /dev/null && break
  kill -0 "$zorvik_pid" 2> /dev/null || { echo "the Zorvik server did not start:" >&2; cat "$work/zorvik.log" >&2; exit 1; }
  sleep 0.1
done

echo "servers on cores $server_cpus (Zorvik pid $zorvik_pid, Colyseus pid $colyseus_pid, echo pid $echo_pid); load on cores $load_cpus"
echo "node $(node --version), dotnet SDK $(dotnet --version); Zorvik server: DOTNET_gcServer=${DOTNET_gcServer:-(not set)}, extra settings: ${ZORVIK_SETTINGS:-(none)}"
taskset -c "$load_cpus" node "$here/load/driver.cjs" \
  --zorvik "ws://127.0.0.1:$zorvik_port/rooms" --zorvik-pid "$zorvik_pid" \
  --colyseus "http://127.0.0.1:$colyseus_port" --colyseus-pid "$colyseus_pid" \
  --echo "ws://127.0.0.1:$echo_port" --echo-pid "$echo_pid" --clk-tck "$(getconf CLK_TCK)" "$@"
if grep -q -i -E 'fail|error|exception' "$work/zorvik.log"; then
  echo "the Zorvik server logged errors (first lines):"; grep -i -E 'fail|error|exception' "$work/zorvik.log" | head -5
fi
