#!/usr/bin/env bash
# Records the draw calls of a highway drive in the game (Release, no frame cap) over a window of
# frames, replays them in the bare Raylib program, and prints the game's median frame time over
# those frames, the bare replay's, and game/bare, for a day and a night sky. Both save a picture
# of the same frame; they are compared when ImageMagick's `compare` is there.
#
# Settings (environment): SKIES (hours, default "12 21.5"), FROM and TO (seconds of the recorded
# window, default 12 and 20), PASSES (replay passes, default 5), REPEAT (runs of each sky, default 1;
# the medians of the runs are reported), OUT (folder for the captures, default a new temporary one).
set -euo pipefail
cd "$(dirname "$0")/../.."

SKIES=${SKIES:-"12 21.5"}
FROM=${FROM:-12}
TO=${TO:-20}
PASSES=${PASSES:-5}
REPEAT=${REPEAT:-1}
OUT=${OUT:-$(mktemp -d)}
mkdir -p "$OUT"

# Mesa's software renderer is erratic when glibc hands its memory back every frame
export MALLOC_TRIM_THRESHOLD_=1073741824
export MALLOC_MMAP_THRESHOLD_=1073741824
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== building (Release)"
dotnet build src/Overland.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Overland.Replay -c Release -v q -nologo >/dev/null
game_dll=src/Overland.Desktop/bin/Release/net10.0/Overland.dll
replay_dll=bench/Overland.Replay/bin/Release/net10.0/Overland.Replay.dll

on_screen() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x720x24" "$@"; fi
}

# the median of numbers given one a line (the mean of the middle two for an even count)
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print 0; else if (NR % 2) print v[(NR + 1) / 2]; else printf "%.2f\n", (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

quit_after=$(awk -v t="$TO" 'BEGIN { print t + 1.5 }')
echo "== load at start: $(uptime)"
summary=()
for sky in $SKIES; do
  games=(); bares=(); gcpu=(); bcpu=()
  for run in $(seq 1 "$REPEAT"); do
    cap="$OUT/drive-$sky-$run.cap"
    data=$(mktemp -d)
    echo "== sky $sky, run $run: the game records frames from $FROM s to $TO s"
    OVERLAND_DRIVESTAGE=highway OVERLAND_SKY=$sky on_screen dotnet "$game_dll" --data "$data" --scene Game \
      --uncapped --frame-stats --record-draws "$cap" --record-from "$FROM" --record-to "$TO" --quit-after "$quit_after" \
      >"$cap.game.log" 2>&1 || { echo "the game failed: see $cap.game.log"; exit 1; }
    rm -rf "$data"
    grep -E "^draw capture:|^frame stats:" "$cap.game.log" || true
    [ -f "$cap" ] || { echo "no capture was written: see $cap.game.log"; exit 1; }
    echo "   replaying $PASSES passes"
    on_screen dotnet "$replay_dll" "$cap" --passes "$PASSES" >"$cap.replay.log" 2>&1 || { echo "the replay failed: see $cap.replay.log"; exit 1; }
    grep -E "^(replay|game|bare|ratio|processor)" "$cap.replay.log"
    games+=("$(sed -nE 's/^game: median ([0-9.]+) ms.*/\1/p' "$cap.replay.log")")
    bares+=("$(sed -nE 's/^bare: median ([0-9.]+) ms.*/\1/p' "$cap.replay.log")")
    gcpu+=("$(sed -nE 's/^processor a frame.*: game ([0-9.]+) ms.*/\1/p' "$cap.replay.log")")
    bcpu+=("$(sed -nE 's/^processor a frame.*, bare ([0-9.]+) ms.*/\1/p' "$cap.replay.log")")
    if command -v compare >/dev/null && [ -f "$cap.game.png" ] && [ -f "$cap.bare.png" ]; then
      differ=$(compare -metric AE "$cap.game.png" "$cap.bare.png" /dev/null 2>&1 || true)
      echo "   pictures of the same frame: $cap.game.png and $cap.bare.png, $differ pixels differ"
    fi
  done
  g=$(printf '%s\n' "${games[@]}" | median)
  b=$(printf '%s\n' "${bares[@]}" | median)
  ratio=$(awk -v g="$g" -v b="$b" 'BEGIN { if (b > 0) printf "%.3f", g / b; else print "n/a" }')
  gc=$(printf '%s\n' "${gcpu[@]}" | median)
  bc=$(printf '%s\n' "${bcpu[@]}" | median)
  cratio=$(awk -v g="$gc" -v b="$bc" 'BEGIN { if (b > 0) printf "%.3f", g / b; else print "n/a" }')
  summary+=("sky $sky: game median $g ms, bare median $b ms, game/bare $ratio; processor a frame game $gc ms, bare $bc ms, game/bare $cratio (runs: $REPEAT)")
done
echo "== load at end: $(uptime)"
echo "== summary ($FROM s to $TO s of a highway drive, captures in $OUT)"
printf '%s\n' "${summary[@]}"
