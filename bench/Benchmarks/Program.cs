/*
 * Routes the command line to the allocation trace or BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

// The flag counts only as first argument.
if (args.Length > 0 && args[0] == "--alloc-trace") return Benchmarks.AllocationTrace.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }
