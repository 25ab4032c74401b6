#!/usr/bin/env bash
# Our server and the bare single-threaded reference relay (bench/reference-relay), measured by the same
# load client in alternating runs, so that the machine's drift from minute to minute falls on both alike.
#   bash bench/relay-side-by-side.sh [OUR_ROOMS] [REFERENCE_ROOMS] [ROUNDS]      (defaults 2000 300 3)
# Needs node and npm (the reference relay's one package is installed on first use), and the Release
# builds that bench/relay.sh needs. WARMUP_SECONDS (default 5) and SECONDS_PER_RUN (default 20) apply to both.
set -eu
cd "$(dirname "$0")/.."
ours=${1:-2000}
reference=${2:-300}
rounds=${3:-3}
export WARMUP_SECONDS=${WARMUP_SECONDS:-5}
[ -d bench/reference-relay/node_modules ] || (cd bench/reference-relay && npm ci --no-audit --no-fund >/dev/null)
client=bench/Tavlora.RelayBench/bin/Release/net10.0/relaybench.dll

run_reference() {
  local port pid
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  node bench/reference-relay/relay.js "$port" &
  pid=$!
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.2; done
  echo "== reference relay, $1 rooms; load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
  dotnet "$client" --server "http://127.0.0.1:$port" --rooms "$1" --seconds "${SECONDS_PER_RUN:-20}" --warmup "$WARMUP_SECONDS" --processes 8 --server-pid "$pid" || true
  kill "$pid"; wait "$pid" 2>/dev/null || true
}

for round in $(seq "$rounds"); do
  echo "#### round $round of $rounds"
  bash bench/relay.sh "$ours"
  run_reference "$reference"
done
