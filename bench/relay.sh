#!/usr/bin/env bash
# Starts a Release server on a free loopback port with its own data folder, runs the relay benchmark
# for each room count given (default 250 500 1000 2000) and stops the server again.
#   bash bench/relay.sh [ROOMS...]      (build first: dotnet build -c Release src/Tavlora.Server bench/Tavlora.RelayBench)
#   SECONDS_PER_RUN (default 20) and WARMUP_SECONDS (default 0: measure from the first event) shape each run.
#   RELAY=reference measures the bare single-threaded reference relay (bench/reference-relay, needs node)
#   instead of our server.
set -eu
cd "$(dirname "$0")/.."
rooms=("$@")
[ ${#rooms[@]} -gt 0 ] || rooms=(250 500 1000 2000)
dir=$(mktemp -d -t tavlora-relay-XXXXXX)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
for n in "${rooms[@]}"; do
  if [ "${RELAY:-}" = reference ]; then
    node bench/reference-relay/relay.js "$port" >"$dir/server.log" 2>&1 &
  else
    dotnet src/Tavlora.Server/bin/Release/net10.0/Tavlora.Server.dll --port "$port" --data-dir "$dir" --log-level Warning >"$dir/server.log" 2>&1 &
  fi
  pid=$!
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
  echo "== ${RELAY:-our server}, $n rooms; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
  dotnet bench/Tavlora.RelayBench/bin/Release/net10.0/relaybench.dll --server "http://127.0.0.1:$port" --rooms "$n" --seconds "${SECONDS_PER_RUN:-20}" --warmup "${WARMUP_SECONDS:-0}" --processes 8 --server-pid "$pid" || true
  echo "   load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
  kill "$pid"; wait "$pid" 2>/dev/null || true
done
rm -rf "$dir"
