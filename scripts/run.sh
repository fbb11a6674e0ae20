#!/usr/bin/env bash
# Runs the game as players do: the natively compiled program in out/native/, built first when it is missing or
# older than its sources (scripts/build-native.sh). Every argument goes to the game (--help lists them), e.g.
#   bash scripts/run.sh --lang en
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out=${STREETCHAIN_NATIVE_DIR:-$root/out/native}
exe="$out/StreetChain"

stale() {
  [ -x "$exe" ] || return 0
  [ -n "$(cd "$root" && find src/Desktop src/Engine src/Engine.Raylib src/Game content \
      Directory.Build.props Directory.Packages.props global.json \
      \( -name bin -o -name obj \) -prune -o -newer "$exe" -type f -print -quit)" ]
}

if stale; then
  mkdir -p "$out"
  # Two windows started at once (two players on one machine) build once: the second waits for the first.
  (
    flock 9
    if stale; then STREETCHAIN_NATIVE_DIR="$out" bash "$root/scripts/build-native.sh"; fi
  ) 9>"$out/.build.lock"
fi
exec "$exe" "$@"
