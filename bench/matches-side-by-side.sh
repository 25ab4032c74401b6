#!/usr/bin/env bash
# Server-run matches on our server and the bare single-threaded reference relay (bench/reference-relay)
# carrying the same number of events in, measured by the same load client in alternating runs.
#   bash bench/matches-side-by-side.sh [ROOMS] [ROUNDS]      (defaults 2000 3; build first as for bench/relay.sh)
# Ours: every room plays a server-run match (--matches 1: about one intent per player per second, plus a
# chat line per player per second). The reference: one event per player every 500 ms, about the same
# number of events in. Each server (ours and the reference alike) is pinned to SERVER_CPUS, the load client to
# CLIENT_CPUS, so that other work on the machine and the load client keep off the server's cores.
# SECONDS_PER_RUN (default 15), WARMUP_SECONDS (default 5), SERVER_CPUS (default 8-11), CLIENT_CPUS (default 12-14);
# SERVER_DLL measures another build of our server (an earlier commit's, for a before and after).
set -eu
cd "$(dirname "$0")/.."
rooms=${1:-2000}
rounds=${2:-3}
server_cpus=${SERVER_CPUS:-8-11}
client_cpus=${CLIENT_CPUS:-12-14}
[ -d bench/reference-relay/node_modules ] || (cd bench/reference-relay && npm ci --no-audit --no-fund >/dev/null)
dir=$(mktemp -d -t tavlora-matches-XXXXXX)
trap 'rm -rf "$dir"' EXIT
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

run() {
  local kind=$1 port pid
  port=$(free_port)
  if [ "$kind" = reference ]; then
    taskset -c "$server_cpus" node bench/reference-relay/relay.js "$port" >"$dir/server.log" 2>&1 &
  else
    rm -rf "$dir/data"; mkdir -p "$dir/data"
    taskset -c "$server_cpus" dotnet "${SERVER_DLL:-src/Tavlora.Server/bin/Release/net10.0/Tavlora.Server.dll}" --port "$port" --data-dir "$dir/data" --log-level Warning >"$dir/server.log" 2>&1 &
  fi
  pid=$!
  for _ in $(seq 150); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
  echo "== $kind, $rooms rooms; server on cores $server_cpus, load client on $client_cpus; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
  local extra=(--interval-ms 500)
  [ "$kind" = reference ] || extra=(--interval-ms 1000 --matches 1)
  taskset -c "$client_cpus" dotnet bench/Tavlora.RelayBench/bin/Release/net10.0/relaybench.dll --server "http://127.0.0.1:$port" \
    --rooms "$rooms" --seconds "${SECONDS_PER_RUN:-15}" --warmup "${WARMUP_SECONDS:-5}" --processes 8 --server-pid "$pid" "${extra[@]}" || true
  echo "   load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
  kill "$pid"; wait "$pid" 2>/dev/null || true
}

for round in $(seq "$rounds"); do
  echo "#### round $round of $rounds"
  run ours
  run reference
done
