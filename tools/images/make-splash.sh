#!/bin/sh
# Renders the splash picture (content/images/splash.png) with ImageMagick and the interface font.
# The PNG is committed; this script is its source. Run from anywhere: tools/images/make-splash.sh
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
fonts="$root/content/fonts"
out="$root/content/images/splash.png"
convert -size 1024x512 xc:none \
  -fill '#123f50' -draw 'roundrectangle 112,96 912,416 28,28' \
  -fill none -stroke '#7fd3e6' -strokewidth 4 -draw 'roundrectangle 112,96 912,416 28,28' -stroke none \
  -fill '#7fd3e6' -draw 'circle 512,170 512,132' \
  -fill '#0d3b4f' -draw 'rectangle 505,146 519,194' -draw 'rectangle 488,163 536,177' \
  -font "$fonts/DejaVuSans-Bold.ttf" -pointsize 64 -fill white -gravity north -annotate +0+230 'Cleanroom Trainer' \
  -font "$fonts/DejaVuSans.ttf" -pointsize 28 -fill '#bfe9f2' -annotate +0+320 'Training for pharmaceutical cleanroom work' \
  -depth 8 -strip -define png:exclude-chunks=date,time "$out"
echo "wrote $out"
