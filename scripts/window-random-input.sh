#!/usr/bin/env bash
# Random input in the real window: starts the Release build under a virtual X screen as a first start and, for
# SECONDS, sends random clicks (quick and held), drags and keys through xdotool. The game is started again when it
# quits by itself. Fails when a run exits with an error, reports an exception, or the window stops answering.
# Prints one closing line: "random input: N actions in R runs, E exceptions, F failed runs".
# usage: scripts/window-random-input.sh [SECONDS]   (default 60; needs xvfb, xauth and xdotool)
set -uo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
dll=src/Desktop/bin/Release/net10.0/StreetChain.dll
dotnet build src/Desktop -c Release -v q -nologo >/dev/null || { echo "random input: build failed"; exit 1; }
export LP_NUM_THREADS=${LP_NUM_THREADS:-4}
out=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" bash -s "$dll" "$seconds" "$out" <<'INNER'
dll=$1; seconds=$2; out=$3
end=$((SECONDS + seconds)); runs=0; actions=0; failed=0
keys=(Escape Return space Tab BackSpace Left Right Up Down a z 1 F1)
while [ $SECONDS -lt $end ]; do
  runs=$((runs + 1))
  data=$(mktemp -d)
  # --verbose: the run's closing line (frames, exceptions) is only printed with it when no frame count is given
  XDG_DATA_HOME="$data" dotnet "$dll" --verbose >"$out/run$runs.log" 2>&1 &
  game=$!
  wid=""
  for _ in $(seq 1 300); do
    wid=$(xdotool search --name "^StreetChain$" 2>/dev/null | head -n 1 || true)
    [ -n "$wid" ] && break
    kill -0 $game 2>/dev/null || break
    sleep 0.1
  done
  if [ -z "$wid" ]; then echo "run $runs: no window"; failed=$((failed + 1)); wait $game; rm -rf "$data"; continue; fi
  while [ $SECONDS -lt $end ] && kill -0 $game 2>/dev/null; do
    x=$((RANDOM % 540)); y=$((RANDOM % 960))
    case $((RANDOM % 6)) in
      0) xdotool mousemove --window "$wid" $x $y click 1 ;;
      1|2) xdotool mousemove --window "$wid" $x $y mousedown 1 sleep 0.0$((RANDOM % 10)) mouseup 1 ;;
      3) xdotool mousemove --window "$wid" $x $y mousedown 1 \
           mousemove --window "$wid" $(((x + RANDOM % 120) % 540)) $(((y + RANDOM % 120) % 960)) sleep 0.05 \
           mousemove --window "$wid" $((RANDOM % 540)) $((RANDOM % 960)) sleep 0.05 mouseup 1 ;;
      4) xdotool key --window "$wid" "${keys[$((RANDOM % ${#keys[@]}))]}" ;;
      5) xdotool mousemove --window "$wid" $x $y ;;
    esac 2>/dev/null
    actions=$((actions + 1))
    sleep 0.0$((RANDOM % 8))
  done
  # Time is up: ask the game to end (it saves and quits as when its window is closed); it must within 60 s.
  kill -0 $game 2>/dev/null && kill -TERM $game
  for _ in $(seq 1 600); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
  if kill -0 $game 2>/dev/null; then echo "run $runs: the game did not quit (hung)"; kill -9 $game; failed=$((failed + 1)); fi
  wait $game; code=$?
  if [ $code -ne 0 ]; then echo "run $runs: exit code $code"; grep -v '^ALSA' "$out/run$runs.log" | tail -n 20; failed=$((failed + 1)); fi
  rm -rf "$data"
done
echo "$actions $runs $failed" >"$out/summary"
INNER
read -r actions runs failed <"$out/summary" 2>/dev/null || { actions=0; runs=0; failed=1; }
exceptions=0
for f in "$out"/run*.log; do
  n=$(sed -n 's/.*; \([0-9]*\) exceptions$/\1/p' "$f" | tail -n 1)
  exceptions=$((exceptions + ${n:-0}))
  grep -q 'exceptions$' "$f" || { echo "$(basename "$f"): no closing line"; failed=$((failed + 1)); }
  if [ "${n:-0}" -gt 0 ]; then grep -E 'Exception|error' "$f" | grep -v ALSA | head -n 10; fi
done
rm -rf "$out"
echo "random input: $actions actions in $runs runs, $exceptions exceptions, $failed failed runs"
[ "$exceptions" -eq 0 ] && [ "$failed" -eq 0 ]
