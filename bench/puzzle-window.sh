#!/usr/bin/env bash
# The tap on a size card up to the first playable frame, as a player gets it: the real program in a real window
# (under its own Xvfb), held to 60 frames a second as it plays, with the mouse moved and clicked by xdotool. A
# returning player's data directory; the store's "Animals" pack, then its first size card, made N x N through the
# remote configuration. The game's frame log gives the frame the card was tapped on and the first playable frame.
#
#   bench/puzzle-window.sh [SIZE ...]                  sizes to play, default: 28 3
#   ROUNDS=5 bench/puzzle-window.sh                    each size this many times, taking turns
#   GAME=path/to/Glimmerly.dll bench/puzzle-window.sh  another build
#   bench/isolate.sh bench/puzzle-window.sh            on cores of its own (the X server too)
#
# Per run: the time from the tap to play, the frames in it, the longest frame and the frames over 50 ms. At the
# end, medians over the rounds and, where 3 x 3 was played too, each size against it round by round: the same
# cards and animation with a puzzle too small to cost anything, so the difference is what the bigger puzzle adds
# beyond the card's own animation.
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/play-common.sh
sizes=("$@")
[[ ${#sizes[@]} -eq 0 ]] && sizes=(28 3)
rounds=${ROUNDS:-1}
work=$(mktemp -d)
display=":$((90 + RANDOM % 100))"
Xvfb "$display" -screen 0 800x1100x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
game=""
cleanup() { [[ -n "$game" ]] && kill "$game" 2>/dev/null; kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
export DISPLAY="$display" ALSOFT_DRIVERS=null
for _ in $(seq 50); do xdpyinfo >/dev/null 2>&1 && break; sleep 0.1; done

run() { # size round
  local dir="$work/data-$1-$2" log="$work/frames-$1-$2.txt"
  returning_player "$dir" "$1"
  dotnet "$GAME" --size 768x1024 --data-dir "$dir" --frame-log "$log" >/dev/null 2>&1 &
  game=$!
  local window
  window=$(timeout 30 xdotool search --sync --onlyvisible --name "Glimmerly Puzzles" | head -1)
  # The store settles, the pack opens and its cards come in; the puzzle is played for a while after the tap.
  sleep 6; xdotool mousemove --window "$window" 388 900 click 1
  sleep 4; xdotool mousemove --window "$window" 230 250 click 1
  sleep 8
  kill -TERM "$game"; wait "$game" || true; game=""
  echo "$1 x $1 (round $2):"
  awk -v size="$1" -v summary="$work/summary.txt" '
    /^#/ { next }
    { f = $1; at[f] = $2; ms[f] = $3; mile[f] = $11
      if (tap == 0 && $11 == "size-chosen") tap = f
      if (tap && play == 0 && $11 == "playing") play = f }
    END {
      if (!tap || !play) { printf "  the tap or play was not reached (tap frame %d, play frame %d)\n", tap, play; exit }
      mx = 0; over = 0
      for (i = tap + 1; i <= play; i++) { d = at[i] - at[i - 1]; if (d > mx) mx = d; if (d > 50) over++ }
      printf "  tap -> first playable: %.0f ms, %d frames (%.1f ms a frame), longest frame %.1f ms, over 50 ms: %d\n",
        at[play] - at[tap], play - tap, (at[play] - at[tap]) / (play - tap), mx, over
      printf "%s %.1f %.1f %d\n", size, at[play] - at[tap], mx, over >> summary
    }' "$log"
}

for ((r = 1; r <= rounds; r++)); do
  for size in "${sizes[@]}"; do run "$size" "$r"; done
done

[[ -s "$work/summary.txt" ]] || exit 0
echo "medians over $rounds round(s):"
awk '
  function median(list,   a, n, i, j, v) { n = split(list, a, " "); for (i = 2; i <= n; i++) { v = a[i]; for (j = i - 1; j >= 1 && a[j] + 0 > v + 0; j--) a[j + 1] = a[j]; a[j + 1] = v }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
  { k = ++count[$1]; wall[$1] = wall[$1] " " $2; longest[$1] = longest[$1] " " $3; w[$1, k] = $2
    if (!($1 in seen)) { seen[$1] = 1; order[++sizes] = $1 } }
  END {
    for (s = 1; s <= sizes; s++) {
      z = order[s]
      printf "  %2d x %-2d tap -> play %5.0f ms, longest frame %5.1f ms", z, z, median(wall[z]), median(longest[z])
      if (z != 3 && (3 in seen)) {
        extra = ""; lo = 1e9; hi = -1e9
        for (k = 1; k <= count[z] && k <= count[3]; k++) { e = w[z, k] - w[3, k]; extra = extra " " e; if (e < lo) lo = e; if (e > hi) hi = e }
        printf "; beyond the 3 x 3: %+.0f ms [%+.0f to %+.0f]", median(extra), lo, hi
      }
      printf "\n"
    }
  }' "$work/summary.txt"
