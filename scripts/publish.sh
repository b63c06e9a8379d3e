#!/usr/bin/env bash
# Publishes a program the way the game is run: for this machine, with its own runtime, compiled ahead of
# time (the settings are the project's, from desktop/Startup.props).
#   scripts/publish.sh PROJECT OUTPUT
# Run from the source tree's root; restores what it needs (the runtime and the compiler are packages).
set -uo pipefail
if [ $# -ne 2 ]; then
  echo "usage: $0 PROJECT OUTPUT" >&2
  exit 2
fi
exec dotnet publish "$1" -c Release --use-current-runtime -o "$2" -v q -nologo
