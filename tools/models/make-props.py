#!/usr/bin/env python3
"""Writes the meshes of the things that stand about the rooms, built here from turned profiles and
boxes, as glTF models with their buffers embedded (one part per material, in the order the
templates give their materials). Run it from the repository root:

    python3 tools/models/make-props.py

- content/models/spray-bottle.gltf: the disinfectant bottle (body, shoulder and neck, trigger head
  with its lever, nozzle), standing on its base at y -0.1, the nozzle pointing along -Z;
- content/models/cap-feeder.gltf: the capper's hopper and chute above the capping wheel (hopper,
  chute);
- content/models/filler-head.gltf: the filler's head over the needle with its arm back (-Z) to a
  column behind the conveyor (housing, column and arm);
- content/models/checkpoint.gltf: the inspection arch over the conveyor (posts and bridge, the
  camera's housing, its lens and lamp).
- content/models/trolley.gltf: a steel trolley with two rimmed shelves, four legs on wheels and a
  push bar at +X (steel, wheels), standing on y 0;
- content/models/pass-through-hatch.gltf: the pass-through hatch's face on a wall at z 0, facing
  +Z (frame, door, window, handle, the interlock's lamps).
Each is in metres, in the frame of the node that shows it.
"""
import base64
import json
import math
import os
import struct

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SEGMENTS = 24


class Part:
    """Triangles of one material: positions, normals, texture coordinates."""

    def __init__(self):
        self.positions, self.normals, self.uvs, self.indices = [], [], [], []

    def vertex(self, p, n, uv):
        self.positions.append(tuple(round(v, 6) for v in p))
        length = math.sqrt(sum(c * c for c in n)) or 1.0
        self.normals.append(tuple(round(c / length, 6) for c in n))
        self.uvs.append((round(uv[0], 6), round(uv[1], 6)))
        return len(self.positions) - 1

    def quad(self, a, b, c, d):
        # Counter-clockwise seen from the front.
        self.indices += [a, b, c, a, c, d]


def lathe(part, profile, centre=(0.0, 0.0, 0.0), axis="y", segments=SEGMENTS, cap_bottom=False, cap_top=False):
    """A surface turned round the axis from a profile of (radius, height) points, bottom to top."""
    cx, cy, cz = centre

    def place(r, h, a):
        x, z = r * math.cos(a), r * math.sin(a)
        if axis == "y":
            return (cx + x, cy + h, cz + z)
        # Along -Z: height runs towards -Z.
        return (cx + x, cy + z, cz - h)

    def turn(n_r, n_h, a):
        x, z = n_r * math.cos(a), n_r * math.sin(a)
        return (x, n_h, z) if axis == "y" else (x, z, -n_h)

    heights = [h for _, h in profile]
    span = (max(heights) - min(heights)) or 1.0
    rows = []
    for i, (r, h) in enumerate(profile):
        # The profile's normal: its slope turned a quarter, averaged over the neighbouring edges.
        dr = profile[min(i + 1, len(profile) - 1)][0] - profile[max(i - 1, 0)][0]
        dh = profile[min(i + 1, len(profile) - 1)][1] - profile[max(i - 1, 0)][1]
        n_r, n_h = dh, -dr
        row = []
        for s in range(segments + 1):
            a = 2 * math.pi * s / segments
            row.append(part.vertex(place(r, h, a), turn(n_r, n_h, a), (s / segments, (h - min(heights)) / span)))
        rows.append(row)
    for i in range(len(rows) - 1):
        for s in range(segments):
            a, b, c, d = rows[i][s], rows[i][s + 1], rows[i + 1][s + 1], rows[i + 1][s]
            part.quad(a, d, c, b)
    for cap, (r, h), up in ((cap_bottom, profile[0], -1.0), (cap_top, profile[-1], 1.0)):
        if not cap:
            continue
        middle = part.vertex(place(0, h, 0), turn(0, up, 0), (0.5, 0.5))
        ring = [part.vertex(place(r, h, 2 * math.pi * s / segments), turn(0, up, 0),
                            (0.5 + 0.5 * math.cos(2 * math.pi * s / segments), 0.5 + 0.5 * math.sin(2 * math.pi * s / segments)))
                for s in range(segments + 1)]
        for s in range(segments):
            if up > 0:
                part.indices += [middle, ring[s + 1], ring[s]]
            else:
                part.indices += [middle, ring[s], ring[s + 1]]


def box(part, lo, hi):
    """An axis-aligned box from corner lo to corner hi, each face with its own normal."""
    (x0, y0, z0), (x1, y1, z1) = lo, hi
    faces = [
        ((1, 0, 0), [(x1, y0, z1), (x1, y0, z0), (x1, y1, z0), (x1, y1, z1)]),
        ((-1, 0, 0), [(x0, y0, z0), (x0, y0, z1), (x0, y1, z1), (x0, y1, z0)]),
        ((0, 1, 0), [(x0, y1, z1), (x1, y1, z1), (x1, y1, z0), (x0, y1, z0)]),
        ((0, -1, 0), [(x0, y0, z0), (x1, y0, z0), (x1, y0, z1), (x0, y0, z1)]),
        ((0, 0, 1), [(x0, y0, z1), (x1, y0, z1), (x1, y1, z1), (x0, y1, z1)]),
        ((0, 0, -1), [(x1, y0, z0), (x0, y0, z0), (x0, y1, z0), (x1, y1, z0)]),
    ]
    for normal, corners in faces:
        ids = [part.vertex(c, normal, uv) for c, uv in zip(corners, ((0, 1), (1, 1), (1, 0), (0, 0)))]
        part.quad(*ids)


def slanted_box(part, centre, size, tilt_deg):
    """A box turned about X by tilt_deg (a lever leaning forward)."""
    t = math.radians(tilt_deg)
    c, s = math.cos(t), math.sin(t)

    def rot(p):
        x, y, z = p
        return (x, y * c - z * s, y * s + z * c)

    start = len(part.positions)
    hx, hy, hz = (v / 2 for v in size)
    box(part, (-hx, -hy, -hz), (hx, hy, hz))
    for i in range(start, len(part.positions)):
        p = rot(part.positions[i])
        part.positions[i] = tuple(round(centre[k] + p[k], 6) for k in range(3))
        part.normals[i] = tuple(round(v, 6) for v in rot(part.normals[i]))


def rounded(r, h0, h1, bevel, steps=3):
    """The profile of a can of radius r from h0 to h1 with rounded edges of the given radius."""
    points = [(0.0, h0)]
    for i in range(steps + 1):
        a = -math.pi / 2 + (math.pi / 2) * i / steps
        points.append((r - bevel + bevel * math.cos(a), h0 + bevel + bevel * math.sin(a)))
    for i in range(steps + 1):
        a = (math.pi / 2) * i / steps
        points.append((r - bevel + bevel * math.cos(a), h1 - bevel + bevel * math.sin(a)))
    points.append((0.0, h1))
    return points


# ---- the models --------------------------------------------------------------------------------


def spray_bottle():
    body, shoulder, head, nozzle = Part(), Part(), Part(), Part()
    # A round bottle 7 cm across, its base rounded, from y -0.1 to 0.055.
    lathe(body, [(0.0, -0.1), (0.028, -0.1), (0.033, -0.097), (0.035, -0.09), (0.035, 0.045), (0.0345, 0.055)], cap_bottom=True)
    # The shoulder narrows to the neck and its screw collar.
    lathe(shoulder, [(0.0345, 0.055), (0.031, 0.068), (0.022, 0.078), (0.014, 0.084), (0.0135, 0.09), (0.016, 0.09), (0.016, 0.102), (0.0, 0.102)])
    # The trigger head over the neck, reaching forward (-Z) to the nozzle, and the lever below its front.
    box(head, (-0.017, 0.102, -0.052), (0.017, 0.138, 0.022))
    box(head, (-0.012, 0.138, -0.02), (0.012, 0.142, 0.018))
    slanted_box(head, (0.0, 0.083, -0.04), (0.018, 0.04, 0.008), -18)
    # The nozzle: a short round spout with its tip.
    lathe(nozzle, [(0.0075, 0.0), (0.0075, 0.008), (0.0055, 0.012), (0.0, 0.012)], centre=(0.0, 0.12, -0.052), axis="z", cap_bottom=True)
    return [body, shoulder, head, nozzle]


def cap_feeder():
    hopper, chute = Part(), Part()
    # The hopper's bowl on top of the chute (the chute's foot at y 0.01, over the wheel's top carrier).
    lathe(hopper, [(0.018, 0.2), (0.05, 0.26), (0.055, 0.3), (0.057, 0.3), (0.052, 0.262), (0.02, 0.2)], cap_bottom=False)
    lathe(hopper, [(0.0, 0.2), (0.02, 0.2)], cap_bottom=False)
    lathe(chute, [(0.0, 0.01), (0.016, 0.01), (0.016, 0.2), (0.0, 0.2)], cap_bottom=True, cap_top=True)
    box(chute, (-0.022, 0.02, -0.022), (0.022, 0.04, 0.022))
    return [hopper, chute]


def filler_head():
    housing, column = Part(), Part()
    # A rounded head 12 cm across from y 0.15 to 0.23, the needle's seat under it.
    lathe(housing, rounded(0.06, 0.15, 0.23, 0.012), cap_bottom=True, cap_top=True)
    lathe(housing, [(0.0, 0.13), (0.012, 0.13), (0.012, 0.15), (0.0, 0.15)], cap_bottom=True)
    # The arm back (-Z) to the column behind the conveyor, and the column down to the base.
    box(column, (-0.03, 0.18, -0.13), (0.03, 0.22, -0.05))
    box(column, (-0.035, -0.06, -0.16), (0.035, 0.24, -0.1))
    return [housing, column]


def checkpoint():
    frame, camera, lens = Part(), Part(), Part()
    # Two posts either side of the conveyor and the bridge over it.
    for z in (-0.08, 0.08):
        lathe(frame, rounded(0.016, -0.05, 0.22, 0.004, 2), centre=(0.0, 0.0, z), cap_bottom=True, cap_top=True)
        box(frame, (-0.03, -0.06, z - 0.025), (0.03, -0.05, z + 0.025))
    box(frame, (-0.025, 0.2, -0.1), (0.025, 0.24, 0.1))
    # The camera's housing under the bridge, its lens looking down, a lamp ring round it.
    box(camera, (-0.03, 0.175, -0.045), (0.03, 0.2, 0.045))
    lathe(lens, [(0.0, 0.165), (0.014, 0.165), (0.016, 0.175), (0.0, 0.175)], cap_bottom=True)
    return [frame, camera, lens]


def trolley():
    steel, wheels = Part(), Part()
    # Two shelves 80 by 50 cm with turned-up rims, on four round legs, a push bar at one end.
    for y in (0.24, 0.82):
        box(steel, (-0.4, y, -0.25), (0.4, y + 0.02, 0.25))
        for z in (-0.25, 0.24):
            box(steel, (-0.4, y + 0.02, z), (0.4, y + 0.045, z + 0.01))
        for x in (-0.4, 0.39):
            box(steel, (x, y + 0.02, -0.25), (x + 0.01, y + 0.045, 0.25))
    for x in (-0.385, 0.385):
        for z in (-0.235, 0.235):
            lathe(steel, [(0.0, 0.09), (0.013, 0.09), (0.013, 0.86), (0.0, 0.86)], centre=(x, 0.0, z), segments=12, cap_top=True)
            box(steel, (x - 0.02, 0.075, z - 0.02), (x + 0.02, 0.09, z + 0.02))
            lathe(wheels, [(0.0, -0.012), (0.032, -0.012), (0.038, -0.006), (0.038, 0.006), (0.032, 0.012), (0.0, 0.012)],
                  centre=(x, 0.038, z + 0.012), axis="z", segments=16, cap_bottom=True)
    for z in (-0.2, 0.2):
        lathe(steel, [(0.0, 0.86), (0.011, 0.86), (0.011, 1.0), (0.0, 1.0)], centre=(0.385, 0.0, z), segments=12, cap_top=True)
    lathe(steel, [(0.0, -0.22), (0.014, -0.22), (0.014, 0.22), (0.0, 0.22)], centre=(0.385, 1.0, 0.0), axis="z", segments=12, cap_bottom=True)
    return [steel, wheels]


def hatch():
    frame, door, window, handle, lamps = Part(), Part(), Part(), Part(), Part()
    # A frame 64 cm square round the opening, standing 4 cm off the wall (the wall's face at z 0).
    box(frame, (-0.32, -0.32, 0.0), (0.32, -0.27, 0.04))
    box(frame, (-0.32, 0.27, 0.0), (0.32, 0.32, 0.04))
    box(frame, (-0.32, -0.27, 0.0), (-0.27, 0.27, 0.04))
    box(frame, (0.27, -0.27, 0.0), (0.32, 0.27, 0.04))
    # The door in the frame, round a window.
    box(door, (-0.27, -0.27, 0.01), (0.27, -0.1, 0.03))
    box(door, (-0.27, 0.17, 0.01), (0.27, 0.27, 0.03))
    box(door, (-0.27, -0.1, 0.01), (-0.17, 0.17, 0.03))
    box(door, (0.17, -0.1, 0.01), (0.27, 0.17, 0.03))
    box(window, (-0.17, -0.1, 0.018), (0.17, 0.17, 0.022))
    # The handle on the right, and the interlock's two lamps on the frame above the door.
    box(handle, (0.2, -0.08, 0.03), (0.225, 0.08, 0.038))
    box(handle, (0.2, -0.08, 0.038), (0.225, -0.06, 0.06))
    box(handle, (0.2, 0.06, 0.038), (0.225, 0.08, 0.06))
    box(handle, (0.2, -0.08, 0.06), (0.225, 0.08, 0.07))
    for x in (-0.05, 0.05):
        lathe(lamps, [(0.0, 0.0), (0.014, 0.0), (0.014, 0.008), (0.0, 0.008)], centre=(x, 0.295, 0.04), axis="z", segments=12)
    return [frame, door, window, handle, lamps]


# ---- glTF -----------------------------------------------------------------------------------------


def gltf(name, parts, materials):
    blob = bytearray()
    views, accessors = [], []

    def put(data, count, kind, component, target, minmax=None):
        while len(blob) % 4:
            blob.append(0)
        views.append({"buffer": 0, "byteOffset": len(blob), "byteLength": len(data), "target": target})
        blob.extend(data)
        accessor = {"bufferView": len(views) - 1, "componentType": component, "count": count, "type": kind}
        if minmax:
            accessor["min"], accessor["max"] = minmax
        accessors.append(accessor)
        return len(accessors) - 1

    primitives = []
    for material, part in enumerate(parts):
        lo = [min(p[i] for p in part.positions) for i in range(3)]
        hi = [max(p[i] for p in part.positions) for i in range(3)]
        pos = put(b"".join(struct.pack("<3f", *p) for p in part.positions), len(part.positions), "VEC3", 5126, 34962, (lo, hi))
        nor = put(b"".join(struct.pack("<3f", *n) for n in part.normals), len(part.normals), "VEC3", 5126, 34962)
        uv = put(b"".join(struct.pack("<2f", *t) for t in part.uvs), len(part.uvs), "VEC2", 5126, 34962)
        idx = put(b"".join(struct.pack("<H", i) for i in part.indices), len(part.indices), "SCALAR", 5123, 34963)
        primitives.append({"attributes": {"POSITION": pos, "NORMAL": nor, "TEXCOORD_0": uv}, "indices": idx, "material": material})
    document = {
        "asset": {"version": "2.0", "generator": "tools/models/make-props.py"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"name": name, "mesh": 0}],
        "meshes": [{"name": name, "primitives": primitives}],
        "materials": [{"name": m, "pbrMetallicRoughness": {"baseColorFactor": c, "metallicFactor": 0.0, "roughnessFactor": 0.5}} for m, c in materials],
        "buffers": [{"byteLength": len(blob), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(blob)).decode()}],
        "bufferViews": views,
        "accessors": accessors,
    }
    return json.dumps(document, indent=1)


STEEL = [0.71, 0.75, 0.77, 1.0]
DARK = [0.22, 0.27, 0.29, 1.0]
MODELS = {
    "spray-bottle": (spray_bottle, [("Bottle", [0.93, 0.95, 0.93, 1.0]), ("Shoulder", [0.93, 0.95, 0.93, 1.0]),
                                    ("TriggerHead", [0.15, 0.62, 0.42, 1.0]), ("Nozzle", DARK)]),
    "cap-feeder": (cap_feeder, [("Hopper", STEEL), ("Chute", STEEL)]),
    "filler-head": (filler_head, [("Housing", STEEL), ("Column", STEEL)]),
    "trolley": (trolley, [("Steel", STEEL), ("Wheels", DARK)]),
    "pass-through-hatch": (hatch, [("Frame", STEEL), ("Door", STEEL), ("Window", [0.8, 0.9, 0.95, 0.3]), ("Handle", DARK), ("Lamps", [0.2, 0.9, 0.5, 1.0])]),
    "checkpoint": (checkpoint, [("Frame", STEEL), ("Camera", DARK), ("Lens", [0.05, 0.08, 0.1, 1.0])]),
}


def main():
    folder = os.path.join(ROOT, "content", "models")
    os.makedirs(folder, exist_ok=True)
    for name, (build, materials) in MODELS.items():
        parts = build()
        assert len(parts) == len(materials), name
        for part in parts:
            assert max(part.indices) < 65536, name
        with open(os.path.join(folder, name + ".gltf"), "w", encoding="utf-8") as f:
            f.write(gltf(name, parts, materials))
            f.write("\n")
        print(f"content/models/{name}.gltf: {sum(len(p.indices) for p in parts) // 3} triangles in {len(parts)} parts")


if __name__ == "__main__":
    main()
