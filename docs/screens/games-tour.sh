#!/usr/bin/env bash
# Takes the games-service screenshots in docs/screens/: hosts a shared games
# service on a fresh database, gives it a few players (one of them "Ayu", whose
# progress lives on the service), then plays games-tour.script in touch mode.
# Needs a display (DISPLAY set, e.g. a virtual one from Xvfb) and curl.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Server -c Release -nologo -v quiet
dotnet build src/Desktop -c Release -nologo -v quiet
work="$(mktemp -d /tmp/duskvane-tour.XXXXXX)"
port=$(( 20000 + RANDOM % 40000 ))
dotnet src/Server/bin/Release/net10.0/Duskvane.Server.dll --games-port "$port" --data-dir "$work/service" >"$work/service.log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -rf "$work"' EXIT
url="http://127.0.0.1:$port"
for _ in $(seq 50); do curl -sf "$url/health" >/dev/null && break; sleep 0.2; done

# player HANDLE PASSWORD BOARD=SCORE...
player() {
  local handle="$1" password="$2" token
  shift 2
  token=$(curl -sf -X POST "$url/v1/accounts" -H 'Content-Type: application/json' \
    -d "{\"handle\":\"$handle\",\"password\":\"$password\"}" | sed -n 's/.*"token":"\([^"]*\)".*/\1/p')
  for pair in "$@"; do
    curl -sf -o /dev/null -X POST "$url/v1/leaderboards/${pair%%=*}/scores" -H "Authorization: Bearer $token" \
      -H 'Content-Type: application/json' -d "{\"score\":${pair#*=}}"
  done
}
player "Mira" "mira-password" dv.board.highscore=4820 dv.board.level=7
player "Tomas K" "tomas-password" dv.board.highscore=3915
player "Ayu" "ayu's own password" dv.board.highscore=2750 dv.board.level=3 dv.board.player_money=640 dv.board.the_killers=38
player "night.owl" "owl-password" dv.board.highscore=2210
player "Rhea_9" "rhea-password" dv.board.highscore=1490
player "Bas" "bas-password" dv.board.highscore=860

dotnet src/Desktop/bin/Release/net10.0/Duskvane.Desktop.dll --mode touch --games-service "$url/" \
  --data-dir "$work/game" --script docs/screens/games-tour.script

# The same game with its service gone: a port nothing listens on.
kill "$server"; wait "$server" 2>/dev/null || true
dotnet src/Desktop/bin/Release/net10.0/Duskvane.Desktop.dll --mode touch --games-service "$url/" \
  --data-dir "$work/offline" --script docs/screens/games-offline.script
