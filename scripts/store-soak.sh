#!/usr/bin/env bash
# Kill-during-save soak of the player's store: starts a writer that saves the progress without pause (one more
# experience point per save) and kills it (SIGKILL) at a random moment, COUNT times over the same data folder.
# Each start reports what it read; a start that reads less than the last save confirmed before the kill is progress
# lost, a start that reads nothing or fails is a crash or a reset. Prints one closing line:
#   soak: K kills, S saves confirmed, L progress lost, R recovered from a backup, C crashes
# and exits 1 when anything was lost or crashed.
# usage: scripts/store-soak.sh [COUNT]   (default 100)
set -uo pipefail
cd "$(dirname "$0")/.."
count=${1:-100}
dotnet build src/Tools/StoreSoak -c Release -v q -nologo >/dev/null || { echo "soak: build failed"; exit 1; }
writer=(dotnet src/Tools/StoreSoak/bin/Release/net10.0/streetchain-store-soak.dll)
data=$(mktemp -d)
log=$(mktemp)
confirmed=0; saves=0; lost=0; recovered=0; crashes=0; kills=0
for i in $(seq 1 "$count"); do
  : >"$log" # emptied here, not in the child, so the wait below never reads the previous run's lines
  "${writer[@]}" "$data" >>"$log" 2>&1 &
  pid=$!
  # Wait for the start line (at most 60 s: a busy machine starts slowly), then let it save for a random
  # 0-400 ms before the kill.
  for _ in $(seq 1 3000); do grep -q '^start ' "$log" && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.02; done
  sleep "0.$(printf '%03d' $((RANDOM % 400)))"
  killed=0
  if kill -9 "$pid" 2>/dev/null; then kills=$((kills + 1)); killed=1; fi
  wait "$pid" 2>/dev/null; rc=$?
  start=$(sed -n 's/^start \([0-9]*\) .*/\1/p' "$log" | head -n 1)
  if [ -z "$start" ]; then
    crashes=$((crashes + 1)); echo "soak: run $i did not start (exit code $rc, killed by the soak: $killed):"; tail -n 20 "$log"
    cp -r "$data" "$data.run$i" && echo "soak: its data folder was kept as $data.run$i"
    continue
  fi
  if [ "$i" -gt 1 ] && [ "$start" -lt "$confirmed" ]; then
    lost=$((lost + 1)); echo "soak: run $i read experience $start, but $confirmed was confirmed before the kill"
  fi
  grep -q '^start [0-9]* none$' "$log" || { recovered=$((recovered + 1)); echo "soak: run $i: $(head -n 1 "$log")"; }
  last=$(grep '^saved ' "$log" | tail -n 1 | cut -d' ' -f2)
  n=$(grep -c '^saved ' "$log")
  saves=$((saves + n))
  confirmed=${last:-$start}
done
rm -rf "$data" "$log"
echo "soak: $kills kills, $saves saves confirmed, $lost progress lost, $recovered recovered from a backup, $crashes crashes"
[ "$lost" -eq 0 ] && [ "$crashes" -eq 0 ]
