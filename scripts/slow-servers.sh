#!/usr/bin/env bash
# Boots the game headless in real time against a live-ops server with each fault switch on (a delay past the 5 s
# limit, 503, a captive-portal page, a bad Date header), three fresh installs each, and ten cold starts without faults;
# prints process start → title (real time, median and worst) and the game's own clock at the title.
set -uo pipefail
cd "$(dirname "$0")/.."
report="$(mktemp)"
RILO_SLOW_SERVERS_REPORT="$report" dotnet test tests/Desktop.Tests -c Release --nologo \
  --filter "FullyQualifiedName~SlowServerTimes" --logger "console;verbosity=minimal" >/dev/null
rc=$?
echo "| faults | boots | process start → title (median) | worst | game clock at the title (median) |"
echo "|---|---|---|---|---|"
cat "$report"
rm -f "$report"
exit $rc
