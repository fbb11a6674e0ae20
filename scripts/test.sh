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
dotnet test StreetChain.sln --logger "trx;LogFilePrefix=r" --results-directory "$results" "$@"
code=$?
[ "$npm_code" -eq 0 ] || code=1
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0})); skipped=$((skipped + ${n:-0}))
done
rm -rf "$results"

# The PvP server's own tests (node's test runner), counted in the same closing line.
if command -v node >/dev/null && command -v npm >/dev/null; then
  out=$(cd "$pvp" && node --test --test-reporter=tap test/ 2>&1)
  node_code=$?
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
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$passed" -eq 0 ] && [ "$code" -eq 0 ]; then echo "no test ran"; exit 1; fi
exit $code
