#!/usr/bin/env bash
# Frame time, peak memory and garbage of levels played by their autoplay in the real window (uncapped), one line a
# level, quality and run: median, p95, p99 and max frame, peak memory, bytes allocated a frame, collections.
# Needs a display (under Xvfb: Xvfb :99 -screen 0 1280x720x24 & DISPLAY=:99 bench/levels.sh).
# Usage: [PLAY=30] [RUNS=1] [QUALITIES="low medium high"] [GAME=path/to/furrow.dll] bench/levels.sh [LEVEL ...]   (default: all 28)
# GAME runs another build (a copy of an older one, for a before/after pair); then nothing is built.
set -euo pipefail
cd "$(dirname "$0")/.."
game=${GAME:-src/Furrow.Desktop/bin/Release/net10.0/furrow.dll}
[ -n "${GAME:-}" ] || dotnet build src/Furrow.Desktop -c Release -v quiet -nologo >/dev/null
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
seconds=${PLAY:-30}
runs=${RUNS:-1}
levels=${*:-$(seq 1 28)}
for quality in ${QUALITIES:-low medium high}; do
  echo "graphics.quality = $quality" > "$home/settings.txt"
  for l in $levels; do
    for run in $(seq "$runs"); do
      FURROW_HOME="$home" dotnet "$game" --autoplay "$l" --frame-stats --quit-after "$seconds" 2>/dev/null \
        | grep -E '^(frames|physics steps|\[load\] GamePlay)' | sed "s/^/level $l, $quality, run $run: /" || echo "level $l, $quality, run $run: no figures (the game ended early)"
    done
  done
done
