#!/usr/bin/env bash
# The real program, offscreen at 768x1024, playing a 28x28 and a 3x3 puzzle in one run: frames per second while a
# finger scrolls the tray, frames per second while the "Solve" hint fills the board, and the peak resident memory.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Glimmerly.Desktop -v q -nologo >/dev/null
game=src/Glimmerly.Desktop/bin/Release/net10.0/Glimmerly.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Press "Play" in the store, then sweep the tray left and right for ten seconds.
awk 'BEGIN { print "150 press 384 852"; print "152 release 384 852"; print "600 press 384 850";
             for (i = 1; i < 600; i++) printf "%d move %.1f 850\n", 600 + i, 384 + 300 * sin(i * 0.05);
             print "1200 release 384 850" }' > "$work/scroll.txt"
printf "150 press 384 852\n152 release 384 852\n600 press 704 984\n602 release 704 984\n" > "$work/solve.txt"
run() { # size script frames
  local dir="$work/data-$1-$RANDOM"
  mkdir -p "$dir"
  echo "{\"PuzzleSize_0\": \"$1,5,9,7\"}" > "$dir/remote-config.json"
  ALSOFT_DRIVERS=null /usr/bin/time -f "peak-rss-kb: %M" dotnet "$game" --headless --seed 3 --frames "$3" --report-fps \
    --input "$2" --data-dir "$dir" 2>&1 | grep -E "^fps:|peak-rss-kb:" | tr '\n' ' '
  echo
}
for size in 28 3; do
  echo "$size x $size, tray scrolling:   $(run $size "$work/scroll.txt" 1200)"
done
for size in 28 3; do
  echo "$size x $size, Solve hint:       $(run $size "$work/solve.txt" 5000)"
done
