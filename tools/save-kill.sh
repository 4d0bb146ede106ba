#!/usr/bin/env bash
# Kills a game that saves on every frame (the SaveSoak developer scene) at random moments, and
# after every kill checks that the two save files are one save: right after the kill, both files
# hold the same save unless the save's journal is there to finish it; after the next start (one
# frame of SaveSoak, which only loads) the journal and every temporary file are gone, both files
# hold the same save, and the wallet never went back.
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

# The same moments every time this script runs.
RANDOM=1

work=$(mktemp -d)
pid=
trap '[ -n "$pid" ] && kill -KILL "$pid" 2>/dev/null; rm -rf "$work"' EXIT
mkdir -p "$work/config" "$work/data"
outfit="$work/data/outpostz0d92177331"
weapons="$work/data/outpostz0d35731622"
journal="$work/data/outpostz-save.journal"

field() { sed -nE "s/.*\"$1\":\[?(-?[0-9]+).*/\1/p"; }

# exec, so that a run started in the background is the game itself and the kill reaches it.
soak() {
  # shellcheck disable=SC2086  # GAME is a command with its arguments
  XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data" exec $GAME --headless --scene SaveSoak "$@"
}

# Prints "MONEY" when both files hold the save of that wallet; fails otherwise.
one_save() {
  if ! $GAME --dump-save "$outfit" > "$work/outfit.json" || ! $GAME --dump-save "$weapons" > "$work/weapons.json"; then
    echo "kill $n: a save file does not load ($1)" >&2
    return 1
  fi

  local money worn
  money=$(field money < "$work/outfit.json")
  worn=$(field currentWeapon < "$work/weapons.json")
  if [ "$worn" != "$money" ]; then
    echo "kill $n: outfit file of save $money beside weapon file of save $worn ($1)" >&2
    return 1
  fi

  echo "$money"
}

last=0
killed_mid_save=0
for ((n = 1; n <= kills; n++)); do
  soak --frames 1080000 > /dev/null 2> "$work/game.err" &
  pid=$!
  sleep "$((RANDOM % 13 + 5))e-1"
  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  pid=
  if [ ! -e "$outfit" ]; then
    continue
  fi

  if [ -e "$journal" ]; then
    killed_mid_save=$((killed_mid_save + 1))
  else
    one_save "as the kill left them" > /dev/null
  fi

  (soak --frames 1 > /dev/null 2> "$work/game.err")
  left=$(find "$work/data" "$work/config" -name '*.tmp' -o -name '*.journal' | wc -l)
  if [ "$left" != 0 ]; then
    echo "kill $n: the next start left $left temporary or journal files" >&2
    exit 1
  fi

  money=$(one_save "after the next start")
  if [ "$money" -lt "$last" ]; then
    echo "kill $n: money $money after $last: a save went back" >&2
    exit 1
  fi

  last=$money
done

if [ "$last" -le 0 ]; then
  echo "the game never saved in $kills runs" >&2
  cat "$work/game.err" >&2
  exit 1
fi

echo "save-kill: $kills kills ($killed_mid_save of them between a save's commit and its end), every save whole (money reached $last)"
