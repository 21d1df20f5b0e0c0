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

    [Fact]
    public void A_load_that_begins_while_a_compaction_waits_holds_it_until_its_own_result_or_at_most_the_postponed_frames()
    {
        int before = MemoryCompaction.Completed;
        // Nothing waiting: postponing starts nothing.
        MemoryCompaction.Postpone();
        Assert.False(MemoryCompaction.Pending);

        // A result, then a new load before its frames have passed: no compaction during the load...
        MemoryCompaction.Request();
        MemoryCompaction.AfterFrame();
        MemoryCompaction.Postpone();
        for (int i = 0; i < 2 * MemoryCompaction.SettleFrames; i++) MemoryCompaction.AfterFrame();
        Assert.Equal(before, MemoryCompaction.Completed);
        // ...and the settling frames after the new load's result.
        MemoryCompaction.Request();
        for (int i = 0; i < MemoryCompaction.SettleFrames; i++) MemoryCompaction.AfterFrame();
        WaitUntilDone();
        Assert.Equal(before + 1, MemoryCompaction.Completed);

        // A load that never reports: the held compaction still comes, after the postponed frames.
        MemoryCompaction.Request();
        MemoryCompaction.Postpone();
        for (int i = 0; i < MemoryCompaction.PostponedFrames - 1; i++) MemoryCompaction.AfterFrame();
        Assert.Equal(before + 1, MemoryCompaction.Completed);
        MemoryCompaction.AfterFrame();
        WaitUntilDone();
        Assert.Equal(before + 2, MemoryCompaction.Completed);
    }

    private static void WaitUntilDone()
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (MemoryCompaction.Pending && DateTime.UtcNow < limit) Thread.Yield();
    }
}
