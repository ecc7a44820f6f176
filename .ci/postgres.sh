#!/usr/bin/env bash
# A throwaway PostgreSQL 15 server on 127.0.0.1 for the tests and benchmarks.
#   .ci/postgres.sh start ROOT PORT   creates ROOT (a new folder), starts the server, prints the admin connection string
#   .ci/postgres.sh stop ROOT         stops it and deletes ROOT
# The role "faunaro_test" may create databases; each test makes its own and drops it afterwards.
# 400 connections: the ingest bench runs pgbench with 200 clients beside the services' pools.
set -euo pipefail
PGBIN=${PGBIN:-/usr/lib/postgresql/15/bin}
as_postgres() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

case "${1:-}" in
  start)
    ROOT=$2; PORT=$3
    mkdir -p "$ROOT"; chmod 755 "$ROOT"
    password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
    printf '%s\n' "$password" > "$ROOT/pw"; chmod 600 "$ROOT/pw"
    if [ "$(id -u)" -eq 0 ]; then chown -R postgres:postgres "$ROOT"; fi
    as_postgres "$PGBIN/initdb" -D "$ROOT/data" -U postgres --pwfile="$ROOT/pw" --auth-local=peer --auth-host=scram-sha-256 -E UTF8 --no-locale >"$ROOT/initdb.log" 2>&1
    as_postgres "$PGBIN/pg_ctl" -D "$ROOT/data" -l "$ROOT/server.log" -w -t 30 -o "-p $PORT -k $ROOT -c listen_addresses=127.0.0.1 -c max_connections=400" start >/dev/null
    PGPASSWORD=$password "$PGBIN/psql" -h 127.0.0.1 -p "$PORT" -U postgres -d postgres -q -v ON_ERROR_STOP=1 \
      -c "CREATE ROLE faunaro_test LOGIN CREATEDB PASSWORD '$password'" -c "CREATE DATABASE faunaro_test OWNER faunaro_test" >/dev/null
    echo "Host=127.0.0.1;Port=$PORT;Username=faunaro_test;Password=$password;Database=faunaro_test"
    ;;
  stop)
    ROOT=$2
    [ -d "$ROOT/data" ] && as_postgres "$PGBIN/pg_ctl" -D "$ROOT/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$ROOT"
    ;;
  *)
    echo "usage: $0 start ROOT PORT | stop ROOT" >&2; exit 2 ;;
esac
