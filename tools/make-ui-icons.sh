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

# The gem, and the leaderboard's rank arrows.
im -fill white -stroke none -draw "polygon 64,14 104,46 64,114 24,46" -fill "#DDDDDD" -draw "polygon 24,46 104,46 64,114" \
   -fill "#F4F4F4" -draw "polygon 44,46 64,14 84,46" "PNG32:$out/Gem.png"
im -fill white -draw "polygon 64,16 108,68 80,68 80,112 48,112 48,68 20,68" "PNG32:$out/RankUp.png"
im -fill white -draw "polygon 64,112 108,60 80,60 80,16 48,16 48,60 20,60" "PNG32:$out/RankDown.png"

# Made-up flags for the leaderboard's rows: stripes and a disc, no real country's.
flags="$(dirname "$0")/../content/UI/Flags"
mkdir -p "$flags"
flag() { convert -size 96x64 "xc:$1" "${@:3}" "PNG32:$flags/$2.png"; }
flag "#2E86DE" Azure -fill "#F7D154" -draw "rectangle 0,22 96,42"
flag "#27AE60" Fern -fill white -draw "circle 48,32 48,18"
flag "#C0392B" Ember -fill "#F5F5F5" -draw "rectangle 32,0 64,64"
flag "#8E44AD" Heather -fill "#F39C12" -draw "polygon 0,0 48,32 0,64"
flag "#F5F5F5" Frost -fill "#16A085" -draw "rectangle 0,0 96,16" -draw "rectangle 0,48 96,64"
flag "#D35400" Amber -fill "#2C3E50" -draw "circle 48,32 48,20" -fill "#D35400" -draw "circle 48,32 48,26"
flag "#1ABC9C" Lagoon -fill "#FDFEFE" -draw "polygon 0,64 96,0 96,14 14,64"
flag "#34495E" Slate -fill "#E74C3C" -draw "rectangle 0,0 32,64" -fill "#ECF0F1" -draw "rectangle 64,0 96,64"

# What the king holds: a key (a ring, a shaft and two teeth) and a gold coin (a disc with a rim).
im -fill none -stroke white -strokewidth 12 -draw "circle 38,64 38,42" -fill white -stroke none \
   -draw "rectangle 58,58 118,70" -draw "rectangle 94,70 104,92" -draw "rectangle 108,70 118,86" "PNG32:$out/Key.png"
im -fill white -stroke none -draw "circle 64,64 64,14" -fill none -stroke "#BBBBBB" -strokewidth 8 -draw "circle 64,64 64,30" "PNG32:$out/Coin.png"

# The king's health: a crown; and the low-health vignette, clear in the middle and opaque at the edges (tinted red).
im -font "$font" -pointsize 120 -fill white -gravity center -annotate +0+6 "♛" "PNG32:$out/Crown.png"
convert -size 256x256 radial-gradient:black-white -sigmoidal-contrast 6,62% \
    -alpha copy -fill white -colorize 100 -resize 128x128 "PNG32:$out/Vignette.png"
