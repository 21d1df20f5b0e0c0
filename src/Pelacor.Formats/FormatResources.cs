using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats;

/// <summary>
/// Lets the resource store hand out model files by path: ".glb" and ".gltf" as <see cref="GltfModel"/>
/// templates (instantiate them with <see cref="GltfResourceBuilder"/> and <see cref="GltfSceneBuilder"/>),
/// ".vrm" as a parsed <see cref="VrmFile"/> for <see cref="VrmLoader.CreateContext"/>.
/// </summary>
public static class FormatResources
{
    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterLoader(".glb", f => GltfReader.Read(f.ReadAllBytes(), null, Path.GetFileName(f.FullPath)));
        store.RegisterLoader(".gltf", f => GltfReader.ReadFile(f.FullPath));
        store.RegisterLoader(".vrm", f => VrmLoader.Parse(f.FullPath, f.ReadAllBytes()));
    }
}
