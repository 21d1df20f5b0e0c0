/*
 * Fills a scene with a camera, a light, a ground disc and a small doll made of primitive meshes.
 * Build is the entry point: it sets up the surroundings first, then makes the materials and hangs
 * each body part under one figure object. Toon gives the skin, dress and hair materials the same
 * settings apart from colour, and Part creates a child object with its mesh and renderer. The
 * sizes are tuned to each other, so moving or resizing one part can hide or detach its neighbours.
 */
using System.Numerics;
using Pelacor.Engine;

namespace Pelacor.Engine.Raylib.Tests;

/// <summary>
/// A stock scene for the window tests (the app itself builds <c>Setup.DollScene</c>):
/// a rounded toon figure with outlines standing on a ground disc, lit by one directional light
/// that casts its shadow on the disc.
/// </summary>
public static class PlaceholderScene
{
    public static void Build(Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = TagList.MainCamera;
        camObj.Transform.Position = new Vector3(0, 1.15f, -3.2f);
        // LookAt turns the camera from where it stands, so the position is set first. The view
        // drops 0.3 over 3.2 units, about 5 degrees downwards.
        camObj.Transform.LookAt(new Vector3(0, 0.85f, 0));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color(0.62f, 0.74f, 0.86f);

        var lightObj = scene.CreateObject("Directional Light");
        // The pitch of 50 degrees slants the light down, and the yaw brings it in from one side,
        // so the shadow falls beside the figure.
        lightObj.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var light = lightObj.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.8f;
        RenderSettings.For(scene).AmbientLight = new Color(0.36f, 0.38f, 0.45f);

        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Disc(1.6f, 64);
        var groundMat = new Material(Shader.StandardName, "Ground");
        groundMat.Color = new Color(0.66f, 0.7f, 0.62f);
        groundMat.SetFloat("_Glossiness", 0.1f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Material = groundMat;
        // The disc only receives the shadow and casts none itself.
        gr.CastShadows = false;

        // The figure has no mesh of its own; moving it moves the parts below it.
        var figure = scene.CreateObject("Placeholder");
        var skin = Toon("Skin", new Color(1f, 0.87f, 0.78f), new Color(0.93f, 0.68f, 0.62f));
        var dress = Toon("Dress", new Color(0.45f, 0.62f, 0.95f), new Color(0.3f, 0.38f, 0.72f));
        var hair = Toon("Hair", new Color(0.42f, 0.27f, 0.2f), new Color(0.25f, 0.15f, 0.13f));
        // Unlit, so the eyes keep one dark colour whatever the light does.
        var eye = new Material(Shader.UnlitColorName, "Eye") { Color = new Color(0.15f, 0.12f, 0.2f) };

        Part(figure, "Body", PrimitiveMeshes.Capsule(0.22f, 0.38f), dress, new Vector3(0, 0.62f, 0));
        Part(figure, "Skirt", PrimitiveMeshes.Capsule(0.27f, 0.08f), dress, new Vector3(0, 0.42f, 0), new Vector3(1, 0.7f, 1));
        Part(figure, "Head", PrimitiveMeshes.Sphere(0.2f), skin, new Vector3(0, 1.13f, 0));
        // Slightly larger than the head but set 0.03 further back: its front reaches z = -0.185
        // while the head reaches -0.2, which leaves the face showing.
        Part(figure, "Hair", PrimitiveMeshes.Sphere(0.215f), hair, new Vector3(0, 1.17f, 0.03f), new Vector3(1, 0.92f, 1));
        // The eye's centre is about 0.198 from the head's centre, just under the head's radius of
        // 0.2, so nearly half of the small ball stands out of the face.
        Part(figure, "Eye L", PrimitiveMeshes.Sphere(0.026f, 12, 8), eye, new Vector3(-0.07f, 1.14f, -0.185f));
        Part(figure, "Eye R", PrimitiveMeshes.Sphere(0.026f, 12, 8), eye, new Vector3(0.07f, 1.14f, -0.185f));
        var armL = Part(figure, "Arm L", PrimitiveMeshes.Capsule(0.06f, 0.34f), skin, new Vector3(-0.3f, 0.7f, 0));
        // Part takes no rotation, so the arms are tilted afterwards, with opposite angles to
        // mirror each other.
        armL.Transform.LocalEulerAngles = new Vector3(0, 0, -14);
        var armR = Part(figure, "Arm R", PrimitiveMeshes.Capsule(0.06f, 0.34f), skin, new Vector3(0.3f, 0.7f, 0));
        armR.Transform.LocalEulerAngles = new Vector3(0, 0, 14);
        Part(figure, "Leg L", PrimitiveMeshes.Capsule(0.07f, 0.22f), skin, new Vector3(-0.09f, 0.18f, 0));
        Part(figure, "Leg R", PrimitiveMeshes.Capsule(0.07f, 0.22f), skin, new Vector3(0.09f, 0.18f, 0));
    }

    private static Material Toon(string name, Color lit, Color shade)
    {
        // Only the name and the two colours vary; a change to any value below alters skin, dress
        // and hair alike.
        var m = new Material(Shader.ToonName, name) { Color = lit };
        m.SetColor("_ShadeColor", shade);
        m.SetFloat("_ShadeToony", 0.9f);
        m.SetFloat("_ShadeShift", -0.05f);
        m.SetColor("_RimColor", new Color(0.25f, 0.25f, 0.3f));
        m.SetFloat("_RimFresnelPower", 4f);
        m.SetFloat("_OutlineWidthMode", 1);
        m.SetFloat("_OutlineWidth", 0.6f);
        m.SetColor("_OutlineColor", new Color(0.18f, 0.12f, 0.14f));
        m.SetFloat("_OutlineColorMode", 1);
        m.SetFloat("_OutlineLightingMix", 0.5f);
        return m;
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        // Created under the parent, so the position set next is relative to it.
        var o = parent.Scene.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        // Without a scale the object keeps the one it was created with.
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }
}
