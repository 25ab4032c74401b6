using BenchmarkDotNet.Attributes;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Bench;

/// <summary>
/// Simulated bot-only matches through the real game scene on the manual clock. One operation is one
/// match, so the reported operations per second are simulated matches per second.
/// </summary>
[MemoryDiagnoser]
[OperationsPerSecond]
public class MatchSimulationBenchmark
{
    private int next;

    [Params(2, 4)]
    public int Players { get; set; }

    [Params(MyGameMode.Classic, MyGameMode.Master, MyGameMode.Quick)]
    public MyGameMode Mode { get; set; }

    [Benchmark(Description = "one simulated match")]
    public MatchOutcome Match()
    {
        var options = new SimulationOptions { Players = Players, Mode = Mode, Seed = 1 };
        return MatchSimulator.PlayOne(options, next++, trace: null);
    }
}
