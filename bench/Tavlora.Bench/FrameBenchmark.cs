using BenchmarkDotNet.Attributes;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Bench;

/// <summary>
/// The per-frame cost, without a GPU, of a four-player Master match in progress at 60 frames a
/// second: one operation is the first simulated minute of a bots-only match (3600 frames of timers,
/// updates, routines and tweens, plus the scene's set-up), and one walk of the scene in drawing
/// order into a painter that draws nothing. Divide the first by 3600 for one frame; a frame has
/// 16.7 ms in all.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int FramesPerMinute = 3600;
    private GameRuntime scene = null!;

    private static GameRuntime NewMatch(ulong seed)
    {
        var rt = new GameRuntime(new RuntimeOptions { Random = new SeededRandom(seed) });
        rt.Context.Run(() =>
        {
            MatchSimulator.PrepareSession(rt, new SimulationOptions { Players = 4, Mode = MyGameMode.Master });
            GameSceneBuilder.Register(rt);
            rt.LoadScene(GameSceneBuilder.SceneName);
        });
        return rt;
    }

    [GlobalSetup]
    public void SetUp()
    {
        scene = NewMatch(5);
        for (var i = 0; i < FramesPerMinute; i++)
            scene.Step(1f / 60f);
    }

    [Benchmark(Description = "first minute of a match, 3600 frames")]
    public double MatchMinute()
    {
        var rt = NewMatch(7);
        for (var i = 0; i < FramesPerMinute; i++)
            rt.Step(1f / 60f);
        return rt.Time;
    }

    [Benchmark(Description = "one walk of the scene in drawing order")]
    public int Draw()
    {
        var count = 0;
        scene.Context.Run(() => DrawWalker.Walk(scene.Roots, item =>
        {
            item.Graphic.Draw(NullPainter.Instance, item.LocalRect);
            count++;
        }));
        return count;
    }
}
