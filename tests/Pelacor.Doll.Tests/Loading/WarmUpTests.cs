using Pelacor.Animation;
using Pelacor.Engine;

namespace Pelacor.Doll.Tests.Loading;

public class WarmUpTests
{
    [Fact]
    public async Task The_warm_up_reads_and_builds_the_small_model_off_the_scene_and_leaves_the_scene_as_it_was()
    {
        var scene = TestAssets.NewScene(out var log);
        int before = scene.AllObjects(includeInactive: true).Count();
        await DollWarmUp.Start(scene);
        // The model is built into a scene of the worker's own: nothing of it, and no complaint, here.
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Equal(before, scene.AllObjects(includeInactive: true).Count());
        Assert.NotNull(scene.Resources.Load<AnimatorController>(VrmAutoSetup.DEFAULT_ANIMATOR_CONTROLLER_PATH));
    }
}
