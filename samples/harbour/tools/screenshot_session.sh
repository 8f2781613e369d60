#!/bin/sh
# The session behind docs/harbour.png: start the player on samples/harbour (window title "Harbour",
# 1280 x 720) under Xvfb, then run this; F12 saves the picture under <user data>/screenshots/.
w=$(xdotool search --sync --name '^Harbour$' | head -n1) && sleep 1.5
k() { xdotool keydown --window "$w" $1; sleep 0.15; xdotool keyup --window "$w" $1; sleep 0.3; }
c() { xdotool mousemove --window "$w" $1 $2; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3; }
for ch in M e i; do xdotool type --window "$w" --delay 150 $ch; done
sleep 0.5; k Return; sleep 1
c 388 396; c 460 396; k 2; c 604 324; k 1; c 532 468; sleep 5
xdotool mousemove --window "$w" 676 252; sleep 0.5
k F12; sleep 0.5
