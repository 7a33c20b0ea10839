/*
 * Picks one run from the first argument and turns its result into the process exit code. Branches
 * are tried in order and the first exact match wins. Some runs get the whole array, with their
 * command still at index 0, and others only what follows it. Anything unmatched, including no
 * arguments, goes whole to the BenchmarkDotNet switcher.
 */
using BenchmarkDotNet.Running;
using Kethrune.Bench;

if (args.Length > 0 && args[0] == ServerLoadHarness.Command)
    ServerLoadHarness.Run(args);
else if (args.Length > 0 && args[0] == ServerBoardsHarness.Command)
    ServerBoardsHarness.Run(args);
else if (args.Length > 0 && args[0] == ServerSoakHarness.Command)
    return ServerSoakHarness.Run(args);
else if (args.Length > 0 && args[0] == ChatRelayHarness.Command)
    ChatRelayHarness.Run(args);
else if (args.Length > 0 && args[0] == ReturningPlayer.Command)
    return ReturningPlayer.Run(args);
else if (args.Length > 0 && args[0] == "--bench-engine")
    return EngineFrameTimer.Run(args[1..]);
else if (args.Length > 0 && args[0] == GameScreens.Command)
    return GameScreens.Run(args[1..]);
else if (args.Length > 0 && args[0] == MemoryWalk.Command)
    return MemoryWalk.Run(args[1..]);
else if (args.Length > 0 && args[0] == "--bench-draw")
    return DrawBench.Run(args[1..]);
else if (args.Length > 0 && args[0] == BenchmarkOutcome.SmokeCommand)
    return BenchmarkOutcome.ExitCode(BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..], BenchmarkOutcome.SmokeConfig()));
else
    return BenchmarkOutcome.ExitCode(BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, BenchmarkOutcome.RunConfig()));
// Reached only after the load, boards and relay harnesses, whose calls return no exit code.
return 0;
