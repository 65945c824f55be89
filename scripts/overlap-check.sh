#!/usr/bin/env bash
# Three program instances on one store overlap on one ticket, as the processes they are:
#   A plays the ticket and is paused (SIGSTOP) while it holds the play, for longer than its lease;
#   B takes the play over and is killed (SIGKILL) mid-game;
#   C plays the ticket again to its end; then A is woken and finishes its game.
# The prize must be credited exactly once: one applied balance report, A's refused, the balance the prize.
# With --postgres the three share a database of a throwaway PostgreSQL cluster and present themselves as three
# machines (TOMBOLIX_MACHINE); each repetition first has the three start the same Christmas ticket at the same
# instant on a fresh deck: one plays it, the prize is credited once, and the deck's audit passes.
# Usage: scripts/overlap-check.sh [--postgres] [REPETITIONS] [TOMBOLIX-EXECUTABLE]   (about 10 s a repetition)
set -euo pipefail
cd "$(dirname "$0")/.."
engine=sqlite
if [ "${1:-}" = "--postgres" ]; then engine=postgres; shift; fi
. scripts/instances.sh "$@"
if [ "$engine" = postgres ]; then
    command -v psql >/dev/null || { echo "psql is needed" >&2; exit 2; }
    . scripts/pg-cluster.sh
    on_exit() { pg_stop; }
    pg_start
    q() { pg_q "$1" "$2"; }
    new_store() { pg_db "$1"; }
else
    command -v sqlite3 >/dev/null || { echo "sqlite3 is needed" >&2; exit 2; }
    q() { sqlite3 -cmd ".timeout 5000" "$1" "$2"; }
    new_store() { echo "$work/$1.db"; }
fi
# Each instance presents itself as a machine of its own (on one store file they are one machine's processes).
# (env runs the program in its own process, so that the pid the script pauses and kills is the program's).
on() { if [ "$engine" = postgres ]; then echo "env TOMBOLIX_MACHINE=machine-$1"; fi; }
ticket=NOEL-DEMO-1 prize=180
# Waits until the ticket's play has been handed out N times.
handouts() {
    for _ in $(seq 1 400); do
        [ "$(q "$1" "SELECT count(*) FROM handouts WHERE uid = '$ticket';")" -ge "$2" ] && return 0
        sleep 0.025
    done
    echo "repetition $r: the play was not handed out a ${2}th time" >&2; return 1
}
for r in $(seq 1 "$reps"); do
    if [ "$engine" = postgres ]; then
        # Three machines start the same ticket at the same instant.
        db=$(new_store "s$r")
        "$exe" tickets issue --theme NOEL --count 3 --seed "$r" --db "$db" >/dev/null
        starts=()
        for m in 1 2 3; do $(on "$m") "$exe" simulate --ticket "$ticket" --db "$db" > "$work/s$m.out" 2>&1 & starts+=($!); pids+=($!); done
        played=0
        for p in "${starts[@]}"; do prc=0; wait "$p" || prc=$?; [ "$prc" -eq 0 ] && played=$((played + 1)); done
        balance=$(q "$db" "SELECT balance FROM tickets WHERE uid = '$ticket';")
        applied=$(q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = 'RegAD' AND applied = 1;")
        arc=0; "$exe" audit --db "$db" --theme NOEL --jobs 1 > "$work/audit.out" 2>&1 || arc=$?
        if [ "$played" != 1 ] || [ "$balance" != "$prize" ] || [ "$applied" != 1 ] || [ "$arc" -ne 0 ]; then
            echo "repetition $r, same instant: $played of 3 played, balance $balance (prize $prize), $applied applied balance report(s), audit exit $arc"
            failures=$((failures + 1))
        fi
    fi
    db=$(new_store "r$r")
    "$exe" tickets issue --theme HALLO --count 1 --seed "$r" --db "$db" >/dev/null
    $(on a) "$exe" simulate --ticket "$ticket" --db "$db" --pace 40 > "$work/a.out" 2>&1 & a=$!; pids+=("$a")
    handouts "$db" 1
    kill -STOP "$a"
    sleep 3
    $(on b) "$exe" simulate --ticket "$ticket" --db "$db" --pace 40 > "$work/b.out" 2>&1 & b=$!; pids+=("$b")
    handouts "$db" 2
    kill -KILL "$b"; wait "$b" 2>/dev/null || true
    # Another machine cannot see that B's process is gone: B's play is taken over once its lease runs out.
    [ "$engine" = postgres ] && sleep 3
    crc=0; $(on c) "$exe" simulate --ticket "$ticket" --db "$db" > "$work/c.out" 2>&1 || crc=$?
    kill -CONT "$a"; arc=0; wait "$a" 2>/dev/null || arc=$?
    balance=$(q "$db" "SELECT balance FROM tickets WHERE uid = '$ticket';")
    applied=$(q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = 'RegAD' AND applied = 1;")
    refused=$(q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = 'RegAD' AND applied = 0;")
    if [ "$engine" = postgres ]; then states=$(q "$db" "SELECT string_agg(state::text, '' ORDER BY id) FROM handouts WHERE uid = '$ticket';")
    else states=$(q "$db" "SELECT group_concat(state, '') FROM (SELECT state FROM handouts WHERE uid = '$ticket' ORDER BY id);"); fi
    # A's own run says that its late report was not applied.
    if [ "$arc" -ne 3 ] || ! grep -q "the host did not apply the balance report" "$work/a.out"; then
        echo "repetition $r: A exit $arc: $(tail -1 "$work/a.out")"
        failures=$((failures + 1))
    fi
    if [ "$crc" -ne 0 ] || [ "$balance" != "$prize" ] || [ "$applied" != 1 ] || [ "$refused" != 1 ] || [ "$states" != "321" ]; then
        echo "repetition $r: C exit $crc, balance $balance (prize $prize), $applied applied and $refused refused balance report(s), hand-outs $states (321 expected)"
        failures=$((failures + 1))
    fi
done
echo "$reps repetition(s) on $engine: $failures with the prize not credited exactly once"
[ "$failures" -eq 0 ]
