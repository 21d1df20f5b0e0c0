/*
 * Covers the set of named expression combinations: how empty slots are filled, how a slot is found
 * by name, which ones are suggested for a touched body part, and how the set is loaded from a JSON
 * asset. Loading goes through DollAssetLoaders, which hands back the same instance on a repeated
 * call and falls back to built-in values for slots the asset does not supply. The loader tests
 * also check the log, since that is where a bad or missing asset shows up.
 */
using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Animation;

public class ExpressionPresetsTests
{
    /// <summary>
    /// Turns the layers into tuples, which compare by value and in order.
    /// </summary>
    private static (VRMExpression, float)[] Layers(ExpressionCombination? c) => c!.layers.Select(l => (l.expression, l.weight)).ToArray();

    [Fact]
    public void Stored_slots_are_kept_and_empty_ones_filled_from_the_table()
    {
        var stored = new ExpressionCombination("Mine");
        stored.AddLayer(VRMExpression.Happy, 0.5f);
        var blank = new ExpressionCombination("Blank");
        // One slot holds layers, one holds a combination without layers, and the rest are left
        // unset. Both stored objects must survive as the same instances; only the unset slots get
        // table values.
        var presets = new ExpressionPresets { happy = stored, relaxed = blank };

        presets.InitializePresets();

        Assert.Same(stored, presets.happy);
        Assert.Equal([(VRMExpression.Happy, 0.5f)], Layers(presets.happy));
        Assert.Same(blank, presets.relaxed);
        Assert.Equal("Sad", presets.sad!.name);
        Assert.Equal([(VRMExpression.Sad, 1f)], Layers(presets.sad));
        Assert.Equal([(VRMExpression.Surprised, 0.5f), (VRMExpression.Happy, 0.7f)], Layers(presets.surprisedHappy));
        Assert.Equal([(VRMExpression.Relaxed, 0.9f)], Layers(presets.bodyTouchedRelaxed));
    }

    /// <summary>
    /// Case is ignored but spelling is not: the underscore in happy_shy makes it unknown, and
    /// unknown, empty and null names all give the neutral slot.
    /// </summary>
    [Theory]
    [InlineData("HappyShy", "happyShy")]
    [InlineData("happyshy", "happyShy")]
    [InlineData("HAPPYSHY", "happyShy")]
    [InlineData("FaceTouchedSurprised", "faceTouchedSurprised")]
    [InlineData("happy_shy", "neutral")]
    [InlineData("", "neutral")]
    [InlineData(null, "neutral")]
    public void GetPreset_matches_slot_names_ignoring_case(string? name, string slot)
    {
        var presets = ExpressionPresets.CreateBuiltIn();
        // The slot is read by its field name through reflection, so renaming a field breaks this
        // test at run time, not at compile time.
        var expected = typeof(ExpressionPresets).GetField(slot)!.GetValue(presets);
        Assert.Same(expected, presets.GetPreset(name));
    }

    /// <summary>
    /// The order of the names is part of the expectation, and a value outside the listed parts
    /// gives an empty list, not an error.
    /// </summary>
    [Theory]
    [InlineData(BodyPart.Head, new[] { "HeadTouchedHappy", "HeadTouchedShy", "Happy", "Relaxed" })]
    [InlineData(BodyPart.Face, new[] { "FaceTouchedSurprised", "SurprisedHappy", "HappyShy", "Surprised" })]
    [InlineData(BodyPart.Hand, new[] { "Happy", "SurprisedHappy", "Relaxed" })]
    [InlineData(BodyPart.Body, new[] { "BodyTouchedRelaxed", "Happy", "Surprised" })]
    [InlineData(BodyPart.Leg, new[] { "Surprised", "AngrySurprised", "Happy" })]
    [InlineData((BodyPart)99, new string[0])]
    public void Recommended_expressions_per_part(BodyPart part, string[] expected) =>
        Assert.Equal(expected, ExpressionPresets.CreateBuiltIn().GetRecommendedExpressionsForTouch(part).Select(c => c!.name));

    [Fact]
    public void Shipped_asset_overrides_some_slots_and_fills_the_rest()
    {
        var scene = TestAssets.NewScene(out var sink);
        var presets = DollAssetLoaders.LoadExpressionPresets(scene);

        // A second load must return the same object, so a change made to the set is seen by
        // whoever else loads it.
        Assert.Same(presets, DollAssetLoaders.LoadExpressionPresets(scene));
        Assert.Equal([(VRMExpression.Happy, 1f), (VRMExpression.Relaxed, 0.2f)], Layers(presets.happy));
        Assert.Equal("Sad", presets.sad!.name); // stored as null
        Assert.Equal("Neutral", presets.neutral!.name);
        Assert.DoesNotContain(sink.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Missing_asset_gives_one_shared_built_in_set()
    {
        var scene = TestAssets.NewScene(out var sink, withAssets: false);
        var presets = DollAssetLoaders.LoadExpressionPresets(scene);

        // All 14 slots are filled although no asset was found, and two loads together log one
        // warning.
        Assert.Equal(14, presets.AllSlots().Count(s => s is not null));
        Assert.Same(presets, DollAssetLoaders.LoadExpressionPresets(scene));
        Assert.Single(sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Misspelt_slot_in_the_asset_is_an_error_not_a_silent_default()
    {
        var dir = Directory.CreateTempSubdirectory("pelacor-presets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "AnimationConfigs"));
            // The key lacks a letter, so it matches no slot. The loader must name it in an error
            // and still return a set with happy filled in.
            File.WriteAllText(Path.Combine(dir.FullName, "AnimationConfigs", "ExpressionPresets.json"), """{ "hapy": null }""");
            var scene = TestAssets.NewScene(out var sink, withAssets: false);
            // The file only counts once its folder is a resource root; below it the path has to be
            // AnimationConfigs/ExpressionPresets.json.
            scene.Resources.AddRoot(dir.FullName);

            var presets = DollAssetLoaders.LoadExpressionPresets(scene);

            Assert.True(sink.Contains("hapy", LogLevel.Error));
            Assert.NotNull(presets.happy);
        }
        finally
        {
            // Runs even when an assert throws, so no temporary folder is left behind.
            dir.Delete(recursive: true);
        }
    }
}
