namespace Pelacor.Bench.LipSync;
internal static class LipSyncDelayHarness { public static int Run(string[] args) => 0; }
