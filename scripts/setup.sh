#!/usr/bin/env bash
# Installs what Dwell needs on a Debian-family machine: the native libraries of the window, sound and video,
# a virtual display for headless runs, and the NuGet packages. Safe to run again; it only adds what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

need_display=${DWELL_NEED_XVFB:-0}
packages=(libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libasound2 fonts-dejavu-core libvlc5 libvlc-dev vlc-plugin-base)
if [ "$need_display" = 1 ]; then
  packages+=(xvfb xauth xdotool)
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet is not on PATH)." >&2
  exit 1
fi

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      missing+=("$p")
    fi
  done
fi

if [ ${#missing[@]} -gt 0 ]; then
  apt=""
  if [ "$(id -u)" = 0 ]; then
    apt="apt-get"
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    apt="sudo -n apt-get"
  fi
  if [ -n "$apt" ]; then
    echo "setup: installing ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    $apt update -qq >/dev/null
    $apt install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: these Debian packages are missing and I may not install them: ${missing[*]}" >&2
    echo "setup: install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi

# The cluster tests start their own Redis; without it they are skipped, so a machine that may not install it
# still runs everything else.
if ! command -v redis-server >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] || { command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; }; then
    apt="apt-get"
    [ "$(id -u)" = 0 ] || apt="sudo -n apt-get"
    echo "setup: installing redis-server" >&2
    if ! { DEBIAN_FRONTEND=noninteractive $apt install -y -qq --no-install-recommends redis-server >/dev/null 2>&1 \
      || { $apt update -qq >/dev/null 2>&1 && DEBIAN_FRONTEND=noninteractive $apt install -y -qq --no-install-recommends redis-server >/dev/null; }; }; then
      echo "setup: redis-server could not be installed; the Redis cluster tests will be skipped" >&2
    fi
  else
    echo "setup: redis-server is missing and I may not install it; the Redis cluster tests will be skipped" >&2
  fi
fi

dotnet restore Dwell.sln --nologo -v quiet
