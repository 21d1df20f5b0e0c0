/*
 * Writes an eyeClosure mark into the extras of the fixture's "fun" expression, loads the edited
 * file, and reads the value back in two places: the parsed document and the blend shape proxy.
 * Marks pairs the extras JSON with the closure expected from it.
 */
using System.Text.Json.Nodes;
using Pelacor.Engine;
using Pelacor.Formats.Vrm;

namespace Pelacor.Formats.Tests;

/// <summary>An expression the file marks as shutting the eyes holds the blinks back, in any VRM that carries the mark.</summary>
public class VrmEyeClosureTests
{
    /// <summary>
    /// Values are clamped to 0..1, so 7 gives 1 and -1 gives 0. Text in place of a number, or a
    /// mark under another key, counts as no closure.
    /// </summary>
    public static TheoryData<string?, float> Marks => new()
    {
        { null, 0f },                                    // a plain VRM: blinks add on top as ever
        { """{"pelacor":{"eyeClosure":1}}""", 1f },
        { """{"pelacor":{"eyeClosure":0.5}}""", 0.5f },
        { """{"pelacor":{"eyeClosure":7}}""", 1f },
        { """{"pelacor":{"eyeClosure":-1}}""", 0f },
        { """{"pelacor":{"eyeClosure":"closed"}}""", 0f },
        { """{"other":{"eyeClosure":1}}""", 0f },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void The_marked_closure_reaches_the_blend_shape_proxy(string? extras, float closure)
    {
        var bytes = Fixtures.EditJson(Fixtures.Bytes(Fixtures.Godette), json =>
        {
            var groups = json["extensions"]!["VRM"]!["blendShapeMaster"]!["blendShapeGroups"]!.AsArray();
            // Single throws unless exactly one group has this preset, so the edit cannot silently
            // miss its target.
            var fun = groups.Single(g => (string?)g!["presetName"] == "fun")!.AsObject();
            if (extras is not null) fun["extras"] = JsonNode.Parse(extras);
        });
        var model = VrmLoader.CreateContext(VrmLoader.Parse("marked.vrm", bytes)).Load(Fixtures.NewScene());

        Assert.Equal(closure, model.Document.Expressions.Single(e => e.PresetName == "fun").EyeClosure);
        Assert.Equal(closure, model.BlendShapeProxy.GetEyeClosure(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Fun)));
        // Joy carries no mark from this test and must stay at 0, which shows that the closure
        // belongs to one expression.
        Assert.Equal(0f, model.BlendShapeProxy.GetEyeClosure(VrmBlendShapeKey.CreateFromPreset(VrmBlendShapePreset.Joy)));
    }
}
