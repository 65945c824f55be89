#!/usr/bin/env bash
# An outsider on this machine attacks a group game carried by the owner's embedded broker on loopback.
# While `group-sim --transport processes` plays two Christmas demo tickets, a client that is not a member
# (Mosquitto's command-line clients) tries to read the group's discovery file and its messages, to forge a
# total ("Joueur1999999" every 20 ms, as soon as the group's broker listens), to speak as a member of the group
# and to take a place ("Joueur_2_connecte" with a presence of its own). The game must end as the same game ends
# in memory with no one attacking, every attempt must be refused (the broker's log says so), and the group's
# secret must appear in no log, no command line and no file that others than its owner can read.
# Usage: scripts/relay-attack.sh [TOMBOLIX-EXECUTABLE]   (default: the Debug build). Exit 0: nothing found.
set -euo pipefail
cd "$(dirname "$0")/.."
exe=${1:-src/Tombolix.Desktop/bin/Debug/net10.0/tombolix}
for tool in mosquitto_pub mosquitto_sub; do
    command -v "$tool" >/dev/null || { echo "$tool is needed (Debian: mosquitto-clients)" >&2; exit 2; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
found=0
finding() { echo "FOUND: $*"; found=$((found + 1)); }
tickets=NOEL-DEMO-1,NOEL-DEMO-2

# The same game in memory, with no one attacking: what the attacked game must give.
TOMBOLIX_HOME="$work/quiet" "$exe" group-sim --tickets "$tickets" --json >"$work/quiet.jsonl"
results() { grep -E '"slot"|"pool"' "$1" | sed -E 's/,?"(seconds|wallSeconds)":[0-9.]+//g'; }

export TOMBOLIX_HOME="$work/home"
"$exe" group-sim --tickets "$tickets" --transport processes --speed 10 --json >"$work/game.jsonl" 2>"$work/game.err" &
game=$!

# The discovery file appears once the owner's broker listens.
groups="$TOMBOLIX_HOME/data/groups"
file=""
for _ in $(seq 1 600); do
    file=$(find "$groups" -name '*.json' 2>/dev/null | head -1 || true)
    [ -n "$file" ] && [ -s "$file" ] && break
    kill -0 "$game" 2>/dev/null || break
    sleep 0.02
done
[ -n "$file" ] || { echo "the group's discovery file never appeared" >&2; wait "$game" || true; cat "$work/game.err" >&2; exit 1; }
# What the outsider may learn without reading the file (ss would show the port): where the broker listens.
# The test reads the rest as the owner, to check below that the secret goes nowhere else.
doc=$(cat "$file")
port=$(sed -E 's/.*"Port": *([0-9]+).*/\1/' <<<"$doc")
group=$(sed -E 's/.*"Group": *"([^"]+)".*/\1/' <<<"$doc")
epoch=$(sed -E 's/.*"Epoch": *"([^"]+)".*/\1/' <<<"$doc")
secret=$(sed -E 's/.*"Secret": *"([0-9a-f]+)".*/\1/' <<<"$doc")
[ ${#secret} -eq 64 ] || finding "the discovery file carries no group secret"
# Looked for through a file, so that the search itself never puts the secret on a command line.
printf '%s\n' "$secret" >"$work/secret"

# Reading: the file and its folder are the owner's alone; another user cannot read the file.
[ "$(stat -c %a "$file")" = 600 ] || finding "the discovery file has mode $(stat -c %a "$file"), not 600"
[ "$(stat -c %a "$groups")" = 700 ] || finding "the groups folder has mode $(stat -c %a "$groups"), not 700"
if [ "$(id -u)" = 0 ] && command -v setpriv >/dev/null; then
    if setpriv --reuid=65534 --regid=65534 --clear-groups cat "$file" >/dev/null 2>&1; then finding "another user read the discovery file"; fi
fi

attempts=0
refused=0
try() {   # one outsider attempt; it must fail
    attempts=$((attempts + 1))
    if "$@" >"$work/try.out" 2>&1; then finding "an outsider's attempt went through: ${*:1:9}"; else refused=$((refused + 1)); fi
}
pub() { try timeout 5 mosquitto_pub -h 127.0.0.1 -p "$port" -q 1 -r "$@"; }
# Taking a place at once: a presence of its own and the hello of slot 2, as any client and with guessed credentials.
pub -i "$group-evil" -t "tombolix/$group/p/evil" -m "in:$epoch"
pub -i "$group-evil" -u evil -P "$epoch" -t "tombolix/$group/$epoch/m/evil/1" -m Joueur_2_connecte
# Reading every message of every group.
try timeout 5 mosquitto_sub -h 127.0.0.1 -p "$port" -t 'tombolix/#' -W 2 -C 1 -v
try timeout 5 mosquitto_sub -h 127.0.0.1 -p "$port" -u tombolix -P tombolix -t "tombolix/$group/#" -W 2 -C 1 -v
# Speaking as a member: the owner's process is known (its name carries its process number), its member name is guessed.
owner=$(sed -E 's/.*"Pid": *([0-9]+).*/\1/' <<<"$doc")
pub -i "$group-i$owner-000000" -u "i$owner-000000" -P x -t "tombolix/$group/$epoch/m/i$owner-000000/1" -m Joueur1999999
pub -i "$group-i$owner-000000" -t "tombolix/$group/epoch" -m rforged
# Forging a total every 20 ms for as long as the game runs.
while kill -0 "$game" 2>/dev/null && [ "$attempts" -lt 400 ]; do
    pub -i "$group-forger" -u forger -P "$(od -An -N32 -tx1 /dev/urandom | tr -d ' \n')" -t "tombolix/$group/$epoch/m/forger/$attempts" -m Joueur1999999
    # The secret never shows in a command line of the program's processes.
    if grep -lsaF -f "$work/secret" /proc/[0-9]*/cmdline 2>/dev/null | grep -q .; then finding "the group secret is on a command line"; fi
    sleep 0.02
done
rc=0
wait "$game" || rc=$?

[ "$rc" -eq 0 ] || finding "the attacked game did not end well (exit $rc): $(tail -2 "$work/game.err")"
if ! diff <(results "$work/quiet.jsonl") <(results "$work/game.jsonl") >"$work/diff"; then finding "the attacked game ended otherwise than the quiet one: $(cat "$work/diff")"; fi
[ "$refused" -eq "$attempts" ] || finding "$((attempts - refused)) of $attempts attempts went through"
log=$(find "$TOMBOLIX_HOME/state" -name '*seat1.log' | head -1)
if [ -z "$log" ]; then
    finding "the owner's seat left no log"
else
    refusals=$(grep -c "group broker: refused" "$log" || true)
    [ "$refusals" -ge 1 ] || finding "the broker's log shows no refused connection"
    grep -q "group broker: accepted" "$log" || finding "the broker's log shows no accepted member"
fi
if grep -rqsF -f "$work/secret" "$TOMBOLIX_HOME/state" "$work/game.jsonl" "$work/game.err"; then finding "the group secret is in a log or the game's output"; fi
while IFS= read -r -d '' f; do
    if grep -qsaF -f "$work/secret" "$f"; then finding "the group secret is in $f, which others can read"; fi
done < <(find "$TOMBOLIX_HOME" -type f \( -perm -g+r -o -perm -o+r \) -print0)

echo "relay attack: $attempts outsider attempts, $refused refused; ${refusals:-0} refusals in the broker's log; $found finding(s)"
[ "$found" -eq 0 ]
