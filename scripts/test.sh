#!/usr/bin/env bash
# Runs every test project and prints one closing line "tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."
pvp=servers/pvp
# The PvP server's packages, from its lock file (the game's PvP tests start the real server too).
npm_code=0
if command -v npm >/dev/null && { [ ! -d "$pvp/node_modules" ] || [ "$pvp/package-lock.json" -nt "$pvp/node_modules" ]; }; then
  (cd "$pvp" && npm ci --no-audit --no-fund --loglevel=error) || npm_code=1
fi
results=$(mktemp -d)
code=0
# The PvP server's own tests (node's test runner) run beside the game's; their figures are read at the end.
node_pid=""
if command -v node >/dev/null && command -v npm >/dev/null; then
  (cd "$pvp" && node --test --test-reporter=tap test/ >"$results/node.tap" 2>&1; echo $? >"$results/node.code") &
  node_pid=$!
fi
# The game's PvP tests mostly wait on the PvP server and a peer game, the rest of its tests mostly compute, and one
# process runs its tests one at a time (the engine has one current world per process): the PvP tests run in a
# process of their own beside the rest, once the solution is built. A filter of the caller's runs as it is given.
split=1 build=1 config=()
prev=""
for a in "$@"; do
  case "$a" in --filter|--filter=*) split=0 ;; --no-build) build=0 ;; esac
  case "$prev" in -c|--configuration) config=(-c "$a") ;; esac
  prev="$a"
done
nobuild=()
if [ "$split" -eq 1 ] && [ "$build" -eq 1 ]; then
  if dotnet build StreetChain.sln "${config[@]}" -v q; then nobuild=(--no-build); else echo "the build failed"; code=1; split=2; fi
fi
if [ "$split" -eq 1 ]; then
  dotnet test tests/Game.Tests --logger "trx;LogFilePrefix=pvp" --results-directory "$results" "${nobuild[@]}" "$@" \
    --filter "FullyQualifiedName~StreetChain.Game.Tests.Pvp." >"$results/pvp.log" 2>&1 &
  pvp_pid=$!
  dotnet test StreetChain.sln --logger "trx;LogFilePrefix=r" --results-directory "$results" "${nobuild[@]}" "$@" \
    --filter "FullyQualifiedName!~StreetChain.Game.Tests.Pvp." || code=1
  wait "$pvp_pid" || code=1
  echo "== the game's PvP tests"
  cat "$results/pvp.log"
elif [ "$split" -eq 0 ]; then
  dotnet test StreetChain.sln --logger "trx;LogFilePrefix=r" --results-directory "$results" "$@" || code=1
fi
[ "$npm_code" -eq 0 ] || code=1
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0})); skipped=$((skipped + ${n:-0}))
done

# The PvP server's own tests, counted in the same closing line.
if [ -n "$node_pid" ]; then
  wait "$node_pid"
  out=$(cat "$results/node.tap")
  node_code=$(cat "$results/node.code" 2>/dev/null || echo 1)
  echo "$out" | grep -E '^# (tests|pass|fail|skipped)' || true
  echo "$out" | grep -E '^not ok' -A 12 | head -n 60 || true
  p=$(sed -n 's/^# pass \([0-9]*\)$/\1/p' <<<"$out" | tail -n 1)
  f2=$(sed -n 's/^# fail \([0-9]*\)$/\1/p' <<<"$out" | tail -n 1)
  n=$(sed -n 's/^# skipped \([0-9]*\)$/\1/p' <<<"$out" | tail -n 1)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0})); skipped=$((skipped + ${n:-0}))
  [ "$node_code" -eq 0 ] || code=1
else
  echo "PvP server tests skipped: node and npm are not installed"
fi
rm -rf "$results"
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$passed" -eq 0 ] && [ "$code" -eq 0 ]; then echo "no test ran"; exit 1; fi
exit $code
