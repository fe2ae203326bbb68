#!/usr/bin/env bash
# Runs every test of Blastlap under a virtual screen. Installs the X11 and GL libraries that the
# window needs, xvfb, and the xdotool and imagemagick that the player's-path test types and looks
# with, and the iproute2 whose namespaces carry the discovery test, using apt-get when they are missing (as root, or through sudo).
# Installing and restoring packages are the only steps that use the network: the tests themselves
# run in a private network namespace with only loopback up, so nothing they do can leave the machine.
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

dotnet restore Blastlap.slnx

run=(xvfb-run -a dotnet test Blastlap.slnx --no-restore "$@")
inside='ip link set lo up && exec "$@"'
if [[ $(id -u) -eq 0 ]] && unshare --net true 2>/dev/null; then
    exec unshare --net sh -c "$inside" sh "${run[@]}"
elif unshare --net --map-root-user true 2>/dev/null; then
    exec unshare --net --map-root-user sh -c "$inside" sh "${run[@]}"
fi

echo "test.sh: warning: no private network namespace can be made here (it needs root, or user namespaces for 'unshare --net --map-root-user')." >&2
echo "test.sh: warning: the tests run on this machine's own network; they keep to loopback by their own settings." >&2
exec "${run[@]}"
