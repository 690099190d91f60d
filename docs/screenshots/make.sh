#!/usr/bin/env bash
# Regenerates every screenshot in this folder from the game itself (--screenshot), under a virtual
# display when there is no real one. Each shot starts from a fresh data folder, so the pictures show
# a new player's game and never depend on the machine they were made on.
# Usage: docs/screenshots/make.sh            (from anywhere; needs dotnet, and xvfb-run without a display)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
dotnet build "$repo/src/Game" -c Release -v quiet -nologo >/dev/null
game=(dotnet run --project "$repo/src/Game" -c Release --no-build --)
run=()
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi

shot() { # name, seconds, game arguments...
  local name="$1" after="$2"; shift 2
  local data; data="$(mktemp -d)"
  "${run[@]}" "${game[@]}" --data-dir "$data" "$@" --screenshot "$here/$name.png" --after "$after" >/dev/null
  rm -rf "$data"
  echo "$name.png"
}

shot title          1.5 --scene Title
shot title-settings 1.5 --scene Title --show settings
shot map            1.5 --scene World
shot popup          1.8 --scene World --show popup
shot level-start    1.5 --level 4
shot level-play     2.6 --level 4 --show play
shot level-pause    2.6 --level 4 --show pause
shot level-finish   2.8 --level 4 --show win
shot level-win      9.0 --level 4 --show win
shot level-lose     4.0 --level 4 --show lose
shot level-leave    2.6 --level 4 --show leave
shot level-tap      2.4 --level 4 --show tap
shot map-unlock     1.5 --scene World --show unlock
# The level at other window shapes: wide, the whole 1280x1024 screen, and the smallest window.
shot level-1000x600   2.6 --level 4 --show play --window 1000x600
shot level-fullscreen 2.6 --level 4 --show play --window full
shot level-360x560    2.6 --level 4 --show play --window 360x560
shot boss           2.0 --scene Boss
shot boss-run       9.0 --scene Boss --show run
shot boss-fight     5.2 --scene Boss --show fight
shot boss-leave     2.5 --scene Boss --show leave
# The tutorial: the first level of the world is the first lesson.
shot tutorial       2.6 --level 1 --show play
# Watching a recorded play (the corpus's window play of a time level): a swipe's touch, the pause as
# the player had it, the end. "replay-watch-again.png" (Watch again from a won level, a play with
# testing cheats) was taken by hand in a window driven by xdotool: it needs real clicks.
play="$repo/tests/replays/36-window-time-limit-paused.replay"
shot replay-touch   29.65 --replay "$play"
shot replay-pause   56.5  --replay "$play"
shot replay-over    81    --replay "$play"
# The level editor on the shipped world (nothing is saved).
shot editor-world   2.0 --editor --world "$repo/content/world.json"
