#!/usr/bin/env bash
# Release servers as one cluster on a private redis-server (free loopback ports, own folders), then the
# relay benchmark for each room count given, with every room's players on one server (--spread rooms).
# Each server knows its own address (--NodeAddress), so that the cluster sends a player to its room's server.
#   bash bench/relay-cluster.sh [ROOMS...]      (build first, as for bench/relay.sh)
# Settings (environment):
#   NODES=2           servers in the cluster (1 or more; 3 for three nodes)
#   SPREAD=rooms      rooms: the load client puts a room's players on its server itself; route: players
#                     go to the servers in turn and the cluster sends each to its room's server
#   CPUS_PER_NODE=K   pins server i to cores i*K .. i*K+K-1 and the load client to all cores after them,
#                     so that one node and two nodes are compared at the same cores per node
#   SECONDS_PER_RUN=20
set -eu
cd "$(dirname "$0")/.."
rooms=("$@")
[ ${#rooms[@]} -gt 0 ] || rooms=(2000 4000)
nodes=${NODES:-2}
per_node=${CPUS_PER_NODE:-}
cores=$(nproc)
client_pin=()
if [ -n "$per_node" ]; then
  [ $((nodes * per_node)) -lt "$cores" ] || { echo "CPUS_PER_NODE=$per_node x NODES=$nodes leaves no core for the load client" >&2; exit 2; }
  client_pin=(taskset -c "$((nodes * per_node))-$((cores - 1))")
fi
dir=$(mktemp -d -t tavlora-relay-cluster-XXXXXX)
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
redis_port=$(free_port)
"${client_pin[@]}" redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --dir "$dir" >"$dir/redis.log" 2>&1 &
redis_pid=$!
trap 'kill $redis_pid 2>/dev/null || true; rm -rf "$dir"' EXIT
sleep 0.5
for n in "${rooms[@]}"; do
  cluster="relay-$RANDOM$RANDOM"
  pids=(); urls=()
  for node in $(seq "$nodes"); do
    port=$(free_port)
    mkdir -p "$dir/$cluster-$node"
    server_pin=()
    [ -z "$per_node" ] || server_pin=(taskset -c "$(((node - 1) * per_node))-$((node * per_node - 1))")
    "${server_pin[@]}" dotnet src/Tavlora.Server/bin/Release/net10.0/Tavlora.Server.dll --port "$port" --data-dir "$dir/$cluster-$node" --log-level Warning \
      "--RedisClusteringConnectionString=127.0.0.1:$redis_port" "--ClusterId=$cluster" "--NodeAddress=http://127.0.0.1:$port" >"$dir/server-$node.log" 2>&1 &
    pids+=($!); urls+=("http://127.0.0.1:$port")
    for _ in $(seq 150); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
  done
  echo "== $n rooms on $nodes node(s)${per_node:+, $per_node cores each}; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
  "${client_pin[@]}" dotnet bench/Tavlora.RelayBench/bin/Release/net10.0/relaybench.dll --servers "$(IFS=,; echo "${urls[*]}")" --rooms "$n" \
    --seconds "${SECONDS_PER_RUN:-20}" --processes 8 --server-pid "$(IFS=,; echo "${pids[*]}")" --spread "${SPREAD:-rooms}" || true
  echo "   load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
  kill "${pids[@]}"; wait "${pids[@]}" 2>/dev/null || true
done
