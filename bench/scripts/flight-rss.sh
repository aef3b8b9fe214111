#!/usr/bin/env bash
# Resident memory of the game over a fly-through in the window (under xvfb when there is no display).
# usage: bench/scripts/flight-rss.sh [SECONDS=600] [SAMPLE_EVERY=30]
set -euo pipefail
cd "$(dirname "$0")/../.."
secs=${1:-600}; every=${2:-30}
dotnet build -c Release src/Overland.Desktop -v q -nologo >/dev/null
data=$(mktemp -d)
run=(dotnet src/Overland.Desktop/bin/Release/net10.0/Overland.dll --data "$data" --scene Game --fly --quit-after "$secs" --frame-stats)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"); fi
MALLOC_TRIM_THRESHOLD_=1073741824 MALLOC_MMAP_THRESHOLD_=1073741824 "${run[@]}" > "$data/out.txt" 2>&1 &
sleep 3
pid=$(pgrep -n -f "Overland.dll --data $data" || true)
[ -n "$pid" ] || { echo "the game did not start"; cat "$data/out.txt"; exit 1; }
start=$(date +%s)
echo "seconds rss_mb"
while kill -0 "$pid" 2>/dev/null; do
  rss=$(awk '/VmRSS/{print $2}' /proc/"$pid"/status 2>/dev/null || true)
  [ -n "$rss" ] && echo "$(( $(date +%s) - start )) $(( rss / 1024 ))"
  sleep "$every"
done
wait || true
grep "frame stats" "$data/out.txt" || tail -5 "$data/out.txt"
