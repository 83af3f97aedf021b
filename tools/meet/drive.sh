#!/bin/sh
# Drives the two windows of two-windows.sh with real clicks and typing (xdotool), from fresh data folders:
# both close the start-up popups and join the race, A shares its invite link and B pastes it, A names itself and
# creates a team, B names itself, finds the team by search and joins, A chats, B asks for a life, A sends one and
# B opens its Lives tab; then both open the friends board. Photographs of the whole display go to $MEET/shots.
# Usage: tools/meet/drive.sh [team name] [A's name] [B's name] [chat line]
# Points are window coordinates of a 540x960 window (the popups' layout is the same in every language).
set -e
MEET=${MEET:-/tmp/meet}
export DISPLAY=:${DISPLAY_NO:-77}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
TEAM=${1:-Night Owls}; NAME_A=${2:-Ada}; NAME_B=${3:-Bob}; LINE=${4:-hello, welcome!}
set -- $(xdotool search --name Quenvale | head -2)
WA=$1; WB=$2
# The left window is A.
[ "$(xdotool getwindowgeometry "$WA" | sed -n 's/.*Position: \([0-9]*\),.*/\1/p')" -gt 300 ] && { t=$WA; WA=$WB; WB=$t; }
mkdir -p "$MEET/shots"
n=0

click() { # A|B x y [pause]
    w=$WA; [ "$1" = B ] && w=$WB
    xdotool mousemove --window "$w" "$2" "$3"; sleep 0.15
    xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
    sleep "${4:-1.5}"
}
both() { click A "$1" "$2" 0.3; click B "$1" "$2" "${3:-2.2}"; }
type_in() { # A|B x y text
    w=$WA; [ "$1" = B ] && w=$WB
    xdotool windowfocus --sync "$w"; click "$1" "$2" "$3" 0.6
    xdotool type --delay 60 "$4"; sleep 0.5
}
shot() { n=$((n + 1)); python3 "$ROOT/tools/meet/rootshot.py" "$MEET/shots/$(printf %02d $n)-$1.png" "$DISPLAY"; echo "shot $n: $1"; }

# The start-up popups of a new level-20 player, in their queue order.
both 269 800          # level chest: tap to continue
both 125 405 2.5      # daily reward: claim
both 490 148          # special deal: close
both 485 132          # endless sale: close
both 485 137          # lucky spin: close
both 485 187          # video meter: close
click A 269 682 3; click B 269 682 3   # race invitation: join (A first, so B finds A's group)
both 269 739 3        # "race has started": tap
shot race-joined
both 485 112          # race popup: close
both 470 217          # team event: close
click A 269 642 2; click B 269 727 1   # invite: A shares its link (the clipboard), B pastes it
shot invite-accepted
both 485 153          # invite popup: close
# A: the join-team invitation leads to the Teams tab; a name first, then a new team.
click A 269 682 2.5
type_in A 269 264 "$NAME_A"; click A 127 394 0.6; click A 269 757 2.5
click A 269 228 2
type_in A 269 219 "$TEAM"; type_in A 269 304 "$TEAM!"; click A 95 398 0.6; click A 269 801 3
shot team-created
# B: the same way in, a name, then the search and the team's Join.
click B 269 682 2.5
type_in B 269 264 "$NAME_B"; click B 127 394 0.6; click B 269 757 2.5
type_in B 185 169 "$(echo "$TEAM" | cut -c1-4)"; click B 429 167 2.5
click B 269 313 2; shot team-found
click B 269 796 3; shot team-joined
type_in A 169 799 "$LINE"; click A 343 797 2.5; shot chat
click B 452 796 3; shot life-asked
click A 429 507 3; shot life-sent
click B 164 903 3; shot lives-tab
both 481 903 3; both 442 135 3; shot friends-board
