#!/usr/bin/env bash
# Runs the whole test suite. On a fresh machine it first installs what the
# tests need: Xvfb, for the tests that open the real game window, and xdotool,
# for the one that plays it with the X server's own instant clicks and keys.
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is needed (dotnet was not found on PATH)" >&2
  exit 2
fi

if ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xauth >/dev/null 2>&1 || ! command -v xdotool >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing Xvfb and xdotool for the window tests"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool >/dev/null
  else
    echo "test.sh: the window tests need Xvfb and xdotool; install them (sudo apt-get install -y xvfb xauth xdotool) and run again" >&2
    exit 2
  fi
fi

dotnet build Duskvane.sln -c Release -nologo -v quiet
# One virtual screen for every window test; -a picks a free display number.
xvfb-run -a -s "-screen 0 1366x768x24" \
  dotnet test Duskvane.sln -c Release --no-build -nologo --logger "console;verbosity=minimal" "$@"
