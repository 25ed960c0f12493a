#!/usr/bin/env bash
# Plays level 1 (the harbour roofs: straight along +z, a step down at each street, the heliport 200 m ahead)
# through the real window with the keyboard alone, as a person at the desk would: Enter presses Play, W runs along
# +z, A and D veer, and the run is checked by playing its replay back headless.
# Needs a Release build, Xvfb and xdotool; the window gets a private X display. Usage:
#   tests/window-keyboard-win.sh [SCREENSHOT.png]
# Exit 0 when the level was won. Timed by the clock, so a machine too busy to hold 60 frames a second may lose.
set -u
ROOT=$(cd "$(dirname "$0")/.." && pwd)
APP=$ROOT/app/bin/Release/net10.0/tidechase
SHOT=${1:-}
[ -x "$APP" ] || { echo "build first: dotnet build Tidechase.slnx -c Release" >&2; exit 2; }
command -v Xvfb >/dev/null && command -v xdotool >/dev/null || { echo "needs Xvfb and xdotool" >&2; exit 2; }

WORK=$(mktemp -d /tmp/tidechase-keys-XXXXXX)
mkdir -p "$WORK/home"
DISPLAY_NUMBER=$((200 + RANDOM % 700))
Xvfb ":$DISPLAY_NUMBER" -screen 0 800x1100x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
APP_PID=
cleanup() {
  [ -n "$APP_PID" ] && kill "$APP_PID" 2>/dev/null
  kill "$XVFB" 2>/dev/null
}
trap cleanup EXIT
sleep 1
export DISPLAY=:$DISPLAY_NUMBER

# A fresh save folder: level 1 with its opening tour. The home folder is the run's own, so F12 lands there.
HOME=$WORK/home "$APP" --save-dir "$WORK/save" >"$WORK/stdout.txt" 2>"$WORK/stderr.txt" &
APP_PID=$!
WINDOW=$(timeout 30 xdotool search --sync --name Tidechase | head -1)
[ -n "$WINDOW" ] || { echo "no window appeared" >&2; exit 1; }
xdotool windowfocus --sync "$WINDOW" 2>/dev/null || xdotool windowfocus "$WINDOW"
sleep 4

# Keys are held for a while: a press and release within one frame would go unseen.
xdotool keydown Return sleep 0.15 keyup Return
# The camera's tour of the level; the run starts at the first steering key after it.
sleep 9
# Along the roofs (+z) all the way, jumping each street as the runner does by itself; the short A and D taps
# veer left and back and right and back, which the roofs are wide enough for.
xdotool keydown w sleep 7.6 \
        keydown a sleep 0.3 keyup a sleep 1.0 \
        keydown d sleep 0.3 keyup d sleep 1.4 \
        keydown d sleep 2.0 keyup d sleep 9 keyup w
sleep 4
xdotool keydown F12 sleep 0.15 keyup F12
sleep 1.5
# Esc pauses, Q quits.
xdotool keydown Escape sleep 0.15 keyup Escape sleep 0.5 keydown q sleep 0.15 keyup q
for _ in $(seq 20); do kill -0 "$APP_PID" 2>/dev/null || break; sleep 0.5; done
if kill -0 "$APP_PID" 2>/dev/null; then echo "the game did not quit on Esc, Q" >&2; kill "$APP_PID"; fi
wait "$APP_PID"
APP_PID=

PICTURE=$(ls "$WORK/home"/tidechase-*.png 2>/dev/null | head -1)
if [ -n "$SHOT" ] && [ -n "$PICTURE" ]; then cp "$PICTURE" "$SHOT"; fi
RESULT=$("$APP" --headless --replay "$WORK/save/last-run.replay")
echo "$RESULT"
if echo "$RESULT" | grep -q $'^0\tLEVEL 1\twin'; then
  rm -rf "$WORK"
  exit 0
fi
echo "level 1 was not won; the run is kept in $WORK" >&2
exit 1
