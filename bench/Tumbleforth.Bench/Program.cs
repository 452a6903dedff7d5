/*
 * Runs a load test when its name is the sole argument and returns that test's exit code; otherwise
 * BenchmarkDotNet gets the arguments.
 */
using BenchmarkDotNet.Running;

if (args is ["service-logins"]) return await Tumbleforth.Bench.ServiceLoginLoad.RunAsync();
if (args is ["service-instances"]) return await Tumbleforth.Bench.ServiceInstanceLoad.RunAsync();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
