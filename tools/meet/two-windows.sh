#!/bin/sh
# Two game windows side by side on one X display, both clients of one cloud server (embedded store), for seeing
# two players meet. Usage: tools/meet/two-windows.sh [start|stop] [language, e.g. de_DE.UTF-8]
# Folders: $MEET (default /tmp/meet) holds the server's store, the two data folders (a, b), logs and pids.
# Then drive the windows with xdotool (window ids: xdotool search --name Quenvale; focus a window with
# xdotool windowfocus before typing) and photograph the display with tools/meet/rootshot.py OUT.png :77.
set -e
MEET=${MEET:-/tmp/meet}
DISPLAY_NO=${DISPLAY_NO:-77}
PORT=${PORT:-5391}
CHECK_PORT=${CHECK_PORT:-18771}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
GAME=$ROOT/src/Quenvale.Desktop/bin/Release/net10.0/Quenvale.Desktop

stop() {
    for p in game-b game-a server check xvfb; do
        [ -f "$MEET/$p.pid" ] && kill "$(cat "$MEET/$p.pid")" 2>/dev/null || true
        rm -f "$MEET/$p.pid"
    done
}

if [ "${1:-start}" = stop ]; then stop; exit 0; fi
LANGUAGE=${2:-en_US.UTF-8}
mkdir -p "$MEET/a" "$MEET/b"
dotnet build -nologo -v:q -c Release "$ROOT/src/Quenvale.Desktop" >/dev/null
dotnet build -nologo -v:q "$ROOT/src/Quenvale.CloudServer" >/dev/null

Xvfb :$DISPLAY_NO -screen 0 1280x1024x24 >"$MEET/xvfb.log" 2>&1 & echo $! >"$MEET/xvfb.pid"
# The game counts as online only when its check page answers; any local web server stands in.
python3 -m http.server $CHECK_PORT --bind 127.0.0.1 >"$MEET/check.log" 2>&1 & echo $! >"$MEET/check.pid"
dotnet "$ROOT/src/Quenvale.CloudServer/bin/Debug/net10.0/Quenvale.CloudServer.dll" \
    --Cloud:Listen=http://127.0.0.1:$PORT --Cloud:StoreFile="$MEET/cloud-store.db" >"$MEET/server.log" 2>&1 &
echo $! >"$MEET/server.pid"
sleep 5

start_game() { # name x
    DISPLAY=:$DISPLAY_NO LANG=$LANGUAGE LC_ALL=$LANGUAGE QUENVALE_IS_PROD=false \
    QUENVALE_CLOUD_SERVER_URL=http://127.0.0.1:$PORT \
    QUENVALE_CONNECTIVITY_CHECK_URL=http://127.0.0.1:$CHECK_PORT/ QUENVALE_TIME_SERVER_URL=http://127.0.0.1:$CHECK_PORT/ \
    QUENVALE_START_LEVEL=${START_LEVEL:-20} \
        "$GAME" --data-dir "$MEET/$1" --size 540x960 >"$MEET/game-$1.out" 2>&1 &
    echo $! >"$MEET/game-$1.pid"
    # The new window opens centred; wait for it and move it to its column.
    before=$(DISPLAY=:$DISPLAY_NO xdotool search --name Quenvale 2>/dev/null | sort)
    for _ in $(seq 60); do
        now=$(DISPLAY=:$DISPLAY_NO xdotool search --name Quenvale 2>/dev/null | sort)
        new=$(printf '%s\n%s\n' "$before" "$now" | grep -v '^$' | sort | uniq -u | head -1)
        [ -n "$new" ] && break
        sleep 0.5
    done
    # The window places itself while it opens: move it once the main screen is up, and check that it stayed.
    for _ in $(seq 120); do
        grep -q "main screen interactive" "$MEET/$1/quenvale.log" 2>/dev/null && break
        sleep 0.5
    done
    for _ in 1 2 3 4 5; do
        DISPLAY=:$DISPLAY_NO xdotool windowmove "$new" "$2" 32
        sleep 1
        DISPLAY=:$DISPLAY_NO xdotool getwindowgeometry "$new" | grep -q "Position: $2,32" && break
    done
    echo "game $1: window $new at x=$2, log $MEET/$1/quenvale.log"
}
start_game a 40
start_game b 700
