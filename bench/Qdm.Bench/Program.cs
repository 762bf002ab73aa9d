using BenchmarkDotNet.Running;

// Benchmarks of code paths run through BenchmarkDotNet; frame-time runs take their own verbs.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
