using System.Numerics;
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.App.Setup;

/// <summary>
/// The doll's scene: a camera and a light, the host-facing components on the objects hosts
/// address by name, and the "Doll" alias for whichever doll is on show. The doll itself comes
/// later, through a load request like any host's.
/// </summary>
public static class DollScene
{
    public const string CameraObject = "Main Camera";
    public const string LightObject = "Directional Light";
    public const string ReactionSelectorObject = "TouchReactionSelector";
    public const string GroundObject = "Ground";
    public const string MotionSettingsObject = "MotionSettings";

    public static void Build(Scene scene, HostTargets targets)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(targets);
        DollSceneSetup.EnsureTags(scene);
        AddCameraAndLight(scene);
        // Hosts reach the declared operations only, whichever channel they come through.
        scene.Messages.MethodFilter = HostOperations.IsDeclared;

        targets.Add<SceneManager>(SceneSetup.SceneManagerObject);
        // The message manager finds or makes the lip-sync receiver ("LipSyncAudioReceiver", under
        // its own object) at its start, then tells the host it is ready.
        targets.Add<UnityMessageManager>(SceneSetup.MessageManagerObject);
        targets.Add<TouchHandler>(SceneSetup.TouchHandlerObject);
        targets.Add<DollMotionSettings>(MotionSettingsObject);
        scene.CreateObject<TouchReactionSelector>(ReactionSelectorObject);

        // The doll's root carries its display name, which finds it already; the alias finds it
        // whatever the name. Objects of the set-up come first in the scene, so a doll named
        // like one of them ("SceneManager") never takes its messages.
        targets.AddAlias(SceneSetup.DollAlias, () => SceneManager.Instance?.CurrentDoll);
    }

    private static void AddCameraAndLight(Scene scene)
    {
        // The doll stands at the origin facing +Z, about 1.6 units tall.
        var camObj = scene.CreateObject(CameraObject);
        camObj.Tag = TagList.MainCamera;
        camObj.Transform.Position = new Vector3(0f, 0.95f, 3.6f);
        camObj.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color(0.62f, 0.74f, 0.86f);

        var lightObj = scene.CreateObject(LightObject);
        lightObj.Transform.LocalEulerAngles = new Vector3(50f, 150f, 0f);
        var light = lightObj.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.8f;
        // Toon surfaces add ambient times their lit colour on top of the sun, unclamped: a low
        // ambient keeps a lit texel near its texture colour, as the model's author saw it.
        RenderSettings.For(scene).AmbientLight = new Color(0.2f, 0.21f, 0.25f);

        // Something to stand on and to catch her shadow; no collider, so touches pass through it.
        var ground = scene.CreateObject(GroundObject);
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Disc(2.5f, 64);
        var groundMat = new Material(Shader.StandardName, "Ground") { Color = new Color(0.66f, 0.7f, 0.62f) };
        groundMat.SetFloat("_Glossiness", 0.1f);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Material = groundMat;
        renderer.CastShadows = false;
    }
}
