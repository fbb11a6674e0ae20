#!/usr/bin/env bash
# Pictures of the PvP windows as a player sees them, in out/gallery/: the nickname window, the lobby with
# players, an invitation, and the energy offer. Starts the PvP server on a free loopback port and three lobby
# bots (one invites the player), then the Release game under a virtual X screen driven by xdotool.
# Needs: node, xvfb-run, xdotool, imagemagick (import); a Release build of src/Desktop.
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/gallery
mkdir -p "$out"
dll=src/Desktop/bin/Release/net10.0/StreetChain.dll
[ -f "$dll" ] || dotnet build src/Desktop -c Release -v q -nologo
[ -d servers/pvp/node_modules ] || (cd servers/pvp && npm ci --no-audit --no-fund --loglevel=error)

log=$(mktemp)
(cd servers/pvp && PVP_PORT=0 PVP_QUIET=1 exec node src/index.js) >"$log" 2>&1 &
server=$!
bots=""
trap 'kill $server $bots 2>/dev/null || true' EXIT
for _ in $(seq 50); do grep -q listening "$log" && break; sleep 0.1; done
port=$(sed -n 's/.*listening on [0-9.]*:\([0-9]*\).*/\1/p' "$log")
url="http://127.0.0.1:$port"
(cd servers/pvp && exec node scripts/bots.js --url "$url" --invite 6) >/dev/null 2>&1 &
bots=$!

export LP_NUM_THREADS=4 STREETCHAIN_PVP_URL="$url" STREETCHAIN_LOCAL_NICKS=1
export XDG_DATA_HOME=$(mktemp -d)
# The map's PvP button opens from 300 experience, so the game plays the gallery's sample player (a first start in
# an empty data folder each time): the nickname window over its map, then the road from the PvP button, which opens
# the lobby at once (the sample player has a nickname and infinite energy).
XDG_DATA_HOME=$(mktemp -d) xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" \
  dotnet "$dll" --sample-player Bratan --window PvpSettings --frames 90 --screenshot "$out/pvp-settings.png" >/dev/null 2>&1
xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" bash -s "$dll" "$out" <<'SESSION'
dll=$1; out=$2
dotnet "$dll" --sample-player Bratan >"$out/play.log" 2>&1 &
game=$!
sleep 7
wid=$(xdotool search --name StreetChain | head -1)
# Window pixels from the top left; the game is 540 x 960.
click() { xdotool mousemove --window "$wid" "$1" "$2" mousedown 1 sleep 0.15 mouseup 1; sleep "${3:-1.5}"; }
shot() { import -window "$wid" "$out/$1.png"; }
click 480 305 3                   # the map's PvP button ("Showdown"): the lobby opens
shot pvp-lobby
sleep 7                           # a bot invites the player
shot pvp-invitation
kill $game
SESSION
# The energy offer on its own (a fresh player has energy enough, so the map does not offer it).
xvfb-run -a -s "-screen 0 1280x1400x24 -noreset" dotnet "$dll" --scene PvpNotEnergy --frames 60 --screenshot "$out/pvp-not-energy.png" >/dev/null 2>&1
ls "$out"/*.png
