#!/bin/sh
# Renders the check boxes of the quiz's answer entries (content/images/quiz/box.png and
# box-checked.png) with ImageMagick. The PNGs are committed; this script is their source.
set -eu
root=$(cd "$(dirname "$0")/../.." && pwd)
out="$root/content/images/quiz"
mkdir -p "$out"
convert -size 64x64 xc:none \
  -fill '#ffffff' -stroke '#1b4a5c' -strokewidth 5 -draw 'roundrectangle 6,6 57,57 10,10' \
  -depth 8 -strip -define png:exclude-chunks=date,time "$out/box.png"
convert -size 64x64 xc:none \
  -fill '#1b8a5a' -stroke '#1b4a5c' -strokewidth 5 -draw 'roundrectangle 6,6 57,57 10,10' \
  -fill none -stroke '#ffffff' -strokewidth 8 -draw 'polyline 17,33 28,44 47,21' \
  -depth 8 -strip -define png:exclude-chunks=date,time "$out/box-checked.png"
echo "wrote $out/box.png and $out/box-checked.png"
