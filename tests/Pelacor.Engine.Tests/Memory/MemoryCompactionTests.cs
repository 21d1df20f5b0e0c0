using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Memory;

[Collection("process memory")]
public class MemoryCompactionTests
{
    [Fact]
    public void A_request_compacts_once_after_the_settling_frames_and_a_new_request_restarts_the_wait()
    {
        int before = MemoryCompaction.Completed;
        MemoryCompaction.Request();
        for (int i = 0; i < MemoryCompaction.SettleFrames - 1; i++) MemoryCompaction.AfterFrame();
        MemoryCompaction.Request(); // a second load result: its frames count from now
        for (int i = 0; i < MemoryCompaction.SettleFrames - 1; i++) MemoryCompaction.AfterFrame();
        Assert.Equal(before, MemoryCompaction.Completed);
        Assert.True(MemoryCompaction.Pending);

        MemoryCompaction.AfterFrame();
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (MemoryCompaction.Pending && DateTime.UtcNow < limit) Thread.Yield();

        Assert.Equal(before + 1, MemoryCompaction.Completed);
        for (int i = 0; i < 3 * MemoryCompaction.SettleFrames; i++) MemoryCompaction.AfterFrame();
        Assert.Equal(before + 1, MemoryCompaction.Completed);
    }
}
