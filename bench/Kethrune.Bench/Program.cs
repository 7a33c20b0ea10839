using BenchmarkDotNet.Running;
using Kethrune.Bench;

if (args.Length > 0 && args[0] == ServerLoadHarness.Command)
    ServerLoadHarness.Run(args);
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
