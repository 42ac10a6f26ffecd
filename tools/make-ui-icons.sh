#!/usr/bin/env bash
# Draws the popup and HUD icons in content/UI/Icons with ImageMagick and DejaVu Sans: white shapes on a clear
# background (the widgets tint them). Run it again after changing a shape; the PNGs are committed.
set -euo pipefail
out="$(dirname "$0")/../content/UI/Icons"
mkdir -p "$out"
font=$(fc-match -f '%{file}' "DejaVu Sans")
im() { convert -size 128x128 xc:none "$@"; }
slash=(-stroke "#FF5A4A" -strokewidth 12 -draw "line 22,106 106,22")

speaker=(-fill white -stroke none -draw "polygon 10,48 34,48 64,20 64,108 34,80 10,80")
waves=(-fill none -stroke white -strokewidth 8 -draw "arc 52,36 92,92 -55,55" -draw "arc 56,18 114,110 -55,55")
im "${speaker[@]}" "${waves[@]}" "PNG32:$out/SoundOn.png"
im "${speaker[@]}" "${slash[@]}" "PNG32:$out/SoundOff.png"

note=(-font "$font" -pointsize 112 -fill white -gravity center -annotate +0+4 "♫")
im "${note[@]}" "PNG32:$out/MusicOn.png"
im "${note[@]}" -gravity northwest "${slash[@]}" "PNG32:$out/MusicOff.png"

phone=(-fill none -stroke white -strokewidth 8 -draw "roundrectangle 42,16 86,112 10,10" -fill white -stroke none -draw "circle 64,98 64,103")
buzz=(-fill none -stroke white -strokewidth 7 -draw "line 24,44 24,84" -draw "line 12,52 12,76" -draw "line 104,44 104,84" -draw "line 116,52 116,76")
im "${phone[@]}" "${buzz[@]}" "PNG32:$out/HapticOn.png"
im "${phone[@]}" "${slash[@]}" "PNG32:$out/HapticOff.png"

im -font "$font" -pointsize 150 -fill white -gravity center -annotate +0+10 "☝" "PNG32:$out/Hand.png"
im -fill white -draw "roundrectangle 34,24 56,104 6,6" -draw "roundrectangle 72,24 94,104 6,6" "PNG32:$out/Pause.png"
