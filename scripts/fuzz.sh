#!/usr/bin/env bash
# The long fuzz run: the suite's fuzz tests of outside input (Game.Tests, Category=Fuzz) with many more cases.
#   scripts/fuzz.sh [CASES]        (default 20000 cases per test; the suite runs a few hundred)
set -uo pipefail
cd "$(dirname "$0")/.."
cases="${1:-20000}"
echo "fuzz: $cases cases per test"
start=$(date +%s)
RILO_FUZZ_CASES="$cases" dotnet test tests/Game.Tests -c Release --nologo --filter "Category=Fuzz" --logger "console;verbosity=normal" 2>&1 \
  | grep -E "^\s+(Passed|Failed) |Passed!|Failed!|Error Message|Assert" 
rc=${PIPESTATUS[0]}
echo "fuzz: $(( $(date +%s) - start )) s"
exit $rc
