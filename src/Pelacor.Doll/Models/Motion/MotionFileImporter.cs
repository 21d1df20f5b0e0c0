using Pelacor.Engine;
using Pelacor.Formats;
using Pelacor.Formats.Fbx;
using Pelacor.Formats.Motion;

namespace Pelacor.Core;

/// <summary>
/// Any motion file we read into one clip, by its kind: our clip JSON, VRM Animation, BVH, glTF and
/// FBX (humanoid wherever the bone analyzer recognises the skeleton). Pure work: runs on a worker.
/// Bad files end in a <see cref="ModelFormatException"/> saying what is wrong.
/// </summary>
public static class MotionFileImporter
{
    public static readonly string[] Extensions = [".json", ".vrma", ".bvh", ".glb", ".gltf", ".fbx"];

    public static AnimationClip Import(string path, string? stack = null)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        string name = Path.GetFileNameWithoutExtension(path);
        switch (ext)
        {
            case ".json":
                string text;
                try { text = File.ReadAllText(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ModelFormatException($"Cannot read '{path}': {e.Message}", e);
                }
                try { return AnimationClipJson.Parse(text, name); }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or FormatException)
                {
                    throw new ModelFormatException("The clip file is not valid: " + e.Message, e);
                }
            case ".vrma":
                return VrmaImporter.ImportFile(path, new VrmaImportOptions { Name = name });
            case ".bvh":
                return BvhClipImporter.Import(path, name, out var error) ?? throw new ModelFormatException("The BVH file cannot be used: " + error);
            case ".glb" or ".gltf":
                return GltfClipImporter.ImportFile(path, new GltfClipImportOptions { HumanoidMapper = Humanoid });
            case ".fbx":
                var options = new FbxClipImportOptions { HumanoidMapper = Humanoid };
                if (stack is { Length: > 0 }) options = int.TryParse(stack, out int n) ? options with { StackIndex = n } : options with { StackName = stack };
                var clip = FbxClipImporter.ImportFile(path, options);
                if (string.IsNullOrEmpty(clip.Name)) clip.Name = name;
                return clip;
            default:
                throw new ModelFormatException($"'{ext}' files are not motion (.json, .vrma, .bvh, .glb, .gltf, .fbx).");
        }
    }

    /// <summary>
    /// Whether a file is meant as motion rather than as a doll: a clip, VRM Animation or BVH file, or
    /// an FBX file with animation stacks and no skinned mesh (motion libraries export skeletons
    /// with their curves and nothing to draw, or a stand-in mesh no bone deforms).
    /// </summary>
    public static bool IsMotionFile(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".json" or ".vrma" or ".bvh") return true;
        if (ext != ".fbx") return false;
        try
        {
            // The element tree alone tells: no geometry or deformers need reading.
            var objects = FbxDocument.Parse(File.ReadAllBytes(path)).Root("Objects");
            if (objects is null) return false;
            bool stacks = false, skin = false;
            foreach (var e in objects.Children)
            {
                stacks |= e.Name == "AnimationStack";
                skin |= e.Name == "Deformer" && e.Values.Any(v => v.IsText && v.AsString() == "Skin");
            }
            return stacks && !skin;
        }
        catch (Exception e) when (e is ModelFormatException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Avatar? Humanoid(Transform root) => FbxBoneMapper.CreateHumanoidAvatar(root, out _);
}
