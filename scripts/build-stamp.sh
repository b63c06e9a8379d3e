#!/usr/bin/env bash
# Whether the game's build is current with what it is built from, run from the source tree's root.
#   scripts/build-stamp.sh take FILE    writes a stamp of the files as they are now
#   scripts/build-stamp.sh fresh FILE   exits 0 when nothing changed since that stamp was taken
# Taken before a build starts and kept only when the build succeeds.
set -uo pipefail

# The build files at the top and every folder holding a project the game may be built from (not the
# tests' and benchmarks'), less build output and notes; so the assets, read while the game runs, and
# anything left at the top (a screenshot, a data folder) are not. The stamp holds the files' list, so an
# added, removed or renamed file counts as a change as well as a newer one.
inputs() {
  local folders
  folders=$(find . \( -name .git -o -name bin -o -name obj -o -path ./tests -o -path ./bench \) -prune \
    -o -name '*.csproj' -print | cut -d/ -f2 | LC_ALL=C sort -u)
  {
    find . -maxdepth 1 -type f \( -name '*.props' -o -name '*.targets' -o -name '*.slnx' -o -name '*.sln' \
      -o -name global.json -o -iname nuget.config \) "$@" -print
    if [ -n "$folders" ]; then
      # shellcheck disable=SC2086 # one folder a word; their names have no spaces
      find $folders \( -name bin -o -name obj \) -prune -o -type f ! -name '*.md' "$@" -print
    fi
  } | LC_ALL=C sort
}

case "${1:-}:${2:-}" in
  take:?*)
    # The time is the moment before the listing, so a file saved while the build runs is newer.
    mkdir -p "$(dirname "$2")" || exit 1
    : >"$2" || exit 1
    marked=$(date +%s.%N)
    inputs >"$2" || exit 1
    touch -d "@$marked" "$2"
    ;;
  fresh:?*)
    [ -f "$2" ] || exit 1
    [ -z "$(inputs -newer "$2")" ] || exit 1
    [ "$(inputs)" = "$(cat "$2")" ]
    ;;
  *)
    echo "usage: $0 take|fresh FILE" >&2
    exit 2
    ;;
esac
