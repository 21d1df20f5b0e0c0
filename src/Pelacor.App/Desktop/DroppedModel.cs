using Pelacor.App.DemoHost;
using Pelacor.App.Setup;
using Pelacor.Engine;

namespace Pelacor.App.Desktop;

/// <summary>
/// A file dropped onto the window: a model becomes the load request a host would send; anything
/// else is refused with a reason. A ZIP archive (an FBX with its textures) is no host upload: it
/// goes to the FBX loader's panel, as a typed .zip path does.
/// </summary>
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

    public static bool IsArchive(string request) => FileOf(request).EndsWith(".zip", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file of an "upload|FILE|NAME" request.</summary>
    public static string FileOf(string request)
    {
        var fields = request.Split('|');
        return fields.Length >= 2 ? fields[1] : string.Empty;
    }

    /// <summary>A model file dropped onto the window loads as a host's request would; anything else is refused on the panel's status line.</summary>
    public static void Handle(Scene scene, string path)
    {
        if (TryRequest(path, out var request, out var problem) && IsArchive(request))
        {
            // As typed into the panel: an FBX with its textures goes to the FBX loader's own panel.
            if (scene.FindFirst<DemoHostPanel>(includeInactive: true) is { } panel) panel.OpenZip(FileOf(request));
            else scene.Log.Warning("[App] A dropped .zip opens in the demo host's FBX/ZIP panel, which this run has not (--host or --no-panel).");
        }
        else if (problem.Length == 0)
        {
            scene.Messages.Post(SceneSetup.SceneManagerObject, "LoadDoll", request);
            DemoHostPanel.Notify(scene, "dropped: loading " + Path.GetFileName(path), problem: false);
        }
        else
        {
            scene.Log.Warning("[App] Dropped file refused: " + problem);
            DemoHostPanel.Notify(scene, problem, problem: true);
        }
    }

}
