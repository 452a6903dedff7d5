using BenchmarkDotNet.Running;

if (args is ["service-logins"]) return await Tumbleforth.Bench.ServiceLoginLoad.RunAsync();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
