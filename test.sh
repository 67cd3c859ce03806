#!/usr/bin/env bash
# Runs the whole test suite. On a fresh machine it first installs what the
# tests need: Xvfb, for the tests that open the real game window.
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is needed (dotnet was not found on PATH)" >&2
  exit 2
fi

if ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xauth >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing Xvfb for the window tests"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
  else
    echo "test.sh: the window tests need Xvfb; install it (sudo apt-get install -y xvfb xauth) and run again" >&2
    exit 2
  fi
fi

# --- Room service: Redis for the lobby-directory test -------------------------
# The test starts its own redis-server on a free port of 127.0.0.1 and stops it;
# only the program has to be installed.
if ! command -v redis-server >/dev/null 2>&1 && [ ! -x /usr/bin/redis-server ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing redis-server for the room-directory test"
    # Only the program is wanted: the package must not leave a daemon of its own running.
    policy=""
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      policy=/usr/sbin/policy-rc.d
      printf '#!/bin/sh\nexit 101\n' > "$policy"
      chmod +x "$policy"
      trap 'rm -f "$policy"' EXIT
    fi
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq redis-server >/dev/null
    if [ -n "$policy" ]; then
      rm -f "$policy"
      trap - EXIT
    fi
  else
    echo "test.sh: the room-directory test needs redis-server; install it (sudo apt-get install -y redis-server) and run again" >&2
    exit 2
  fi
fi
# --- end of the room service's block ------------------------------------------

dotnet build Duskvane.sln -c Release -nologo -v quiet
# One virtual screen for every window test; -a picks a free display number.
xvfb-run -a -s "-screen 0 1366x768x24" \
  dotnet test Duskvane.sln -c Release --no-build -nologo --logger "console;verbosity=minimal" "$@"
