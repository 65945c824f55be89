# Sourced by the scripts that run several program instances on one store (money-race.sh, overlap-check.sh), with
# their arguments REPETITIONS and TOMBOLIX-EXECUTABLE: a throw-away folder and home, the instances started (each
# pid added to `pids` is killed on exit, then `on_exit` runs), a short lease and the count of failed repetitions.
reps=${1:-20}
exe=${2:-src/Tombolix.Desktop/bin/Debug/net10.0/tombolix}
work=$(mktemp -d)
pids=()
on_exit() { :; }
trap 'for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done; on_exit; [ -n "${KEEP:-}" ] || rm -rf "$work"' EXIT
export TOMBOLIX_HOME="$work/home"
# A short lease, so that a paused instance loses its hold within the script's patience.
export TOMBOLIX_LEASE_SECONDS=2
failures=0
