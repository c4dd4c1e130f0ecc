#!/usr/bin/env bash
# The player's own pictures and the daily puzzle in the real program (offscreen, 1280x800, a returning player),
# every frame timed by its frame log: the store's "Your pictures" card is tapped, a folder of 16 pictures
# (four of them 4000x3000 PNGs, the rest 1024x1024 JPEGs) is made into a pack, the report is closed, then the
# daily card is tapped and the day's puzzle (made 28x28 through the remote configuration) is dealt and a piece
# is dragged over the board. Prints the frame times of each stretch (mean, p95, max, frames over 50 ms).
# Usage: bench/own-and-daily.sh   (GAME=other/Glimmerly.dll times another build)
set -euo pipefail
cd "$(dirname "$0")/.."
GAME=${GAME:-src/Glimmerly.Desktop/bin/Release/net10.0/Glimmerly.dll}
[[ -f "$GAME" ]] || dotnet build -c Release src/Glimmerly.Desktop -v q -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The player's pictures folder: its own home, so the real one is never read.
home="$work/home"; photos="$home/Pictures/Photos"
mkdir -p "$photos" "$home/.config"
python3 - "$photos" artifacts/content/Cloud/packs/11.zip <<'PY'
import sys, zipfile, zlib, struct
out, pack = sys.argv[1], sys.argv[2]
z = zipfile.ZipFile(pack)
for n in [n for n in z.namelist() if n.endswith('.jpg')][:12]:
    open(f'{out}/{n}', 'wb').write(z.read(n))
def png(path, w, h, seed):
    row = bytes(((x * 7 + seed * 40) & 255) for x in range(w * 3))
    raw = b''.join(b'\x00' + row[(y % 3):] + row[:(y % 3)] for y in range(h))
    c = lambda t, d: struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    open(path, 'wb').write(b'\x89PNG\r\n\x1a\n' + c(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 2, 0, 0, 0)) + c(b'IDAT', zlib.compress(raw, 1)) + c(b'IEND', b''))
for i in range(4):
    png(f'{out}/camera-{i}.png', 4000, 3000, i)
PY

data="$work/data"
mkdir -p "$data"
# Banners off: the cards stay where the script taps them.
echo '{"PuzzleSize_0": "5,28,28,28", "ShowBannersSession": 1000}' > "$data/remote-config.json"
# One start that is not timed goes past the first game.
HOME="$home" ALSOFT_DRIVERS=null dotnet "$GAME" --headless --frames 60 --data-dir "$data" >/dev/null 2>&1

# Frame 150: the "Your pictures" card; 240: the folder; 1000: the report closed; 1100: the daily card; from 1700
# a tray piece is pulled up and circled over the board until 2000.
cat > "$work/script.txt" <<'TXT'
150 press 910 715
152 release 910 715
240 press 640 263
242 release 640 263
1000 back
1100 press 910 715
1102 release 910 715
1700 press 100 725
TXT
awk 'BEGIN { for (i = 1; i <= 20; i++) printf "%d move %.1f %.1f\n", 1700 + i, 100 + i * 20, 725 - i * 15
  for (i = 21; i < 300; i++) printf "%d move %.1f %.1f\n", 1700 + i, 640 + 200 * sin(i * 0.04), 380 + 150 * cos(i * 0.04)
  print "2000 release 640 380" }' >> "$work/script.txt"

log="$work/frames.txt"
HOME="$home" ALSOFT_DRIVERS=null dotnet "$GAME" --headless --seed 3 --size 1280x800 --frames 2100 --input "$work/script.txt" \
  --data-dir "$data" --frame-log "$log" >/dev/null
[[ -n "${KEEP_LOG:-}" ]] && cp "$log" "$KEEP_LOG"
packs=$(ls "$data/Packs" | grep -c '^1000000.zip$' || true)
echo "own pack made: $packs; daily pack: $(ls "$data/DevicePacks" 2>/dev/null | tr '\n' ' ')"
awk '
  function sort(a, n,   i, j, v) { for (i = 2; i <= n; i++) { v = a[i]; for (j = i - 1; j >= 1 && a[j] > v; j--) a[j + 1] = a[j]; a[j + 1] = v } }
  function stats(name, lo, hi,   n, i, sum, a, mx, over, umx, uat, uover) {
    n = 0; sum = 0; mx = 0; over = 0; umx = 0; uover = 0
    for (i = lo; i <= hi && i <= last; i++) {
      a[++n] = ms[i]; sum += ms[i]; if (ms[i] > mx) { mx = ms[i]; at = i } if (ms[i] > 50) over++
      if (up[i] > umx) { umx = up[i]; uat = i } if (up[i] > 50) uover++
    }
    if (n == 0) { printf "  %-30s no frames\n", name; return }
    sort(a, n)
    k = int(n * 0.95); if (k < 1) k = 1
    printf "  %-30s %4d frames: mean %5.1f ms, p95 %5.1f, max %5.1f (frame %d), over 50 ms: %d; game logic max %5.1f ms (frame %d), over 50 ms: %d\n", name, n, sum / n, a[k], mx, at, over, umx, uat, uover
  }
  /^#/ { next }
  { ms[$1] = $3; up[$1] = $4; last = $1 }
  END {
    stats("whole run after start-up", 3, last)
    stats("chooser open, folder listed", 150, 239)
    stats("import of 16 pictures", 240, 999)
    stats("daily tapped -> dealt", 1100, 1699)
    stats("dragging a piece over 28x28", 1725, 1995)
  }' "$log"
