#!/usr/bin/env bash
# Brings the game's program (what ./play runs) up to date, run from the source tree's root: published again
# only when something it is built from changed since its last good build. Prints the program's path.
set -uo pipefail
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=desktop/bin/Release/net10.0/publish
program=$out/Obrinax
stamp=$out/.built-from

# The published game carries its own runtime, so a newer SDK or runtime on this machine (a security update,
# say) has it published again rather than left on the old one.
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
toolchain=$(cd "$dotnet_root" && ls -d sdk/*/ shared/*/*/ 2>/dev/null | tr '\n' ' ')
with=$out/.built-with

why=""
if [ ! -f "$program" ]; then
  why="play: building the game (first start; compiling it ahead of time takes a minute or so)"
elif ! bash scripts/build-stamp.sh fresh "$stamp"; then
  why="play: rebuilding the game (its sources changed since the last build)"
elif [ "$(cat "$with" 2>/dev/null)" != "$toolchain" ]; then
  why="play: rebuilding the game (the .NET SDK or runtime on this machine changed)"
fi

if [ -n "$why" ]; then
  echo "$why" >&2
  next=desktop/obj/.built-from.next
  bash scripts/build-stamp.sh take "$next" || exit 1
  log=$(mktemp)
  if ! bash scripts/publish.sh desktop/Desktop.csproj "$out" >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$next" "$log"
    echo "play: the build failed; see above" >&2
    exit 1
  fi
  rm -f "$log"
  mv -f "$next" "$stamp"
  printf '%s' "$toolchain" >"$with"
fi

echo "$program"
