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

for round in $(seq "$rounds"); do
  echo "#### round $round of $rounds"
  bash bench/relay.sh "$ours"
  RELAY=reference bash bench/relay.sh "$reference"
done
