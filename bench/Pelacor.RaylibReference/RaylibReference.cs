using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Pelacor.RaylibReference;

/// <summary>Minimal Raylib-cs programs: a window with one frame, and raylib's own loading and drawing of a model.</summary>
public static class RaylibReference
{
    /// <summary>A window, one drawn frame, closed.</summary>
    public static int Minimal()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(800, 600, "raylib-minimal");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>raylib's own loader and drawing of a model, for the given seconds at 30 frames a second.</summary>
    public static int Draw(string path, double seconds, int width = 800, int height = 600, bool msaa = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "raylib-draw");
        Raylib.SetTargetFPS(30);
        var model = Raylib.LoadModel(path);
        var camera = new Camera3D(new Vector3(0, 1.2f, 3), new Vector3(0, 1, 0), Vector3.UnitY, 40, CameraProjection.Perspective);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        Raylib.UnloadModel(model);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>"raylib-minimal", or "raylib-draw FILE SECONDS [WIDTH HEIGHT [msaa]]".</summary>
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "raylib-minimal") return Minimal();
        if (args.Length > 2 && args[0] == "raylib-draw")
            return Draw(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture),
                args.Length > 4 ? int.Parse(args[3]) : 800, args.Length > 4 ? int.Parse(args[4]) : 600, args.Length > 5 && args[5] == "msaa");
        Console.Error.WriteLine("usage: raylib-minimal | raylib-draw FILE SECONDS [WIDTH HEIGHT [msaa]]");
        return 2;
    }
}
