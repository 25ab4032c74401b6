using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

// Quick simulation runs without the benchmark harness are the desktop program's "--simulate N".

// With no arguments every benchmark runs, rather than the switcher asking which.
if (args.Length == 0)
    args = ["--filter", "*"];

// Results go to the temp folder so a run leaves nothing in the working tree.
var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tavlora-bench"));
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
return 0;
