using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Numora.Benchmarks.EngineBenchmarks).Assembly).Run(args);
