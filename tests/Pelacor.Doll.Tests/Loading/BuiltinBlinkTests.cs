using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

/// <summary>The templates' happy face shuts the eyes in its own shape; automatic blinks must not shut them further.</summary>
[Collection(SingletonCollection.Name)]
public class BuiltinBlinkTests
{
    [Theory]
    [InlineData("Alice")]
    [InlineData("Leo")]
    public void Auto_blinks_during_the_closed_eye_smile_keep_the_lids_at_closed(string template)
    {
        using var rig = new SceneRig();
        rig.Load("builtin|" + template + "|" + template);
        rig.Step();
        var doll = rig.SM.currentDollPrefab!;
        var face = doll.GetComponent<DollAnimationController>()!.SceneObject.GetComponent<ExpressionController>()!;
        face.enableAutoBlink = true;
        var mesh = doll.GetComponentsInChildren<SkinnedMeshRenderer>().Single(m => m.GetBlendShapeIndex("Fun") >= 0);
        int fun = mesh.GetBlendShapeIndex("Fun"), blink = mesh.GetBlendShapeIndex("Blink");

        face.SetExpression(VRMExpression.Happy, 1f, 0f);
        float most = 0f, blinkMost = 0f;
        for (int i = 0; i < 100; i++) // 10 s: at least two automatic blinks
        {
            rig.Scene.Step(0.05f);
            face.SetExpression(VRMExpression.Happy, 1f, 0f); // whatever the doll plays meanwhile, keep the smile
            most = MathF.Max(most, mesh.GetBlendShapeWeight(fun) + mesh.GetBlendShapeWeight(blink));
            blinkMost = MathF.Max(blinkMost, mesh.GetBlendShapeWeight(blink));
        }
        Assert.Equal(100f, mesh.GetBlendShapeWeight(fun), 3);
        Assert.True(most <= 100.001f, "lids past closed: " + most);
        Assert.Equal(0f, blinkMost, 3);

        // Without the smile the blinks close the eyes as before.
        face.SetExpression(VRMExpression.Angry, 1f, 0f);
        blinkMost = 0f;
        for (int i = 0; i < 100; i++)
        {
            rig.Scene.Step(0.05f);
            face.SetExpression(VRMExpression.Angry, 1f, 0f);
            blinkMost = MathF.Max(blinkMost, mesh.GetBlendShapeWeight(blink));
        }
        Assert.True(blinkMost > 50f, "blink reached " + blinkMost);
    }
}
