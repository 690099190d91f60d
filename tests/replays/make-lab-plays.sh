#!/usr/bin/env bash
# Makes the lab's part of the replay corpus from scratch: one bot play per level of the world, each
# recorded with `sim --record`, under a name that says what the play shows. Only needed to start the
# corpus over; after a rule change use `replay rerecord tests/replays` (docs/replays.md).
# Usage: bash tests/replays/make-lab-plays.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Game -v q -nologo >/dev/null
game() { dotnet src/Game/bin/Debug/net10.0/PastryMatch.dll "$@"; }
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# name            level bot        seed  extra
plays=(
  "01-tutorial-first-lines      1 greedy     1"
  "02-tutorial-second-lesson    2 greedy     1"
  "03-tutorial-breakable-tiles  3 greedy     1"
  "04-two-colour-goals          4 greedy     7"
  "05-time-limit                5 greedy     3"
  "06-holes                     6 greedy     2"
  "07-breakable-tiles           7 greedy     2"
  "08-lock-tiles                8 greedy     2"
  "09-concrete                  9 greedy     2"
  "10-jam-jars                  10 greedy    2"
  "11-time-limit-with-tiles     11 lookahead 2"
  "12-breakable-shaped-board    12 greedy    3"
  "13-locks-and-concrete        13 greedy    3"
  "14-jars-and-tiles            14 specials  3"
  "15-every-tile                15 greedy    3"
  "16-four-colours              16 greedy    4"
  "17-one-colour-goal           17 random    4"
  "18-fortune-cookies           18 specials  4"
  "19-shaped-board              19 greedy    5"
  "20-shaped-board-two-goals    20 lookahead 5"
  "21-jars-swiped               21 specials  5"
  "22-time-limit-plain          22 random    6"
  "23-breakable-four-colours    23 greedy    6"
  "24-locks-four-colours        24 greedy    6"
  "25-concrete-and-holes        25 greedy    7"
  "26-time-limit-fortune        26 specials  7"
  "27-jars-swiped-with-tiles    27 specials  7"
  "28-time-limit-locks          28 greedy    8"
  "29-jars-and-concrete         29 greedy    8"
  "30-three-goals               30 lookahead 8"
  "31-fortune-cookies-swiped    31 specials  9"
  "32-time-limit-every-tile     32 greedy    9"
  "33-everything-swiped        33 specials  9"
  "34-boosters-swiped           4 specials   2 --boosters cherry,cassata"
  "35-boosters-time-limit       5 greedy     4 --boosters cherry,cassata"
)
for p in "${plays[@]}"; do
  read -r name level bot seed extra <<<"$p"
  rm -f "$tmp"/*.replay
  # shellcheck disable=SC2086
  game sim --level "$level" --bot "$bot" --seed "$seed" --record "$tmp" ${extra:-} >/dev/null
  mv "$tmp"/lab-*.replay "tests/replays/$name.replay"
  echo "$name: $(tail -n 1 "tests/replays/$name.replay" | cut -c1-110)"
done
