using BenchmarkDotNet.Running;
using Pelacor.Bench;

if (args.Length > 0 && args[0] == "host-latency")
    return await HostLatencyReport.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 600);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
