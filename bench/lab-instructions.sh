#!/usr/bin/env bash
# Instructions per lab play, counted by valgrind: a figure this shared machine cannot move (its
# wall clock moves by half from minute to minute). The bench's `labcount` runs at two lengths; the
# difference, divided by the plays it adds, is the cost of a play alone. It is valgrind's count, not
# the processor's (a repeated string instruction counts once per step, and the code made under valgrind
# differs; docs/performance.md): compare builds with it, not the machine's speed.
# Usage: bash bench/lab-instructions.sh [levels] [build folder ...]
#   with no folder, builds the bench (Release) and counts it; with folders (bin/Release/net10.0 of
#   bench builds of two versions, say), counts each one, all at once.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v valgrind >/dev/null || { echo "valgrind is needed (apt-get install valgrind)" >&2; exit 1; }
levels=${1:-8}
shift || true
dirs=("$@")
if ((${#dirs[@]} == 0)); then
  dotnet build bench -c Release -v q -nologo >/dev/null
  dirs=(bench/bin/Release/net10.0)
fi
# The compiler at full optimisation from the first call, without tiers or profile-guided guesses,
# so what it makes does not hang on timing; a fixed heap, as valgrind cannot reserve the usual one.
export DOTNET_TieredCompilation=0 DOTNET_TieredPGO=0 DOTNET_ReadyToRun=0 DOTNET_GCHeapHardLimit=0x40000000
export DOTNET_gcServer=0 DOTNET_gcConcurrent=0 DOTNET_GCgen0size=0x8000000 PASTRY_LAB_PROCESS=1
short=2 long=6
out=$(mktemp -d)
for d in "${dirs[@]}"; do
  for n in $short $long; do
    valgrind --tool=cachegrind --cache-sim=no --smc-check=all-non-file --cachegrind-out-file=/dev/null \
      dotnet "$d/PastryMatch.Bench.dll" labcount $n "$levels" >"$out/$(echo "$d" | tr / _).$n" 2>&1 &
  done
done
wait
for d in "${dirs[@]}"; do
  f="$out/$(echo "$d" | tr / _)"
  count() { grep "I *refs" "$1" | sed -E 's/.*refs: *//; s/,//g'; }
  a=$(count "$f.$short"); b=$(count "$f.$long")
  echo "$d: $(( (b - a) / ((long - short) * levels) )) instructions per play ($(grep plays "$f.$long"))"
done
rm -rf "$out"
