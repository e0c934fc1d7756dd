#!/usr/bin/env python3
"""Writes the trainee's gloved hands: a skinned glTF model of each hand, the template that puts its
skeleton, renderer, animator, hand poser and fingertip colliders into a scene, the animator
controller whose blend tree mixes the open, pointing, trigger and gripping poses by the controller's
grip and trigger, and the pose hands of the things a hand carries (templates/hands/poses/), checked
against the things' shapes. Everything is built here from simple shapes; run it from the repository root:

    python3 tools/models/make-gloves.py

The left hand is built in the controller's space (forward -Z, up +Y, palm down, thumb towards +X);
the right hand is its mirror image in X.
"""
import base64
import json
import math
import os
import struct

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

# ---- maths (column vectors; Euler degrees applied about z, then x, then y, as in content) --------


def quat_from_euler(deg):
    x, y, z = (math.radians(a) for a in deg)
    cy, sy = math.cos(y / 2), math.sin(y / 2)
    cp, sp = math.cos(x / 2), math.sin(x / 2)
    cr, sr = math.cos(z / 2), math.sin(z / 2)
    return (cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr)


def quat_matrix(q):
    x, y, z, w = q
    return [[1 - 2 * (y * y + z * z), 2 * (x * y - z * w), 2 * (x * z + y * w), 0],
            [2 * (x * y + z * w), 1 - 2 * (x * x + z * z), 2 * (y * z - x * w), 0],
            [2 * (x * z - y * w), 2 * (y * z + x * w), 1 - 2 * (x * x + y * y), 0],
            [0, 0, 0, 1]]


def mat_mul(a, b):
    return [[sum(a[i][k] * b[k][j] for k in range(4)) for j in range(4)] for i in range(4)]


def translation(t):
    return [[1, 0, 0, t[0]], [0, 1, 0, t[1]], [0, 0, 1, t[2]], [0, 0, 0, 1]]


def rigid_inverse(m):
    r = [[m[j][i] for j in range(3)] for i in range(3)]
    t = [m[i][3] for i in range(3)]
    it = [-sum(r[i][k] * t[k] for k in range(3)) for i in range(3)]
    return [r[0] + [it[0]], r[1] + [it[1]], r[2] + [it[2]], [0, 0, 0, 1]]


def apply(m, p):
    return tuple(m[i][0] * p[0] + m[i][1] * p[1] + m[i][2] * p[2] + m[i][3] for i in range(3))


def axis(m, i):
    return (m[0][i], m[1][i], m[2][i])


def add(a, b):
    return tuple(x + y for x, y in zip(a, b))


def scale(a, s):
    return tuple(x * s for x in a)


def sub(a, b):
    return tuple(x - y for x, y in zip(a, b))


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def normalize(a):
    n = math.sqrt(sum(x * x for x in a))
    return tuple(x / n for x in a) if n > 1e-12 else (0.0, 1.0, 0.0)


# ---- the skeleton (left hand) ---------------------------------------------------------------------

WRIST = (0.0, 0.0, 0.055)
# Finger: knuckle position relative to the wrist, segment lengths, radius.
FINGERS = {
    "Index": ((0.027, 0.002, -0.087), (0.026, 0.020, 0.018), 0.0088),
    "Middle": ((0.009, 0.003, -0.090), (0.029, 0.022, 0.019), 0.0090),
    "Ring": ((-0.009, 0.002, -0.088), (0.027, 0.020, 0.018), 0.0086),
    "Pinky": ((-0.027, 0.0, -0.082), (0.021, 0.016, 0.015), 0.0076),
}
THUMB = ((0.032, -0.005, -0.03), (0.028, 0.022, 0.019), 0.0098)
THUMB_REST = (-10.0, -38.0, 0.0)
ORDER = ["Wrist", "Thumb1", "Thumb2", "Thumb3", "Index1", "Index2", "Index3", "Middle1", "Middle2", "Middle3",
         "Ring1", "Ring2", "Ring3", "Pinky1", "Pinky2", "Pinky3"]


def skeleton():
    """Bones: name -> (parent, local position, local Euler degrees)."""
    bones = {"Wrist": (None, WRIST, (0.0, 0.0, 0.0))}
    for name, (root, lengths, _) in list(FINGERS.items()) + [("Thumb", THUMB)]:
        rest = THUMB_REST if name == "Thumb" else (0.0, 0.0, 0.0)
        bones[name + "1"] = ("Wrist", root, rest)
        bones[name + "2"] = (name + "1", (0.0, 0.0, -lengths[0]), (0.0, 0.0, 0.0))
        bones[name + "3"] = (name + "2", (0.0, 0.0, -lengths[1]), (0.0, 0.0, 0.0))
    return bones


def world_matrices(bones, mirror, pose=None):
    """Each bone's matrix in the glove's space; pose (bone -> left-hand Euler degrees) overrides the rest rotations."""
    world = {}

    def of(name):
        if name in world:
            return world[name]
        parent, pos, euler = bones[name]
        if pose and name in pose:
            euler = pose[name]
        pos, euler = mirrored(pos, euler, mirror)
        local = mat_mul(translation(pos), quat_matrix(quat_from_euler(euler)))
        world[name] = local if parent is None else mat_mul(of(parent), local)
        return world[name]

    for n in ORDER:
        of(n)
    return world


def mirrored(pos, euler, mirror):
    if not mirror:
        return pos, euler
    return (-pos[0], pos[1], pos[2]), (euler[0], -euler[1], -euler[2])


# ---- geometry -------------------------------------------------------------------------------------


class Part:
    def __init__(self):
        self.positions, self.weights, self.triangles = [], [], []

    def vertex(self, p, w):
        self.positions.append(p)
        self.weights.append(w)
        return len(self.positions) - 1

    def ring_strip(self, a, b, sides):
        for i in range(sides):
            j = (i + 1) % sides
            self.triangles += [a + i, b + i, b + j, a + i, b + j, a + j]


def tube(part, stations, sides=10, closed_tip=True):
    """stations: (centre, x axis, y axis, x radius, y radius, weights); a cap closes the far end."""
    first = None
    previous = None
    for centre, ax, ay, rx, ry, w in stations:
        start = len(part.positions)
        for i in range(sides):
            a = 2 * math.pi * i / sides
            part.vertex(add(centre, add(scale(ax, rx * math.cos(a)), scale(ay, ry * math.sin(a)))), w)
        if previous is not None:
            part.ring_strip(previous, start, sides)
        else:
            first = start
        previous = start
    if closed_tip:
        centre, ax, ay, rx, ry, w = stations[-1]
        direction = normalize(sub(stations[-1][0], stations[-2][0]))
        for k in (1, 2):
            a = math.radians(30 * k)
            c = add(centre, scale(direction, min(rx, ry) * math.sin(a)))
            start = len(part.positions)
            for i in range(sides):
                t = 2 * math.pi * i / sides
                part.vertex(add(c, add(scale(ax, rx * math.cos(a) * math.cos(t)), scale(ay, ry * math.cos(a) * math.sin(t)))), w)
            part.ring_strip(previous, start, sides)
            previous = start
        tip = part.vertex(add(centre, scale(direction, min(rx, ry))), w)
        for i in range(sides):
            part.triangles += [previous + i, tip, previous + (i + 1) % sides]
    return first


def finger(part, world, name, lengths, radius):
    bones = [name + "1", name + "2", name + "3"]
    stations = []

    def station(bone, along, r, weights):
        m = world[bone]
        centre = apply(m, (0.0, 0.0, -along))
        stations.append((centre, axis(m, 0), axis(m, 1), r, r * 0.82, weights))

    station(bones[0], -0.012, radius * 1.05, {"Wrist": 1.0})
    station(bones[0], 0.0, radius * 1.04, {"Wrist": 0.5, bones[0]: 0.5})
    station(bones[0], lengths[0] * 0.5, radius, {bones[0]: 1.0})
    station(bones[1], 0.0, radius * 0.97, {bones[0]: 0.5, bones[1]: 0.5})
    station(bones[1], lengths[1] * 0.5, radius * 0.94, {bones[1]: 1.0})
    station(bones[2], 0.0, radius * 0.92, {bones[1]: 0.5, bones[2]: 0.5})
    station(bones[2], lengths[2] * 0.5, radius * 0.9, {bones[2]: 1.0})
    station(bones[2], lengths[2] - radius * 0.85, radius * 0.88, {bones[2]: 1.0})
    tube(part, stations)


def palm(part, mirror):
    """A rounded box (a superellipsoid) for the back of the hand and the palm, on the wrist bone."""
    half = (0.043, 0.0135, 0.05)
    centre = (0.0, 0.0, 0.008)
    rows, cols = 10, 18
    e = 0.45

    def s(v):
        return math.copysign(abs(v) ** e, v)

    start = len(part.positions)
    for r in range(rows + 1):
        v = -math.pi / 2 + math.pi * r / rows
        for c in range(cols):
            u = 2 * math.pi * c / cols
            p = (half[0] * s(math.cos(v) * math.cos(u)), half[1] * s(math.sin(v)), half[2] * s(math.cos(v) * math.sin(u)))
            part.vertex(add(centre, p), {"Wrist": 1.0})
    for r in range(rows):
        a, b = start + r * cols, start + (r + 1) * cols
        for c in range(cols):
            d = (c + 1) % cols
            part.triangles += [a + c, b + d, a + d, a + c, b + c, b + d]


def cuff(part):
    """The glove's cuff over the wrist, open towards the forearm and closed by a disc."""
    stations = []
    # Snug round the wrist, lower than the back of the hand so that it does not hide the hand from behind.
    for z, grow in ((0.04, 1.0), (0.07, 0.97), (0.1, 1.02), (0.112, 1.05)):
        # Round the other way from the fingers, which run towards -z, so that its faces look out.
        stations.append(((0.0, -0.002, z), (1.0, 0.0, 0.0), (0.0, -1.0, 0.0), 0.036 * grow, 0.019 * grow, {"Wrist": 1.0}))
    sides = 16
    first = tube(part, stations, sides=sides, closed_tip=False)
    last = first + sides * (len(stations) - 1)
    centre = part.vertex((0.0, -0.002, 0.113), {"Wrist": 1.0})
    for i in range(sides):
        part.triangles += [last + i, centre, last + (i + 1) % sides]


def smooth_normals(positions, triangles):
    normals = [(0.0, 0.0, 0.0)] * len(positions)
    for t in range(0, len(triangles), 3):
        a, b, c = triangles[t:t + 3]
        n = cross(sub(positions[b], positions[a]), sub(positions[c], positions[a]))
        for i in (a, b, c):
            normals[i] = add(normals[i], n)
    return [normalize(n) for n in normals]


def build(mirror):
    bones = skeleton()
    world = world_matrices(bones, mirror)
    glove, band = Part(), Part()
    palm(glove, mirror)
    for name, (_, lengths, radius) in FINGERS.items():
        finger(glove, world, name, lengths, radius)
    finger(glove, world, "Thumb", THUMB[1], THUMB[2])
    cuff(band)
    # The fingers and thumb follow the mirrored bones (turned, not reflected, so their faces still
    # look out); the palm and cuff are symmetric in x.
    parts = []
    for part in (glove, band):
        parts.append((part.positions, smooth_normals(part.positions, part.triangles), part.weights, part.triangles))
    return bones, world, parts


# ---- glTF -----------------------------------------------------------------------------------------


def gltf(side, bones, world, parts, mirror):
    blob = bytearray()
    views, accessors = [], []

    def put(data, count, kind, component, target=None, minmax=None):
        while len(blob) % 4:
            blob.append(0)
        view = {"buffer": 0, "byteOffset": len(blob), "byteLength": len(data)}
        if target:
            view["target"] = target
        blob.extend(data)
        views.append(view)
        accessor = {"bufferView": len(views) - 1, "componentType": component, "count": count, "type": kind}
        if minmax:
            accessor["min"], accessor["max"] = minmax
        accessors.append(accessor)
        return len(accessors) - 1

    joint_index = {n: i for i, n in enumerate(ORDER)}
    primitives = []
    for material, (positions, normals, weights, triangles) in enumerate(parts):
        lo = [min(p[i] for p in positions) for i in range(3)]
        hi = [max(p[i] for p in positions) for i in range(3)]
        pos = put(b"".join(struct.pack("<3f", *p) for p in positions), len(positions), "VEC3", 5126, 34962, (lo, hi))
        nor = put(b"".join(struct.pack("<3f", *n) for n in normals), len(normals), "VEC3", 5126, 34962)
        joints, shares = bytearray(), bytearray()
        for w in weights:
            items = sorted(w.items(), key=lambda kv: -kv[1])[:4]
            items += [("Wrist", 0.0)] * (4 - len(items))
            joints.extend(struct.pack("<4H", *(joint_index[n] for n, _ in items)))
            shares.extend(struct.pack("<4f", *(v for _, v in items)))
        jnt = put(bytes(joints), len(weights), "VEC4", 5123, 34962)
        wgt = put(bytes(shares), len(weights), "VEC4", 5126, 34962)
        idx = put(b"".join(struct.pack("<H", i) for i in triangles), len(triangles), "SCALAR", 5123, 34963)
        primitives.append({"attributes": {"POSITION": pos, "NORMAL": nor, "JOINTS_0": jnt, "WEIGHTS_0": wgt}, "indices": idx, "material": material})

    inverse = bytearray()
    for name in ORDER:
        m = rigid_inverse(world[name])
        inverse.extend(struct.pack("<16f", *(m[row][col] for col in range(4) for row in range(4))))
    ibm = put(bytes(inverse), len(ORDER), "MAT4", 5126)

    nodes = [{"name": "Glove" + side, "children": [1, 2]}, {"name": "Glove", "mesh": 0, "skin": 0}]
    index = {}
    for name in ORDER:
        index[name] = len(nodes) + len(index)
    bone_nodes = []
    for name in ORDER:
        parent, pos, euler = bones[name]
        pos, euler = mirrored(pos, euler, mirror)
        node = {"name": name, "translation": [round(v, 6) for v in pos]}
        if any(euler):
            node["rotation"] = [round(v, 7) for v in quat_from_euler(euler)]
        children = [index[c] for c in ORDER if bones[c][0] == name]
        if children:
            node["children"] = children
        bone_nodes.append(node)
    nodes += bone_nodes
    nodes[0]["children"] = [1, index["Wrist"]]
    document = {
        "asset": {"version": "2.0", "generator": "tools/models/make-gloves.py"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": nodes,
        "meshes": [{"name": "Glove" + side, "primitives": primitives}],
        "skins": [{"joints": [index[n] for n in ORDER], "inverseBindMatrices": ibm, "skeleton": index["Wrist"]}],
        "materials": [
            {"name": "Nitrile", "pbrMetallicRoughness": {"baseColorFactor": [0.29, 0.36, 0.75, 1.0], "metallicFactor": 0.0, "roughnessFactor": 0.55}},
            {"name": "Cuff", "pbrMetallicRoughness": {"baseColorFactor": [0.18, 0.5, 0.85, 1.0], "metallicFactor": 0.0, "roughnessFactor": 0.7}},
        ],
        "buffers": [{"byteLength": len(blob), "uri": "data:application/octet-stream;base64," + base64.b64encode(bytes(blob)).decode()}],
        "bufferViews": views,
        "accessors": accessors,
    }
    return json.dumps(document, indent=1)


# ---- poses and the animator controller --------------------------------------------------------------

CURL = {"Open": (-6, -8, -5), "Grip": (-72, -88, -55), "Trigger": (-48, -62, -38), "Rest": (-12, -16, -10)}
POSES = {
    # name: (position on the grip-trigger plane, finger curls, thumb joints)
    "Open": ((0, 0), {"Index": "Open", "Middle": "Open", "Ring": "Open", "Pinky": "Open"},
             [THUMB_REST, (0, 0, 0), (0, 0, 0)]),
    # Grip alone: the three lower fingers close round the handle, the index points.
    "Point": ((1, 0), {"Index": "Open", "Middle": "Grip", "Ring": "Grip", "Pinky": "Grip"},
              [(-32, -12, 0), (-28, 0, 0), (-20, 0, 0)]),
    # Trigger alone: the index curls onto the trigger, the thumb comes in to meet it.
    "Trigger": ((0, 1), {"Index": "Trigger", "Middle": "Rest", "Ring": "Rest", "Pinky": "Rest"},
                [(-22, -18, 0), (-22, 0, 0), (-18, 0, 0)]),
    # Both: a closed hand.
    "Grip": ((1, 1), {"Index": "Grip", "Middle": "Grip", "Ring": "Grip", "Pinky": "Grip"},
             [(-38, -4, 0), (-32, 0, 0), (-28, 0, 0)]),
}


def path_of(bones, name):
    parts = []
    while name is not None:
        parts.append(name)
        name = bones[name][0]
    return "/".join(reversed(parts))


def controller(side, bones, mirror):
    hand = "LeftHand" if side == "Left" else "RightHand"
    lines = [
        "# Written by tools/models/make-gloves.py: the %s glove's poses, mixed by the controller's grip" % side.lower(),
        "# (across) and trigger (up): open, pointing (grip), trigger, and a closed hand (both).",
        "type: AnimatorController",
        "parameters:",
        "  - { name: Grip_%s, type: Float }" % hand,
        "  - { name: Trigger_%s, type: Float }" % hand,
        "layers:",
        "  - states:",
        "      - name: Hand",
        "        loop: true",
        "        blendTree:",
        "          blendType: FreeformCartesian2D",
        "          blendParameter: Grip_%s" % hand,
        "          blendParameterY: Trigger_%s" % hand,
        "          smoothTime: 0.1",
        "          children:",
    ]
    for name, (position, curls, thumb) in POSES.items():
        lines += ["            - name: %s" % name, "              position: [%d, %d]" % position, "              tracks:"]
        # The wrist as built: a hand that an object's pose turned at the wrist comes back when let go.
        lines.append("                - { path: Wrist, property: Rotation, keys: [{ time: 0, value: [0, 0, 0] }] }")
        for finger, curl in curls.items():
            for j, degrees in enumerate(CURL[curl]):
                euler = mirrored((0, 0, 0), (degrees, 0, 0), mirror)[1]
                lines.append("                - { path: %s, property: Rotation, keys: [{ time: 0, value: [%g, %g, %g] }] }"
                             % ((path_of(bones, "%s%d" % (finger, j + 1)),) + tuple(euler)))
        for j, euler in enumerate(thumb):
            euler = mirrored((0, 0, 0), euler, mirror)[1]
            lines.append("                - { path: %s, property: Rotation, keys: [{ time: 0, value: [%g, %g, %g] }] }"
                         % ((path_of(bones, "Thumb%d" % (j + 1)),) + tuple(euler)))
    return "\n".join(lines) + "\n"


def skeleton_lines(bones, mirror, side, indent, colliders, pose=None):
    """The bones as scene nodes from the wrist down, with a node at each fingertip (its trigger sphere when colliders)."""
    s = "L" if side == "Left" else "R"

    def emit(name, indent):
        parent, pos, euler = bones[name]
        if pose and name in pose:
            euler = pose[name]
        pos, euler = mirrored(pos, euler, mirror)
        pad = " " * indent
        out = [pad + "- name: %s" % name, pad + "  position: [%g, %g, %g]" % tuple(round(v, 6) for v in pos)]
        if any(euler):
            out.append(pad + "  rotation: [%g, %g, %g]" % tuple(round(v, 3) + 0.0 for v in euler))
        children = [c for c in ORDER if bones[c][0] == name]
        tip = name.endswith("3") and colliders is not None
        if children or tip:
            out.append(pad + "  children:")
        for c in children:
            out += emit(c, indent + 4)
        if tip:
            finger = name[:-1]
            lengths = THUMB[1] if finger == "Thumb" else FINGERS[finger][1]
            radius = THUMB[2] if finger == "Thumb" else FINGERS[finger][2]
            out += [pad + "    - name: %sTip.%s" % (finger, s),
                    pad + "      position: [0, 0, %g]" % round(-lengths[2] + radius * 0.6, 6)]
            if colliders:
                out += [pad + "      components:",
                        pad + "        - { type: SphereCollider, isTrigger: true, radius: %g }" % round(radius, 4)]
        return out

    return emit("Wrist", indent)


HANDS = "  - { type: Hands, index: Wrist/Index1, middle: Wrist/Middle1, pinky: Wrist/Pinky1, ring: Wrist/Ring1, thumb: Wrist/Thumb1 }"


def template(side, bones, mirror, ghost=False):
    if ghost:
        lines = [
            "# Written by tools/models/make-gloves.py: the ghost of the %s gloved hand, shown where the" % side.lower(),
            "# controller really is while the hand itself is held back by something solid. It closes with",
            "# the controller like the hand and has no colliders.",
            "name: Ghost%s" % side,
            "components:",
            "  - { type: Animator, controller: animations/glove-%s.yaml }" % side.lower(),
            "children:",
        ]
        lines += skeleton_lines(bones, mirror, side, 2, None)
        lines += [
            "  - name: Glove",
            "    components:",
            "      - { type: SkinnedMeshRenderer, sharedMesh: models/glove-%s.gltf, rootBone: Wrist, castShadows: false, sharedMaterials: [materials/glove-ghost.yaml, materials/glove-ghost.yaml] }" % side.lower(),
        ]
    else:
        lines = [
            "# Written by tools/models/make-gloves.py: the %s gloved hand. Its skeleton carries the bones the" % side.lower(),
            "# skinned glove is posed by, the fingertip colliders under each last joint, and the animator",
            "# whose blend tree closes the hand with the controller's grip and trigger. While the hand holds",
            "# something with a pose hand, the hand poser (switched on by the rig's HandPoserManager) gives",
            "# the bones that pose's rotations after the animator, each frame; the wrist comes first among",
            "# its children, so its bones line up one for one with a pose hand's (templates/hands/poses/).",
            "name: Glove%s" % side,
            "components:",
            "  - { type: Animator, controller: animations/glove-%s.yaml }" % side.lower(),
            HANDS,
            "  - { type: HandPoser, enabled: false }",
            "  - HandPoserFunction",
            "children:",
        ]
        lines += skeleton_lines(bones, mirror, side, 2, True)
        lines += [
            "  - name: Glove",
            "    components:",
            "      - { type: SkinnedMeshRenderer, sharedMesh: models/glove-%s.gltf, rootBone: Wrist, sharedMaterials: [materials/glove.yaml, materials/card.yaml] }" % side.lower(),
        ]
    return "\n".join(lines) + "\n"


# ---- pose hands: the glove's skeleton laid round a grabbable --------------------------------------------

# Each pose is given for the left hand (the right one is its mirror image): the wrist's turn, three
# curls per finger and the thumb's three joints, all Euler degrees as in content; with the pose
# point's position on the object (the glove's origin sits there while the object is held).
# The shapes are the object's solid parts in its own space, boxes (centre, half size) and upright
# cylinders (centre x/z, bottom, top, radius), for the check below that no finger goes into it.


def curls(index, middle, ring, pinky):
    pose = {}
    for finger, c in (("Index", index), ("Middle", middle), ("Ring", ring), ("Pinky", pinky)):
        for j, (x, y) in enumerate(c):
            pose["%s%d" % (finger, j + 1)] = (x, y, 0.0)
    return pose


def with_thumb(pose, thumb, wrist=(0.0, 0.0, 0.0)):
    pose = dict(pose)
    for j, euler in enumerate(thumb):
        pose["Thumb%d" % (j + 1)] = euler
    pose["Wrist"] = wrist
    return pose


TUCKED = [(-80, 0), (-95, 0), (-60, 0)]
HAND_POSES = {
    # A pinch at the card's top edge, the card upright before the fingers: the index bent down in front
    # of it, the thumb reaching under the hand behind it; the other fingers tucked into the palm.
    "KeyCard": {
        "point": (0.01, 0.061, 0.03),
        "pose": with_thumb(curls([(-50, 4), (-53, 0), (-24, 0)], TUCKED, TUCKED, TUCKED),
                           [(-38, 10, 42), (-10, 0, 0), (10, 0, 0)]),
        "shapes": [("box", (0.0, 0.0, 0.0), (0.043, 0.027, 0.002))],
    },
    # The hand turned at the wrist, palm to the neck and thumb up, round the bottle's shoulder, the
    # index forward on the trigger lever below the head.
    "SprayBottle": {
        "point": (-0.062, 0.077, 0.034),
        "pose": with_thumb(curls([(-46, 19), (-2, 0), (-33, 0)], [(-69, 0), (-62, 0), (-35, 0)],
                                 [(-82, 0), (-73, 0), (-41, 0)], [(-82, 0), (-70, 0), (-40, 0)]),
                           [(-10, -30, 0), (-12, 0, 0), (-10, 0, 0)], wrist=(0.0, 0.0, 90.0)),
        "shapes": [("cyl", (0.0, 0.0), -0.1, 0.055, 0.035), ("cyl", (0.0, 0.0), 0.055, 0.078, 0.028),
                   ("cyl", (0.0, 0.0), 0.078, 0.102, 0.016),
                   ("box", (0.0, 0.12, -0.015), (0.017, 0.018, 0.037)),
                   ("box", (0.0, 0.083, -0.04), (0.009, 0.02, 0.004))],
    },
    # The fingers round the grips, which lie across the hand under the knuckles, the thumb under them.
    "Scissors": {
        "point": (0.0, 0.02, 0.092),
        "pose": with_thumb(curls([(-63, 0), (-71, 0), (-46, 0)], [(-71, 0), (-78, 0), (-49, 0)],
                                 [(-71, 0), (-75, 0), (-47, 0)], [(-56, 0), (-56, 0), (-36, 0)]),
                           [(-48, -28, 20), (-25, 0, 0), (-20, 0, 0)]),
        "shapes": [("box", (0.0, 0.0, 0.0), (0.02, 0.006, 0.075)), ("box", (0.0, 0.0, 0.085), (0.035, 0.008, 0.025))],
    },
    # A loose fist bunching the cloth at its middle, which the hand takes where it touches it: the
    # cloth, stiff here, passes through the fist (the check counts those vertices).
    "Cloth": {
        "point": (0.0, 0.01, 0.0),
        "pose": with_thumb(curls([(-62, 0), (-78, 0), (-50, 0)], [(-64, 0), (-79, 0), (-50, 0)],
                                 [(-64, 0), (-76, 0), (-48, 0)], [(-56, 0), (-63, 0), (-40, 0)]),
                           [(-40, -20, 10), (-25, 0, 0), (-20, 0, 0)]),
        "shapes": [("box", (0.0, 0.0, 0.0), (0.1, 0.075, 0.01))],
    },
    # A pen grip: the index along the top of the arms, the middle finger under them, the thumb at
    # their side by the grip; the ring and little fingers tucked in.
    "Tweezers": {
        "point": (-0.022, 0.04, 0.15),
        "pose": with_thumb(curls([(-20, 0), (-25, 0), (-15, 0)], [(-44, 0), (-50, 0), (-32, 0)],
                                 TUCKED, TUCKED),
                           [(-45, -15, 0), (-20, 0, 0), (-17, 0, 0)]),
        "shapes": [("box", (-0.008, 0.0, 0.07), (0.002, 0.004, 0.07)), ("box", (0.008, 0.0, 0.07), (0.002, 0.004, 0.07)),
                   ("box", (0.0, 0.0, 0.13), (0.013, 0.006, 0.02))],
    },
}


def pose_template(name, side, bones, mirror):
    entry = HAND_POSES[name]
    lines = [
        "# Written by tools/models/make-gloves.py: the %s hand's pose on the %s, an invisible copy of the" % (side.lower(), name_words(name)),
        "# glove's skeleton (same bones, same order) with its joints turned round the object. It sits at the",
        "# object's pose point for that hand, where the glove is while the object is held.",
        "name: %s%s" % (name, side),
        "components:",
        HANDS,
        "children:",
    ]
    lines += skeleton_lines(bones, mirror, side, 2, False, entry["pose"])
    return "\n".join(lines) + "\n"


def name_words(name):
    return {"KeyCard": "key card", "SprayBottle": "spray bottle", "Scissors": "scissors", "Cloth": "cleaning cloth",
            "Tweezers": "tweezers"}[name]


def inside(shape, p):
    """How far a point is inside a shape (negative: outside)."""
    if shape[0] == "box":
        _, c, h = shape
        return min(h[i] - abs(p[i] - c[i]) for i in range(3))
    _, (cx, cz), bottom, top, r = shape
    radial = r - math.hypot(p[0] - cx, p[2] - cz)
    return min(radial, p[1] - bottom, top - p[1])


def check(name, bones, parts):
    """The deepest point of the glove, posed, inside the object, and the fingertips' distances from it (left hand)."""
    entry = HAND_POSES[name]
    rest = world_matrices(bones, False)
    posed = world_matrices(bones, False, entry["pose"])
    skin = {n: mat_mul(posed[n], rigid_inverse(rest[n])) for n in ORDER}
    point = entry["point"]
    worst, where, count = -1.0, None, 0
    for positions, _, weights, _ in parts[:1]:
        for p, w in zip(positions, weights):
            q = [0.0, 0.0, 0.0]
            for bone, share in w.items():
                t = apply(skin[bone], p)
                q = [q[i] + t[i] * share for i in range(3)]
            o = tuple(q[i] + point[i] for i in range(3))
            depth = max(inside(s, o) for s in entry["shapes"])
            if depth > 0.002:
                count += 1
            if depth > worst:
                worst, where = depth, o
    tips = []
    for f in ("Thumb", "Index", "Middle", "Ring", "Pinky"):
        lengths = THUMB[1] if f == "Thumb" else FINGERS[f][1]
        tip = apply(posed[f + "3"], (0.0, 0.0, -lengths[2]))
        o = tuple(tip[i] + point[i] for i in range(3))
        tips.append("%s %+.3f" % (f, -max(inside(s, o) for s in entry["shapes"])))
    print("  %-11s deepest %.1f mm at (%.3f, %.3f, %.3f), %d vertices over 2 mm in; tips: %s"
          % (name, worst * 1000, where[0], where[1], where[2], count, ", ".join(tips)))


def main():
    for side, mirror in (("Left", False), ("Right", True)):
        bones, world, parts = build(mirror)
        with open(os.path.join(ROOT, "content", "models", "glove-%s.gltf" % side.lower()), "w") as f:
            f.write(gltf(side, bones, world, parts, mirror))
        with open(os.path.join(ROOT, "content", "animations", "glove-%s.yaml" % side.lower()), "w") as f:
            f.write(controller(side, bones, mirror))
        with open(os.path.join(ROOT, "content", "templates", "hands", "Glove%s.yaml" % side), "w") as f:
            f.write(template(side, bones, mirror))
        with open(os.path.join(ROOT, "content", "templates", "hands", "Ghost%s.yaml" % side), "w") as f:
            f.write(template(side, bones, mirror, ghost=True))
        os.makedirs(os.path.join(ROOT, "content", "templates", "hands", "poses"), exist_ok=True)
        for name in HAND_POSES:
            with open(os.path.join(ROOT, "content", "templates", "hands", "poses", "%s%s.yaml" % (name, side)), "w") as f:
                f.write(pose_template(name, side, bones, mirror))
        print("glove-%s: %d + %d vertices, %d bones" % (side.lower(), len(parts[0][0]), len(parts[1][0]), len(ORDER)))
    for name, entry in HAND_POSES.items():
        x, y, z = entry["point"]
        print("  %s: PoseLeft at [%g, %g, %g], PoseRight at [%g, %g, %g]" % (name, x, y, z, -x + 0.0, y, z))
    print("poses (left hand, metres; a tip's number is its distance outside the object, negative inside):")
    bones, _, parts = build(False)
    for name in HAND_POSES:
        check(name, bones, parts)


if __name__ == "__main__":
    main()
