#!/usr/bin/env bash
# Whether the game's build is current with what it is built from, run from the source tree's root.
#   scripts/build-stamp.sh take FILE    writes a stamp of the files as they are now
#   scripts/build-stamp.sh fresh FILE   exits 0 when nothing changed since that stamp was taken
# Taken before a build starts and kept only when the build succeeds.
set -uo pipefail

# Everything but build output, tests, benchmarks, notes and the assets (read while the game runs).
# The stamp holds the files' list, so an added, removed or renamed file counts as a change as well as
# a newer one.
inputs() {
  find . \( -name .git -o -name bin -o -name obj -o -name TestResults -o -name BenchmarkDotNet.Artifacts \
    -o -path ./tests -o -path ./bench -o -path ./assets -o -path ./out -o -path ./.artifacts -o -path ./.ci \) -prune \
    -o -type f ! -name '*.md' "$@" -print | LC_ALL=C sort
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
