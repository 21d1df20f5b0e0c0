/*
 * Generates VRM 0.x avatars from procedural designs. WriteAll runs Build for each chosen template;
 * Build turns distance fields into body and hair meshes, adds the face, weights the surfaces to
 * the skeleton, then puts vertex data and images into one GlbWriter while collecting the JSON that
 * refers to them, and ToGlb joins the two. Three numberings must agree throughout: node i is bone
 * i, joint i is bone i + 1, and materials run body, hair, face. Geometry stays in design space
 * until it is written, when ToFile or ToSpring turns it and the design's scale is applied.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pelacor.CharacterGen.Designs;
using Pelacor.CharacterGen.Face;
using Pelacor.CharacterGen.Geometry;
using Pelacor.CharacterGen.Gltf;
using Pelacor.CharacterGen.Rig;

namespace Pelacor.CharacterGen;

/// <summary>Counts for the log and the tests.</summary>
internal sealed record CharacterStats(string Name, int BodyVertices, int HairVertices, int FaceVertices, int Triangles, int Bytes)
{
    /// <summary>
    /// Counts vertices as written to the file: Build passes the out values of the mesh writers,
    /// where a vertex used under two labels counts twice.
    /// </summary>
    public int Vertices => BodyVertices + HairVertices + FaceVertices;
}

/// <summary>
/// Turns a <see cref="DollDesign"/> into a VRM 0.x file: body, hair and face meshes skinned to
/// one T-pose skeleton, MToon materials, the face's blend shapes and the humanoid map.
/// </summary>
internal static class CharacterGenerator
{
    public static IReadOnlyList<DollDesign> Templates() => [new AliceDesign(), new LeoDesign()];

    /// <summary>The name of the template a fresh install shows.</summary>
    public const string DefaultTemplate = "Alice";

    /// <summary>Writes each template (or only the named one) as NAME.vrm into a folder.</summary>
    public static List<(string Path, CharacterStats Stats)> WriteAll(string folder, string? only = null)
    {
        Directory.CreateDirectory(folder);
        var written = new List<(string, CharacterStats)>();
        foreach (var design in Templates())
        {
            // The match ignores case. A name that fits no template writes nothing and gives an
            // empty list, not an error.
            if (only is not null && !string.Equals(only, design.Name, StringComparison.OrdinalIgnoreCase)) continue;
            var (bytes, stats) = Build(design);
            var path = Path.Combine(folder, design.Name + ".vrm");
            File.WriteAllBytes(path, bytes);
            written.Add((path, stats));
        }
        return written;
    }

    /// <summary>Stage timings go here when set (the tool's --verbose).</summary>
    public static Action<string>? Trace { get; set; }

    public static (byte[] Bytes, CharacterStats Stats) Build(DollDesign d)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The clock restarts after each report, so a figure is the time of that stage alone.
        void Stage(string what) { Trace?.Invoke($"  {d.Name}: {what} {clock.ElapsedMilliseconds} ms"); clock.Restart(); }
        var skeleton = d.Proportions.Build();
        // The spring bones go in before anything reads bone indices: the weights, nodes, joints
        // and humanoid map below must all count in the same bone list.
        SpringRig.AddBones(d.Springs, skeleton);
        float k = d.Scale;
        // Turns and scales without moving the origin, so it serves for offsets between bones as
        // well as for positions.
        Vector3 Point(Vector3 v) => ToFile(v) * k;

        var body = SurfaceNets.Build(d.Body, d.BodyCell);
        Stage($"body surface ({body.VertexCount} vertices)");
        var hair = d.Hair;
        // Skin under the hair is never seen; dropping it saves a third of the head.
        body = body.Filter(t =>
        {
            // A triangle stays if at least one corner is outside the hair or less than 0.004 deep
            // in it. Corner values of -0.010, -0.006 and -0.003 keep it; with -0.005 as the last
            // it goes. The margin leaves a strip of skin tucked under the hair's edge.
            for (int e = 0; e < 3; e++)
                if (hair.Evaluate(body.Positions[body.Indices[t * 3 + e]]) > -0.004f) return true;
            return false;
        });
        Stage("hidden skin");
        body = Decimator.Simplify(body, d.Body, 0.0007f, 0.024f);
        Stage($"body simplified ({body.VertexCount} vertices)");
        body = LabelSplitter.Split(body, d.BodyLabel, d.Body);
        Stage("body materials");
        // Weights are computed only after simplifying and splitting, because SurfaceMesh looks
        // them up by vertex index. A step that changes the vertices after this point would pair
        // them with the wrong weights.
        var bodyWeights = SkinWeights.Compute(body, d.Body, skeleton, 0.012f, 3);
        bodyWeights = SpringRig.Reweight(d.Springs, SpringSurface.Body, body, d.Body, skeleton, bodyWeights);
        Stage("body weights");

        var hairMesh = SurfaceNets.Build(hair, d.HairCell);
        hairMesh = Decimator.Simplify(hairMesh, hair, 0.0007f, 0.030f);
        hairMesh = LabelSplitter.Split(hairMesh, d.HairLabel, hair);
        var hairWeights = SkinWeights.Compute(hairMesh, hair, skeleton, 0.012f, 1);
        hairWeights = SpringRig.Reweight(d.Springs, SpringSurface.Hair, hairMesh, hair, skeleton, hairWeights);
        Stage("hair");

        var face = FaceMesh.Build(d.Face, d.Body);
        Stage("face");

        var w = new GlbWriter();
        var images = new JsonArray();
        var textures = new JsonArray();
        int eyeTex = AddTexture(w, images, textures, "FaceEyes", PngWriter.Encode(FacePainter.PaintEyes(d.Face), FacePainter.EyeAtlasWidth, FacePainter.EyeAtlasHeight));
        int blushTex = AddTexture(w, images, textures, "FaceBlush", PngWriter.Encode(FacePainter.PaintBlush(d.Face), FacePainter.BlushWidth, FacePainter.BlushHeight));

        // The two base numbers record where each mesh's materials begin. With 4 body and 3 hair
        // materials, hairBase is 4 and faceBase is 7, so label 1 of the hair mesh uses material 5.
        // Adding materials in another order means moving these lines too.
        var materials = new List<ToonMaterial>();
        materials.AddRange(d.BodyMaterials);
        int hairBase = materials.Count;
        materials.AddRange(d.HairMaterials);
        int faceBase = materials.Count;
        materials.AddRange(FaceMaterials(d.Face, eyeTex, blushTex));

        // The face writer needs a joint number, not a node number: Head at bone 5 would be joint
        // 4.
        int headJoint = skeleton.IndexOf("Head") - 1;
        // The order here sets the mesh numbers, 0 to 2, that the mesh nodes refer to by position.
        var meshes = new JsonArray
        {
            SurfaceMesh(w, "Body", body, d.Body, bodyWeights, 0, k, out int bodyVerts),
            SurfaceMesh(w, "Hair", hairMesh, hair, hairWeights, hairBase, k, out int hairVerts),
            FaceMeshJson(w, face, faceBase, headJoint, k, out int faceVerts),
        };

        // Nodes: the skeleton in order (node i is bone i), then the three mesh nodes.
        var nodes = new JsonArray();
        var bones = skeleton.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var t = Point(skeleton.LocalOffset(i));
            var node = new JsonObject { ["name"] = bones[i].Name };
            // glTF assumes a zero translation, so it is left out. The -0 that ToFile makes from 0
            // still compares equal to zero.
            if (t != Vector3.Zero) node["translation"] = new JsonArray(t.X, t.Y, t.Z);
            var children = new JsonArray();
            for (int j = 0; j < bones.Count; j++) if (bones[j].Parent == i) children.Add(j);
            // The mesh nodes take the indices right after the bones and hang from node 0, the
            // scene's one root; without a parent there they would not be part of the scene. With
            // 60 bones they are nodes 60, 61 and 62.
            if (i == 0) for (int m = 0; m < 3; m++) children.Add(bones.Count + m);
            // glTF does not allow an empty children array, so a leaf bone gets none.
            if (children.Count > 0) node["children"] = children;
            nodes.Add(node);
        }
        string[] meshNames = ["Body", "Hair", "Face"];
        for (int m = 0; m < 3; m++) nodes.Add(new JsonObject { ["name"] = meshNames[m], ["mesh"] = m, ["skin"] = 0 });

        // Bone 0 is left out of the skin, which makes bone i joint i - 1. Skin and headJoint
        // subtract the same 1, so the three must change together.
        var joints = new JsonArray();
        var ibm = new float[(bones.Count - 1) * 16];
        for (int i = 1; i < bones.Count; i++)
        {
            joints.Add(i);
            var p = Point(bones[i].Position);
            int o = (i - 1) * 16;
            // Bones have no rotation or scale, so the inverse of a bind matrix is the identity
            // with the negated position. glTF stores matrices column by column, which puts the
            // translation at offsets 12 to 14: bone 1 at height 0.5 gives ibm[13] = -0.5.
            ibm[o] = 1; ibm[o + 5] = 1; ibm[o + 10] = 1; ibm[o + 15] = 1;
            ibm[o + 12] = -p.X; ibm[o + 13] = -p.Y; ibm[o + 14] = -p.Z;
        }
        var skins = new JsonArray(new JsonObject
        {
            ["name"] = "Skeleton",
            ["joints"] = joints,
            ["skeleton"] = skeleton.IndexOf("Hips"),
            ["inverseBindMatrices"] = w.Mat4(ibm),
        });

        var gltfMaterials = new JsonArray();
        var vrmMaterials = new JsonArray();
        // One pass fills both arrays, because VRM 0.x pairs its material properties with the glTF
        // materials by index.
        foreach (var m in materials)
        {
            var pbr = new JsonObject
            {
                ["baseColorFactor"] = new JsonArray(m.Color.X, m.Color.Y, m.Color.Z, m.Alpha),
                ["metallicFactor"] = 0,
                ["roughnessFactor"] = 1,
            };
            // A negative Texture means the material has none; otherwise it is an index into
            // textures.
            if (m.Texture >= 0) pbr["baseColorTexture"] = new JsonObject { ["index"] = m.Texture };
            gltfMaterials.Add(new JsonObject
            {
                ["name"] = m.Name,
                ["pbrMetallicRoughness"] = pbr,
                ["alphaMode"] = m.Blending == Blending.Transparent ? "BLEND" : "OPAQUE",
                ["doubleSided"] = false,
            });
            vrmMaterials.Add(VrmExtension.MaterialProperties(m));
        }

        var humanBones = new List<(string, int)>();
        // Bones without a humanoid name are skipped. The bone index can stand as the node index
        // because nodes were added in bone order.
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Humanoid is { } h) humanBones.Add((h, i));

        // The first-person offset runs from the head bone to the midpoint between the eyes. It
        // goes through ToSpring, not ToFile, since VRM 0.x reads such vectors in other axes than
        // node positions.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Pelacor.CharacterGen" },
            ["extensionsUsed"] = new JsonArray("VRM"),
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = d.Name, ["nodes"] = new JsonArray(0) }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["skins"] = skins,
            ["materials"] = gltfMaterials,
            ["samplers"] = new JsonArray(new JsonObject { ["magFilter"] = 9729, ["minFilter"] = 9987, ["wrapS"] = 33071, ["wrapT"] = 33071 }),
            ["images"] = images,
            ["textures"] = textures,
            ["extensions"] = new JsonObject
            {
                ["VRM"] = new JsonObject
                {
                    ["exporterVersion"] = "Pelacor.CharacterGen-1.0",
                    ["specVersion"] = "0.0",
                    ["meta"] = VrmExtension.Meta(d.Title),
                    ["humanoid"] = VrmExtension.Humanoid(humanBones),
                    ["firstPerson"] = VrmExtension.FirstPerson(skeleton.IndexOf("Head"), [0, 1, 2],
                        ToSpring((d.Proportions.EyeCenter(1) + d.Proportions.EyeCenter(-1)) * 0.5f - skeleton["Head"].Position) * k),
                    ["blendShapeMaster"] = VrmExtension.BlendShapes(2, FaceExpressions.Names, FaceExpressions.EyeClosure),
                    ["secondaryAnimation"] = Secondary(d, skeleton),
                    ["materialProperties"] = vrmMaterials,
                },
            },
        };
        // Comes last, when the accessors and images that root refers to by index are all in the
        // writer.
        var bytes = w.ToGlb(root);
        Stage("file");
        // Copying vertices between materials adds no triangles, so the working meshes give the
        // right count.
        int tris = body.TriangleCount + hairMesh.TriangleCount + face.Sum(f => f.Indices.Length / 3);
        return (bytes, new CharacterStats(d.Name, bodyVerts, hairVerts, faceVerts, tris, bytes.Length));
    }

    /// <summary>The touch and spring collider spheres, and the spring chains that meet them.</summary>
    private static JsonObject Secondary(DollDesign d, Skeleton skeleton)
    {
        // The touch spheres are made first. BoneGroups gets their array and a callback that makes
        // spheres without a touch part; the array joins the result only afterwards, so groups
        // appended to it are kept.
        var colliders = ColliderGroups(d, skeleton);
        var groups = SpringRig.BoneGroups(d.Springs, skeleton, colliders, s => SphereGroup(d, skeleton, s.Bone, s.Offset, s.Radius));
        return new JsonObject { ["boneGroups"] = groups, ["colliderGroups"] = colliders };
    }

    /// <param name="touchPart">The body part a touch on the sphere means; null for a sphere only springs meet.</param>
    private static JsonObject SphereGroup(DollDesign d, Skeleton skeleton, string bone, Vector3 offset, float radius, string? touchPart = null)
    {
        // Callers pass offset and radius in unscaled design space, and both are scaled here. At
        // scale 2, offset (0.042, 0, 0.004) becomes (-0.084, 0, 0.008) and radius 0.05 becomes
        // 0.1.
        var o = ToSpring(offset) * d.Scale;
        var group = new JsonObject
        {
            ["node"] = skeleton.IndexOf(bone),
            ["colliders"] = new JsonArray(new JsonObject
            {
                ["offset"] = new JsonObject { ["x"] = o.X, ["y"] = o.Y, ["z"] = o.Z },
                ["radius"] = radius * d.Scale,
            }),
        };
        if (touchPart is not null) group["extras"] = VrmExtension.Marks("touchPart", touchPart);
        return group;
    }

    /// <summary>
    /// Spheres that cover the body, per bone, each group marked with the body part a touch on it
    /// means, so a loader makes them touch colliders. The dynamic sizes taken from bone distances
    /// suit human proportions; a chibi head is far larger than its neck is long, so the file says
    /// how big each part really is.
    /// </summary>
    private static JsonArray ColliderGroups(DollDesign d, Skeleton skeleton)
    {
        var P = d.Proportions;
        var groups = new JsonArray();
        // VRM 0.x spring vectors are in the axes a reader builds the model in, not the file's.
        void Add(string bone, string part, Vector3 offset, float radius) => groups.Add(SphereGroup(d, skeleton, bone, offset, radius, part));
        // A collider offset counts from its bone, so HeadY is taken off the centre's height: a
        // centre at 1.00 with HeadY 0.85 gives 0.16, including the lift of 0.01.
        Add("Head", "Head", P.HeadCenter - new Vector3(0, P.HeadY, 0) + new Vector3(0, 0.01f, 0), P.HeadRadii.X + 0.06f);
        Add("Chest", "Body", new Vector3(0, 0.01f, 0), 0.125f);
        Add("Hips", "Body", new Vector3(0, -0.03f, 0), 0.13f);
        // Side is +1 for the left because design space has the doll's left at +X. Upper and lower
        // limb spheres sit halfway to the next joint: UpperArmX 0.10 and ElbowX 0.30 give an
        // offset of 0.10 on the left and -0.10 on the right. Leg offsets come out negative, as the
        // next joint is lower.
        foreach (var (side, n) in new[] { (1, "Left"), (-1, "Right") })
        {
            Add(n + "UpperArm", "Arm", new Vector3(side * (P.ElbowX - P.UpperArmX) * 0.5f, 0, 0), 0.048f);
            Add(n + "LowerArm", "Arm", new Vector3(side * (P.WristX - P.ElbowX) * 0.5f, 0, 0), 0.042f);
            Add(n + "Hand", "Hand", new Vector3(side * 0.042f, 0, 0.004f), 0.052f);
            Add(n + "UpperLeg", "Leg", new Vector3(0, (P.KneeY - P.UpperLegY) * 0.5f, 0), 0.068f);
            Add(n + "LowerLeg", "Leg", new Vector3(0, (P.AnkleY - P.KneeY) * 0.5f, 0), 0.052f);
            Add(n + "Foot", "Leg", new Vector3(0, -0.035f, 0.035f), 0.06f);
        }
        return groups;
    }

    /// <summary>Design space faces +Z with the doll's left at +X; VRM 0.x wants it turned to face -Z.</summary>
    public static Vector3 ToFile(Vector3 v) => new(-v.X, v.Y, -v.Z);

    /// <summary>Design space into VRM 0.x spring and first-person vectors: the doll faces +Z with its left at -X.</summary>
    public static Vector3 ToSpring(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Returns the texture index that a ToonMaterial carries. An image and a texture are added
    /// together, so their indices match: the first call gives 0, the second 1. Both use sampler 0,
    /// the one Build writes.
    /// </summary>
    private static int AddTexture(GlbWriter w, JsonArray images, JsonArray textures, string name, byte[] png)
    {
        images.Add(new JsonObject { ["name"] = name, ["bufferView"] = w.Image(png), ["mimeType"] = "image/png" });
        textures.Add(new JsonObject { ["sampler"] = 0, ["source"] = images.Count - 1 });
        return textures.Count - 1;
    }

    private static IEnumerable<ToonMaterial> FaceMaterials(FaceDesign f, int eyeTex, int blushTex)
    {
        // Face decals are drawn flat: almost no shading and no outline.
        ToonMaterial Flat(string name, Vector3 c) => new(name, c, c * 0.9f)
        {
            Outline = 0f, ShadeShift = -0.6f, ShadeToony = 1f, Rim = Vector3.Zero, ReceiveShadow = 0.3f, IndirectLight = 0.3f,
        };
        // Yields one material per kind in the order of the enum's values. FaceMeshJson finds a
        // part's material as materialBase plus the kind's number, which holds only while the kinds
        // count from 0 without gaps. A new kind without its own arm would fall into the last one
        // and be drawn as blush.
        foreach (var kind in Enum.GetValues<FacePartKind>())
            yield return kind switch
            {
                FacePartKind.Eye => Flat("FaceEye", Vector3.One) with { Texture = eyeTex, Shade = new Vector3(0.90f, 0.90f, 0.95f) },
                FacePartKind.Lash => Flat("FaceLash", f.LashColor),
                FacePartKind.Brow => Flat("FaceBrow", f.BrowColor),
                FacePartKind.MouthInside => Flat("FaceMouth", f.MouthInsideColor),
                FacePartKind.Tongue => Flat("FaceTongue", f.TongueColor),
                FacePartKind.MouthLine => Flat("FaceMouthLine", f.MouthLineColor),
                _ => Flat("FaceBlush", Vector3.One) with { Texture = blushTex, Blending = Blending.Transparent, Shade = Vector3.One },
            };
    }

    /// <summary>
    /// Writes one primitive per label, since a glTF primitive has a single material, each with its
    /// own compact vertex list. The weights array must have one entry per vertex of the mesh, in
    /// the same order.
    /// </summary>
    private static JsonObject SurfaceMesh(GlbWriter w, string name, TriMesh mesh, SdfModel field, VertexWeights[] weights, int materialBase, float scale, out int vertexCount)
    {
        var prims = new JsonArray();
        vertexCount = 0;
        // Labels are taken to count from 0. A mesh without labels gives no primitives, and the
        // check keeps Max from throwing on an empty list.
        int labels = mesh.Labels.Count == 0 ? 0 : mesh.Labels.Max() + 1;
        for (int label = 0; label < labels; label++)
        {
            // Maps a mesh vertex to its number in this primitive, in order of first use. Triangle
            // (7, 2, 9) becomes (0, 1, 2), then (2, 9, 4) becomes (1, 2, 3); src holds 7, 2, 9, 4
            // to fetch the weights.
            var map = new Dictionary<int, int>();
            var pos = new List<Vector3>();
            var idx = new List<int>();
            var src = new List<int>();
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                if (mesh.Labels[t] != label) continue;
                for (int e = 0; e < 3; e++)
                {
                    int v = mesh.Indices[t * 3 + e];
                    if (!map.TryGetValue(v, out int nv))
                    {
                        nv = pos.Count;
                        map[v] = nv;
                        pos.Add(mesh.Positions[v]);
                        src.Add(v);
                    }
                    idx.Add(nv);
                }
            }
            // An unused label is skipped without shifting the others, because the material number
            // comes from the label and not from the count of primitives.
            if (idx.Count == 0) continue;
            var fp = pos.Select(p => ToFile(p) * scale).ToArray();
            // Normals come from the field at the unscaled design position, not from the triangles,
            // so copies of a vertex in two primitives shade alike along the seam. They are turned
            // but not scaled, to keep their length.
            var fn = pos.Select(p => ToFile(field.Normal(p))).ToArray();
            var (jn, wt) = Skin(src.Select(v => weights[v]).ToArray());
            var attrs = new JsonObject
            {
                ["POSITION"] = w.Vec3(fp, true),
                ["NORMAL"] = w.Vec3(fn, false),
                ["JOINTS_0"] = w.Joints(jn),
                ["WEIGHTS_0"] = w.Vec4(wt),
            };
            prims.Add(new JsonObject { ["attributes"] = attrs, ["indices"] = w.Indices(idx.ToArray(), fp.Length), ["material"] = materialBase + label, ["mode"] = 4 });
            vertexCount += fp.Length;
        }
        return new JsonObject { ["name"] = name, ["primitives"] = prims };
    }

    /// <summary>Skin joints count from 0 at the first bone after the root node.</summary>
    private static (ushort[] Joints, Vector4[] Weights) Skin(VertexWeights[] vw)
    {
        var j = new ushort[vw.Length * 4];
        var x = new Vector4[vw.Length];
        for (int i = 0; i < vw.Length; i++)
        {
            var v = vw[i];
            // Max stops bone 0, which has no joint, from giving -1, which an unchecked cast would
            // wrap to 65535. Bones 0, 1 and 5 become joints 0, 0 and 4.
            j[i * 4] = (ushort)Math.Max(0, v.J0 - 1);
            j[i * 4 + 1] = (ushort)Math.Max(0, v.J1 - 1);
            j[i * 4 + 2] = (ushort)Math.Max(0, v.J2 - 1);
            j[i * 4 + 3] = (ushort)Math.Max(0, v.J3 - 1);
            x[i] = new Vector4(v.W0, v.W1, v.W2, v.W3);
        }
        return (j, x);
    }

    /// <summary>
    /// Writes one primitive per face part, bound rigidly to the head joint, with the expressions as
    /// morph targets.
    /// </summary>
    private static JsonObject FaceMeshJson(GlbWriter w, List<PlacedFacePart> parts, int materialBase, int headJoint, float scale, out int vertexCount)
    {
        var prims = new JsonArray();
        vertexCount = 0;
        foreach (var part in parts)
        {
            int n = part.Positions.Length;
            var fp = part.Positions.Select(p => ToFile(p) * scale).ToArray();
            var fn = part.Normals.Select(ToFile).ToArray();
            var jn = new ushort[n * 4];
            var wt = new Vector4[n];
            // Only the first of four slots is used; the others stay at joint 0 with weight 0 and
            // have no effect.
            for (int i = 0; i < n; i++) { jn[i * 4] = (ushort)headJoint; wt[i] = new Vector4(1, 0, 0, 0); }
            var attrs = new JsonObject
            {
                ["POSITION"] = w.Vec3(fp, true),
                ["NORMAL"] = w.Vec3(fn, false),
            };
            // Texture coordinates are written only when there is one per vertex; a part without
            // them leaves the attribute out.
            if (part.Uv.Length == n) attrs["TEXCOORD_0"] = w.Vec2(part.Uv);
            attrs["JOINTS_0"] = w.Joints(jn);
            attrs["WEIGHTS_0"] = w.Vec4(wt);
            // Targets are matched to names and weights by position, so a part's deltas must follow
            // the order and number of FaceExpressions.Names, even where a part does not move.
            // Deltas are offsets, which ToFile may turn like points because it moves nothing.
            var targets = new JsonArray();
            foreach (var d in part.Deltas)
                targets.Add(new JsonObject { ["POSITION"] = w.Vec3(d.Select(v => ToFile(v) * scale).ToArray(), true) });
            prims.Add(new JsonObject
            {
                ["attributes"] = attrs,
                ["indices"] = w.Indices(part.Indices, n),
                ["material"] = materialBase + (int)part.Kind,
                ["mode"] = 4,
                ["targets"] = targets,
            });
            vertexCount += n;
        }
        // Name i belongs to target i of each primitive. The default weights written below are 0,
        // so the face starts in its neutral shape.
        var names = new JsonArray();
        foreach (var s in FaceExpressions.Names) names.Add(s);
        return new JsonObject
        {
            ["name"] = "Face",
            ["primitives"] = prims,
            ["weights"] = new JsonArray(FaceExpressions.Names.Select(_ => (JsonNode?)JsonValue.Create(0)).ToArray()),
            ["extras"] = new JsonObject { ["targetNames"] = names },
        };
    }
}
