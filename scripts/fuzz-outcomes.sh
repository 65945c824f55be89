#!/usr/bin/env bash
# Bounded fuzz of the games' outcome texts: for each theme the host has a prize table for, a few hundred seeded
# random texts (cut, lengthened, scribbled over, emptied, swapped, left out) are imported with --allow-malformed
# and audited in one process, ticket after ticket. Every ticket must be played to its report with the prize the
# host's table gives, or refused before play with its reason: no crash, no hang, no wrong balance.
# Usage: scripts/fuzz-outcomes.sh [COUNT-PER-THEME] [SEED] [TOMBOLIX-EXECUTABLE]
set -euo pipefail
cd "$(dirname "$0")/.."
count=${1:-300}
seed=${2:-1}
exe=${3:-src/Tombolix.Desktop/bin/Debug/net10.0/tombolix}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export TOMBOLIX_HOME="$work/home"
themes=$({ "$exe" audit --theme '?' 2>&1 || true; } | sed -nE 's/.*\(it has (.*)\).*/\1/p' | tr -d ',')
[ -n "$themes" ] || { echo "no theme with a prize table" >&2; exit 1; }
total_crashes=0 total_hangs=0 total_wrong=0
for theme in $themes; do
    db="$work/$theme.db"
    "$exe" tickets fuzz --theme "$theme" --count "$count" --seed "$seed" > "$work/$theme.json"
    "$exe" tickets import "$work/$theme.json" --allow-malformed --db "$db" >/dev/null 2>"$work/$theme.import"
    rc=0
    "$exe" audit --theme "$theme" --one-process --db "$db" > "$work/$theme.out" 2> "$work/$theme.err" || rc=$?
    rows=$(grep -c "^FUZZ-$theme-" "$work/$theme.out" || true)
    crashes=0
    if [ "$rc" -gt 1 ] || grep -q 'Unhandled exception' "$work/$theme.err" || [ "$rows" -ne "$count" ]; then crashes=1; fi
    hangs=$(grep "^FUZZ-$theme-" "$work/$theme.out" | grep -c 'stuck:' || true)
    wrong=$(grep "^FUZZ-$theme-" "$work/$theme.out" | grep -cE 'MISMATCH|FLAGGED|bad game data played' || true)
    played=$(grep "^FUZZ-$theme-" "$work/$theme.out" | grep -cE ' ok$' || true)
    refused=$(grep "^FUZZ-$theme-" "$work/$theme.out" | grep -c 'refused before play' || true)
    echo "$theme: $rows ticket(s): $played played to their report, $refused refused before play; $crashes crash(es), $hangs hang(s), $wrong wrong balance(s)"
    if [ $((crashes + hangs + wrong)) -gt 0 ]; then
        grep "^FUZZ-$theme-" "$work/$theme.out" | grep -vE ' ok$|refused before play' | head -20
        head -20 "$work/$theme.err"
    fi
    total_crashes=$((total_crashes + crashes)); total_hangs=$((total_hangs + hangs)); total_wrong=$((total_wrong + wrong))
done
echo "all: $total_crashes crash(es), $total_hangs hang(s), $total_wrong wrong balance(s)"
[ $((total_crashes + total_hangs + total_wrong)) -eq 0 ]
