#!/bin/sh
# Installs what the desktop game and its tests need on Debian: a virtual screen for running without a monitor,
# the GL and X11 libraries raylib's window layer loads, a Japanese-capable font, and the Chromium browser the
# live-ops console's browser tests drive (Playwright is pointed at /usr/bin/chromium). Safe to run again.
set -eu

if [ "$(id -u)" -ne 0 ]; then
    echo "setup.sh: run as root (apt-get installs packages)" >&2
    exit 1
fi

PACKAGES="xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxfixes3 fonts-ipaexfont-gothic chromium"

missing=""
for p in $PACKAGES; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing="$missing $p"
    fi
done

if [ -z "$missing" ]; then
    echo "setup.sh: everything is installed"
    exit 0
fi

echo "setup.sh: installing$missing"
export DEBIAN_FRONTEND=noninteractive
apt-get update
# shellcheck disable=SC2086
apt-get install -y --no-install-recommends $missing
echo "setup.sh: done"
