#!/usr/bin/env bash
# The real program, offscreen at 768x1024, played as a returning player plays it: it starts in the store, taps the
# "Animals" pack, taps the first size card (made N x N through the remote configuration), waits for play, drags a
# piece from the tray over the board and sweeps the tray. Every frame is timed by the game's own frame log.
#
#   bench/puzzle-play.sh [SIZE ...]                  sizes to play, default: 28 3
#   GAME=path/to/Glimmerly.dll bench/puzzle-play.sh  time another build (e.g. an older one, side by side)
#   ROUNDS=3 bench/puzzle-play.sh                    play each size this many times, taking turns
#   bench/isolate.sh bench/puzzle-play.sh            on cores of its own, away from the machine's other work
#
# Per run it prints: the whole run after start-up (mean, p95, p99, max, frames over 50 ms); the tap on the card up
# to the first playable frame (wall time, and the time beyond what the same frames take at 60 Hz, i.e. the
# delay a player sees beyond the card's own animation; the longest frame, and the collections in it); the
# frames that show the intro; dragging a piece; sweeping the tray; and the peak resident memory.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/play-common.sh
sizes=("$@")
[[ ${#sizes[@]} -eq 0 ]] && sizes=(28 3)
rounds=${ROUNDS:-1}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Frame 150: tap the "Animals" pack in the store's own packs; frame 420: tap the first size card, once the cards
# are open. From frame 1000: press a tray piece, pull it up onto the board and circle it there for five seconds,
# then let it go. From frame 1500: a finger sweeps the tray left and right for five seconds.
tap_frame=420
drag_from=1000; drag_to=1400
sweep_from=1500; sweep_to=1800
frames=1850
awk -v tap=$tap_frame -v d0=$drag_from -v d1=$drag_to -v s0=$sweep_from -v s1=$sweep_to 'BEGIN {
  print "150 press 388 900"; print "152 release 388 900"
  printf "%d press 230 250\n%d release 230 250\n", tap, tap + 2
  printf "%d press 230 850\n", d0
  for (i = 1; i <= 20; i++) printf "%d move 230 %.1f\n", d0 + i, 850 - i * 20
  for (i = 21; i < d1 - d0; i++) printf "%d move %.1f %.1f\n", d0 + i, 384 + 200 * sin(i * 0.04), 420 + 160 * cos(i * 0.04)
  printf "%d release 384 580\n", d1
  printf "%d press 384 850\n", s0
  for (i = 1; i < s1 - s0; i++) printf "%d move %.1f 850\n", s0 + i, 384 + 300 * sin(i * 0.05)
  printf "%d release 384 850\n", s1
}' > "$work/script.txt"

report() { # log peak-kb
  awk -v tap=$tap_frame -v d0=$drag_from -v d1=$drag_to -v s0=$sweep_from -v s1=$sweep_to -v rss="$2" '
    function sort(a, n,   i, j, v) { for (i = 2; i <= n; i++) { v = a[i]; for (j = i - 1; j >= 1 && a[j] > v; j--) a[j + 1] = a[j]; a[j + 1] = v } }
    function pick(a, n, q,   k) { k = int(n * q); if (k < 1) k = 1; return a[k] }
    function stats(name, lo, hi,   n, i, k, sum, a, mx, over) {
      n = 0; sum = 0; mx = 0; over = 0
      for (i = lo; i <= hi && i <= last; i++) { a[++n] = ms[i]; sum += ms[i]; if (ms[i] > mx) mx = ms[i]; if (ms[i] > 50) over++ }
      if (n == 0) { printf "  %-26s no frames\n", name; return }
      sort(a, n)
      printf "  %-26s %4d frames: mean %6.1f ms, p95 %6.1f, p99 %6.1f, max %6.1f, over 50 ms: %d\n", name, n, sum / n,
        pick(a, n, 0.95), pick(a, n, 0.99), mx, over
    }
    /^#/ { next }
    { f = $1; at[f] = $2; ms[f] = $3; gc0[f] = $6; gc1[f] = $7; gc2[f] = $8; kb[f] = $9; tri[f] = $10; mile[f] = $11; cpu[f] = $12; last = f
      if (play == 0 && f > tap && $11 == "playing") play = f
      if (puzzle == 0 && f > tap && ($11 == "puzzle" || $11 == "playing")) puzzle = f }
    END {
      stats("whole run after start-up", 3, last)
      if (play == 0) { printf "  never reached play after the tap at frame %d\n", tap; exit }
      beyond = 0; mx = 0; mxf = 0; gcs = 0; alloc = 0
      for (i = tap; i <= play; i++) {
        if (ms[i] > 1000 / 60) beyond += ms[i] - 1000 / 60
        if (ms[i] > mx) { mx = ms[i]; mxf = i }
        gcs += gc0[i]; alloc += kb[i]
      }
      printf "  tap -> first playable:     %d frames, %.0f ms wall, %.0f ms beyond 60 Hz; longest frame %.1f ms (frame %d: %d/%d/%d collections of gen 0/1/2), %.0f MiB allocated, %d gen-0 collections in all\n",
        play - tap, at[play] - at[tap], beyond, mx, mxf, gc0[mxf], gc1[mxf], gc2[mxf], alloc / 1024, gcs
      tapMax = mx
      stats("tap -> first playable", tap, play)
      # The intro: from the frame the puzzle was built until play, when every piece is drawn on the board.
      n = 0; over = 0; mx = 0
      for (i = puzzle; i < play; i++) { n++; if (ms[i] > 33) over++; if (ms[i] > mx) mx = ms[i] }
      printf "  intro (puzzle built -> play): %d frames, longest %.1f ms, over 33 ms: %d\n", n, mx, over
      stats("dragging a piece", d0 + 25, d1 - 5)
      stats("sweeping the tray", s0 + 5, s1 - 5)
      printf "  peak resident memory:      %.0f MB\n", rss / 1024
      # One line for the summary over the rounds: size, tap -> play wall and beyond 60 Hz, longest frame from
      # the tap, longest frame of the intro, drag mean, peak memory.
      n = 0; sum = 0; cpuSum = 0
      for (i = d0 + 25; i <= d1 - 5 && i <= last; i++) { n++; sum += ms[i]; cpuSum += cpu[i] }
      if (n) printf "  dragging, processor time:  %.2f ms a frame (all threads)\n", cpuSum / n
      introMax = 0
      for (i = puzzle; i < play; i++) if (ms[i] > introMax) introMax = ms[i]
      printf "%s %.0f %.0f %.1f %.1f %.2f %.0f %.2f %d\n", size, at[play] - at[tap], beyond, tapMax, introMax, n ? sum / n : 0, rss / 1024, n ? cpuSum / n : 0, play - tap >> summary
    }' size="$3" summary="$work/summary.txt" "$1"
}

run() { # size round
  local dir="$work/data-$1-$2"
  returning_player "$dir" "$1"
  local log="$work/frames-$1-$2.txt"
  local rss
  rss=$( { ALSOFT_DRIVERS=null /usr/bin/time -f "peak-rss-kb: %M" dotnet "$GAME" --headless --seed 3 --frames $frames \
    --input "$work/script.txt" --data-dir "$dir" --frame-log "$log" >/dev/null; } 2>&1 | awk '/peak-rss-kb:/ { print $2 }')
  [[ -n "${KEEP_LOGS:-}" ]] && cp "$log" "$KEEP_LOGS/frames-$1-$2.txt"
  echo "$1 x $1 (round $2):"
  report "$log" "$rss" "$1"
}

for ((r = 1; r <= rounds; r++)); do
  for size in "${sizes[@]}"; do run "$size" "$r"; done
done

# Medians over the rounds. Where 3 x 3 was played too, each size is also set against it round by round: the tap ->
# play time beyond the 3 x 3's (the same cards and frames with a puzzle too small to cost anything, so what the
# bigger puzzle adds beyond the card's own animation) and the drag's ratio to the 3 x 3's. The tap -> play time is
# given as a player's 60 Hz screen shows it (a frame takes at least a 60th of a second; the extra frames and the time
# frames run over it) and as the unthrottled headless run took it, where every frame's cost counts even when it is
# under a 60th and the player would not see it (what bench/puzzle-window.sh measures in a real window is the former).
[[ -s "$work/summary.txt" ]] || exit 0
echo "medians over $rounds round(s):"
awk '
  function median(list,   a, n, i, j, v) { n = split(list, a, " "); for (i = 2; i <= n; i++) { v = a[i]; for (j = i - 1; j >= 1 && a[j] + 0 > v + 0; j--) a[j + 1] = a[j]; a[j + 1] = v }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
  { k = ++count[$1]; wall[$1] = wall[$1] " " $2; beyond[$1] = beyond[$1] " " $3; longest[$1] = longest[$1] " " $4
    intro[$1] = intro[$1] " " $5; drag[$1] = drag[$1] " " $6; rss[$1] = rss[$1] " " $7; w[$1, k] = $2; d[$1, k] = $6
    dcpu[$1] = dcpu[$1] " " $8; c[$1, k] = $8; b[$1, k] = $3; nf[$1, k] = $9
    if (!($1 in seen)) { seen[$1] = 1; order[++sizes] = $1 } }
  END {
    for (s = 1; s <= sizes; s++) {
      z = order[s]
      printf "  %2d x %-2d tap -> play %5.0f ms wall, %4.0f ms beyond 60 Hz, longest frame %5.1f ms; intro longest %5.1f ms; drag %5.2f ms (processor %5.2f ms); peak %4.0f MB", z, z,
        median(wall[z]), median(beyond[z]), median(longest[z]), median(intro[z]), median(drag[z]), median(dcpu[z]), median(rss[z])
      if (z != 3 && (3 in seen)) {
        extra = ""; held = ""; ratio = ""; cratio = ""
        for (k = 1; k <= count[z] && k <= count[3]; k++) {
          extra = extra " " (w[z, k] - w[3, k]); ratio = ratio " " (d[3, k] > 0 ? d[z, k] / d[3, k] : 0)
          held = held " " ((nf[z, k] - nf[3, k]) * 1000 / 60 + b[z, k] - b[3, k])
          cratio = cratio " " (c[3, k] > 0 ? c[z, k] / c[3, k] : 0)
        }
        printf "; against 3 x 3: tap -> play %+.0f ms at 60 Hz (%+.0f ms unthrottled), drag %.2fx (processor time %.2fx)", median(held), median(extra), median(ratio), median(cratio)
      }
      printf "\n"
    }
  }' "$work/summary.txt"
[[ -n "${KEEP_LOGS:-}" ]] && cp "$work/summary.txt" "$KEEP_LOGS/summary.txt"
exit 0
