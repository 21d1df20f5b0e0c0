using System.Numerics;
using Pelacor.Engine;
using Pelacor.Engine.Raylib;
using Pelacor.Formats.Vrm;

// Renders every template in assets/Characters (or the files given) from the front and at three
// quarters, neutral and with each expression and mouth shape, into one PNG:
//   Pelacor.CharacterSheet --out sheet.png [--cell WxH] [--face] [--front] [--columns A,B,..] [FILE.vrm ...]
// Rows: each template front, then three-quarter. Columns: the whole doll, then head and shoulders
// neutral, Joy, Angry, Sorrow, Fun, A, I, U, E, O.
string outPath = "character-sheet.png";
int cellW = 256, cellH = 384;
bool face = false;
// "Body" is the whole doll, neutral; the other columns frame head and shoulders.
string[] columns = ["Body", "Neutral", "Joy", "Angry", "Sorrow", "Fun", "A", "I", "U", "E", "O"];
int views = 2;
bool pose = false;
var files = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outPath = args[++i]; break;
        case "--face": face = true; break;
        case "--front": views = 1; break;
        case "--pose": pose = true; break;
        case "--columns" when i + 1 < args.Length: columns = args[++i].Split(','); break;
        case "--cell" when i + 1 < args.Length:
            var wh = args[++i].Split('x');
            cellW = int.Parse(wh[0]); cellH = int.Parse(wh[1]);
            break;
        default: files.Add(args[i]); break;
    }
}
if (files.Count == 0)
{
    var dir = FindCharacters();
    foreach (var name in new[] { "Alice", "Leo" })
        if (File.Exists(Path.Combine(dir, name + ".vrm"))) files.Add(Path.Combine(dir, name + ".vrm"));
}

var log = new EngineLog();
log.AddSink(new ConsoleLogSink());
var scene = new Scene(log);
var quality = QualitySettings.For(scene);
quality.ShadowDistance = 6f;

var camObj = scene.CreateObject("Main Camera");
camObj.Tag = TagList.MainCamera;
var cam = camObj.AddComponent<Camera>();
cam.FieldOfView = face ? 13f : 30f;
cam.NearClipPlane = 0.05f;
cam.FarClipPlane = 50f;
cam.BackgroundColor = new Color(0.86f, 0.89f, 0.94f);
var lightObj = scene.CreateObject("Directional Light");
var light = lightObj.AddComponent<Light>();
light.Color = new Color(1f, 0.98f, 0.95f);
light.Intensity = 1.0f;
light.ShadowStrength = 0.6f;
RenderSettings.For(scene).AmbientLight = new Color(0.55f, 0.56f, 0.62f);

var models = new List<VrmModel>();
foreach (var f in files)
{
    var ctx = VrmLoader.CreateContext(VrmLoader.ParseFile(f));
    var model = ctx.Load(scene);
    model.Root.SetActive(false);
    models.Add(model);
    foreach (var w in model.Warnings) log.Warning($"[Sheet] {Path.GetFileName(f)}: {w}");
}

int rows = models.Count * views;
var sheet = new byte[cellW * columns.Length * cellH * rows * 4];
using var host = new WindowHost(scene, new WindowOptions { Width = cellW, Height = cellH, Resizable = false, PaceFrames = false, Title = "Character sheet" });
byte[]? shot = null;

host.AfterDraw = _ => shot = ScreenCapture.Capture(out int _, out int _);

for (int m = 0; m < models.Count; m++)
{
    var model = models[m];
    model.Root.SetActive(true);
    if (pose) Pose(model);
    for (int view = 0; view < views; view++)
    {
        // The doll faces +Z; the camera stands in front of it.
        float yaw = view == 0 ? 0f : 35f;
        var dir = Vector3.Normalize(new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0.12f, MathF.Cos(yaw * MathF.PI / 180f)));
        lightObj.Transform.LookAt(lightObj.Transform.Position - Vector3.Normalize(new Vector3(-0.4f, 0.8f, 0.6f)));
        for (int c = 0; c < columns.Length; c++)
        {
            bool whole = columns[c] == "Body" && !face;
            var focus = face ? new Vector3(0, 1.21f, 0) : whole ? new Vector3(0, 0.76f, 0) : new Vector3(0, 1.11f, 0);
            float dist = face ? 2.0f : whole ? 3.3f : 1.85f;
            camObj.Transform.Position = focus + dir * dist;
            camObj.Transform.LookAt(focus);
            var proxy = model.BlendShapeProxy;
            proxy.ResetValues();
            if (columns[c] is not ("Neutral" or "Body")) proxy.ImmediatelySetValue(VrmBlendShapeKey.Parse(columns[c]), 1f);
            shot = null;
            host.Step();
            host.Step();
            if (shot is null) throw new InvalidOperationException("No frame captured.");
            int row = m * views + view;
            for (int y = 0; y < cellH; y++)
                Array.Copy(shot, y * cellW * 4, sheet, ((row * cellH + y) * cellW * columns.Length + c * cellW) * 4, cellW * 4);
        }
    }
    model.Root.SetActive(false);
}
PngEncoder.Write(outPath, sheet, cellW * columns.Length, cellH * rows);
Console.WriteLine($"{Path.GetFullPath(outPath)}: {models.Count} templates, {columns.Length} columns");
return 0;

// A relaxed test pose: arms down and bent, one leg stepping, head tilted, to show the skin weights.
static void Pose(VrmModel model)
{
    void Rot(HumanoidBone b, Vector3 axis, float deg)
    {
        if (model.HumanBones.TryGetValue(b, out var t))
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), deg * MathF.PI / 180f) * t.LocalRotation;
    }
    Rot(HumanoidBone.LeftUpperArm, Vector3.UnitZ, 65);
    Rot(HumanoidBone.RightUpperArm, Vector3.UnitZ, -65);
    Rot(HumanoidBone.LeftLowerArm, Vector3.UnitY, 35);
    Rot(HumanoidBone.RightLowerArm, Vector3.UnitY, -35);
    Rot(HumanoidBone.LeftUpperLeg, Vector3.UnitX, -35);
    Rot(HumanoidBone.LeftLowerLeg, Vector3.UnitX, 45);
    Rot(HumanoidBone.Head, Vector3.UnitZ, 12);
    Rot(HumanoidBone.Spine, Vector3.UnitX, 8);
}

static string FindCharacters() => Path.Combine(Pelacor.Tools.RepoPaths.Assets("assets"), "Characters");
