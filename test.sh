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

if ! command -v Xvfb >/dev/null 2>&1 || ! command -v xauth >/dev/null 2>&1 || ! command -v xdotool >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing Xvfb and xdotool for the window tests"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth xdotool >/dev/null
  else
    echo "test.sh: the window tests need Xvfb and xdotool; install them (sudo apt-get install -y xvfb xauth xdotool) and run again" >&2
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

# ---- PostgreSQL for the games-service tests (begin) ----
# The games service's PostgreSQL store and its two-process test need a server:
# a throwaway cluster in a temporary folder on a free port, run as the
# postgres user (the server refuses root), stopped and removed on exit. Its
# connection string reaches the tests in DUSKVANE_TEST_POSTGRES; without one
# those tests fail and say why.
pg_bindir() {
  if command -v pg_config >/dev/null 2>&1 && [ -x "$(pg_config --bindir)/initdb" ]; then pg_config --bindir; return; fi
  for d in /usr/lib/postgresql/*/bin; do [ -x "$d/initdb" ] && { echo "$d"; return; }; done
  command -v initdb >/dev/null 2>&1 && dirname "$(command -v initdb)"
}
if [ -z "${DUSKVANE_TEST_POSTGRES:-}" ]; then
  if [ -z "$(pg_bindir)" ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "test.sh: installing PostgreSQL 15 for the games-service tests"
      apt-get update -qq
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql-15 >/dev/null
    else
      echo "test.sh: the games-service tests need PostgreSQL; install it (sudo apt-get install -y postgresql-15) and run again" >&2
      exit 2
    fi
  fi
  PG_BIN="$(pg_bindir)"
  PG_DIR="$(mktemp -d /tmp/duskvane-pg.XXXXXX)"
  pg_as() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
  if [ "$(id -u)" = 0 ]; then
    # The package makes this user; a PostgreSQL put there another way may not have.
    id -u postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres
    chown postgres "$PG_DIR"
  fi
  stop_postgres() {
    pg_as "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$PG_DIR"
  }
  trap stop_postgres EXIT
  # Ctrl+C or a kill of the run still stops the cluster (bash runs the EXIT trap on exit).
  trap 'exit 130' INT
  trap 'exit 143' TERM
  pg_as "$PG_BIN/initdb" -D "$PG_DIR/data" -A trust -U postgres >"$PG_DIR/initdb.log" 2>&1 \
    || { echo "test.sh: initdb failed:" >&2; cat "$PG_DIR/initdb.log" >&2; exit 2; }
  # A random port that nothing answers on; another program may take it first, so a failed start tries another.
  PG_PORT=""
  for _ in 1 2 3 4 5 6 7 8; do
    port=$(( 20000 + RANDOM % 40000 ))
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then continue; fi
    if pg_as "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -o "-p $port -k $PG_DIR -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" -l "$PG_DIR/log" -w start >/dev/null 2>&1; then
      PG_PORT=$port; break
    fi
  done
  [ -n "$PG_PORT" ] || { echo "test.sh: PostgreSQL did not start:" >&2; cat "$PG_DIR/log" >&2; exit 2; }
  export DUSKVANE_TEST_POSTGRES="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=postgres"
  echo "test.sh: PostgreSQL for the tests on 127.0.0.1:$PG_PORT"
fi
# ---- PostgreSQL for the games-service tests (end) ----

dotnet build Duskvane.sln -c Release -nologo -v quiet

# ---- One virtual screen for every window test ----
# Our own Xvfb rather than xvfb-run: it picks a free display itself and names it
# only once it takes connections (-displayfd), and -noreset keeps it from
# resetting whenever its last window closes, which refused the next game's window
# now and then on a busy machine.
XVFB_OUT="$(mktemp /tmp/duskvane-xvfb.XXXXXX)"
Xvfb -displayfd 3 -screen 0 1366x768x24 -noreset -nolisten tcp 3>"$XVFB_OUT" 2>/dev/null &
XVFB_PID=$!
cleanup() {
  kill "$XVFB_PID" 2>/dev/null || true
  rm -f "$XVFB_OUT"
  if declare -F stop_postgres >/dev/null; then stop_postgres; fi
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
for _ in $(seq 1 100); do
  [ -s "$XVFB_OUT" ] && break
  kill -0 "$XVFB_PID" 2>/dev/null || { echo "test.sh: Xvfb did not start" >&2; exit 2; }
  sleep 0.1
done
[ -s "$XVFB_OUT" ] || { echo "test.sh: Xvfb named no display within 10 s" >&2; exit 2; }
export DISPLAY=":$(head -n1 "$XVFB_OUT")"
unset WAYLAND_DISPLAY
echo "test.sh: window tests on Xvfb $DISPLAY"

dotnet test Duskvane.sln -c Release --no-build -nologo --logger "console;verbosity=minimal" "$@"
