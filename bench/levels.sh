#!/usr/bin/env bash
# Frame time, peak memory and garbage of levels played by their autoplay in the real window (uncapped), one line a
# level, quality and run: median, p95, p99 and max frame, peak memory, bytes allocated a frame, collections.
# Needs a display (under Xvfb: Xvfb :99 -screen 0 1280x720x24 & DISPLAY=:99 bench/levels.sh).
# Usage: [PLAY=30] [RUNS=1] [QUALITIES="low medium high"] bench/levels.sh [LEVEL ...]   (default: all 28)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Furrow.Desktop -c Release -v quiet -nologo >/dev/null
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
seconds=${PLAY:-30}
runs=${RUNS:-1}
levels=${*:-$(seq 1 28)}
for quality in ${QUALITIES:-low medium high}; do
  echo "graphics.quality = $quality" > "$home/settings.txt"
  for l in $levels; do
    for run in $(seq "$runs"); do
      FURROW_HOME="$home" dotnet src/Furrow.Desktop/bin/Release/net10.0/furrow.dll --autoplay "$l" --frame-stats --quit-after "$seconds" 2>/dev/null \
        | grep -E '^(frames|physics steps|\[load\] GamePlay)' | sed "s/^/level $l, $quality, run $run: /" || echo "level $l, $quality, run $run: no figures (the game ended early)"
    done
  done
done
