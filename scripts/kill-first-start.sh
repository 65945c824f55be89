#!/usr/bin/env bash
# Kills the program at each write of a new store's first start, then checks the next start.
# For N = 1, 2, ...: a fresh store is created with strace killing the process at its N-th pwrite64 (the
# writes SQLite makes to the store and its journal); the next start must then find the demo deck whole and
# a store that passes SQLite's integrity check. Stops at the first N the start survives.
# Usage: scripts/kill-first-start.sh [TOMBOLIX-EXECUTABLE]   (default: the Debug build)
set -euo pipefail
cd "$(dirname "$0")/.."
exe=${1:-src/Tombolix.Desktop/bin/Debug/net10.0/tombolix}
command -v strace >/dev/null || { echo "strace is needed" >&2; exit 2; }
command -v sqlite3 >/dev/null || { echo "sqlite3 is needed" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export TOMBOLIX_HOME="$work/home"
# The first start: the program opens (creating) its store, then finds no ticket to play and stops.
start() { "$exe" simulate --ticket NO-SUCH-TICKET --db "$1" >/dev/null 2>&1; }
start "$work/reference.db" || true
demo=$(sqlite3 "$work/reference.db" "SELECT count(*) FROM tickets WHERE uid LIKE '%-DEMO-%';")
[ "$demo" -gt 0 ] || { echo "the first start wrote no demo deck" >&2; exit 1; }
failures=0
for n in $(seq 1 500); do
    db="$work/s$n/tickets.db"
    mkdir -p "$work/s$n"
    rc=0
    { strace -f -qq -o /dev/null -e trace=pwrite64 -e inject=pwrite64:signal=KILL:when=$n \
        "$exe" simulate --ticket NO-SUCH-TICKET --db "$db" >/dev/null 2>&1; } 2>/dev/null || rc=$?
    # The next start on what the kill left.
    "$exe" simulate --ticket NO-SUCH-TICKET --db "$db" >/dev/null 2>"$work/next.err" || true
    integrity=$(sqlite3 "$db" "PRAGMA integrity_check;" 2>&1 || true)
    count=$(sqlite3 "$db" "SELECT count(*) FROM tickets WHERE uid LIKE '%-DEMO-%';" 2>&1 || true)
    if [ "$integrity" != "ok" ] || [ "$count" != "$demo" ]; then
        echo "write $n: the next start found integrity '$integrity', $count demo tickets of $demo: $(cat "$work/next.err")"
        failures=$((failures + 1))
    fi
    rm -rf "$work/s$n"
    if [ "$rc" -ne 137 ]; then
        echo "$((n - 1)) write(s) killed in turn; the start of write $n ran to its end; $failures failure(s)"
        [ "$failures" -eq 0 ]
        exit
    fi
done
echo "the start was still killed after 500 writes" >&2
exit 1
