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
    public const string ContactShadowObject = "ContactShadow";

    /// <summary>The sky behind the doll in an ordinary window.</summary>
    public static readonly Color Sky = new(0.62f, 0.74f, 0.86f);

    /// <param name="desktop">the doll on the desktop: no sky and no ground, only a soft shadow at her feet</param>
    public static void Build(Scene scene, HostTargets targets, bool desktop = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(targets);
        DollSceneSetup.EnsureTags(scene);
        // Off the main thread from the start, so the first load finds its shared assets parsed.
        _ = DollWarmUp.Start(scene);
        AddCameraAndLight(scene, desktop);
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

    private static void AddCameraAndLight(Scene scene, bool desktop)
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
        cam.BackgroundColor = desktop ? new Color(0f, 0f, 0f, 0f) : Sky;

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

        if (desktop)
        {
            AddContactShadow(scene);
            return;
        }
        // Something to stand on and to catch her shadow; no collider, so touches pass through it.
        var ground = scene.CreateObject(GroundObject);
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Disc(2.5f, 64);
        var groundMat = new Material(Shader.StandardName, "Ground") { Color = new Color(0.66f, 0.7f, 0.62f) };
        groundMat.SetFloat("_Glossiness", 0.1f);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Material = groundMat;
        renderer.CastShadows = false;
    }

    /// <summary>
    /// A dark patch fading out from the doll's feet, drawn blended on the desktop (a radial
    /// gradient texture on a disc), so she stands on something without a ground. No collider.
    /// </summary>
    private static void AddContactShadow(Scene scene)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = r >= 1 ? 0 : MathF.Pow(1 - r, 1.6f) * 0.55f;
            rgba[(y * size + x) * 4 + 3] = (byte)MathF.Round(a * 255);
        }
        var texture = new Texture2D(size, size, rgba, "ContactShadow") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        var shadow = scene.CreateObject(ContactShadowObject);
        shadow.Transform.Position = new Vector3(0f, 0.002f, 0f);
        shadow.Transform.LocalScale = new Vector3(1f, 1f, 0.7f);
        shadow.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Disc(0.45f, 48);
        var material = new Material(Shader.UnlitTransparentName, "ContactShadow") { Color = new Color(0.05f, 0.05f, 0.08f, 1f), MainTexture = texture };
        var renderer = shadow.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }
}
