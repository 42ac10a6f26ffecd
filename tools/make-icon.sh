#!/usr/bin/env bash
# Draws the game's icon (packaging/kingsmarch.png, 256x256) with ImageMagick: the king's gold crown over a blue
# shield on the road's sand colour. Run it again after changing a shape; the PNG is committed.
set -euo pipefail
out="$(dirname "$0")/../packaging"
mkdir -p "$out"
convert -size 256x256 xc:none \
    -fill "#F2D89B" -stroke none -draw "roundrectangle 8,8 248,248 44,44" \
    -fill "#2F63C4" -stroke "#1B3F86" -strokewidth 8 \
    -draw "path 'M 64,72 L 192,72 L 192,140 Q 192,200 128,228 Q 64,200 64,140 Z'" \
    -fill "#F5C431" -stroke "#A87A0E" -strokewidth 6 \
    -draw "polygon 74,132 74,58 102,90 128,44 154,90 182,58 182,132" \
    -fill "#E24A3B" -stroke none -draw "circle 128,106 128,116" \
    -fill white -draw "circle 92,116 92,122" -draw "circle 164,116 164,122" \
    "PNG32:$out/kingsmarch.png"
