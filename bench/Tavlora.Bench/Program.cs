using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Tavlora.Game.Match.Simulation;

// "--simulate ..." runs the match simulator directly (a quick look without the benchmark harness);
// anything else goes to the benchmark switcher, for instance "--filter *MatchSimulation*".
if (args.Length > 0 && args[0] == "--simulate")
{
    if (!MatchSimulator.TryParse(args, out var options, out var error))
    {
        Console.Error.WriteLine(error);
        return 2;
    }
    return MatchSimulator.Run(options, Console.Out);
}

// With no arguments every benchmark runs, rather than the switcher asking which.
if (args.Length == 0)
    args = ["--filter", "*"];

// Results go to the temp folder so a run leaves nothing in the working tree.
var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(Path.GetTempPath(), "tavlora-bench"));
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
return 0;
