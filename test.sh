#!/usr/bin/env bash
# Runs every test of Blastlap under a virtual screen. Installs the X11 and GL libraries that the
# window needs, xvfb, and the xdotool and imagemagick that the player's-path test types and looks
# with, and the iproute2 whose namespaces carry the discovery test, using apt-get when they are missing (as root, or through sudo).
set -euo pipefail
cd "$(dirname "$0")"

packages=(libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 xvfb xauth xdotool imagemagick iproute2)

missing=()
if command -v dpkg >/dev/null 2>&1; then
    for package in "${packages[@]}"; do
        dpkg -s "$package" >/dev/null 2>&1 || missing+=("$package")
    done
elif ! command -v xvfb-run >/dev/null 2>&1; then
    echo "test.sh: xvfb-run is missing and this is not a Debian-like system; install xvfb and the X11/GL libraries by hand." >&2
    exit 1
fi

if ((${#missing[@]} > 0)); then
    if [[ $(id -u) -eq 0 ]]; then
        as_root=()
    elif command -v sudo >/dev/null 2>&1; then
        as_root=(sudo)
    else
        echo "test.sh: missing packages ${missing[*]}; run as root or install sudo." >&2
        exit 1
    fi
    echo "test.sh: installing ${missing[*]}" >&2
    "${as_root[@]}" apt-get update -qq
    "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "test.sh: the .NET SDK (dotnet) is missing; install .NET 10 first." >&2
    exit 1
fi

exec xvfb-run -a dotnet test Blastlap.slnx "$@"
