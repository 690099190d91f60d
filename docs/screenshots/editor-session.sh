#!/usr/bin/env bash
# Makes a level from nothing in the level editor through real input (xdotool mouse and keys on an X
# display), saves it, checks it with `levels validate`, plays it in the game's level scene, comes
# back, tests it with the lab, takes the tuner's proposal (undone and redone from the keys) and
# saves again with Control+S, then makes the window tall; writes editor.png, editor-play.png,
# editor-test.png, editor-tune.png and editor-portrait.png here.
# The clicks are at the places the editor's default wide layout (a 960 × 540 window) puts things:
# a changed layout needs new numbers here.
# Usage: docs/screenshots/editor-session.sh   (needs dotnet, xdotool and ImageMagick's import; a
#        DISPLAY, e.g. Xvfb :30 & DISPLAY=:30 docs/screenshots/editor-session.sh)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
: "${DISPLAY:?set DISPLAY to an X display (Xvfb will do)}"
work="$(mktemp -d)"
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet build "$repo/src/Game" -c Release -v quiet -nologo >/dev/null
dotnet run --project "$repo/src/Game" -c Release --no-build -- --editor --world "$work/world.json" --data-dir "$work/data" >"$work/log.txt" 2>&1 &
pid=$!
wid="$(xdotool search --sync --name "level editor" | head -1)"
sleep 4

clk() { xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; sleep 0.5; }
drag() { # x y, then the points to drag through
  xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.3; xdotool mousedown 1; sleep 0.3; shift 2
  while [ $# -gt 0 ]; do xdotool mousemove --window "$wid" "$1" "$2"; sleep 0.25; shift 2; done
  xdotool mouseup 1; sleep 0.5
}
field() { clk "$1" "$2"; for _ in 1 2 3 4 5; do xdotool key BackSpace; sleep 0.1; done; xdotool type --delay 120 "$3"; xdotool key Return; sleep 0.4; }
shot() { sleep 1; import -window "$wid" "$here/$1"; echo "$1"; }

clk 698 75; clk 861 75; clk 861 75                  # width 7 -> 6, height 8 -> 6
drag 296 179 341 179                                 # Hole: the two top-left cells, one stroke
clk 304 122; clk 430 179                             # Jam jar at (3, 5)
clk 373 122; clk 430 402                             # Exit at (3, 0)
clk 443 122; drag 341 357 386 357 430 357 475 357    # Breakable across row 1
for _ in 1 2 3 4 5; do clk 730 195; done             # goal 1: red -> ... -> jam jars
field 856 195 1
clk 899 165; for _ in 1 2 3 4 5 6; do clk 730 225; done   # goal 2: breakable tiles
field 856 225 4
clk 785 134; field 846 134 90                        # a time limit of 90 s
field 738 315 500; field 819 315 900; field 900 315 1500
shot editor.png
clk 576 25                                           # Save
dotnet run --project "$repo/src/Game" -c Release --no-build -- levels validate "$work"
clk 744 25; sleep 4                                  # Play: the game's level scene
clk 269 703; sleep 2                                 # Start
drag 232 669 232 631 232 593; sleep 3                # a swipe up that lines up three
shot editor-play.png
xdotool key --delay 200 Escape; sleep 4              # back to the editor
clk 828 25                                           # Test
for _ in $(seq 1 120); do grep -q "Tested level" "$work/data/editor/log.txt" 2>/dev/null && break; sleep 1; done
sleep 2
shot editor-test.png
clk 913 25                                           # Tune: a limit and thresholds proposed
for _ in $(seq 1 180); do grep -q "The tuner proposes\|Tuning level" "$work/data/editor/log.txt" 2>/dev/null && break; sleep 1; done
shot editor-tune.png
clk 676 483                                          # Accept; Control+Z takes it back, Control+Y again
xdotool key ctrl+z; sleep 0.5; xdotool key ctrl+y; sleep 0.5
xdotool key ctrl+s; sleep 1                          # Save again, from the keys
echo "saved limit: $(grep -o '"counterValue": [0-9]*' "$work/world.json")"   # the tuner's, no longer the 90 typed
dotnet run --project "$repo/src/Game" -c Release --no-build -- levels validate "$work"
xdotool windowsize "$wid" 540 960; sleep 2           # a tall window: the panels stack
shot editor-portrait.png
