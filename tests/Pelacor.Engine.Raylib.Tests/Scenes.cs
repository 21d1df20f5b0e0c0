/*
 * Builds small scenes with a camera, a light and mesh objects, and maps world points to pixels in
 * captured frames. WithCamera comes first, since its scene is what Sun and Add put objects into
 * and its camera is what Pixel projects through.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>Small scenes for the window tests.</summary>
public static class Scenes
{
    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);

    public static (Scene Scene, Camera Camera) WithCamera(Vector3? position = null, Vector3? target = null, float fov = 50f)
    {
        // A scene steps on the thread that made it: the window thread.
        var scene = WindowThread.Run(() => new Scene());
        // The screen takes the test window's size here, before a window is opened, because Pixel
        // flips rows against TestWindow.Height and needs the camera to project to that same
        // height.
        var screen = ScreenInfo.For(scene);
        screen.Width = TestWindow.Width;
        screen.Height = TestWindow.Height;
        var o = scene.CreateObject("Main Camera");
        o.Tag = TagList.MainCamera;
        o.Transform.Position = position ?? new Vector3(0, 0, -5);
        o.Transform.LookAt(target ?? Vector3.Zero);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.BackgroundColor = Background;
        return (scene, cam);
    }

    public static Light Sun(Scene scene, Vector3 euler, float intensity = 1f, LightShadows shadows = LightShadows.Hard)
    {
        var o = scene.CreateObject("Sun");
        o.Transform.LocalEulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.Intensity = intensity;
        l.Shadows = shadows;
        return l;
    }

    public static MeshRenderer Add(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    public static Material Unlit(Color c) => new(Shader.UnlitColorName) { Color = c };

    /// <summary>Top-left pixel of a world point, for looking up a captured frame.</summary>
    public static (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        // Screen points count y up from the bottom edge, captured rows count down from the top. At
        // a height of 300, a point at y = 200 lands in row 100.
        var s = cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(TestWindow.Height - s.Y));
    }
}
