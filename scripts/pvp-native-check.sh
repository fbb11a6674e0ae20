#!/usr/bin/env bash
# PvP in the native program (out/native/StreetChain), the one players run: its Socket.IO client writes every
# message with JSON code made at compile time, which only a real connection shows. Starts the PvP server on a
# free loopback port and the game as a sample player under a virtual X screen, opens the lobby with the mouse
# (xdotool), starts the test peer (tests/PvpPeer) and challenges it, then waits until turns have gone both ways:
# the peer saw the board filled and a turn change it, and the game replayed a turn of the peer. About 45 s.
# Needs: node, xvfb-run, xdotool; builds the peer and installs the server's packages when they are missing.
set -euo pipefail
cd "$(dirname "$0")/.."
game=out/native/StreetChain
peer=tests/PvpPeer/bin/Release/net10.0/StreetChain.PvpPeer.dll
[ -x "$game" ] || bash scripts/build-native.sh
[ -f "$peer" ] || dotnet build tests/PvpPeer -c Release -v q -nologo >/dev/null
[ -d servers/pvp/node_modules ] || (cd servers/pvp && npm ci --no-audit --no-fund --loglevel=error)
mkdir -p out
log=out/pvp-native
rm -f "$log".*

(cd servers/pvp && PVP_PORT=0 PVP_QUIET=1 exec node src/index.js) >"$log.server" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
# The waits below only guard against a hang: on a loaded machine each step can take many times its usual time.
for _ in $(seq 600); do grep -q listening "$log.server" && break; kill -0 $server 2>/dev/null || break; sleep 0.1; done
port=$(sed -n 's/.*listening on [0-9.]*:\([0-9]*\).*/\1/p' "$log.server")
[ -n "$port" ] || { cat "$log.server"; echo "pvp-native: the PvP server did not start"; exit 1; }

# No game server: the settings' local address may have a developer's own one behind it.
export STREETCHAIN_PVP_URL="http://127.0.0.1:$port" STREETCHAIN_SERVER_URL=http://127.0.0.1:9 STREETCHAIN_LOCAL_NICKS=1 LP_NUM_THREADS=4
export XDG_DATA_HOME=$(mktemp -d)
set +e
xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" bash -s "$game" "$peer" "$log" <<'SESSION'
game=$1; peer=$2; log=$3
"$game" --verbose --lang en --sample-player Bratan >"$log.game" 2>&1 &
gpid=$!
ppid=""
finish() { kill $gpid $ppid 2>/dev/null; wait $gpid $ppid 2>/dev/null; exit "$1"; }
fail() { echo "pvp-native: $1"; finish 1; }
waitfor() { # FILE PATTERN TENTHS
  for _ in $(seq "$3"); do grep -q "$2" "$1" 2>/dev/null && return 0; kill -0 $gpid 2>/dev/null || return 1; sleep 0.1; done; return 1; }
waitfor "$log.game" "Scene opened: Location" 1200 || fail "the game did not reach the map"
wid=$(xdotool search --name "^StreetChain$" | head -n 1)
[ -n "$wid" ] || fail "the game window did not appear"
# Window pixels from the top left (540 x 960): hold each press a few frames.
click() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 1; }
sleep 1
click 270 730                     # a quiet spot of the map: the window takes the focus
click 481 305                     # Showdown: the lobby
waitfor "$log.game" "Scene opened: PvpLobby" 600 || fail "the lobby did not open"
# The peer runs while its standard input is open: a pipe this shell holds open until it ends (its own limit
# is far beyond the waits here; finish ends it).
mkfifo "$log.stdin"
exec 4<>"$log.stdin"
dotnet "$peer" --url "$STREETCHAIN_PVP_URL" --accept --fight --seconds 600 <"$log.stdin" >"$log.peer" 2>&1 &
ppid=$!
waitfor "$log.peer" "^READY" 1200 || fail "the peer did not reach the lobby"
# The game's lobby lists the peer once the server's next list has come: click its row only then.
waitfor "$log.game" "PvP lobby: [1-9][0-9]* player(s) listed" 600 || fail "the game's lobby did not list the peer"
click 410 284                     # Challenge on the peer's row (the only player listed)
waitfor "$log.peer" "^START" 600 || fail "the fight did not start (the peer accepted no invitation)"
for _ in $(seq 1800); do
  boards=$(grep -c '^BOARD' "$log.peer" || true)
  if [ "$boards" -ge 3 ] && grep -q "the opponent's turn replays" "$log.game"; then finish 0; fi
  kill -0 $gpid 2>/dev/null || fail "the game ended during the fight"
  sleep 0.1
done
fail "the turns did not go both ways within 3 minutes"
SESSION
rc=$?
set -e
if grep -E 'not sent|Exception|NotSupported' "$log.game" | grep -v '^ALSA' | head -n 5 | grep -q .; then
  grep -E 'not sent|Exception|NotSupported' "$log.game" | head -n 5; rc=1
fi
if [ $rc -ne 0 ]; then
  echo "--- game"; grep -v '^ALSA' "$log.game" | tail -n 15; echo "--- peer"; tail -n 5 "$log.peer" | cut -c1-160
  echo "pvp-native: failed"; exit 1
fi
grep -E "PvP game with|turn replays" "$log.game" | head -n 3
echo "pvp-native: ok (the lobby, an invitation accepted, turns both ways)"
