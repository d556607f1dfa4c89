#!/usr/bin/env bash
# The long session: a level's autoplay played again and again in the real window (capped at 60 frames a second,
# as a player has it) for MINUTES, resident memory and the managed heap sampled every 30 s into a table, then a
# summary (first, last, min and max resident memory and live managed memory). Each sample collects the
# managed heap fully first, so "live" is what is still reachable; "managed heap" is the heap before it.
# Needs a display (under Xvfb: Xvfb :99 -screen 0 1280x720x24 & DISPLAY=:99 bench/soak.sh).
# Usage: [MINUTES=30] [LEVEL=5] [QUALITY=medium] [GAME=path/to/furrow.dll] bench/soak.sh
set -euo pipefail
cd "$(dirname "$0")/.."
game=${GAME:-src/Furrow.Desktop/bin/Release/net10.0/furrow.dll}
[ -n "${GAME:-}" ] || dotnet build src/Furrow.Desktop -c Release -v quiet -nologo >/dev/null
home=$(mktemp -d)
trap 'rm -rf "$home"' EXIT
minutes=${MINUTES:-30}
echo "graphics.quality = ${QUALITY:-medium}" > "$home/settings.txt"
echo "level ${LEVEL:-5}, ${QUALITY:-medium}, $minutes minutes, started $(date +%H:%M:%S), load average $(cut -d' ' -f1-3 /proc/loadavg)"
printf '%8s  %12s  %16s  %8s  %13s  %12s  %6s\n' seconds "resident MB" "managed heap MB" "live MB" "committed MB" collections rounds
FURROW_HOME="$home" dotnet "$game" --autoplay "${LEVEL:-5}" --soak --quit-after $((minutes * 60)) 2>/dev/null \
  | grep --line-buffered '^\[soak\]' \
  | while read -r _ seconds _ _ resident _ _ _ heap _ _ live _ _ _ committed _ _ collections _ rounds; do
      printf '%8s  %12s  %16s  %8s  %13s  %12s  %6s\n' "$seconds" "$resident" "$heap" "$live" "$committed" "$collections" "$rounds"
    done \
  | tee "$home/table"
# the summary leaves out the sample taken at launch, before the first level was loaded
awk 'NR == 2 { first = $2; min = $2; max = $2; live0 = $4; lmin = $4; lmax = $4 }
     NR >= 2 { last = $2; live = $4; if ($2 < min) min = $2; if ($2 > max) max = $2; if ($4 < lmin) lmin = $4; if ($4 > lmax) lmax = $4 }
     END { if (NR < 2) { print "no samples after the launch (the game ended early)"; exit 1 }
           printf "resident MB after the first load: first %s, last %s, min %s, max %s; live managed MB: first %s, last %s, min %s, max %s; %d samples\n", first, last, min, max, live0, live, lmin, lmax, NR - 1 }' "$home/table"
echo "ended $(date +%H:%M:%S), load average $(cut -d' ' -f1-3 /proc/loadavg)"
