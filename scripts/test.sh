#!/usr/bin/env bash
# Runs every test of the solution on a fresh machine: installs what the tests need (Debian packages:
# a virtual screen, GL libraries, a Japanese font), restores NuGet packages, builds, tests, and prints
# the summary line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."

if [ -x scripts/setup.sh ]; then
  scripts/setup.sh || echo "setup: some packages could not be installed; tests that need them will skip" >&2
fi

results="$(mktemp -d)"
dotnet test Rilo.slnx -c Release --nologo \
  --logger "trx" --results-directory "$results" "$@"
rc=$?

passed=0; failed=0; skipped=0; files=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  files=$((files + 1))
  counters="$(grep -o '<Counters [^>]*>' "$trx" | head -1)"
  get() { echo "$counters" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  p="$(get passed)"; f="$(get failed)"; e="$(get error)"; t="$(get timeout)"; a="$(get aborted)"
  # the test logger counts a skipped test in total but not in executed (its notExecuted counter stays 0)
  total="$(get total)"; executed="$(get executed)"; n=$(( ${total:-0} - ${executed:-0} ))
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0} + ${e:-0} + ${t:-0} + ${a:-0}))
  skipped=$((skipped + ${n:-0}))
done
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The build or a test host failed before any result was written.
  failed=$((failed + 1))
fi
echo "$passed passed, $failed failed, $skipped skipped"
rm -rf "$results"
[ "$rc" -eq 0 ] && [ "$failed" -eq 0 ]
