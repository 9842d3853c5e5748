#!/bin/sh
# The busiest scene's frame against a plain Raylib-cs program drawing as much, in one run.
#
# Starts the test realm with the market, the society and 100 monsters around the start, runs the
# client's test mode in a 1280x720 Xvfb screen with VH_BUSY (the chat log full, the bag and the
# status window open, the frame figures of SECONDS logged), then runs bench/PlainRaylib with the
# same number of draw calls and textured quads (ground tiles, sprites, glyphs) in the same kind of
# screen, and prints both summaries and the ratio of main-thread CPU per frame (client / plain).
#
# usage: bench/frame.sh [SECONDS]   (Release builds of the client, the test realm and PlainRaylib
# must be there: dotnet build Varnhold.slnx -c Release). The realm listens on ports 41961-41964
# (PORT=N moves them to N..N+3), so a test realm on the default ports can keep running.
# CLIENT=<dll> and PLAIN=<dll> time other builds of the client and of the plain program.
set -e
cd "$(dirname "$0")/.."
SECONDS_=${1:-10}
OUT=$(mktemp -d)
BIN=bin/Release/net10.0
PORT=${PORT:-41961}
dotnet tests/DevRealm/$BIN/DevRealm.dll --market --society --crowd 100 --account-port $PORT --game-port $((PORT + 1)) \
  --registration-port $((PORT + 2)) --web-port $((PORT + 3)) > "$OUT/realm.log" 2>&1 &
REALM=$!
trap 'kill $REALM 2>/dev/null; rm -rf "$OUT"' EXIT
sleep 3
VH_HOME="$OUT/home" VH_SILENT=1 VH_AUTOTEST=1 VH_HOST=127.0.0.1:$PORT VH_USER=tester VH_PASS=secret1 \
  VH_BUSY=$SECONDS_ VH_TIMEOUT=120 VH_UNPACED=1 \
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet ${CLIENT:-src/Varnhold.App/$BIN/Varnhold.App.dll} > "$OUT/client.log" 2>&1 || true
LINE=$(grep "AUTOTEST busy" "$OUT/client.log" | tail -1)
[ -n "$LINE" ] || { echo "no busy line from the client:"; tail -20 "$OUT/client.log"; exit 1; }
echo "client: ${LINE#*AUTOTEST }"
num() { echo "$LINE" | sed -n "s/.*$1.*/\1/p"; }
CPU=$(num '= \([0-9.]*\) (median')
UI_CALLS=$(num 'ui \([0-9]*\) calls')
UI_VERTS=$(num 'ui [0-9]* calls \([0-9]*\) vertices')
SC_CALLS=$(num 'scene \([0-9]*\) calls')
SC_VERTS=$(num 'scene [0-9]* calls \([0-9]*\) vertices')
CALLS=$((UI_CALLS + SC_CALLS))
QUADS=$(((UI_VERTS + SC_VERTS) / 4))
TILES=18   # (1280 / 256 + 1) x (720 / 256 + 1) ground tiles, one call each
SPRITES=$((CALLS - TILES - 1)); [ $SPRITES -ge 0 ] || SPRITES=0
GLYPHS=$((QUADS - TILES - SPRITES)); [ $GLYPHS -ge 0 ] || GLYPHS=0
PLAIN=$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet ${PLAIN:-bench/PlainRaylib/$BIN/PlainRaylib.dll} \
  --width 1280 --height 720 --sprites $SPRITES --glyphs $GLYPHS 2>&1 | grep "^PlainRaylib" | tail -1)
echo "plain:  $PLAIN"
# The plain program's draw phase is its work before the swap, as the client's CPU figure is.
PCPU=$(echo "$PLAIN" | sed -n 's/.*ms: draw \([0-9.]*\) present.*/\1/p')
echo "calls $CALLS, quads $QUADS (plain: $TILES tiles, $SPRITES sprites, $GLYPHS glyphs)"
echo "client / plain main-thread CPU per frame (before the swap): $CPU / $PCPU = $(awk "BEGIN { printf \"%.2f\", $CPU / $PCPU }")"
