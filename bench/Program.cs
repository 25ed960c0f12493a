using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tidechase.Bench.CoreBench).Assembly).Run(args);
