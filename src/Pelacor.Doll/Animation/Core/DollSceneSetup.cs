using Pelacor.Engine;

namespace Pelacor.Animation;

/// <summary>
/// What a scene needs before a doll can live in it: the body-part tags that colliders carry
/// (an unknown tag throws in the engine) and a layer named "Doll". Safe to call any number of times.
/// </summary>
public static class DollSceneSetup
{
    public const string DOLL_LAYER_NAME = "Doll";
    public const int DOLL_LAYER = 8;

    /// <summary>The tags the model setup gives colliders, plus "Face", which name matching yields.</summary>
    public static readonly IReadOnlyList<string> BodyPartTags = ["Head", "Face", "Body", "Arm", "Hand", "Leg"];

    public static void EnsureTags(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var tag in BodyPartTags)
            if (!scene.Tags.Contains(tag)) scene.Tags.Add(tag);

        if (scene.Layers.NameToLayer(DOLL_LAYER_NAME) >= 0) return;
        // Layer 8 is the customary first user layer; if a project took it, use the next free one.
        for (int layer = DOLL_LAYER; layer < LayerList.Count; layer++)
        {
            if (scene.Layers.LayerToName(layer).Length != 0) continue;
            scene.Layers.SetName(layer, DOLL_LAYER_NAME);
            return;
        }
    }
}
