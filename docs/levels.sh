#!/usr/bin/env bash
# Measures every level of content/world.json with the level lab's bots and prints the table of
# docs/levels.md: what each level asks, and how often a casual bot (greedy: the best single move)
# and a careful one (lookahead: two moves deep) win it. Seeds are fixed, so a rerun gives the same
# figures on any machine.   Usage: docs/levels.sh [PLAYS]   (default 40 plays per level and bot)
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
plays="${1:-40}"
dotnet build "$repo/src/Game" -c Release -v quiet -nologo >/dev/null
sim() { dotnet run --project "$repo/src/Game" -c Release --no-build -- sim --level all --plays "$plays" --bot "$1" --seed 7 --json; }
sim greedy > /tmp/levels-greedy.$$.json 2>/dev/null || true
sim lookahead > /tmp/levels-lookahead.$$.json 2>/dev/null || true
python3 - "$repo/content/world.json" /tmp/levels-greedy.$$.json /tmp/levels-lookahead.$$.json "$plays" <<'PY'
import json, sys
world = json.load(open(sys.argv[1]))["levels"]
def summaries(path):
    out = {}
    for line in open(path):
        try: e = json.loads(line)
        except ValueError: continue
        if e.get("event") == "summary": out[e["level"]] = e
    return out
greedy, look = summaries(sys.argv[2]), summaries(sys.argv[3])
short = {"Red Circle": "red", "Blue Circle": "blue", "Green Circle": "green", "Brown Circle": "brown", "Plain Yellow": "yellow",
         "Breakable Tile": "breakable", "Lock Tile": "lock", "Concrete": "concrete", "Collectable": "jam jar", "FortuneCookie": "fortune cookie"}
print(f"| # | board | limit | goals | features | greedy win | lookahead win | lookahead moves left |")
print("|---|---|---|---|---|---|---|---|")
for i, lv in enumerate(world, 1):
    kinds = sorted({t["tileKind"] for t in lv["boardLayout"]})
    feats = []
    if lv.get("isTutorial"): feats.append("tutorial")
    if "Blank" in kinds: feats.append("holes")
    for k, name in (("Breakable", "breakable"), ("Lock", "lock"), ("Concrete", "concrete"), ("Collectable", "jam jars + exits")):
        if k in kinds: feats.append(name)
    if len(lv["circles"]) == 4: feats.append("4 colours")
    if any(g["matchValue"] == "FortuneCookie" for g in lv["levelGoals"]): feats.append("fortune cookies")
    r = lv["endGameRequirements"]
    limit = f'{r["counterValue"]} {"s" if r["gameType"] == "Time" else "moves"}'
    goals = ", ".join(f'{g["numberNeeded"]} {short.get(g["matchValue"], g["matchValue"])}' for g in lv["levelGoals"])
    g, l = greedy.get(i), look.get(i)
    pct = lambda s: f'{100 * s["win_rate"]:.0f}%' if s else "-"
    left = f'{l["left_mean"]:.1f}' if l and l.get("left_mean") is not None else "-"
    print(f'| {i} | {lv["width"]}×{lv["height"]} | {limit} | {goals} | {", ".join(feats) or "plain"} | {pct(g)} | {pct(l)} | {left} |')
print(f"\n{sys.argv[4]} plays per level and bot, seed 7.")
PY
rm -f /tmp/levels-greedy.$$.json /tmp/levels-lookahead.$$.json
