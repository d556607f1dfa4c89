#!/usr/bin/env bash
# Frame time of the test track in the real window (uncapped) with more and more loose crates: 0, 250, 500, 1,000.
# Needs a display (under Xvfb: Xvfb :99 -screen 0 1280x720x24 & DISPLAY=:99 bench/crates.sh).
# Usage: [RUNS=3] bench/crates.sh [COUNT ...], 20 s each, one line a count and run.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Furrow.Desktop -c Release -v quiet -nologo >/dev/null
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
runs=${RUNS:-3}
counts=${*:-0 250 500 1000}
for n in $counts; do
  for run in $(seq "$runs"); do
    FURROW_HOME="$home" dotnet src/Furrow.Desktop/bin/Release/net10.0/furrow.dll --scene test-track --bench-crates "$n" --frame-stats --quit-after 20 2>/dev/null \
      | grep '^frames' | sed "s/^/crates $n, run $run: /"
  done
done
