#!/usr/bin/env bash
# Kills a game that saves on every frame (the SaveSoak developer scene) at random moments, and
# after every kill checks that both save files still load and hold one whole save: the wallet
# never goes back, and the weapon file is of the same save as the outfit file or of the one
# before it (the outfit file is written first).
#   tools/save-kill.sh [KILLS]    (default 200; GAME overrides the command that runs the game)
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-200}
if [ -z "${GAME:-}" ]; then
  dll=src/Desktop/bin/Release/net10.0/OutpostZ.Desktop.dll
  [ -f "$dll" ] || dll=src/Desktop/bin/Debug/net10.0/OutpostZ.Desktop.dll
  [ -f "$dll" ] || { echo "build the game first (dotnet build)" >&2; exit 1; }
  GAME="dotnet $dll"
fi

work=$(mktemp -d)
pid=
trap '[ -n "$pid" ] && kill -KILL "$pid" 2>/dev/null; rm -rf "$work"' EXIT
mkdir -p "$work/config" "$work/data"
outfit="$work/data/outpostz0d92177331"
weapons="$work/data/outpostz0d35731622"

field() { sed -nE "s/.*\"$1\":\[?(-?[0-9]+).*/\1/p"; }

last=0
for ((n = 1; n <= kills; n++)); do
  # shellcheck disable=SC2086  # GAME is a command with its arguments
  XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" \
    $GAME --headless --scene SaveSoak --frames 1080000 > /dev/null 2> "$work/game.err" &
  pid=$!
  sleep "$((RANDOM % 9 + 3))e-1"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  pid=
  if [ ! -e "$outfit" ]; then
    continue
  fi

  if ! $GAME --dump-save "$outfit" > "$work/outfit.json" || ! $GAME --dump-save "$weapons" > "$work/weapons.json"; then
    echo "kill $n: a save file no longer loads" >&2
    exit 1
  fi

  money=$(field money < "$work/outfit.json")
  worn=$(field currentWeapon < "$work/weapons.json")
  if [ "$money" -lt "$last" ] || { [ "$worn" != "$money" ] && [ "$worn" != "$((money - 1))" ]; }; then
    echo "kill $n: money $money after $last, weapon file of save $worn: not one whole save" >&2
    exit 1
  fi

  last=$money
done

if [ "$last" -le 0 ]; then
  echo "the game never saved in $kills runs" >&2
  cat "$work/game.err" >&2
  exit 1
fi

echo "save-kill: $kills kills, every save whole (money reached $last)"
