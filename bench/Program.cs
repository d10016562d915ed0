using BenchmarkDotNet.Running;

// Every benchmark of the project; pick with --filter, e.g. --filter '*Score*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
