#!/usr/bin/env bash
# Frame time and peak memory of levels played by their autoplay in the real window (uncapped), one line a level.
# Needs a display (under Xvfb: Xvfb :99 -screen 0 1280x720x24 & DISPLAY=:99 bench/levels.sh).
# Usage: bench/levels.sh [LEVEL ...]   (default 1 3 5 8 12 15), 30 s of play each.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Furrow.Desktop -c Release -v quiet -nologo >/dev/null
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
for level in "${@:-1 3 5 8 12 15}"; do
  for l in $level; do
    FURROW_HOME="$home" dotnet src/Furrow.Desktop/bin/Release/net10.0/furrow.dll --autoplay "$l" --frame-stats --quit-after 30 2>/dev/null \
      | grep '^frames' | sed "s/^/level $l: /"
  done
done
