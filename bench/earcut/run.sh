#!/usr/bin/env bash
# Geometry benchmark in one run: cuts a 28 x 28 puzzle and times our ear clipping (C#), exports the piece
# outlines, then times the npm package earcut on the same outlines (node) and prints both with their ratio.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
cd "$here"
# earcut comes from the npm registry at the version pinned in package.json, into ./node_modules.
npm install --no-audit --no-fund --silent
out="$here/out"
mkdir -p "$out"
dotnet run -c Release --project "$repo/bench/Glimmerly.Bench" -- geometry --export "$out/outlines.json" "$@"
EARCUT_VERSION="$(node -p "require('./node_modules/earcut/package.json').version")" node earcut-bench.mjs "$out/outlines.json"
