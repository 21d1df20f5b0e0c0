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
}
