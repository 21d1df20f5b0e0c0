#!/usr/bin/env python3
"""Writes assets/Characters/Alice.vrm: the built-in doll, a small rounded toon girl made of
rigid parts on a VRM 0.x humanoid skeleton, with a face mesh whose morph targets give the
mouth shapes A I U E O, blinks and four moods. Standard library only; the output is the same
byte for byte on every run.

    python3 tools/make_alice.py [OUTPUT]
"""
import json
import math
import struct
import sys
from pathlib import Path

# glTF space, as VRM 0.x files are written: +Y up, the doll faces -Z, her left is -X. Metres.
BONES = [  # name, VRM bone, parent, world position
    ("Hips", "hips", None, (0.0, 0.82, 0.0)),
    ("Spine", "spine", "Hips", (0.0, 0.92, 0.0)),
    ("Chest", "chest", "Spine", (0.0, 1.06, 0.0)),
    ("Neck", "neck", "Chest", (0.0, 1.24, 0.0)),
    ("Head", "head", "Neck", (0.0, 1.30, 0.0)),
    ("UpperArm.L", "leftUpperArm", "Chest", (-0.15, 1.20, 0.0)),
    ("LowerArm.L", "leftLowerArm", "UpperArm.L", (-0.40, 1.20, 0.0)),
    ("Hand.L", "leftHand", "LowerArm.L", (-0.62, 1.20, 0.0)),
    ("UpperArm.R", "rightUpperArm", "Chest", (0.15, 1.20, 0.0)),
    ("LowerArm.R", "rightLowerArm", "UpperArm.R", (0.40, 1.20, 0.0)),
    ("Hand.R", "rightHand", "LowerArm.R", (0.62, 1.20, 0.0)),
    ("UpperLeg.L", "leftUpperLeg", "Hips", (-0.08, 0.80, 0.0)),
    ("LowerLeg.L", "leftLowerLeg", "UpperLeg.L", (-0.08, 0.45, 0.0)),
    ("Foot.L", "leftFoot", "LowerLeg.L", (-0.08, 0.08, 0.0)),
    ("UpperLeg.R", "rightUpperLeg", "Hips", (0.08, 0.80, 0.0)),
    ("LowerLeg.R", "rightLowerLeg", "UpperLeg.R", (0.08, 0.45, 0.0)),
    ("Foot.R", "rightFoot", "LowerLeg.R", (0.08, 0.08, 0.0)),
]

MATERIALS = [  # name, lit colour, shade colour
    ("Skin", (1.0, 0.87, 0.78), (0.93, 0.68, 0.62)),
    ("Dress", (0.45, 0.62, 0.95), (0.30, 0.38, 0.72)),
    ("Hair", (0.42, 0.27, 0.20), (0.25, 0.15, 0.13)),
    ("Eye", (0.15, 0.12, 0.20), (0.15, 0.12, 0.20)),
    ("Mouth", (0.62, 0.22, 0.28), (0.50, 0.16, 0.22)),
    ("Shoes", (0.35, 0.25, 0.30), (0.22, 0.15, 0.20)),
]
MAT = {m[0]: i for i, m in enumerate(MATERIALS)}


def sub(a, b): return (a[0] - b[0], a[1] - b[1], a[2] - b[2])
def add(a, b): return (a[0] + b[0], a[1] + b[1], a[2] + b[2])
def mul(a, s): return (a[0] * s[0], a[1] * s[1], a[2] * s[2])
def dot(a, b): return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]
def cross(a, b): return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def norm(a):
    n = math.sqrt(dot(a, a)) or 1.0
    return (a[0] / n, a[1] / n, a[2] / n)


def r6(v): return tuple(round(x, 6) for x in v)


class Shape:
    """Vertices, normals and outward counter-clockwise triangles of one part."""

    def __init__(self):
        self.pos, self.nrm, self.tris = [], [], []

    def extend(self, other):
        base = len(self.pos)
        self.pos += other.pos
        self.nrm += other.nrm
        self.tris += [(a + base, b + base, c + base) for a, b, c in other.tris]
        return base, len(other.pos)


def ellipsoid(center, radii, seg=24, rings=12):
    s = Shape()
    for r in range(rings + 1):
        th = math.pi * r / rings
        for k in range(seg + 1):
            ph = 2 * math.pi * k / seg
            u = (math.sin(th) * math.cos(ph), math.cos(th), math.sin(th) * math.sin(ph))
            s.pos.append(r6(add(center, mul(u, radii))))
            s.nrm.append(r6(norm((u[0] / radii[0], u[1] / radii[1], u[2] / radii[2]))))
    quads(s, seg, rings, lambda p: center)
    return s


def capsule(center, radius, length, axis, seg=20, rings=10):
    """A capsule of total length `length` along axis 0 (X) or 1 (Y)."""
    half = max(length / 2 - radius, 0.0)
    s = Shape()
    for r in range(rings + 1):
        th = math.pi * r / rings
        c, sn = math.cos(th), math.sin(th)
        # The upper hemisphere's rings sit half the straight part up, the lower ones half down.
        shift = half if r <= rings // 2 else -half
        for k in range(seg + 1):
            ph = 2 * math.pi * k / seg
            n = (sn * math.cos(ph), c, sn * math.sin(ph))  # along Y
            p = (n[0] * radius, n[1] * radius + shift, n[2] * radius)
            if axis == 0:
                p, n = (p[1], -p[0], p[2]), (n[1], -n[0], n[2])
            s.pos.append(r6(add(center, p)))
            s.nrm.append(r6(norm(n)))

    def inside(p):
        d = sub(p, center)
        t = d[axis]
        t = max(-half, min(half, t))
        return add(center, (t, 0, 0) if axis == 0 else (0, t, 0))

    quads(s, seg, rings, inside)
    return s


def quads(s, seg, rings, inside):
    w = seg + 1
    for r in range(rings):
        for k in range(seg):
            a, b, c, d = r * w + k, r * w + k + 1, (r + 1) * w + k + 1, (r + 1) * w + k
            for tri in ((a, b, c), (a, c, d)):
                orient(s, tri, inside)


def orient(s, tri, inside):
    p0, p1, p2 = (s.pos[i] for i in tri)
    n = cross(sub(p1, p0), sub(p2, p0))
    if dot(n, n) < 1e-18:
        return  # a pole's degenerate triangle
    mid = ((p0[0] + p1[0] + p2[0]) / 3, (p0[1] + p1[1] + p2[1]) / 3, (p0[2] + p1[2] + p2[2]) / 3)
    out = sub(mid, inside(mid))
    s.tris.append(tri if dot(n, out) >= 0 else (tri[0], tri[2], tri[1]))


# ---------------------------------------------------------------- parts (in bone-local space)

def face():
    """Eyes and mouth, one mesh, with the morph targets of the expressions."""
    shape = Shape()
    parts = {}
    eye_r = (0.018, 0.024, 0.008)
    for side, x in (("L", -0.045), ("R", 0.045)):
        c = (x, 0.135, -0.1205)
        parts["eye" + side] = (c, shape.extend(ellipsoid(c, eye_r, 16, 8)))
    mouth_c = (0.0, 0.062, -0.1160)
    parts["mouth"] = (mouth_c, shape.extend(ellipsoid(mouth_c, (0.024, 0.006, 0.006), 16, 8)))

    def morph(**changes):
        delta = [(0.0, 0.0, 0.0)] * len(shape.pos)
        for key, (sx, sy, dy) in changes.items():
            c, (start, count) = parts[key]
            for i in range(start, start + count):
                p = shape.pos[i]
                d = sub(p, c)
                delta[i] = r6((d[0] * (sx - 1), d[1] * (sy - 1) + dy, 0.0))
        return delta

    targets = [
        ("A", morph(mouth=(1.0, 4.5, -0.006))),
        ("I", morph(mouth=(1.45, 1.8, 0.0))),
        ("U", morph(mouth=(0.55, 2.6, 0.0))),
        ("E", morph(mouth=(1.25, 2.8, -0.002))),
        ("O", morph(mouth=(0.8, 4.0, -0.004))),
        ("Blink_L", morph(eyeL=(1.1, 0.12, -0.004))),
        ("Blink_R", morph(eyeR=(1.1, 0.12, -0.004))),
        ("Joy", morph(eyeL=(1.1, 0.3, 0.002), eyeR=(1.1, 0.3, 0.002), mouth=(1.5, 2.2, -0.002))),
        ("Angry", morph(eyeL=(1.0, 0.55, -0.002), eyeR=(1.0, 0.55, -0.002), mouth=(0.8, 1.5, -0.003))),
        ("Sorrow", morph(eyeL=(0.9, 0.65, -0.006), eyeR=(0.9, 0.65, -0.006), mouth=(0.7, 1.5, -0.004))),
        ("Fun", morph(eyeL=(1.1, 0.5, 0.0), eyeR=(1.1, 0.5, 0.0), mouth=(1.6, 2.8, -0.003))),
    ]
    return shape, targets, parts["mouth"][1][0]


PARTS = [  # name, bone, material, shape (bone-local)
    ("Skirt", "Hips", "Dress", lambda: ellipsoid((0.0, -0.06, 0.0), (0.19, 0.13, 0.17))),
    ("Waist", "Spine", "Dress", lambda: capsule((0.0, 0.04, 0.0), 0.11, 0.26, 1)),
    ("Torso", "Chest", "Dress", lambda: capsule((0.0, 0.03, 0.0), 0.125, 0.34, 1)),
    ("NeckPart", "Neck", "Skin", lambda: capsule((0.0, 0.03, 0.0), 0.04, 0.12, 1)),
    ("HeadPart", "Head", "Skin", lambda: ellipsoid((0.0, 0.12, 0.0), (0.13, 0.13, 0.13))),
    ("Hair", "Head", "Hair", lambda: ellipsoid((0.0, 0.145, 0.025), (0.14, 0.135, 0.13))),
    ("HairBack", "Head", "Hair", lambda: ellipsoid((0.0, 0.04, 0.07), (0.12, 0.16, 0.07))),
    ("UpperArmPart.L", "UpperArm.L", "Skin", lambda: capsule((-0.125, 0.0, 0.0), 0.042, 0.27, 0)),
    ("LowerArmPart.L", "LowerArm.L", "Skin", lambda: capsule((-0.11, 0.0, 0.0), 0.036, 0.24, 0)),
    ("HandPart.L", "Hand.L", "Skin", lambda: ellipsoid((-0.035, 0.0, 0.0), (0.05, 0.03, 0.04))),
    ("UpperArmPart.R", "UpperArm.R", "Skin", lambda: capsule((0.125, 0.0, 0.0), 0.042, 0.27, 0)),
    ("LowerArmPart.R", "LowerArm.R", "Skin", lambda: capsule((0.11, 0.0, 0.0), 0.036, 0.24, 0)),
    ("HandPart.R", "Hand.R", "Skin", lambda: ellipsoid((0.035, 0.0, 0.0), (0.05, 0.03, 0.04))),
    ("UpperLegPart.L", "UpperLeg.L", "Skin", lambda: capsule((0.0, -0.175, 0.0), 0.06, 0.37, 1)),
    ("LowerLegPart.L", "LowerLeg.L", "Skin", lambda: capsule((0.0, -0.185, 0.0), 0.05, 0.38, 1)),
    ("FootPart.L", "Foot.L", "Shoes", lambda: ellipsoid((0.0, -0.035, -0.04), (0.055, 0.04, 0.10))),
    ("UpperLegPart.R", "UpperLeg.R", "Skin", lambda: capsule((0.0, -0.175, 0.0), 0.06, 0.37, 1)),
    ("LowerLegPart.R", "LowerLeg.R", "Skin", lambda: capsule((0.0, -0.185, 0.0), 0.05, 0.38, 1)),
    ("FootPart.R", "Foot.R", "Shoes", lambda: ellipsoid((0.0, -0.035, -0.04), (0.055, 0.04, 0.10))),
]


# ---------------------------------------------------------------- writing

class Writer:
    def __init__(self):
        self.bin = bytearray()
        self.views, self.accessors = [], []

    def _view(self, data, target=None):
        while len(self.bin) % 4:
            self.bin.append(0)
        view = {"buffer": 0, "byteOffset": len(self.bin), "byteLength": len(data)}
        if target:
            view["target"] = target
        self.bin += data
        self.views.append(view)
        return len(self.views) - 1

    def vec3(self, values, with_bounds=True):
        data = b"".join(struct.pack("<3f", *v) for v in values)
        acc = {"bufferView": self._view(data, 34962), "componentType": 5126, "count": len(values), "type": "VEC3"}
        if with_bounds:
            acc["min"] = [min(v[i] for v in values) for i in range(3)]
            acc["max"] = [max(v[i] for v in values) for i in range(3)]
        self.accessors.append(acc)
        return len(self.accessors) - 1

    def indices(self, tris):
        flat = [i for t in tris for i in t]
        data = struct.pack("<%dH" % len(flat), *flat)
        self.accessors.append({"bufferView": self._view(data, 34963), "componentType": 5123, "count": len(flat), "type": "SCALAR"})
        return len(self.accessors) - 1


def build():
    w = Writer()
    nodes = [{"name": "Armature", "children": []}]
    index = {}
    for name, _, parent, pos in BONES:
        ppos = next(b[3] for b in BONES if b[0] == parent) if parent else (0.0, 0.0, 0.0)
        index[name] = len(nodes)
        nodes.append({"name": name, "translation": list(r6(sub(pos, ppos))), "children": []})
        (nodes[index[parent]] if parent else nodes[0])["children"].append(index[name])

    meshes = []

    def add_mesh(name, bone, material, shape, targets=None):
        prim = {
            "attributes": {"POSITION": w.vec3(shape.pos), "NORMAL": w.vec3(shape.nrm, with_bounds=False)},
            "indices": w.indices(shape.tris),
            "material": MAT[material],
        }
        mesh = {"name": name, "primitives": [prim]}
        if targets:
            prim["targets"] = [{"POSITION": w.vec3(d)} for _, d in targets]
            mesh["extras"] = {"targetNames": [n for n, _ in targets]}
            mesh["weights"] = [0.0] * len(targets)
        meshes.append(mesh)
        nodes.append({"name": name, "mesh": len(meshes) - 1})
        nodes[index[bone]]["children"].append(len(nodes) - 1)
        return len(meshes) - 1

    for name, bone, material, make in PARTS:
        add_mesh(name, bone, material, make())
    face_shape, targets, mouth_start = face()
    # The eyes and the mouth share one mesh but not one colour: split them into two primitives.
    face_mesh = add_mesh("Face", "Head", "Eye", face_shape, targets)
    eye_tris = [t for t in face_shape.tris if t[0] < mouth_start]
    mouth_tris = [t for t in face_shape.tris if t[0] >= mouth_start]
    base = meshes[face_mesh]["primitives"][0]
    base["indices"] = w.indices(eye_tris)
    mouth = dict(base)
    mouth["indices"] = w.indices(mouth_tris)
    mouth["material"] = MAT["Mouth"]
    meshes[face_mesh]["primitives"].append(mouth)

    materials = [{
        "name": n,
        "pbrMetallicRoughness": {"baseColorFactor": [*lit, 1.0], "metallicFactor": 0.0, "roughnessFactor": 1.0},
    } for n, lit, _ in MATERIALS]
    material_props = [{
        "name": n,
        "shader": "VRM/MToon",
        "renderQueue": 2000,
        "floatProperties": {
            "_BlendMode": 0, "_CullMode": 2, "_ShadeToony": 0.9, "_ShadeShift": -0.05,
            "_OutlineWidthMode": 1, "_OutlineWidth": 0.35, "_OutlineColorMode": 0, "_OutlineLightingMix": 0.5,
            "_RimFresnelPower": 4.0, "_RimLift": 0.0,
        },
        "vectorProperties": {
            "_Color": [*lit, 1.0], "_ShadeColor": [*shade, 1.0], "_OutlineColor": [0.18, 0.12, 0.14, 1.0],
            "_RimColor": [0.2, 0.2, 0.25, 1.0], "_EmissionColor": [0.0, 0.0, 0.0, 1.0],
        },
        "textureProperties": {},
        "keywordMap": {},
        "tagMap": {"RenderType": "Opaque"},
    } for n, lit, shade in MATERIALS]

    names = [n for n, _ in targets]

    def group(name, preset, *morphs):
        return {"name": name, "presetName": preset, "isBinary": False, "materialValues": [],
                "binds": [{"mesh": face_mesh, "index": names.index(m), "weight": 100} for m in morphs]}

    groups = [
        group("A", "a", "A"), group("I", "i", "I"), group("U", "u", "U"), group("E", "e", "E"), group("O", "o", "O"),
        group("Blink", "blink", "Blink_L", "Blink_R"), group("Blink_L", "blink_l", "Blink_L"), group("Blink_R", "blink_r", "Blink_R"),
        group("Joy", "joy", "Joy"), group("Angry", "angry", "Angry"), group("Sorrow", "sorrow", "Sorrow"), group("Fun", "fun", "Fun"),
        group("Neutral", "neutral"),
    ]

    vrm = {
        "exporterVersion": "Pelacor make_alice.py 1",
        "specVersion": "0.0",
        "meta": {
            "title": "Alice", "version": "1", "author": "Pelacor", "contactInformation": "", "reference": "",
            "texture": -1, "allowedUserName": "Everyone", "violentUssageName": "Disallow", "sexualUssageName": "Disallow",
            "commercialUssageName": "Allow", "otherPermissionUrl": "", "licenseName": "CC0", "otherLicenseUrl": "",
        },
        "humanoid": {"humanBones": [{"bone": b, "node": index[n], "useDefaultValues": True} for n, b, _, _ in BONES]},
        "blendShapeMaster": {"blendShapeGroups": groups},
        "materialProperties": material_props,
    }

    gltf = {
        "asset": {"version": "2.0", "generator": "Pelacor make_alice.py"},
        "extensionsUsed": ["VRM"],
        "scene": 0,
        "scenes": [{"name": "Alice", "nodes": [0]}],
        "nodes": nodes,
        "meshes": meshes,
        "materials": materials,
        "accessors": w.accessors,
        "bufferViews": w.views,
        "buffers": [{"byteLength": len(w.bin)}],
        "extensions": {"VRM": vrm},
    }
    js = json.dumps(gltf, separators=(",", ":"), ensure_ascii=False).encode("utf-8")
    js += b" " * (-len(js) % 4)
    binary = bytes(w.bin) + b"\0" * (-len(w.bin) % 4)
    total = 12 + 8 + len(js) + 8 + len(binary)
    return (struct.pack("<4sII", b"glTF", 2, total) + struct.pack("<I4s", len(js), b"JSON") + js
            + struct.pack("<I4s", len(binary), b"BIN\0") + binary)


if __name__ == "__main__":
    out = Path(sys.argv[1]) if len(sys.argv) > 1 else Path(__file__).resolve().parent.parent / "assets" / "Characters" / "Alice.vrm"
    out.parent.mkdir(parents=True, exist_ok=True)
    data = build()
    out.write_bytes(data)
    print(f"{out}: {len(data)} bytes")
