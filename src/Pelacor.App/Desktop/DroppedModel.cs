using Pelacor.App.DemoHost;

namespace Pelacor.App.Desktop;

/// <summary>A file dropped onto the window: a model becomes the load request a host would send; anything else is refused with a reason.</summary>
public static class DroppedModel
{
    public static readonly string[] Extensions = [".vrm", ".fbx", ".zip", ".glb", ".gltf"];

    public static bool TryRequest(string path, out string request, out string problem)
    {
        request = string.Empty;
        if (!ModelPath.TryNormalise(path, out var full, out problem)) return false;
        if (Directory.Exists(full))
        {
            problem = $"'{Path.GetFileName(full)}' is a folder; drop a .vrm, .fbx, .zip, .glb or .gltf file";
            return false;
        }
        var ext = Path.GetExtension(full).ToLowerInvariant();
        if (Array.IndexOf(Extensions, ext) < 0)
        {
            problem = $"'{Path.GetFileName(full)}' is not a model: drop a .vrm, .fbx, .zip, .glb or .gltf file";
            return false;
        }
        request = "upload|" + full + "|" + ModelPath.DisplayName(full);
        return true;
    }
}
