using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelacor.Animation;

/// <summary>
/// The doll's named facial expressions. Slots the stored asset fills keep their content; every
/// slot it leaves empty gets the built-in combination when the asset is loaded, so a missing or
/// partial asset still yields the full set. Presets are shared by reference: do not change them.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed partial class ExpressionPresets
{
    /// <summary>The stored asset's JSON, without reflection.</summary>
    [JsonSerializable(typeof(ExpressionPresets))]
    [JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UseStringEnumConverter = true, WriteIndented = true, MaxDepth = 64,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    internal sealed partial class Json : JsonSerializerContext;

    // basic
    public ExpressionCombination? neutral;
    public ExpressionCombination? happy;
    public ExpressionCombination? sad;
    public ExpressionCombination? angry;
    public ExpressionCombination? surprised;
    public ExpressionCombination? relaxed;

    // blends
    public ExpressionCombination? happyShy;
    public ExpressionCombination? surprisedHappy;
    public ExpressionCombination? angrySurprised;
    public ExpressionCombination? sadRelaxed;

    // touch reactions
    public ExpressionCombination? headTouchedHappy;
    public ExpressionCombination? headTouchedShy;
    public ExpressionCombination? faceTouchedSurprised;
    public ExpressionCombination? bodyTouchedRelaxed;

    /// <summary>A set with every slot from the built-in table.</summary>
    public static ExpressionPresets CreateBuiltIn()
    {
        var presets = new ExpressionPresets();
        presets.InitializePresets();
        return presets;
    }

    /// <summary>Fills empty slots from the built-in table; a filled slot, even one without layers, is left alone.</summary>
    public void InitializePresets()
    {
        neutral ??= Make("Neutral", (VRMExpression.Neutral, 1.0f));
        happy ??= Make("Happy", (VRMExpression.Happy, 1.0f));
        sad ??= Make("Sad", (VRMExpression.Sad, 1.0f));
        angry ??= Make("Angry", (VRMExpression.Angry, 1.0f));
        surprised ??= Make("Surprised", (VRMExpression.Surprised, 1.0f));
        relaxed ??= Make("Relaxed", (VRMExpression.Relaxed, 1.0f));
        happyShy ??= Make("HappyShy", (VRMExpression.Happy, 0.6f), (VRMExpression.Relaxed, 0.4f));
        surprisedHappy ??= Make("SurprisedHappy", (VRMExpression.Surprised, 0.5f), (VRMExpression.Happy, 0.7f));
        angrySurprised ??= Make("AngrySurprised", (VRMExpression.Angry, 0.6f), (VRMExpression.Surprised, 0.4f));
        sadRelaxed ??= Make("SadRelaxed", (VRMExpression.Sad, 0.5f), (VRMExpression.Relaxed, 0.5f));
        headTouchedHappy ??= Make("HeadTouchedHappy", (VRMExpression.Happy, 0.8f), (VRMExpression.Relaxed, 0.3f));
        headTouchedShy ??= Make("HeadTouchedShy", (VRMExpression.Relaxed, 0.7f), (VRMExpression.Happy, 0.3f));
        faceTouchedSurprised ??= Make("FaceTouchedSurprised", (VRMExpression.Surprised, 0.8f), (VRMExpression.Relaxed, 0.2f));
        bodyTouchedRelaxed ??= Make("BodyTouchedRelaxed", (VRMExpression.Relaxed, 0.9f));
    }

    /// <summary>A slot by its field name, case-insensitively; unknown or absent names give <see cref="neutral"/>.</summary>
    public ExpressionCombination? GetPreset(string? presetName) => presetName?.ToLowerInvariant() switch
    {
        "neutral" => neutral,
        "happy" => happy,
        "sad" => sad,
        "angry" => angry,
        "surprised" => surprised,
        "relaxed" => relaxed,
        "happyshy" => happyShy,
        "surprisedhappy" => surprisedHappy,
        "angrysurprised" => angrySurprised,
        "sadrelaxed" => sadRelaxed,
        "headtouchedhappy" => headTouchedHappy,
        "headtouchedshy" => headTouchedShy,
        "facetouchedsurprised" => faceTouchedSurprised,
        "bodytouchedrelaxed" => bodyTouchedRelaxed,
        _ => neutral,
    };

    /// <summary>The presets that suit a touched part, best first; a new list each call.</summary>
    public List<ExpressionCombination?> GetRecommendedExpressionsForTouch(BodyPart bodyPart) => bodyPart switch
    {
        BodyPart.Head => [headTouchedHappy, headTouchedShy, happy, relaxed],
        BodyPart.Face => [faceTouchedSurprised, surprisedHappy, happyShy, surprised],
        BodyPart.Hand => [happy, surprisedHappy, relaxed],
        BodyPart.Body => [bodyTouchedRelaxed, happy, surprised],
        BodyPart.Leg => [surprised, angrySurprised, happy],
        _ => [],
    };

    internal IEnumerable<ExpressionCombination?> AllSlots() =>
    [
        neutral, happy, sad, angry, surprised, relaxed,
        happyShy, surprisedHappy, angrySurprised, sadRelaxed,
        headTouchedHappy, headTouchedShy, faceTouchedSurprised, bodyTouchedRelaxed,
    ];

    private static ExpressionCombination Make(string name, params (VRMExpression Expression, float Weight)[] layers)
    {
        var combination = new ExpressionCombination(name);
        foreach (var (expression, weight) in layers) combination.AddLayer(expression, weight);
        return combination;
    }
}
