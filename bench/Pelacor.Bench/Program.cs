using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Pelacor.Bench.SkinningBenchmark).Assembly).Run(args);
