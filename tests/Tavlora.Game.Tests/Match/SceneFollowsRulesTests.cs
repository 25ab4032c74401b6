using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Game.Tests.Match;

/// <summary>
/// A bot match played through the game scene (board, dice, pawns and match controller on the manual
/// clock, as a device shows it) goes move for move as the same match played on the rules alone.
/// </summary>
public sealed class SceneFollowsRulesTests
{
    [Theory]
    [InlineData(4, MyGameMode.Master, 1UL, 0)]
    [InlineData(4, MyGameMode.Classic, 7UL, 1)]
    [InlineData(2, MyGameMode.Quick, 3UL, 37)]
    [InlineData(2, MyGameMode.Master, 3UL, 90)]
    public void The_scene_plays_a_seeded_bot_match_as_the_rules_do(int players, MyGameMode mode, ulong seed, int index)
    {
        var options = new SimulationOptions { Players = players, Mode = mode, Seed = seed };
        var rules = new StringWriter { NewLine = "\n" };
        MatchSimulator.PlayOne(options, index, rules);

        var scene = new StringWriter { NewLine = "\n" };
        PlayInScene(options, index, scene);

        var expected = SimulatorReferenceTests.WithFinishedMarkedOnArrival(Lines(rules));
        // The scene's own trace marks a finish after its arrival line; both are read with the arrival marked.
        var actual = SimulatorReferenceTests.WithFinishedMarkedOnArrival(Lines(scene));
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
            Assert.True(expected[i] == actual[i], $"line {i + 1}:\n  rules: {expected[i]}\n  scene: {actual[i]}");
    }

    /// <summary>Match <paramref name="index"/> of a run, seeded as the simulator seeds it, through the game scene.</summary>
    private static void PlayInScene(SimulationOptions options, int index, TextWriter trace)
    {
        var seed = unchecked(options.Seed * 0x9E3779B97F4A7C15UL + (ulong)index);
        var host = new HeadlessHost(0.1f);
        var device = host.AddDevice(new RuntimeOptions { DeviceName = "scene", Random = new SeededRandom(seed) });
        GameSceneObjects scene = null!;
        device.Context.Run(() =>
        {
            MatchSimulator.PrepareSession(device, options);
            GameSceneBuilder.Register(device);
            device.LoadScene(GameSceneBuilder.SceneName);
            scene = GameSceneBuilder.Current!;
        });
        var tracer = new MatchTraceWriter(trace, scene);
        scene.Board.Controller.Observer = tracer;
        var gui = scene.Gui;
        var places = new List<int>();
        gui.TurnStarted += tracer.Turn;
        gui.SeatFinished += tracer.Finish;
        gui.SeatFinished += (seat, _) => places.Add(seat);
        host.Frame(0f);
        device.Context.Run(() => tracer.Match(index, options.Mode));
        while (!gui.FinishWindowActive)
        {
            Assert.True(gui.TurnsStarted <= options.TurnCap, "the scene's match ran past the turn cap");
            // Quiet stretches (a bot's think time) are crossed in one frame; timers fire at their times.
            var step = 0.1f;
            if (device.Scheduler.NextDue is { } due && due - device.Time > step)
                step = (float)Math.Min(due - device.Time, 2.0);
            host.Frame(step);
        }
        device.Context.Run(() => tracer.End(places, gui.TurnsStarted));
    }

    private static List<string> Lines(StringWriter w) => [.. w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
}
