#!/usr/bin/env bash
# Makes the hand-washing videos of the trainer from its own renders: the scene
# WashingVideoStudio (two gloves washing palm left, palm right, back left and back right, 3 s
# each) is played in the program's window, which writes every frame as a PNG at a fixed frame
# rate of game time; the frames are then sorted into one clip per hand and side under
# content/videos/ (numbered PNGs and a VideoClip asset naming them with the frame rate).
#
#   tools/video/make-washing-videos.sh            # from the repository's root
#
# Needs a display (on a machine without one: xvfb-run -a tools/video/make-washing-videos.sh).
# Runs tools/video/washing-motion.py first, which writes the motion's animation.
set -euo pipefail

cd "$(dirname "$0")/../.."
FPS=10
SECONDS_EACH=3
SIZE=356x200 # 16:9 at the window's smallest height
CLIPS=(palm-left palm-right back-left back-right)
TITLES=("Palm, left hand" "Palm, right hand" "Back, left hand" "Back, right hand")

python3 tools/video/washing-motion.py content/animations/washing-motion.yaml

frames=$(mktemp -d)
trap 'rm -rf "$frames"' EXIT
total=$(( SECONDS_EACH * ${#CLIPS[@]} ))
dotnet run --project src/Cleanroom.Desktop -- run --scene WashingVideoStudio --size "$SIZE" \
  --frames "$frames" --fps "$FPS" --for "$total" --data-dir "$frames/data"

per=$(( SECONDS_EACH * FPS ))
for i in "${!CLIPS[@]}"; do
  name=${CLIPS[$i]}
  rm -rf "content/videos/$name"
  mkdir -p "content/videos/$name"
  {
    echo "# ${TITLES[$i]}: made by tools/video/make-washing-videos.sh from the scene WashingVideoStudio."
    echo "type: VideoClip"
    echo "frameRate: $FPS"
    echo "frames:"
  } > "content/videos/$name.yaml"
  for n in $(seq 1 "$per"); do
    src=$(printf '%s/%04d.png' "$frames" $(( i * per + n )))
    dst=$(printf 'content/videos/%s/%04d.png' "$name" "$n")
    cp "$src" "$dst"
    echo "  - $dst" | sed 's|content/||' >> "content/videos/$name.yaml"
  done
  echo "content/videos/$name.yaml: $per frames at $FPS fps"
done
