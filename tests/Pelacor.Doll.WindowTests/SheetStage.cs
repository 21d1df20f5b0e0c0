using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Doll.WindowTests;

/// <summary>The set every contact sheet is shot on: a cell-sized screen, a camera, a sun with shadows and a floor.</summary>
internal static class SheetStage
{
    public static readonly Color Sky = new(0.62f, 0.74f, 0.86f);

    public static Camera Build(Scene scene, int cellWidth, int cellHeight)
    {
        var screen = ScreenInfo.For(scene);
        screen.Width = cellWidth;
        screen.Height = cellHeight;
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = TagList.MainCamera;
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = Sky;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 160f, 0f);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Shadows = LightShadows.Hard;
        RenderSettings.For(scene).AmbientLight = new Color(0.42f, 0.42f, 0.46f);
        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        floor.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Box(new Vector3(6f, 0.02f, 6f));
        floor.AddComponent<MeshRenderer>().Materials = [new Material(Shader.StandardName) { Color = new Color(0.55f, 0.6f, 0.5f) }];
        return camera;
    }

    /// <summary>Cells in reading order, <paramref name="columns"/> a row, framed by thin grid lines, as one PNG.</summary>
    public static void WriteGrid(string path, IReadOnlyList<byte[]> cells, int columns, int cellWidth, int cellHeight)
    {
        int rows = (cells.Count + columns - 1) / columns, width = columns * cellWidth;
        var sheet = new byte[width * rows * cellHeight * 4];
        for (int i = 0; i < cells.Count; i++)
        {
            int ox = i % columns * cellWidth, oy = i / columns * cellHeight;
            for (int y = 0; y < cellHeight; y++)
                Buffer.BlockCopy(cells[i], y * cellWidth * 4, sheet, ((oy + y) * width + ox) * 4, cellWidth * 4);
            for (int y = 0; y < cellHeight; y++) Paint(sheet, width, ox, oy + y);
            for (int x = 0; x < cellWidth; x++) Paint(sheet, width, ox + x, oy);
        }
        PngEncoder.Write(path, sheet, width, rows * cellHeight);
    }

    /// <summary>One dark pixel of a grid line between cells.</summary>
    public static void Paint(byte[] rgba, int width, int x, int y)
    {
        int o = (y * width + x) * 4;
        rgba[o] = rgba[o + 1] = rgba[o + 2] = 40;
        rgba[o + 3] = 255;
    }

    /// <summary>The first and last rows of a cell holding pixels of neither the sky nor the floor.</summary>
    public static (int Top, int Bottom) FigureRows(byte[] rgba, int cellWidth, int cellHeight)
    {
        var (sr, sg, sb, _) = Sky.ToBytes();
        int top = -1, bottom = -1;
        for (int y = 0; y < cellHeight; y++)
        {
            int count = 0;
            for (int x = 0; x < cellWidth; x++)
            {
                int o = (y * cellWidth + x) * 4;
                int r = rgba[o], g = rgba[o + 1], b = rgba[o + 2];
                bool sky = Math.Abs(r - sr) < 12 && Math.Abs(g - sg) < 12 && Math.Abs(b - sb) < 12;
                bool floor = g > r && g > b && Math.Abs(r - b) < 40 && g - b < 50; // greyish green, lit or shaded
                if (!sky && !floor) count++;
            }
            if (count < 3) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        return (top, bottom);
    }

    /// <summary>The limbs a motion moves: a frozen or unapplied pose keeps all of them still.</summary>
    public static readonly HumanoidBone[] Limbs =
    [
        HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm,
        HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.RightLowerLeg,
        HumanoidBone.Spine, HumanoidBone.Head,
    ];

    /// <summary>The limbs' world rotations now.</summary>
    public static Quaternion[] Pose(Func<HumanoidBone, Transform?> bone) =>
        Limbs.Select(b => bone(b)?.Rotation ?? Quaternion.Identity).ToArray();

    /// <summary>The largest turn of any limb between two poses, in degrees.</summary>
    public static float LargestTurn(Quaternion[] a, Quaternion[] b)
    {
        float most = 0f;
        for (int i = 0; i < a.Length; i++)
        {
            float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a[i]), Quaternion.Normalize(b[i]))));
            most = MathF.Max(most, 2f * MathF.Acos(dot) * 180f / MathF.PI);
        }
        return most;
    }
}
