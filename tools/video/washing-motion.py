#!/usr/bin/env python3
"""Writes content/animations/washing-motion.yaml: the four washing motions one after another,
SEGMENT seconds each, in the order of the videos (palm left, palm right, back left, back right).
The held hand lies still (palm up for a palm, palm down for a back); the other hand rubs over
it in circles. Run by make-washing-videos.sh; the output is committed."""
import math
import sys

SEGMENT = 3.0
STEPS = 24  # keys per segment
# The recorder writes frame k at k / fps seconds; starting each segment a little later keeps
# every written frame inside one motion, whether the animator samples that frame's time or the last.
OFFSET = 0.05
ORDER = [("Palm", "Left"), ("Palm", "Right"), ("Back", "Left"), ("Back", "Right")]


def fmt(v):
    return "[" + ", ".join(f"{x:.4f}".rstrip("0").rstrip(".") if x != 0 else "0" for x in v) + "]"


def main(out):
    keys = {("Left", "Position"): [], ("Left", "Rotation"): [], ("Right", "Position"): [], ("Right", "Rotation"): []}
    for i, (side, held) in enumerate(ORDER):
        washer = "Right" if held == "Left" else "Left"
        start = OFFSET + i * SEGMENT
        held_at = (-0.04 if held == "Left" else 0.04, 0.0, 0.0)
        # palm up: turned about z by 180 degrees; back up: as it is
        held_rot = (0, 0, 180) if side == "Palm" else (0, 0, 0)
        for k in range(STEPS + 1):
            t = start + SEGMENT * k / STEPS
            if k == STEPS:
                t -= 0.001
            a = 2 * math.pi * 2 * k / STEPS  # two circles per segment
            rub = (held_at[0] + 0.03 * math.cos(a), 0.032, -0.02 + 0.035 * math.sin(a))
            # the washing hand lies palm down across the held one, turned a little as it rubs
            rub_rot = (0, (-70 if washer == "Right" else 70) + 15 * math.sin(a), 0)
            keys[(held, "Position")].append((t, held_at))
            keys[(held, "Rotation")].append((t, held_rot))
            keys[(washer, "Position")].append((t, rub))
            keys[(washer, "Rotation")].append((t, rub_rot))
    total = OFFSET + SEGMENT * len(ORDER)
    lines = [
        "# The washing motions of the hand-washing videos, made by tools/video/washing-motion.py:",
        f"# {', '.join(f'{s.lower()} {h.lower()}' for s, h in ORDER)}, {SEGMENT:g} s each from {OFFSET:g} s.",
        "type: AnimatorController",
        "layers:",
        "  - defaultState: Wash",
        "    states:",
        "      - name: Wash",
        f"        length: {total:g}",
        "        tracks:",
    ]
    for (path, prop), ks in keys.items():
        lines.append(f"          - path: {path}")
        lines.append(f"            property: {prop}")
        lines.append("            keys:")
        for t, v in ks:
            lines.append(f"              - {{ time: {t:.3f}, value: {fmt(v)} }}")
    with open(out, "w") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "content/animations/washing-motion.yaml")
