#!/usr/bin/env bash
# Two Release servers as one cluster on a private redis-server (free loopback ports, own folders), then
# the relay benchmark for each room count given, with every room's players on one server (--spread rooms).
#   bash bench/relay-cluster.sh [ROOMS...]      (build first, as for bench/relay.sh)
set -eu
cd "$(dirname "$0")/.."
rooms=("$@")
[ ${#rooms[@]} -gt 0 ] || rooms=(2000 4000)
dir=$(mktemp -d -t tavlora-relay-cluster-XXXXXX)
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
redis_port=$(free_port)
redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --dir "$dir" >"$dir/redis.log" 2>&1 &
redis_pid=$!
trap 'kill $redis_pid 2>/dev/null || true; rm -rf "$dir"' EXIT
sleep 0.5
for n in "${rooms[@]}"; do
  cluster="relay-$RANDOM$RANDOM"
  pids=(); urls=()
  for node in 1 2; do
    port=$(free_port)
    mkdir -p "$dir/$cluster-$node"
    dotnet src/Tavlora.Server/bin/Release/net10.0/Tavlora.Server.dll --port "$port" --data-dir "$dir/$cluster-$node" --log-level Warning \
      "--RedisClusteringConnectionString=127.0.0.1:$redis_port" "--ClusterId=$cluster" >"$dir/server-$node.log" 2>&1 &
    pids+=($!); urls+=("http://127.0.0.1:$port")
    for _ in $(seq 150); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
  done
  echo "== $n rooms on two nodes; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
  dotnet bench/Tavlora.RelayBench/bin/Release/net10.0/relaybench.dll --servers "${urls[0]},${urls[1]}" --rooms "$n" \
    --seconds "${SECONDS_PER_RUN:-20}" --processes 8 --server-pid "${pids[0]},${pids[1]}" --spread rooms || true
  echo "   load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
  kill "${pids[@]}"; wait "${pids[@]}" 2>/dev/null || true
done
