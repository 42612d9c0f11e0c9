#!/usr/bin/env bash
# Plays the game from launch to the game scene with real key presses, as a new player does,
# taking an F12 picture of each screen: consent (answered "no"), main menu (offline), the name
# screen (the name "Robin" typed), the game scene and its menu (Escape). Run under Xvfb:
#   xvfb-run -a -s "-screen 0 1280x720x24" play-to-game.sh CarrotKeep.Desktop.dll DATA_DIR
set -u
game_dll="$1"; data="$2"
log="$data/carrot-keep.log"
shots="$data/screenshots"
"${DOTNET:-dotnet}" "$game_dll" --data-dir "$data" --log-level info > "$data/console.txt" 2>&1 &
game=$!
fail() { echo "FAIL: $*"; kill -TERM "$game" 2>/dev/null; wait "$game"; exit 3; }
wait_log() { for _ in $(seq 1 900); do grep -q -- "$1" "$log" 2>/dev/null && return 0; kill -0 "$game" 2>/dev/null || fail "the game ended waiting for '$1'"; sleep 0.1; done; fail "no '$1' in the log"; }
shots_now() { ls "$shots" 2>/dev/null | wc -l; }
picture() {
  local before; before=$(shots_now)
  sleep 0.6; press F12
  for _ in $(seq 1 100); do [ "$(shots_now)" -gt "$before" ] && { sleep 0.3; echo "screen $1: $(ls -t "$shots" | head -1)"; return 0; }; sleep 0.1; done
  fail "no picture of $1"
}
# A key held for a few frames, as a hand does: a press and release within one frame can go unseen.
press() { xdotool keydown "$1"; sleep 0.08; xdotool keyup "$1"; }
keys() { for k in "$@"; do press "$k"; sleep 0.15; done; }

wait_log "scene GDPR"
window=$(xdotool search --sync --name "Carrot Keep" | head -1) || fail "no window"
xdotool mousemove 1270 10
xdotool windowfocus --sync "$window"
sleep 1
picture consent
keys Right Return
sleep 0.4
picture answered
keys Return
wait_log "scene room_main"
picture main
keys Down Return
wait_log "scene room_name"
picture name
for _ in $(seq 1 14); do press BackSpace; sleep 0.03; done
xdotool type --delay 80 "Robin"
sleep 0.3
keys Tab Return
wait_log "scene room_game"
wait_log "Press a key to start"
sleep 2
picture game
keys Escape
picture menu
kill -TERM "$game"
wait "$game"
echo "exit $?"
