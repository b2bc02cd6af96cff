#!/usr/bin/env bash
# Runs every test. The desktop tests open the game's window under a virtual screen, so the few
# packages that screen needs are installed first when they are missing (as root), or named.
# Extra arguments go to dotnet test.
set -euo pipefail
cd "$(dirname "$0")"

need=()
for pkg in xvfb xauth xdotool fontconfig fonts-dejavu-core libgl1-mesa-dri; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "the desktop tests need a virtual screen; install it once with:" >&2
    echo "  sudo apt-get install --no-install-recommends ${need[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "the .NET 10 SDK is needed (dotnet was not found)" >&2
  exit 1
fi

exec dotnet test Knockabout.slnx -c Release "$@"
