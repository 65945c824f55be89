#!/usr/bin/env bash
# Two program instances move one ticket's money at once, as the processes they are:
#   credit   a credit screen is open (its balance read) while another instance pays the ticket out;
#   payouts  two payout requests of the same ticket at the same moment;
#   paused   a game's instance is paused (SIGSTOP) past its lease while another pays the ticket out, then finishes.
# Each repetition checks the invariant: what the ticket holds plus what was paid out equals what it held plus
# what it earned (the credit, the prize), once; no payout is recorded twice and no report was applied with a flag.
# Usage: scripts/money-race.sh [REPETITIONS] [TOMBOLIX-EXECUTABLE]   (about 4 s a repetition of each case)
set -euo pipefail
cd "$(dirname "$0")/.."
command -v sqlite3 >/dev/null || { echo "sqlite3 is needed" >&2; exit 2; }
. scripts/instances.sh "$@"
ticket=NOEL-DEMO-2 mail=moi@example.org
q() { sqlite3 -cmd ".timeout 5000" "$1" "$2"; }
# Waits (at most 10 s) until the store holds N reports of a method for the ticket.
reports() {
    for _ in $(seq 1 400); do
        [ "$(q "$1" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND method = '$2';")" -ge "$3" ] && return 0
        sleep 0.025
    done
    echo "$case $r: no $3th $2 within 10 s" >&2; return 1
}
# The ticket's prize: its play played alone on a copy of the store.
prize_of() {
    cp "$1" "$work/copy.db"
    "$exe" simulate --ticket "$ticket" --db "$work/copy.db" >/dev/null 2>&1 || true
    echo $(( $(q "$work/copy.db" "SELECT balance FROM tickets WHERE uid = '$ticket';") - $(q "$1" "SELECT balance FROM tickets WHERE uid = '$ticket';") ))
    rm -f "$work"/copy.db*
}
check() {
    local db=$1 held=$2 earned=$3
    local balance paid payouts flagged
    balance=$(q "$db" "SELECT balance FROM tickets WHERE uid = '$ticket';")
    paid=$(q "$db" "SELECT COALESCE(SUM(host_balance), 0) FROM payouts WHERE uid = '$ticket';")
    payouts=$(q "$db" "SELECT count(*) FROM payouts WHERE uid = '$ticket';")
    flagged=$(q "$db" "SELECT count(*) FROM reports WHERE uid = '$ticket' AND flag <> '' AND applied = 1;")
    [ -z "${MONEY_RACE_VERBOSE:-}" ] || echo "$case $r: holds $balance, paid out $paid in $payouts payout(s), from $held with $earned earned"
    if [ $((balance + paid)) -ne $((held + earned)) ] || [ "$payouts" -gt 1 ] || [ "$flagged" -ne 0 ]; then
        echo "$case $r: holds $balance and paid out $paid in $payouts payout(s) from $held with $earned earned; $flagged report(s) applied with a flag"
        failures=$((failures + 1))
    fi
}
for case in credit payouts paused; do
    for r in $(seq 1 "$reps"); do
        db="$work/$case$r.db"
        "$exe" tickets issue --theme NOEL --count 1 --seed "$r" --db "$db" >/dev/null
        held=$(q "$db" "SELECT balance FROM tickets WHERE uid = '$ticket';")
        case $case in
            credit)
                "$exe" simulate --journey credit --amount 100 --ticket "$ticket" --db "$db" --pace 1 >"$work/a.out" 2>&1 & a=$!; pids+=("$a")
                reports "$db" Controle_Lecture_AD 1
                "$exe" simulate --journey payout --mail "$mail" --ticket "$ticket" --db "$db" >"$work/b.out" 2>&1 || true
                wait "$a" || true
                check "$db" "$held" 100 ;;
            payouts)
                "$exe" simulate --journey payout --mail "$mail" --ticket "$ticket" --db "$db" >"$work/a.out" 2>&1 & a=$!; pids+=("$a")
                "$exe" simulate --journey payout --mail "$mail" --ticket "$ticket" --db "$db" >"$work/b.out" 2>&1 & b=$!; pids+=("$b")
                wait "$a" || true; wait "$b" || true
                check "$db" "$held" 0 ;;
            paused)
                prize=$(prize_of "$db")
                "$exe" simulate --ticket "$ticket" --db "$db" --pace 40 >"$work/a.out" 2>&1 & a=$!; pids+=("$a")
                reports "$db" Controle_Lecture_PG_Pour_Jeu 1
                kill -STOP "$a"
                sleep 3
                "$exe" simulate --journey payout --mail "$mail" --ticket "$ticket" --db "$db" >"$work/b.out" 2>&1 || true
                kill -CONT "$a"; wait "$a" || true
                check "$db" "$held" "$prize" ;;
        esac
    done
done
echo "3 cases x $reps repetition(s): $failures with money lost or paid twice"
[ "$failures" -eq 0 ]
