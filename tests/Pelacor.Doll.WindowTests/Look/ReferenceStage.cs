using System.Numerics;
using System.Text.Json;
using Pelacor.Engine;

namespace Pelacor.Doll.WindowTests.Look;

/// <summary>
/// The camera and light a reference render used, read from the parameters the tool writes beside
/// its picture, set up in our scene. The tool works in a right-handed world with the model facing
/// +Z; ours is left-handed with the model facing +Z, so x changes sign and nothing else.
/// </summary>
internal sealed record ReferenceStage(int Width, int Height, float Fov, Vector3 Camera, Vector3 Target,
    Vector3 TowardsLight, float LightIntensity, Vector3 Ambient, Color Background)
{
    public static ReferenceStage Read(string jsonPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
        var r = doc.RootElement;
        Vector3 V(JsonElement e) => new(-e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        var size = r.GetProperty("size");
        var light = r.GetProperty("light");
        var ambient = r.GetProperty("ambient").GetProperty("colorLinear");
        var bg = r.GetProperty("background");
        return new ReferenceStage(size[0].GetInt32(), size[1].GetInt32(), r.GetProperty("fov").GetSingle(),
            V(r.GetProperty("camera")), V(r.GetProperty("target")), Vector3.Normalize(V(light.GetProperty("from"))),
            light.GetProperty("intensityUnityEq").GetSingle(),
            new Vector3(ambient[0].GetSingle(), ambient[1].GetSingle(), ambient[2].GetSingle()),
            new Color(bg[0].GetInt32() / 255f, bg[1].GetInt32() / 255f, bg[2].GetInt32() / 255f));
    }

    public Camera Build(Scene scene)
    {
        var screen = ScreenInfo.For(scene);
        screen.Width = Width;
        screen.Height = Height;
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = TagList.MainCamera;
        camObj.Transform.Position = Camera;
        camObj.Transform.LookAt(Target);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = Fov;
        camera.NearClipPlane = 0.05f;
        camera.BackgroundColor = Background;
        var sun = scene.CreateObject("Sun");
        sun.Transform.Position = TowardsLight;
        sun.Transform.LookAt(Vector3.Zero);
        var light = sun.AddComponent<Light>();
        light.Intensity = LightIntensity;
        light.Color = Color.White;
        light.Shadows = LightShadows.None;
        var settings = RenderSettings.For(scene);
        settings.AmbientLight = new Color(Ambient.X, Ambient.Y, Ambient.Z);
        settings.AmbientIntensity = 1f;
        return camera;
    }
}
