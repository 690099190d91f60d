#!/usr/bin/env bash
# Takes keys-board.png (a level played with the keyboard: the board's cursor on a picked piece),
# keys-focus.png (the settings panel reached and changed by keys: the focus ring on a slider) and
# keys-editor.png (the level editor's board painted by keys: the cell cursor after a hole) and
# keys-map.png (Tab down a long map: the view follows the keys to level 15) from
# the game's own window, driven by real key presses (xdotool) under a virtual display.
# Usage: docs/screenshots/keys.sh   (needs dotnet, xdotool, ImageMagick's import; Xvfb without a display)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
dotnet build "$repo/src/Game" -c Release -v quiet -nologo >/dev/null
game=(dotnet "$repo/src/Game/bin/Release/net10.0/PastryMatch.dll")

xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || { export DISPLAY=":$n"; break; }; done
  Xvfb "$DISPLAY" -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  sleep 2
fi

pid=""
data=""
stop() {
  [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true
  [ -n "$data" ] && rm -rf "$data"
  pid=""
  data=""
}
trap 'stop; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true' EXIT

# Each key is held a tenth of a second, as a finger does, with a short pause after it.
press() { for k in "$@"; do xdotool keydown "$k"; sleep 0.12; xdotool keyup "$k"; sleep 0.35; done; }

open_game() { # game arguments...   (PLAYER_JSON=FILE starts from that player record)
  data="$(mktemp -d)"
  [ -z "${PLAYER_JSON:-}" ] || "${game[@]}" save write "$PLAYER_JSON" "$data/player.dat" >/dev/null
  "${game[@]}" --data-dir "$data" "$@" >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 1 120); do
    win="$(xdotool search --name 'Pastry Match' 2>/dev/null | head -1 || true)"
    [ -n "$win" ] && break
    sleep 0.5
  done
  [ -n "$win" ] || { echo "the window did not open" >&2; exit 1; }
  sleep 3
  # Keys go to the window under the pointer (no window manager): put it there, then leave it still.
  eval "$(xdotool getwindowgeometry --shell "$win")"
  xdotool mousemove $((X + WIDTH / 2)) $((Y + 8))
  sleep 0.5
}

shot() { import -window "$win" "$here/$1.png"; echo "$1.png"; }

# A level: Enter shows the focus on Start, Enter starts; the arrows show and move the cursor, Space picks.
open_game --level 4
press Return Return
sleep 2.5
press Right Left Up space
sleep 0.6
shot keys-board
stop

# The settings from the title: Shift+Tab to the cog, Enter opens it on Done, Up walks the rows to the
# music slider, Left turns it down.
open_game --scene Title
press Tab shift+Tab Return
sleep 0.8
press Up Up Up Up Up Up Left Left
sleep 0.4
shot keys-focus
stop

# The level editor: a press on the board paints a hole there and gives the board the keys; the
# arrows then show the cell cursor and move it.
work="$(mktemp -d)"
cp "$repo/content/world.json" "$work/world.json"
open_game --editor --world "$work/world.json"
eval "$(xdotool getwindowgeometry --shell "$win")"
xdotool mousemove $((X + WIDTH / 2)) $((Y + HEIGHT / 2)) click 1
sleep 0.5
press Right Right Up Up
sleep 0.4
shot keys-editor
stop
rm -rf "$work"

# A long map: thirty levels open; Tab goes through the top buttons and then down the path level
# by level, the view scrolling along, to level 15.
json="$(mktemp)"
python3 -c "import json; n=33; print(json.dumps({'isActive': [i < 30 for i in range(n)], 'highScores': [1000 * (i < 29) for i in range(n)], 'stars': [2 * (i < 29) for i in range(n)], 'life': 5}))" >"$json"
PLAYER_JSON="$json" open_game --scene World
for _ in $(seq 1 22); do press Tab; done
sleep 0.6
shot keys-map
stop
rm -f "$json"

