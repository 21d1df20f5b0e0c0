using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pelacor.Testing;

/// <summary>
/// Writes small ASCII FBX 7.4 files for tests: limb nodes with their transform properties and
/// animation stacks whose curves the test states key by key (time in seconds, value, mode, slopes).
/// </summary>
internal sealed class AsciiFbxWriter
{
    public const long TicksPerSecond = 46_186_158_000L;

    // Key attribute flags as files store them.
    public const int Constant = 0x2, Linear = 0x4, CubicUser = 0x8 | 0x400, CubicAuto = 0x8 | 0x100;

    public sealed record Key(double Time, double Value, int Flags = Linear, float RightSlope = 0f, float NextLeftSlope = 0f);

    public sealed class Node
    {
        public required string Name { get; init; }
        public Node? Parent { get; init; }
        public Vector3 Translation { get; set; }
        public Vector3 Rotation { get; set; }
        public Vector3 PreRotation { get; set; }
        public Vector3 PostRotation { get; set; }
        public Vector3 RotationPivot { get; set; }
        public Vector3 Scaling { get; set; } = Vector3.One;
    }

    public sealed class Stack
    {
        public required string Name { get; init; }
        public double Start { get; init; }
        public double Stop { get; init; }
        /// <summary>(node, "T"/"R"/"S", axis 0-2) → keys.</summary>
        public readonly Dictionary<(Node Node, string Property, int Axis), Key[]> Curves = new();
    }

    public readonly List<Node> Nodes = new();
    public readonly List<Stack> Stacks = new();
    public double UnitScaleFactor { get; set; } = 1.0;
    public int TimeMode { get; set; } = 6; // 30 frames a second

    public Node Add(string name, Node? parent = null, Vector3? translation = null)
    {
        var n = new Node { Name = name, Parent = parent, Translation = translation ?? Vector3.Zero };
        Nodes.Add(n);
        return n;
    }

    public string Write()
    {
        var ids = new Dictionary<object, long>(ReferenceEqualityComparer.Instance);
        long next = 1000;
        long Id(object o) => ids.TryGetValue(o, out var id) ? id : ids[o] = next++;
        var sb = new StringBuilder();
        var connections = new StringBuilder();
        sb.AppendLine("; FBX 7.4.0 project file");
        sb.AppendLine("FBXHeaderExtension:  {\n\tFBXHeaderVersion: 1003\n\tFBXVersion: 7400\n}");
        sb.AppendLine("GlobalSettings:  {\n\tVersion: 1000\n\tProperties70:  {");
        sb.AppendLine("\t\tP: \"UpAxis\", \"int\", \"Integer\", \"\",1\n\t\tP: \"UpAxisSign\", \"int\", \"Integer\", \"\",1");
        sb.AppendLine("\t\tP: \"FrontAxis\", \"int\", \"Integer\", \"\",2\n\t\tP: \"FrontAxisSign\", \"int\", \"Integer\", \"\",1");
        sb.AppendLine("\t\tP: \"CoordAxis\", \"int\", \"Integer\", \"\",0\n\t\tP: \"CoordAxisSign\", \"int\", \"Integer\", \"\",1");
        sb.AppendLine($"\t\tP: \"UnitScaleFactor\", \"double\", \"Number\", \"\",{F(UnitScaleFactor)}");
        sb.AppendLine($"\t\tP: \"TimeMode\", \"enum\", \"\", \"\",{TimeMode}");
        sb.AppendLine("\t}\n}");
        sb.AppendLine("Objects:  {");
        foreach (var n in Nodes)
        {
            sb.AppendLine($"\tModel: {Id(n)}, \"Model::{n.Name}\", \"LimbNode\" {{\n\t\tVersion: 232\n\t\tProperties70:  {{");
            Vec("Lcl Translation", "Lcl Translation", n.Translation);
            Vec("Lcl Rotation", "Lcl Rotation", n.Rotation);
            Vec("Lcl Scaling", "Lcl Scaling", n.Scaling);
            if (n.PreRotation != Vector3.Zero) Vec("PreRotation", "Vector3D", n.PreRotation);
            if (n.PostRotation != Vector3.Zero) Vec("PostRotation", "Vector3D", n.PostRotation);
            if (n.RotationPivot != Vector3.Zero) Vec("RotationPivot", "Vector3D", n.RotationPivot);
            if (n.PreRotation != Vector3.Zero || n.PostRotation != Vector3.Zero) sb.AppendLine("\t\t\tP: \"RotationActive\", \"bool\", \"\", \"\",1");
            sb.AppendLine("\t\t}\n\t}");
            connections.AppendLine($"\tC: \"OO\",{Id(n)},{(n.Parent is null ? 0 : Id(n.Parent))}");
        }
        foreach (var s in Stacks)
        {
            var layer = new object();
            sb.AppendLine($"\tAnimationStack: {Id(s)}, \"AnimStack::{s.Name}\", \"\" {{\n\t\tProperties70:  {{");
            sb.AppendLine($"\t\t\tP: \"LocalStart\", \"KTime\", \"Time\", \"\",{Ticks(s.Start)}");
            sb.AppendLine($"\t\t\tP: \"LocalStop\", \"KTime\", \"Time\", \"\",{Ticks(s.Stop)}");
            sb.AppendLine("\t\t}\n\t}");
            sb.AppendLine($"\tAnimationLayer: {Id(layer)}, \"AnimLayer::BaseLayer\", \"\" {{\n\t}}");
            connections.AppendLine($"\tC: \"OO\",{Id(layer)},{Id(s)}");
            foreach (var group in s.Curves.GroupBy(c => (c.Key.Node, c.Key.Property)))
            {
                var curveNode = new object();
                var (node, property) = group.Key;
                var rest = property switch { "T" => node.Translation, "R" => node.Rotation, _ => node.Scaling };
                sb.AppendLine($"\tAnimationCurveNode: {Id(curveNode)}, \"AnimCurveNode::{property}\", \"\" {{\n\t\tProperties70:  {{");
                sb.AppendLine($"\t\t\tP: \"d|X\", \"Number\", \"\", \"A\",{F(rest.X)}\n\t\t\tP: \"d|Y\", \"Number\", \"\", \"A\",{F(rest.Y)}\n\t\t\tP: \"d|Z\", \"Number\", \"\", \"A\",{F(rest.Z)}");
                sb.AppendLine("\t\t}\n\t}");
                connections.AppendLine($"\tC: \"OO\",{Id(curveNode)},{Id(layer)}");
                string target = property switch { "T" => "Lcl Translation", "R" => "Lcl Rotation", _ => "Lcl Scaling" };
                connections.AppendLine($"\tC: \"OP\",{Id(curveNode)},{Id(node)}, \"{target}\"");
                foreach (var (key, keys) in group)
                {
                    var curve = new object();
                    sb.AppendLine($"\tAnimationCurve: {Id(curve)}, \"AnimCurve::\", \"\" {{");
                    sb.AppendLine($"\t\tDefault: {F(keys[0].Value)}\n\t\tKeyVer: 4009");
                    sb.AppendLine($"\t\tKeyTime: *{keys.Length} {{\n\t\t\ta: {string.Join(",", keys.Select(k => Ticks(k.Time)))}\n\t\t}}");
                    sb.AppendLine($"\t\tKeyValueFloat: *{keys.Length} {{\n\t\t\ta: {string.Join(",", keys.Select(k => F(k.Value)))}\n\t\t}}");
                    sb.AppendLine($"\t\tKeyAttrFlags: *{keys.Length} {{\n\t\t\ta: {string.Join(",", keys.Select(k => k.Flags))}\n\t\t}}");
                    sb.AppendLine($"\t\tKeyAttrDataFloat: *{keys.Length * 4} {{\n\t\t\ta: {string.Join(",", keys.Select(k => $"{F(k.RightSlope)},{F(k.NextLeftSlope)},218434821,0"))}\n\t\t}}");
                    sb.AppendLine($"\t\tKeyAttrRefCount: *{keys.Length} {{\n\t\t\ta: {string.Join(",", keys.Select(_ => 1))}\n\t\t}}");
                    sb.AppendLine("\t}");
                    connections.AppendLine($"\tC: \"OP\",{Id(curve)},{Id(curveNode)}, \"d|{"XYZ"[key.Axis]}\"");
                }
            }
        }
        sb.AppendLine("}");
        sb.AppendLine("Connections:  {");
        sb.Append(connections);
        sb.AppendLine("}");
        return sb.ToString();

        void Vec(string name, string type, Vector3 v) =>
            sb.AppendLine($"\t\t\tP: \"{name}\", \"{type}\", \"\", \"A\",{F(v.X)},{F(v.Y)},{F(v.Z)}");
    }

    public static long Ticks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
