using Pelacor.Animation;
using System.Runtime.CompilerServices;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Core;

/// <summary>
/// Teaches a scene's resources to read character templates from model files, so that
/// "Characters/Alice" finds assets/Characters/Alice.vrm (or .glb). A template is built once,
/// kept inactive and across scene loads, and copied for every doll made from it. A VRM template
/// brings its collider spheres along as touch colliders (<see cref="TemplateColliders"/>).
/// </summary>
public static class CharacterTemplates
{
    private static readonly ConditionalWeakTable<ResourceStore, object> Registered = new();

    public static void Register(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var store = scene.Resources;
        lock (Registered)
        {
            if (Registered.TryGetValue(store, out _)) return;
            Registered.Add(store, scene);
        }
        store.RegisterLoader(".vrm", file => Build(scene, file));
        store.RegisterLoader(".glb", file => Build(scene, file));
    }

    private static SceneObject Build(Scene scene, ResourceFile file)
    {
        var bytes = file.ReadAllBytes();
        string name = file.Name.Contains('/') ? file.Name[(file.Name.LastIndexOf('/') + 1)..] : file.Name;
        SceneObject root;
        if (ModelFormatDetector.IsVrmFormat(new MemoryStream(bytes, writable: false)))
        {
            // The context only matters for disposal, and a template lives as long as the resources do.
            var context = VrmLoader.CreateContext(VrmLoader.Parse(file.FullPath, bytes), new VrmImportOptions { RootName = name });
            var model = context.Load(scene);
            root = model.Root;
            TemplateColliders.Apply(model);
            // A template is complete: with its colliders in place the load flow skips the model
            // set-up, so the template brings the default animator controller itself.
            if (model.Animator is { } animator && animator.Controller == null)
            {
                animator.Controller = scene.Resources.Load<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH);
                if (animator.Controller == null)
                    scene.Log.Error("[CharacterTemplates] " + VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH + " not found; template '" + name + "' will stand still.");
            }
            // Our templates' Fun is the closed-eye smile: a blink on top of it must not shut the lids further.
            model.BlendShapeProxy.SetEyeClosure(VrmBlendShapePreset.Fun, 1f);
        }
        else
        {
            root = GltfImporter.Load(scene, bytes, name).Root;
        }
        root.SetActive(false);
        scene.KeepAcrossLoads(root);
        return root;
    }
}
