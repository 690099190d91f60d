#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on 127.0.0.1 for the services tests and the load tool,
# installing Debian's postgresql package first when it is missing.
# Prints one line on stdout: the Npgsql connection string. Everything else goes to stderr.
#
#   export PASTRY_TEST_POSTGRES="$(bash src/Services/tools/start-postgres.sh)"
#   bash src/Services/tools/start-postgres.sh --stop
#
# Settings (environment): PASTRY_PG_DIR (cluster folder, default /tmp/pastry-pg),
# PASTRY_PG_PORT (default 55432).
set -euo pipefail

dir="${PASTRY_PG_DIR:-/tmp/pastry-pg}"
port="${PASTRY_PG_PORT:-55432}"

log() { echo "start-postgres: $*" >&2; }

as_postgres() {
  if [ "$(id -u)" = "0" ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

find_bin() {
  local d
  for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$d/initdb" ]; then echo "$d"; return 0; fi
  done
  return 1
}

bin="$(find_bin || true)"
if [ "${1:-}" = "--stop" ]; then
  if [ -n "$bin" ] && [ -f "$dir/data/postmaster.pid" ]; then
    as_postgres "$bin/pg_ctl" -D "$dir/data" -m fast stop >&2
  fi
  exit 0
fi

if [ -z "$bin" ]; then
  log "installing postgresql from the Debian packages"
  if [ "$(id -u)" != "0" ]; then log "need root to install postgresql"; exit 1; fi
  apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >&2
  bin="$(find_bin)"
fi

if [ "$(id -u)" = "0" ]; then
  mkdir -p "$dir"
  chown postgres:postgres "$dir"
fi

if [ ! -f "$dir/data/PG_VERSION" ]; then
  log "creating a cluster in $dir/data"
  password="$(head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24)"
  pwfile="$(mktemp)"
  printf '%s\n' "$password" >"$pwfile"
  chmod 644 "$pwfile"
  as_postgres "$bin/initdb" -D "$dir/data" -U pastry --pwfile="$pwfile" \
    --auth-local=scram-sha-256 --auth-host=scram-sha-256 -E UTF8 --locale=C.UTF-8 >&2
  rm -f "$pwfile"
  printf '%s\n' "$password" >"$dir/password"
  chmod 600 "$dir/password"
  if [ "$(id -u)" = "0" ]; then chown postgres:postgres "$dir/password"; fi
  cat >>"$dir/data/postgresql.conf" <<CONF
listen_addresses = '127.0.0.1'
port = $port
unix_socket_directories = '$dir'
# Each services instance opens its pool (20 by default, 50 in the tests) plus one LISTEN
# connection; the tests run many servers side by side, three of them on one schema at once.
max_connections = 300
fsync = on
CONF
fi

if ! as_postgres "$bin/pg_ctl" -D "$dir/data" status >/dev/null 2>&1; then
  log "starting on 127.0.0.1:$port"
  as_postgres "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 start >&2
fi

password="$(cat "$dir/password")"
# Database "pastry" for the services; created once.
if ! PGPASSWORD="$password" "$bin/psql" -h 127.0.0.1 -p "$port" -U pastry -d postgres -tAc \
     "SELECT 1 FROM pg_database WHERE datname = 'pastry'" | grep -q 1; then
  PGPASSWORD="$password" "$bin/createdb" -h 127.0.0.1 -p "$port" -U pastry pastry >&2
fi

echo "Host=127.0.0.1;Port=$port;Username=pastry;Password=$password;Database=pastry"
