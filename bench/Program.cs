using BenchmarkDotNet.Running;

// "render" runs the window frame-time harness; everything else goes to BenchmarkDotNet.
// "rivals" times the rooftops race with 0, 3, 10 and 30 rivals.
if (args.Length > 0 && args[0] == "rivals") return Tidechase.Bench.RivalsHarness.Run(args[1..]);
if (args.Length > 0 && args[0] == "profile") return Tidechase.Bench.ProfileRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "render") return Tidechase.Bench.RenderHarness.Run(args[1..]);
// "levels" measures every level scene: load, steady headless frame, and the heaviest one's window frame.
if (args.Length > 0 && args[0] == "levels") return Tidechase.Bench.LevelsHarness.Run(args[1..]);
// "store" times the real level's start screen with the mask store closed and open, and its scene load.
if (args.Length > 0 && args[0] == "store") return Tidechase.Bench.StoreHarness.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
