using Pelacor.Engine;

namespace Pelacor.Engine.Tests.Memory;

public class MemoryCompactionTests
{
    [Fact]
    public void A_request_compacts_once_after_the_settling_frames_and_a_new_request_restarts_the_wait()
    {
        long threshold = MemoryCompaction.GrowthThresholdBytes;
        MemoryCompaction.GrowthThresholdBytes = 0; // whatever this process did before, there is enough to give back
        try { CompactsOnceAfterTheSettlingFrames(); }
        finally { MemoryCompaction.GrowthThresholdBytes = threshold; }
    }

    private static void CompactsOnceAfterTheSettlingFrames()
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

    private const long MiB = 1L << 20;

    [Theory]
    [InlineData(-1, 100, 0, true)]          // no compaction yet: the first load's garbage goes back
    [InlineData(100, -1, 0, true)]           // resident size unknown: compact as before
    [InlineData(100, 150, 0, true)]          // grew by 50 MiB since the last one
    [InlineData(100, 124, 0, true)]          // grew by exactly the threshold
    [InlineData(100, 123, 0, false)]         // a small model's load: the next load reuses those pages
    [InlineData(100, 90, 0, false)]          // smaller than after the last one
    [InlineData(100, 110, 30, true)]         // an unload left 30 MiB free in the managed heap
    public void Compacts_only_when_enough_grew_or_is_free(long residentAfterLastMiB, long residentNowMiB, long freeManagedMiB, bool expected)
    {
        Assert.Equal(expected, MemoryCompaction.Worthwhile(residentNowMiB * MiB, residentAfterLastMiB < 0 ? -1 : residentAfterLastMiB * MiB,
            freeManagedMiB * MiB, 24 * MiB));
    }
}
