#!/usr/bin/env bash
# The ticket store's PostgreSQL server is killed in the middle of a Christmas game and started again, ROUNDS times,
# each on a fresh deck of a throwaway cluster: in half the rounds the server is back before the game's end (the
# instance records its report itself), in the others only after the instance gave up on it (its report kept on the
# machine, delivered by the next instance that opens the store). Every round must end with one applied balance
# report of the play, the play completed and the balance the prize.
# Usage: scripts/server-restart-check.sh [ROUNDS] [TOMBOLIX-EXECUTABLE]   (about 5 s a round)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-10}
exe=${2:-src/Tombolix.Desktop/bin/Debug/net10.0/tombolix}
command -v psql >/dev/null || { echo "psql is needed" >&2; exit 2; }
. scripts/pg-cluster.sh
work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done; pg_stop; rm -rf "$work"' EXIT
export TOMBOLIX_HOME="$work/home"
pg_start
ticket=NOEL-DEMO-1 prize=180
failures=0
for r in $(seq 1 "$rounds"); do
    db=$(pg_db "r$r")
    "$exe" tickets issue --theme NOEL --count 1 --seed "$r" --db "$db" >/dev/null
    "$exe" simulate --ticket "$ticket" --db "$db" --pace 30 > "$work/play.out" 2>&1 & p=$!; pids+=("$p")
    for _ in $(seq 1 400); do
        [ "$(pg_q "$db" "SELECT count(*) FROM handouts WHERE uid = '$ticket';")" -ge 1 ] && break
        sleep 0.025
    done
    sleep 0.5
    pg_kill
    if [ $((r % 2)) -eq 1 ]; then
        sleep 1; pg_restart; prc=0; wait "$p" || prc=$?
    else
        prc=0; wait "$p" || prc=$?; pg_restart
        # The next instance on this machine delivers what the ended one kept.
        "$exe" simulate --ticket NOEL-DEMO-2 --db "$db" > "$work/next.out" 2>&1 || true
    fi
    balance=$(pg_q "$db" "SELECT balance FROM tickets WHERE uid = '$ticket';")
    applied=$(pg_q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = 'RegAD' AND applied = 1;")
    state=$(pg_q "$db" "SELECT state FROM plays WHERE uid = '$ticket';")
    [ -z "${VERBOSE:-}" ] || { echo "round $r:"; tail -4 "$work/play.out"; grep -h "recorded now" "$work/next.out" 2>/dev/null || true; }
    left=$(find "$TOMBOLIX_HOME" -path '*kept-reports*' -name '*.json' | wc -l)
    if [ "$balance" != "$prize" ] || [ "$applied" != 1 ] || [ "$state" != 2 ] || [ "$left" != 0 ]; then
        echo "round $r: play exit $prc, balance $balance (prize $prize), $applied applied balance report(s), play state $state, $left report(s) still kept"
        tail -3 "$work/play.out"
        failures=$((failures + 1))
    fi
done
echo "$rounds server crash(es) mid-play: $failures without exactly one report and the prize"
[ "$failures" -eq 0 ]
