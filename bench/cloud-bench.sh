#!/usr/bin/env bash
# The cloud service under many saving players, on SQLite and on a throw-away PostgreSQL cluster made here:
# bench/cloud-bench.sh [clients] [saves]   (default 200 clients x 50 saves)
set -euo pipefail
cd "$(dirname "$0")/.."
PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
CONN=""
if [ -n "$PG_BIN" ]; then
  PG_DIR=$(mktemp -d /tmp/glimmerly-bench-pg.XXXXXX)
  PG_PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  PG_PASSWORD=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  printf '%s' "$PG_PASSWORD" > "$PG_DIR/pw"
  AS_PG=()
  if [ "$(id -u)" -eq 0 ]; then chown -R postgres "$PG_DIR"; AS_PG=(runuser -u postgres --); fi
  "${AS_PG[@]}" "$PG_BIN/initdb" -D "$PG_DIR/data" -U postgres --auth=scram-sha-256 --pwfile="$PG_DIR/pw" -E UTF8 >/dev/null
  "${AS_PG[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/log" -w \
    -o "-p $PG_PORT -k $PG_DIR -c listen_addresses=127.0.0.1 -c max_connections=400" start >/dev/null
  trap '"${AS_PG[@]}" "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast stop >/dev/null 2>&1; rm -rf "$PG_DIR"' EXIT
  CONN="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Password=$PG_PASSWORD;Database=postgres;Maximum Pool Size=200"
else
  echo "PostgreSQL is not installed: only SQLite is measured" >&2
fi
dotnet run -c Release --project bench/Glimmerly.CloudBench -- "${1:-200}" "${2:-50}" "$CONN"
