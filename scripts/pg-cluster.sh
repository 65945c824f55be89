# A throwaway PostgreSQL cluster for the scripts, sourced: pg_start makes a cluster in a new temporary folder (initdb, then pg_ctl
# on a free loopback port, its socket in the folder, trusting its one user "tombolix" on loopback only) and sets
# PG_PORT; pg_kill stops it at once (as a crash would), pg_restart starts it again on the same port, pg_stop stops it;
# pg_stop also removes the folder; pg_db NAME makes a database and prints its address; pg_q ADDRESS SQL prints a query's answer. Run as root, the
# server runs as the unprivileged "nobody", which owns the folder.
pg_bin=""
for d in $(command -v initdb >/dev/null 2>&1 && dirname "$(command -v initdb)") /usr/lib/postgresql/*/bin; do
    [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ] && { pg_bin=$d; break; }
done
pg_as() { if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }
pg_start() {
    [ -n "$pg_bin" ] || { echo "PostgreSQL's initdb and pg_ctl are needed (apt-get install postgresql)" >&2; return 2; }
    PG_DIR=$(mktemp -d)
    mkdir -p "$PG_DIR/sock"
    [ "$(id -u)" -eq 0 ] && chown -R nobody "$PG_DIR"
    (cd / && pg_as "$pg_bin/initdb" -D "$PG_DIR/data" -U tombolix --auth=trust --no-locale -E UTF8 --no-sync >/dev/null)
    # A port nothing listens on (a connection to it is refused); another taken meanwhile makes the start try another.
    for _ in 1 2 3 4 5; do
        PG_PORT=$((20000 + RANDOM % 40000))
        (exec 3<>"/dev/tcp/127.0.0.1/$PG_PORT") 2>/dev/null && continue
        pg_restart 2>/dev/null && return 0
    done
    echo "the throwaway PostgreSQL server did not start: $(tail -3 "$PG_DIR/server.log" 2>/dev/null)" >&2
    return 1
}
pg_restart() {
    (cd / && pg_as "$pg_bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 60 \
        -o "-p $PG_PORT -k $PG_DIR/sock -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null)
}
pg_kill() { (cd / && pg_as "$pg_bin/pg_ctl" -D "$PG_DIR/data" -m immediate -w stop >/dev/null 2>&1) || true; }
pg_stop() { if [ -n "${PG_DIR:-}" ] && [ -d "$PG_DIR" ]; then pg_kill; rm -rf "$PG_DIR"; fi; }
pg_db() { psql -qAt -h 127.0.0.1 -p "$PG_PORT" -U tombolix -d postgres -c "CREATE DATABASE $1;" >/dev/null && echo "postgres://tombolix@127.0.0.1:$PG_PORT/$1"; }
pg_q() { psql -qAt -h 127.0.0.1 -p "$PG_PORT" -U tombolix -d "${1##*/}" -c "$2"; }
