#!/usr/bin/env bash
# How much of one processor's speed this machine keeps when every processor is busy, for the lab and
# for three small C programs beside it, round by round in turn: arithmetic in registers only, a
# random walk through 1 MB (a core's own cache) and one through 4 MB (the shared cache). Each C
# program runs once alone and then as one copy per processor; the figure is its time alone over its
# average time as one of many. The lab's figure is the bench's own: 15 worker processes' per-core
# speed against the one-thread runs on either side of them.
# Usage: bash bench/machine-scaling.sh [rounds] [lab plays] [bench build folder]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
plays=${2:-10}
dir=${3:-}
command -v cc >/dev/null || { echo "a C compiler is needed (apt-get install gcc)" >&2; exit 1; }
if [[ -z "$dir" ]]; then
  dotnet build bench -c Release -v q -nologo >/dev/null
  dir=bench/bin/Release/net10.0
fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cc -O2 -o "$tmp/walk" bench/machine/walk.c
cc -O2 -o "$tmp/arith" bench/machine/arith.c
n=$(nproc)

# Time alone over the average time of n copies at once, to two places.
kept() {
  local alone many
  alone=$("$@" | cut -d' ' -f1)
  many=$(for _ in $(seq "$n"); do "$@" & done | awk '{ s += $1 } END { print s / NR }')
  awk -v a="$alone" -v m="$many" 'BEGIN { printf "%.2f", a / m }'
}

echo "| round | load | arithmetic | 1 MB walk | 4 MB walk | lab: one thread | lab: $n processes, per core | lab kept (wall) | lab kept (per core it had) |"
echo "|---|---|---|---|---|---|---|---|---|"
for r in $(seq "$rounds"); do
  load=$(cut -d' ' -f1 /proc/loadavg)
  a=$(kept "$tmp/arith")
  w1=$(kept "$tmp/walk" 1)
  w4=$(kept "$tmp/walk" 4)
  out=$(dotnet "$dir/PastryMatch.Bench.dll" lab "$plays")
  one=$(grep -E '^random, 1 thread' <<<"$out" | sed -E 's/.*\(([0-9]+)x per core;.*/\1/' | paste -sd/ -)
  procs=$(grep -E 'processes of one thread' <<<"$out")
  per=$(sed -E 's/.*\(([0-9]+)x per core;.*/\1/' <<<"$procs")
  wall=$(sed -E "s/.*per-core speed ([0-9.]+) of one thread's.*/\1/" <<<"$procs")
  had=$(sed -E 's/.*\(([0-9.]+) per core it had\)$/\1/' <<<"$procs")
  echo "| $r | $load | $a | $w1 | $w4 | ${one}× | ${per}× | $wall | $had |"
done
