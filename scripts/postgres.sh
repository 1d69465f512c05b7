#!/usr/bin/env bash
# Starts a throwaway PostgreSQL (Debian's package) for the tests: its own data folder under /tmp,
# loopback only, no fsync. Prints the line to export, e.g.:
#   eval "$(scripts/postgres.sh start)"   # sets GOSTOP_TEST_POSTGRES
#   scripts/postgres.sh stop
set -euo pipefail
PGBIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
root=/tmp/gostop-pg
port=${GOSTOP_PG_PORT:-55432}
# The test role's password: a throwaway cluster on loopback; a setting may change it.
pw=${GOSTOP_PG_PASSWORD:-gostop-test}
run() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
case "${1:-start}" in
  start)
    [ -n "$PGBIN" ] || { echo "echo 'no PostgreSQL binaries: the PostgreSQL tests will skip'"; exit 0; }
    if [ ! -f "$root/data/PG_VERSION" ]; then
      rm -rf "$root"; mkdir -p "$root/sock"
      [ "$(id -u)" -eq 0 ] && chown -R postgres "$root"
      run "$PGBIN/initdb" -D "$root/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 --no-sync -E UTF8 --locale=C.UTF-8 >/dev/null
    fi
    if ! run "$PGBIN/pg_ctl" -D "$root/data" status >/dev/null 2>&1; then
      run "$PGBIN/pg_ctl" -D "$root/data" -l "$root/log" -w start \
        -o "-p $port -k $root/sock -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c max_connections=300" >/dev/null
    fi
    run "$PGBIN/psql" -h "$root/sock" -p "$port" -U postgres -q -v ON_ERROR_STOP=1 -c \
      "DO \$\$BEGIN IF NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname='gostop') THEN CREATE ROLE gostop LOGIN CREATEDB PASSWORD '$pw'; END IF; END\$\$;" >/dev/null
    # The role's own database: tests may use it directly or make their own (the role may create databases).
    if [ "$(run "$PGBIN/psql" -h "$root/sock" -p "$port" -U postgres -tAc "SELECT 1 FROM pg_database WHERE datname='gostop'")" != 1 ]; then
      run "$PGBIN/psql" -h "$root/sock" -p "$port" -U postgres -q -c "CREATE DATABASE gostop OWNER gostop;" >/dev/null
    fi
    echo "export GOSTOP_TEST_POSTGRES='Host=127.0.0.1;Port=$port;Username=gostop;Password=$pw;Database=gostop'"
    ;;
  stop)
    [ -n "$PGBIN" ] && [ -f "$root/data/PG_VERSION" ] && run "$PGBIN/pg_ctl" -D "$root/data" -m fast -w stop >/dev/null || true
    ;;
esac
