#!/usr/bin/env bash
# Runs every test of the game on this machine, installing what a fresh machine lacks first.
# Usage: bash test.sh [extra dotnet test arguments]
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The window tests need a display; a machine without one gets a virtual one (Xvfb).
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
if ((${#need[@]})); then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi

if [ -f tools/test-services.sh ]; then
  # shellcheck source=/dev/null
  source tools/test-services.sh
fi

dotnet restore PastryMatch.slnx -v q
dotnet build PastryMatch.slnx -c Debug --no-restore -v q -nologo
dotnet test PastryMatch.slnx --no-build -v q -nologo "$@"
