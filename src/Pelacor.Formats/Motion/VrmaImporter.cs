/*
 * Turns the bytes of a VRM animation into a humanoid clip, with expression curves where the file
 * has them. The extension's JSON maps humanoid bones to node indices; these become a
 * HumanoidDescription, then an avatar, then a retargeter bound to the instantiated nodes.
 * GltfMotionSampler plays the first animation on those nodes and fills a clip builder through the
 * retargeter. Expressions bypass the skeleton: their weights are read straight from translation
 * channels and added once the clip is built.
 */
using System.Text.Json;
using Pelacor.Engine;
using Pelacor.Formats.Gltf;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Motion;

/// <summary>
/// Reads a VRM Animation (.vrma: glTF with VRMC_vrm_animation) into a humanoid clip. The file's
/// humanoid bones name its nodes; its rest pose, brought into the normalised T-pose, is what the
/// rotations are measured from; the hips keep their height in hips heights. Expression tracks
/// (preset and custom, each a node whose x translation is the weight) become expression curves.
/// VRM Animation faces +Z like VRM 1.0, so x is mirrored into the engine's axes.
/// Bad input ends in a <see cref="ModelFormatException"/>.
/// </summary>
public static class VrmaImporter
{
    public static AnimationClip ImportFile(string path, VrmaImportOptions? options = null)
    {
        byte[] bytes;
        // I/O and access failures are rethrown as ModelFormatException, with the cause kept as
        // inner exception, so callers can handle them like malformed content.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelFormatException($"Cannot read '{path}': {e.Message}", e);
        }
        options ??= VrmaImportOptions.Default;
        // The name is settled here because Import sees only bytes. The with expression makes a
        // copy, leaving the caller's options unchanged.
        return Import(bytes, options with { Name = options.Name ?? Path.GetFileNameWithoutExtension(path) });
    }

    public static AnimationClip Import(ReadOnlyMemory<byte> file, VrmaImportOptions? options = null)
    {
        options ??= VrmaImportOptions.Default;
        // Held in a variable because the expression weights further down must undo exactly the
        // conversion the reader applied.
        var axes = GltfAxisConversion.NegateX;
        var model = GltfReader.Read(file, new GltfReadOptions { Axes = axes, DecodeImages = false }, options.Name ?? "animation.vrma");
        if (!model.Extensions.TryGetValue(KnownExtensions.VrmcVrmAnimation, out var ext) || ext.ValueKind != JsonValueKind.Object)
            throw new ModelFormatException("The file is glTF but not a VRM animation: it has no VRMC_vrm_animation extension.");
        if (model.Animations.Count == 0) throw new ModelFormatException("The VRM animation holds no animation.");
        // Only the first animation is used; further ones are ignored.
        var animation = model.Animations[0];
        string name = options.Name ?? (string.IsNullOrEmpty(animation.Name) ? "VRMA" : animation.Name);

        // Unknown bone names, entries without a node number and indices outside the model are
        // skipped. A missing or malformed humanoid section leaves the map empty, so those cases
        // surface in the check for required bones.
        var bones = new Dictionary<HumanoidBone, int>();
        if (ext.TryGetProperty("humanoid", out var humanoid) && humanoid.ValueKind == JsonValueKind.Object
            && humanoid.TryGetProperty("humanBones", out var humanBones) && humanBones.ValueKind == JsonValueKind.Object)
            foreach (var b in humanBones.EnumerateObject())
                if (HumanoidBones.TryFromVrmName(b.Name, out var bone) && NodeOf(b.Value) is int node && (uint)node < (uint)model.Nodes.Count)
                    bones[bone] = node;
        foreach (var required in HumanoidBones.Required)
            if (!bones.ContainsKey(required))
                throw new ModelFormatException($"The VRM animation maps no node to the required bone '{HumanoidBones.VrmName(required)}'.");

        var scene = new Scene(new EngineLog());
        var instance = GltfSceneBuilder.Instantiate(scene, model, GltfResourceBuilder.Build(model), "VRMA");
        var description = new HumanoidDescription();
        // The description refers to bones by object name, so the name is taken from the
        // instantiated object the node index leads to.
        foreach (var (bone, node) in bones) description.HumanBones.Add(new HumanBone(bone, instance.Nodes[node].SceneObject.Name));
        var avatar = AvatarBuilder.BuildHumanoid(instance.Root, description);
        var retargeter = HumanoidRetargeter.Create(avatar, instance.Root.Transform, out var reason)
            ?? throw new ModelFormatException("The VRM animation's humanoid is not usable: " + reason);

        var builder = GltfMotionSampler.Capture(model, instance.Nodes, animation, retargeter, name, options.SampleRate);
        // Capture creates the builder itself, so the tolerance can only be set afterwards, and it
        // is set before Build makes the clip.
        builder.RotationToleranceDegrees = options.RotationToleranceDegrees;
        var clip = builder.Build(animation.Duration, options.Loop, EstimateRate(builder.Count, animation.Duration));

        if (ext.TryGetProperty("expressions", out var expressions) && expressions.ValueKind == JsonValueKind.Object)
        {
            // The flag travels with each group because KeyForVrm1 needs to know whether a name is
            // a preset or a custom one.
            foreach (var (group, isPreset) in new[] { ("preset", true), ("custom", false) })
            {
                if (!expressions.TryGetProperty(group, out var list) || list.ValueKind != JsonValueKind.Object) continue;
                foreach (var x in list.EnumerateObject())
                {
                    if (x.Name.Length == 0 || NodeOf(x.Value) is not int node) continue;
                    // The first translation channel on the expression's node supplies the weight;
                    // an expression whose node has none gets no curve.
                    var channel = animation.Channels.FirstOrDefault(c => c.Node == node && c.Path == GltfAnimationPath.Translation);
                    if (channel is null) continue;
                    // The weight rides on x, which the mirror into engine axes turned round.
                    float sign = axes == GltfAxisConversion.NegateX ? -1f : 1f;
                    var key = VrmParser.KeyForVrm1(x.Name, isPreset);
                    // Component 0 is x. A weight of 0.8 arrives from the mirrored model as -0.8,
                    // and the sign of -1 makes it 0.8 again.
                    clip.ExpressionCurves.Add(new ExpressionCurve(key.Name, GltfMotionSampler.ScalarCurve(channel, 0, sign, options.SampleRate, animation.Duration)));
                }
            }
        }
        return clip;
    }

    /// <summary>
    /// Gives null for anything but an object whose node is a whole number that fits an int, so
    /// callers can skip the entry with a single pattern test.
    /// </summary>
    private static int? NodeOf(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("node", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out int i) ? i : null;

    /// <summary>
    /// Derives an average frame rate from the intervals between samples, one fewer than the
    /// samples: 61 samples over 2 seconds give 60 / 2 = 30. With no duration or fewer than two
    /// samples there is no interval to measure, and 30 is used.
    /// </summary>
    private static float EstimateRate(int samples, float duration) =>
        duration > 0f && samples > 1 ? MathF.Round((samples - 1) / duration) : 30f;
}
