#!/usr/bin/env bash
# Two builds of the game side by side: time to the first presented frame of a returning player, taking turns at
# going first. bench/startup-ab.sh BEFORE_PROGRAM AFTER_PROGRAM [rounds]
# (for example a Release build of an earlier commit against this one: src/Glimmerly.Desktop/bin/Release/net10.0/Glimmerly)
set -euo pipefail
BEFORE=$1; AFTER=$2; ROUNDS=${3:-21}
export ALSOFT_DRIVERS=null
DB=$(mktemp -d); DA=$(mktemp -d); OUT=$(mktemp)
trap 'rm -rf "$DB" "$DA" "$OUT"' EXIT
first_frame() { "$1" --headless --frames 1 --report-first-frame --data-dir "$2" 2>/dev/null | grep -o "first-frame-ms: [0-9.]*" | cut -d" " -f2; }
# One untimed start each fills the data directory, as a returning player's is.
"$BEFORE" --headless --frames 30 --data-dir "$DB" >/dev/null 2>&1; "$AFTER" --headless --frames 30 --data-dir "$DA" >/dev/null 2>&1
for i in $(seq 1 "$ROUNDS"); do
  if [ $((i % 2)) -eq 0 ]; then b=$(first_frame "$BEFORE" "$DB"); a=$(first_frame "$AFTER" "$DA")
  else a=$(first_frame "$AFTER" "$DA"); b=$(first_frame "$BEFORE" "$DB"); fi
  echo "$b $a" >> "$OUT"
done
python3 - "$OUT" <<'PY'
import statistics, sys
rows = [tuple(map(float, l.split())) for l in open(sys.argv[1]) if len(l.split()) == 2]
b = [r[0] for r in rows]; a = [r[1] for r in rows]
print(f"{len(rows)} rounds: before {statistics.median(b):.1f} ms, after {statistics.median(a):.1f} ms (medians); "
      f"ratio {statistics.median(a) / statistics.median(b):.2f}, median of the rounds' ratios {statistics.median([y / x for x, y in rows]):.2f}")
PY
