/*
 * Turns one motion file into one animation clip. Convert picks an importer by the file's
 * extension, hands it the command-line options, and throws ModelFormatException for kinds it does
 * not know. BVH files are cut by their importer; the other kinds are imported whole and then go
 * through Stretch, which resamples the wanted part of a humanoid clip. ListStacks is a separate
 * path that only describes the animation stacks of an FBX file.
 */
using Pelacor.Core;
using Pelacor.Engine;
using Pelacor.Formats;
using Pelacor.Formats.Motion;

namespace Pelacor.ClipTool;

/// <summary>Reads a motion file by its kind and makes one clip of it.</summary>
internal static class ClipConverter
{
    public static AnimationClip Convert(ConvertOptions o)
    {
        string ext = Path.GetExtension(o.Input).ToLowerInvariant();
        string name = o.Name ?? Path.GetFileNameWithoutExtension(o.Input);
        AnimationClip clip;
        switch (ext)
        {
            case ".vrma":
                clip = VrmaImporter.ImportFile(o.Input, new VrmaImportOptions { Name = name, Loop = o.Loop, RotationToleranceDegrees = o.Tolerance });
                clip = Stretch(clip, o);
                break;
            case ".bvh":
                // The importer takes the start and end itself, so no Stretch follows; a null
                // result becomes an exception that carries its error text.
                clip = BvhClipImporter.Import(o.Input, name, out var error, o.Start, o.End, o.Loop)
                    ?? throw new ModelFormatException("The BVH file cannot be used: " + error);
                break;
            case ".glb" or ".gltf":
                // Passes o.Name rather than the fallback, so a null leaves the naming to the
                // importer; the file's name is used below only if the clip comes back unnamed.
                var options = new GltfClipImportOptions
                {
                    Name = o.Name,
                    Loop = o.Loop,
                    Generic = o.Generic,
                    HumanoidMapper = root => FbxBoneMapper.CreateHumanoidAvatar(root, out _),
                };
                // Text that parses as a whole number is taken as an index, the rest as a name: '2'
                // sets AnimationIndex, 'Run' sets AnimationName.
                if (o.Animation is { } a)
                    options = int.TryParse(a, out int index) ? options with { AnimationIndex = index } : options with { AnimationName = a };
                clip = GltfClipImporter.ImportFile(o.Input, options);
                if (o.Name is null && string.IsNullOrEmpty(clip.Name)) clip.Name = name;
                clip = Stretch(clip, o);
                break;
            case ".fbx":
                var fbx = new FbxClipImportOptions
                {
                    Name = o.Name,
                    Loop = o.Loop,
                    Generic = o.Generic,
                    RotationToleranceDegrees = o.Tolerance,
                    HumanoidMapper = root => FbxBoneMapper.CreateHumanoidAvatar(root, out _),
                };
                if (o.Stack is { } st)
                    fbx = int.TryParse(st, out int number) ? fbx with { StackIndex = number } : fbx with { StackName = st };
                clip = FbxClipImporter.ImportFile(o.Input, fbx);
                if (o.Name is null && string.IsNullOrEmpty(clip.Name)) clip.Name = name;
                clip = Stretch(clip, o);
                break;
            default:
                throw new ModelFormatException($"'{ext}' files are not motion this tool reads (.vrma, .bvh, .glb, .gltf, .fbx).");
        }
        return clip;
    }

    /// <summary>One line per animation stack of an FBX file: number, name, seconds, animated nodes.</summary>
    public static IEnumerable<string> ListStacks(string path)
    {
        // As an iterator, this runs nothing until it is enumerated, so both exceptions surface in
        // the caller's loop or ToList.
        if (!Path.GetExtension(path).Equals(".fbx", StringComparison.OrdinalIgnoreCase))
            throw new ModelFormatException("--list reads FBX files only.");
        var model = FbxClipImporter.ReadFile(path);
        if (model.AnimationStacks.Count == 0) throw new ModelFormatException("The file holds no animation stack.");
        for (int i = 0; i < model.AnimationStacks.Count; i++)
        {
            var s = model.AnimationStacks[i];
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i}: '{s.Name}', {s.Duration:0.###} s at {s.FrameRate:0.##} fps, {s.AnimatedNodes.Count()} animated nodes, {s.BlendShapeTracks.Count} blend-shape curves");
        }
    }

    /// <summary>A stretch of a humanoid clip, re-timed from 0; other clips are kept whole.</summary>
    private static AnimationClip Stretch(AnimationClip clip, ConvertOptions o)
    {
        if (o.Start <= 0f && o.End is null) return clip;
        if (!clip.IsHumanMotion) throw new ModelFormatException("--start and --end cut humanoid clips only.");
        float end = MathF.Min(o.End ?? clip.Length, clip.Length);
        // The end has been clamped to the clip's length, so a start at or past the clip's end
        // lands here too: start 5 in a 3 s clip gives 5 to 3.
        if (!(end > o.Start)) throw new ModelFormatException($"The stretch {o.Start} s to {end} s is empty.");
        var builder = new HumanoidClipBuilder(clip.Name) { RotationToleranceDegrees = o.Tolerance };
        var pose = new HumanPose();
        // A frame rate below 1 counts as 1, which keeps the step finite and at most one second.
        float step = 1f / MathF.Max(clip.FrameRate, 1f);
        for (float t = o.Start; ; t += step)
        {
            // Clamping puts the last sample exactly on the end: at 30 fps, 0 to 0.05 s samples 0,
            // 0.033 and 0.05.
            float at = MathF.Min(t, end);
            clip.SampleHumanPose(at, pose);
            builder.Add(at - o.Start, pose);
            if (at >= end) break;
        }
        return builder.Build(end - o.Start, o.Loop, clip.FrameRate);
    }
}
