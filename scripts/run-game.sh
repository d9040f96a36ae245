#!/bin/sh
# Runs the desktop game: scripts/run-game.sh [--size 750x1334] [--scene NAME] [--frames N] [--screenshot FILE] ...
# Without a display (DISPLAY unset) it starts a private virtual screen (Xvfb) on a free display number and stops it
# when the game ends.
set -eu
cd "$(dirname "$0")/.."

# First run on a fresh machine: install the window, GL and font packages when we are allowed to.
if [ "$(id -u)" -eq 0 ] && [ -x scripts/setup.sh ]; then
    scripts/setup.sh >/dev/null || echo "run-game.sh: setup could not install everything; trying anyway" >&2
fi

XVFB_PID=""
cleanup() { if [ -n "$XVFB_PID" ]; then kill "$XVFB_PID" 2>/dev/null || true; fi; }
trap cleanup EXIT INT TERM

if [ -z "${DISPLAY:-}" ] && [ "$(uname -s)" = "Linux" ]; then
    if ! command -v Xvfb >/dev/null 2>&1; then
        echo "run-game.sh: no display, and Xvfb is not installed (run scripts/setup.sh as root)" >&2
        exit 1
    fi
    n=120
    while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    XVFB_PID=$!
    i=0
    while [ ! -e "/tmp/.X11-unix/X$n" ] && [ $i -lt 50 ]; do sleep 0.1; i=$((i + 1)); done
    export DISPLAY=":$n"
    echo "run-game.sh: virtual screen $DISPLAY"
fi

dotnet run --project src/Desktop -c Release -- "$@"
