#!/usr/bin/env bash
# Cold starts of the game to the first title overlay that takes a touch: scripts/time-to-title.sh [N] [local|absent]
# Each run uses a fresh data folder holding a kept lineup of the stand-in stage, so every launch is a first launch
# that can reach a stage. "local" starts the live-ops server on a free port for the runs; "absent" points the game at
# a port nothing listens on. Prints one "title:" and one "start-up:" figure a run, then the medians.
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-10}"
mode="${2:-absent}"
dotnet build src/Desktop -c Release --nologo -v q >/dev/null
dotnet build src/LiveOps -c Release --nologo -v q >/dev/null
xvfb_pid=""; server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  n=130; while [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
  sleep 1; export DISPLAY=":$n"
fi
if [ "$mode" = local ]; then
  port=18787
  dotnet src/LiveOps/bin/Release/net10.0/LiveOps.dll --port "$port" >/dev/null 2>&1 & server_pid=$!
  sleep 2
  export RILO_LIVEOPS_URL="http://127.0.0.1:$port/"
else
  export RILO_LIVEOPS_URL="http://127.0.0.1:9/"
fi
titles=(); firsts=()
for i in $(seq "$runs"); do
  d="$(mktemp -d)"; mkdir -p "$d/Stage"
  printf '%s' '{"DayList":[{"Day":1,"StageList":[{"Type":"StandInStage","StageNo":1}]}]}' > "$d/Stage/data.json"
  out="$(dotnet src/Desktop/bin/Release/net10.0/rilo.dll --data-dir "$d" --time-to-title --debug-build 2>&1 || true)"
  t="$(echo "$out" | sed -n 's/^title: \([0-9.]*\) s.*/\1/p' | head -1)"
  f="$(echo "$out" | sed -n 's/.*Start-up: first frame \([0-9.]*\) s.*/\1/p' | head -1)"
  echo "run $i: title ${t:-?} s, first frame ${f:-?} s"
  [ -n "$t" ] && titles+=("$t"); [ -n "$f" ] && firsts+=("$f")
  rm -rf "$d"
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {if (NR==0) print "?"; else if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
echo "median ($mode server): first frame $(median "${firsts[@]}") s, title $(median "${titles[@]}") s"
