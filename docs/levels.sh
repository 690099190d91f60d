#!/usr/bin/env bash
# Measures every level of content/world.json with the level lab's bots and remakes the table (between
# its markers, and printed) and the difficulty plot (docs/levels.png) of docs/levels.md: what each level asks, how often each bot wins it (with its 95 %
# interval), its target band on the difficulty curve, and the figures designers read (moves left in
# the best 5 % of plays, near misses, luck, three-muffin plays). Each bot plays a level until the
# interval of its win rate is within ±PRECISION (at most MAX plays). Seeds are fixed, so a rerun
# gives the same figures on any machine. About 45 s on fifteen cores (the lab plays in worker processes).
#   Usage: docs/levels.sh [PRECISION] [MAX]     (default 0.04 and 1200)
#   BOTS="goals,greedy,random" THREADS=8 docs/levels.sh   to choose the bots and threads
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
precision="${1:-0.04}"
max="${2:-1200}"
bots="${BOTS:-goals,lookahead,greedy,random}"
threads="${THREADS:-8}"
out="$(mktemp /tmp/levels.XXXXXX.json)"
trap 'rm -f "$out"' EXIT
dotnet build "$repo/src/Game" -c Release -v quiet -nologo >/dev/null
dotnet run --project "$repo/src/Game" -c Release --no-build -- sim --level all --bot "$bots" --precision "$precision" --plays "$max" \
  --seed 7 --threads "$threads" --json --plot "$repo/docs/levels.png" > "$out" 2>/dev/null
python3 - "$repo/content/world.json" "$out" "$precision" "$max" "$bots" "$repo/docs/levels.md" "$repo/src/Game/lab/DifficultyCurve.cs" <<'PY'
import json, re, sys
lines = []
emit = lines.append
world = json.load(open(sys.argv[1]))["levels"]
precision, cap, bots = sys.argv[3], sys.argv[4], sys.argv[5].split(",")
runs = {}
for line in open(sys.argv[2]):
    try: e = json.loads(line)
    except ValueError: continue
    if e.get("event") == "summary": runs[(e["level"], e["bot"])] = e
# The difficulty curve, read from DifficultyCurve.cs so the table never disagrees with the tuner:
# a sawtooth over the levels after the tutorials.
curve = open(sys.argv[7]).read()
const = lambda name: float(re.search(r"const (?:int|double) " + name + r" = ([0-9.]+);", curve).group(1))
RUN, START, STEP, PER_RUN, HALF = int(const("Run")), const("Start"), const("StepInRun"), const("StepPerRun"), const("HalfBand")
short = {"Red Circle": "red", "Blue Circle": "blue", "Green Circle": "green", "Brown Circle": "brown", "Plain Yellow": "yellow",
         "Breakable Tile": "breakable", "Lock Tile": "lock", "Concrete": "concrete", "Collectable": "jam jar", "FortuneCookie": "fortune cookie"}
pct = lambda x: f"{100 * x:.0f}%"
head = ["#", "limit", "goals", "features", "band"] + [f"{b} win (95%)" for b in bots] + ["best 5% left", "near misses", "luck", "3 muffins / wins"]
emit("| " + " | ".join(head) + " |")
emit("|" + "---|" * len(head))
k, inside, outside, muffin_faults, no_three = 0, 0, [], [], []
for i, lv in enumerate(world, 1):
    kinds = sorted({t["tileKind"] for t in lv["boardLayout"]})
    feats = []
    if lv.get("isTutorial"): feats.append("tutorial")
    if "Blank" in kinds: feats.append("holes")
    for kind, name in (("Breakable", "breakable"), ("Lock", "lock"), ("Concrete", "concrete"), ("Collectable", "jam jars")):
        if kind in kinds: feats.append(name)
    if len(lv["circles"]) == 4: feats.append("4 colours")
    r = lv["endGameRequirements"]
    limit = f'{r["counterValue"]} {"s" if r["gameType"] == "Time" else "moves"}'
    goals = ", ".join(f'{g["numberNeeded"]} {short.get(g["matchValue"], g["matchValue"])}' for g in lv["levelGoals"])
    band = "-"
    if not lv.get("isTutorial"):
        t = START - PER_RUN * (k // RUN) - STEP * (k % RUN)
        lo, hi = max(0, t - HALF), min(1, t + HALF)
        band = f"{pct(lo)}–{pct(hi)}"
        k += 1
        g = runs.get((i, "goals"))
        if g:
            a, b = g["win_rate_ci95"]
            if a >= lo - 1e-9 and b <= hi + 1e-9: inside += 1
            else: outside.append(i)
    cells = []
    for bot in bots:
        s = runs.get((i, bot))
        cells.append(f'{pct(s["win_rate"])} ({pct(s["win_rate_ci95"][0])}–{pct(s["win_rate_ci95"][1])})' if s else "-")
    g = runs.get((i, "goals"))
    if g:
        wins = round(g["win_rate"] * g["plays"])
        three = g["muffins"][3]
        if three > wins: muffin_faults.append(i)
        if three == 0: no_three.append(i)
        extra = [f'{g["best5_left"]:.1f}', pct(g["near_miss_rate"]), "-" if g["luck_index"] is None else f'{g["luck_index"]:.2f}', f"{three} / {wins}"]
    else:
        extra = ["-"] * 4
    emit(f'| {i} | {limit} | {goals} | {", ".join(feats) or "plain"} | {band} | ' + " | ".join(cells + extra) + " |")
emit(f"\nSeed 7; each bot played each level until its 95% interval was within ±{precision} (at most {cap} plays).")
emit(f"Goal-aware bot inside its band, interval and all: {inside} of {k} levels after the tutorials"
      + (f"; outside: {', '.join(map(str, outside))}." if outside else "."))
emit("Levels where three-muffin plays outnumber wins: " + (", ".join(map(str, muffin_faults)) if muffin_faults else "none") + ".")
emit("Levels without a three-muffin play: " + (", ".join(map(str, no_three)) if no_three else "none") + ".")
text = "\n".join(lines)
print(text)
md = open(sys.argv[6]).read()
start, end = "<!-- table: made by docs/levels.sh -->\n", "<!-- /table -->"
if start in md and end in md:
    head, rest = md.split(start, 1)
    open(sys.argv[6], "w").write(head + start + text + "\n" + end + rest.split(end, 1)[1])

PY
