#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian machine, skipping what is already there.
# Usage: scripts/setup.sh [play|test]
set -euo pipefail

want=(xvfb xauth fonts-noto-cjk fontconfig libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1 libxxf86vm1 libxtst6 libasound2 ca-certificates)
# One query for all of them: this runs before every start of the game.
installed=" $(dpkg-query -W -f='${Package}:${Status}\n' "${want[@]}" 2>/dev/null | awk -F: '/install ok installed/ { printf "%s ", $1 }' || true) "
missing=()
for p in "${want[@]}"; do
  [[ "$installed" == *" $p "* ]] || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "setup: installing ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required and was not found on PATH (https://dotnet.microsoft.com/download)." >&2
  exit 1
fi

# The game builds (and restores) itself only when its sources changed; the tests always need everything.
if [ "${1:-}" = "test" ]; then
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
  cd "$(dirname "$0")/.."
  dotnet restore Obrinax.slnx --verbosity quiet
fi
