#!/usr/bin/env bash
# Kills the real app process (SIGKILL) at seeded random points of an update, hundreds of times, restarting it
# online and offline, and checks after every restart that exactly one release runs and the game is reached.
# Usage: bench/chaos-kill.sh [--delta] [kills per seed] [seeds, comma-separated]   (default: 25 kills × 8 seeds = 200)
#   --delta: delta updates from an installed release 2 to release 3 (kills in the delta's download, the apply into the
#            staging folder, the switch's renames, after a switch and at the commit) instead of full updates.
# Prints the figures: kills, phases reached, online/offline restarts, mixtures, dead ends, broken installs, left-overs.
set -euo pipefail
cd "$(dirname "$0")/.."
test_class="EndToEnd.ChaosKillTests.Killed_at_random_points"
if [ "${1:-}" = "--delta" ]; then
  test_class="EndToEnd.DeltaChaosKillTests.Killed_at_random_points"
  shift
fi
kills="${1:-25}"
seeds="${2:-101,102,103,104,105,106,107,108}"
report="$(mktemp -t chaos-kill.XXXXXX)"
dotnet build GameShell.slnx -c Release -nologo -v q >/dev/null
start=$(date +%s)
status=0
GAMESHELL_CHAOS_KILLS="$kills" GAMESHELL_CHAOS_SEEDS="$seeds" GAMESHELL_CHAOS_REPORT="$report" \
  dotnet test tests/App.Tests -c Release --no-build --filter "FullyQualifiedName~$test_class" -nologo >/dev/null || status=$?
echo "$(echo "$test_class" | cut -d. -f2): seeds $seeds, $kills kills each, $(( $(date +%s) - start )) s"
# First line: the figures; then any problem; then one line per kill (aimed phase, reached phase).
head -n 1 "$report"
grep -v '^seed .* kill aimed at' "$report" | tail -n +2 || true
echo "kills by aimed phase → reached phase:"
grep '^seed .* kill aimed at' "$report" | sed 's/^seed [0-9]* kill //' | sort | uniq -c | sort -rn
rm -f "$report"
exit "$status"
