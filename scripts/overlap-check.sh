#!/usr/bin/env bash
# Three program instances on one store overlap on one ticket, as the processes they are:
#   A plays the ticket and is paused (SIGSTOP) while it holds the play, for longer than its lease;
#   B takes the play over and is killed (SIGKILL) mid-game;
#   C plays the ticket again to its end; then A is woken and finishes its game.
# The prize must be credited exactly once: one applied balance report, A's refused, the balance the prize.
# Usage: scripts/overlap-check.sh [REPETITIONS] [TOMBOLIX-EXECUTABLE]   (about 10 s a repetition)
set -euo pipefail
cd "$(dirname "$0")/.."
reps=${1:-20}
exe=${2:-src/Tombolix.Desktop/bin/Debug/net10.0/tombolix}
command -v sqlite3 >/dev/null || { echo "sqlite3 is needed" >&2; exit 2; }
work=$(mktemp -d)
pids=()
trap 'for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done; rm -rf "$work"' EXIT
export TOMBOLIX_HOME="$work/home"
# A short lease, so that a paused instance loses its play within the script's patience.
export TOMBOLIX_LEASE_SECONDS=2
ticket=NOEL-DEMO-1 prize=180
q() { sqlite3 -cmd ".timeout 5000" "$1" "$2"; }
# Waits until the ticket's play has been handed out N times.
handouts() {
    for _ in $(seq 1 400); do
        [ "$(q "$1" "SELECT count(*) FROM handouts WHERE uid = '$ticket';")" -ge "$2" ] && return 0
        sleep 0.025
    done
    echo "repetition $r: the play was not handed out a ${2}th time" >&2; return 1
}
failures=0
for r in $(seq 1 "$reps"); do
    db="$work/r$r.db"
    "$exe" tickets issue --theme HALLO --count 1 --seed "$r" --db "$db" >/dev/null
    "$exe" simulate --ticket "$ticket" --db "$db" --pace 40 > "$work/a.out" 2>&1 & a=$!; pids+=("$a")
    handouts "$db" 1
    kill -STOP "$a"
    sleep 3
    "$exe" simulate --ticket "$ticket" --db "$db" --pace 40 > "$work/b.out" 2>&1 & b=$!; pids+=("$b")
    handouts "$db" 2
    kill -KILL "$b"; wait "$b" 2>/dev/null || true
    crc=0; "$exe" simulate --ticket "$ticket" --db "$db" > "$work/c.out" 2>&1 || crc=$?
    kill -CONT "$a"; arc=0; wait "$a" 2>/dev/null || arc=$?
    balance=$(q "$db" "SELECT balance FROM tickets WHERE uid = '$ticket';")
    applied=$(q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = 'RegAD' AND applied = 1;")
    refused=$(q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = 'RegAD' AND applied = 0;")
    states=$(q "$db" "SELECT group_concat(state, '') FROM (SELECT state FROM handouts WHERE uid = '$ticket' ORDER BY id);")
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
echo "$reps repetition(s): $failures with the prize not credited exactly once"
[ "$failures" -eq 0 ]
