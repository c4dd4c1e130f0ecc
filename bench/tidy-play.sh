#!/usr/bin/env bash
# The real program, offscreen at 768x1024, a returning player on a 28 x 28 puzzle of the "Animals" pack, using
# the tidying features: five pieces dragged onto the board, gathered back into the tray and the gathering taken
# back, three moves taken back, the tray's filters cycled (edges, then each colour), the board zoomed with the
# wheel, moved with a Control drag and shown whole again, a piece carried by the keyboard cursor, and the puzzle
# solved (the testers' menu, which needs --debug) so that its time-lapse replays. Every frame is timed by the
# game's frame log.
#
#   bench/tidy-play.sh [SIZE]                   grid size, default 28
#   GAME=path/to/Glimmerly.dll bench/tidy-play.sh
#
# Per phase it prints the frames' mean, p95, p99 and longest time, and how many took over 50 ms.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/play-common.sh
size=${1:-28}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

drops=1000; gather=1330; undo=1420; filters=1620; zoom=1760; keys=1960; solve=2200
# The testers' solve lays the pieces down one after another (about seven frames each), then the replay runs.
frames=${FRAMES:-$((solve + 7 * size * size + 600))}
awk -v drops=$drops -v gather=$gather -v undo=$undo -v filters=$filters -v zoom=$zoom -v keys=$keys -v solve=$solve 'BEGIN {
  # The pack, then the first size card.
  print "150 press 388 900"; print "152 release 388 900"
  print "420 press 230 250"; print "422 release 230 250"
  # Five tray pieces up onto the board, sixty frames each.
  for (k = 0; k < 5; k++) {
    f = drops + k * 60; x = 200 + k * 80; y = 250 + k * 70
    printf "%d press 230 850\n", f
    for (i = 1; i <= 20; i++) printf "%d move 230 %.1f\n", f + i, 850 - i * 12
    for (i = 1; i <= 20; i++) printf "%d move %.1f %.1f\n", f + 20 + i, 230 + (x - 230) * i / 20, 610 + (y - 610) * i / 20
    printf "%d release %d %d\n", f + 41, x, y
  }
  # Gathered into the tray; the gathering and two drops taken back.
  printf "%d key G\n", gather
  printf "%d key U\n%d key Control+Z\n%d key U\n", undo, undo + 60, undo + 120
  # Every filter in turn, back to all pieces.
  for (i = 0; i < 6; i++) printf "%d key F\n", filters + i * 20
  # The wheel about the middle of the board, a drag with Control held, the whole board again.
  printf "%d move 384 420\n", zoom
  for (i = 0; i < 8; i++) printf "%d wheel 1\n", zoom + 5 + i * 4
  printf "%d hold Control\n%d press 150 200\n", zoom + 60, zoom + 62
  for (i = 1; i <= 60; i++) printf "%d move %.1f %.1f\n", zoom + 62 + i, 150 + i * 3, 200 + i * 2
  printf "%d release 330 320\n%d hold none\n", zoom + 123, zoom + 124
  printf "%d key Home\n", zoom + 150
  # The keyboard cursor: along the tray, a piece picked up, carried over the board and let go.
  for (i = 0; i < 5; i++) printf "%d key Right\n", keys + i * 8
  printf "%d key Enter\n", keys + 50
  for (i = 0; i < 10; i++) printf "%d key %s\n", keys + 60 + i * 8, (i % 2 ? "Up" : "Left")
  printf "%d key Enter\n", keys + 150
  # The testers menu: a drag down from the top opens it; its SolvePuzzle row solves the puzzle.
  printf "%d press 384 60\n", solve
  for (i = 1; i <= 20; i++) printf "%d move 384 %d\n", solve + i, 60 + i * 35
  printf "%d release 384 760\n", solve + 21
  printf "%d press 384 381\n%d release 384 381\n", solve + 70, solve + 72
}' > "$work/script.txt"

dir="$work/data"
returning_player "$dir" "$size"
log="$work/frames.txt"
ALSOFT_DRIVERS=null dotnet "$GAME" --headless --debug --seed 3 --frames "$frames" --input "$work/script.txt" --data-dir "$dir" --frame-log "$log" >/dev/null 2>&1
[[ -n "${KEEP_LOGS:-}" ]] && cp "$log" "$KEEP_LOGS/tidy-frames-$size.txt"

echo "$size x $size, tidying:"
awk -v drops=$drops -v gather=$gather -v undo=$undo -v filters=$filters -v zoom=$zoom -v keys=$keys -v solve=$solve '
  function sort(a, n,   i, j, v) { for (i = 2; i <= n; i++) { v = a[i]; for (j = i - 1; j >= 1 && a[j] > v; j--) a[j + 1] = a[j]; a[j + 1] = v } }
  function pick(a, n, q,   k) { k = int(n * q); if (k < 1) k = 1; return a[k] }
  function stats(name, lo, hi,   n, i, sum, a, mx, over) {
    n = 0; sum = 0; mx = 0; over = 0
    for (i = lo; i <= hi && i <= last; i++) { a[++n] = ms[i]; sum += ms[i]; if (ms[i] > mx) mx = ms[i]; if (ms[i] > 50) over++ }
    if (n == 0) { printf "  %-28s no frames\n", name; return }
    sort(a, n)
    printf "  %-28s %4d frames: mean %5.1f ms, p95 %5.1f, p99 %5.1f, max %5.1f, over 50 ms: %d\n", name, n, sum / n, pick(a, n, 0.95), pick(a, n, 0.99), mx, over
  }
  /^#/ { next }
  { f = $1; ms[f] = $3; mile[f] = $11; last = f
    if (play == 0 && $11 == "playing") play = f
    if (r0 == 0 && $11 == "replay") r0 = f
    if (r0 > 0 && r1 == 0 && $11 == "replayed") r1 = f }
  END {
    if (play == 0 || play > drops) { print "  the puzzle was not in play when the script began"; exit 1 }
    stats("drops onto the board", drops, gather - 1)
    stats("gathering (animated)", gather, undo - 1)
    stats("taking moves back", undo, filters - 1)
    stats("tray filters", filters, zoom - 1)
    stats("zoom, Control drag, Home", zoom, keys - 1)
    stats("keyboard cursor and carry", keys, solve - 1)
    if (r0 == 0) { print "  the replay never began (is the solve still running? raise FRAMES)"; exit 1 }
    stats("solve hint up to the replay", solve + 80, r0 - 1)
    stats("replay", r0, (r1 > 0 ? r1 : last))
  }' "$log"
