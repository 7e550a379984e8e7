#!/usr/bin/env bash
# Takes the same pictures of every map (each team's spawn, the centre, a high point) and measures
# each map's frame rate from its room camera, in a 1280x720 window under Xvfb.
# usage: bench/views/map-views.sh OUTDIR [LABEL]    (LABEL prefixes the file names, e.g. before)
set -euo pipefail
out=${1:?usage: map-views.sh OUTDIR [LABEL]}
label=${2:-now}
frames=${FRAMES:-600}
root=$(cd "$(dirname "$0")/../.." && pwd)
mkdir -p "$out"
dotnet build "$root/src/Skarnvold" -c Release -v q -nologo >/dev/null
exe="$root/src/Skarnvold/bin/Release/net10.0/Skarnvold"
profile=$(mktemp -d)/profile.db

# map view eye target
views=(
  "Royale team1  0,1.7,-28   0,1.5,0"
  "Royale team2  0,1.7,28    0,1.5,0"
  "Royale centre -9,1.7,-9   9,1.5,9"
  "Royale high   22,9.7,-12  0,0,0"
  "Foundry team1  0,1.7,-33   0,1.5,0"
  "Foundry team2  0,1.7,33    0,1.5,0"
  "Foundry centre -9,1.7,-10  9,1.5,10"
  "Foundry high   -22,11.7,-20 0,0,0"
  "Greenhollow team1  0,1.7,-32.5  0,1.5,0"
  "Greenhollow team2  0,1.7,32.5   0,1.5,0"
  "Greenhollow centre -9,1.7,-9    9,1.5,9"
  "Greenhollow high   16,9,-18     0,0,0"
  "Frostbay team1  0,1.7,-24   0,1.5,0"
  "Frostbay team2  0,1.7,24    0,1.5,0"
  "Frostbay centre -9,1.7,-9   9,1.5,9"
  "Frostbay high   18,13.7,14  0,0,0"
)
run() { xvfb-run -a -s "-screen 0 1280x720x24" env LIBGL_ALWAYS_SOFTWARE=1 "$exe" --windowed 1280x720 --profile "$profile" "$@"; }

for v in "${views[@]}"; do
  read -r map place eye target <<<"$v"
  run --scene "$map" --view "$eye" "$target" --screenshot "$out/$label-$map-$place.png" --at-frame 90 >/dev/null 2>&1
done
for map in Royale Foundry Greenhollow Frostbay; do
  line=$(run --scene "$map" --frames "$frames" 2>&1 | grep -o 'frame rate:.*' || true)
  echo "$map: $line" | tee -a "$out/$label-frame-rates.txt"
done
