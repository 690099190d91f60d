#!/usr/bin/env bash
# Runs every test of the game on this machine, installing what a fresh machine lacks first.
# Usage: bash test.sh [extra dotnet test arguments]
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The window tests need a display; a machine without one gets a virtual one (Xvfb). The fast-click
# test drives the real window with xdotool.
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The lab's difficulty plot writes its words in DejaVu Sans.
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if ((${#need[@]})); then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi

# The services tests run against SQLite always and against PostgreSQL too: start a local cluster on
# loopback unless the caller already points us at one (PASTRY_TEST_POSTGRES=connection string).
# SKIP_POSTGRES=1 runs the SQLite half only.
if [ -z "${PASTRY_TEST_POSTGRES:-}" ] && [ -z "${SKIP_POSTGRES:-}" ]; then
  PASTRY_TEST_POSTGRES="$(bash src/Services/tools/start-postgres.sh)"
  export PASTRY_TEST_POSTGRES
fi

dotnet restore PastryMatch.slnx -v q
dotnet build PastryMatch.slnx -c Debug --no-restore -v q -nologo
# The house style (.editorconfig). `dotnet format PastryMatch.slnx` puts the code in it.
if ! dotnet format PastryMatch.slnx --verify-no-changes --no-restore -v q; then
  echo "The code is not in the house style: run 'dotnet format PastryMatch.slnx' and commit what it changes." >&2
  exit 1
fi
dotnet test PastryMatch.slnx --no-build -v q -nologo "$@"
