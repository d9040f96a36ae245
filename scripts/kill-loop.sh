#!/usr/bin/env bash
# The kill loop: starts the game headless with the stand-in player against a live-ops server on loopback, kills it
# (SIGKILL) at a random moment, checks what it left, restarts, ROUNDS times; then prints the figures.
#   scripts/kill-loop.sh [ROUNDS] [SEED]        (default 1000 rounds, seed 15)
# The suite runs the same loop for 20 rounds (Desktop.Tests, KillLoopTests).
set -uo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-1000}"
seed="${2:-15}"
report="$(mktemp)"
echo "kill loop: $rounds rounds, seed $seed (progress in $report)"
RILO_KILL_ROUNDS="$rounds" RILO_KILL_SEED="$seed" RILO_KILL_REPORT="$report" \
  dotnet test tests/Desktop.Tests -c Release --nologo --filter "Category=KillLoop" \
  --logger "console;verbosity=minimal" >/dev/null
rc=$?
cat "$report"
rm -f "$report"
exit $rc
