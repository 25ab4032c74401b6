using System.Diagnostics;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match.Simulation;

/// <summary>What to simulate.</summary>
public sealed record SimulationOptions
{
    public int Matches { get; init; } = 100;
    public int Players { get; init; } = 4;
    public MyGameMode Mode { get; init; } = MyGameMode.Master;
    public ulong Seed { get; init; } = 1;

    /// <summary>Where to write the JSON-lines trace, or null for none.</summary>
    public string? TracePath { get; init; }

    /// <summary>A match still playing after this many turns is cut off and reported.</summary>
    public int TurnCap { get; init; } = 3000;

    /// <summary>Seconds of game time per simulated frame; timers fire at their exact times whatever the step.</summary>
    public float FrameStep { get; init; } = 0.1f;

    /// <summary>
    /// The longest frame when nothing is due before it: the simulator jumps over quiet stretches (a
    /// bot's think time) in one frame, since every rule runs on timers that fire at their exact times.
    /// </summary>
    public float MaxQuietStep { get; init; } = 2f;

    /// <summary>A match whose turn has not changed for this long (game seconds) is cut off as stalled.</summary>
    public double StallSeconds { get; init; } = 300;
}

/// <summary>How one simulated match ended.</summary>
public sealed record MatchOutcome(int Index, bool Finished, string? CutOffReason, IReadOnlyList<int> Places, int Turns, double GameSeconds)
{
    public int Winner => Places.Count > 0 ? Places[0] : -1;
}

/// <summary>The totals of a simulation run.</summary>
public sealed record SimulationReport(SimulationOptions Options, IReadOnlyList<MatchOutcome> Matches, double ElapsedSeconds)
{
    public int FinishedCount => Matches.Count(m => m.Finished);
    public IReadOnlyList<MatchOutcome> CutOff => [.. Matches.Where(m => !m.Finished)];

    public int[] WinsPerSeat
    {
        get
        {
            var wins = new int[Options.Players];
            foreach (var m in Matches.Where(m => m.Finished && m.Winner >= 0 && m.Winner < wins.Length))
                wins[m.Winner]++;
            return wins;
        }
    }

    /// <summary>Mean turns of the finished matches.</summary>
    public double MeanTurns => FinishedCount == 0 ? 0 : Matches.Where(m => m.Finished).Average(m => m.Turns);

    public double MatchesPerSecond => ElapsedSeconds <= 0 ? 0 : Matches.Count / ElapsedSeconds;
}

/// <summary>
/// Plays bot-only matches headless through the real game scene and controllers on a manual clock:
/// every seat is a bot from pre-drawn values, the device only watches. Reports how the matches went
/// and, when asked, writes a JSON-lines trace of every turn, roll, choice, move and finish.
/// </summary>
public static class MatchSimulator
{
    /// <summary>The desktop command line's entry: runs the simulation and prints the report. Answers the exit code.</summary>
    public static int Run(SimulationOptions options, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        TextWriter? trace = null;
        try
        {
            if (options.TracePath is { } path)
            {
                try
                {
                    trace = new StreamWriter(path, append: false) { NewLine = "\n" };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    output.WriteLine("Cannot write the trace to \"" + path + "\": " + e.Message);
                    return 2;
                }
            }
            var report = RunMatches(options, trace);
            WriteReport(report, output);
            return 0;
        }
        finally
        {
            trace?.Dispose();
        }
    }

    /// <summary>Plays the matches; the trace (if any) receives one JSON object per line.</summary>
    public static SimulationReport RunMatches(SimulationOptions options, TextWriter? trace)
    {
        ArgumentNullException.ThrowIfNull(options);
        var watch = Stopwatch.StartNew();
        var outcomes = new List<MatchOutcome>(options.Matches);
        for (var k = 0; k < options.Matches; k++)
            outcomes.Add(PlayOne(options, k, trace));
        return new SimulationReport(options, outcomes, watch.Elapsed.TotalSeconds);
    }

    public static void WriteReport(SimulationReport report, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(output);
        var o = report.Options;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "Simulated {0} matches ({1} players, {2}, seed {3}) in {4:0.00} s: {5:0.0} matches per second", report.Matches.Count, o.Players, o.Mode, o.Seed, report.ElapsedSeconds, report.MatchesPerSecond));
        output.WriteLine(string.Format(inv, "Finished: {0}", report.FinishedCount));
        var cut = report.CutOff;
        output.WriteLine(string.Format(inv, "Cut off: {0}{1}", cut.Count, cut.Count == 0 ? "" : " (" + string.Join(", ", cut.Take(20).Select(m => "match " + m.Index.ToString(inv) + ": " + m.CutOffReason)) + (cut.Count > 20 ? ", …" : "") + ")"));
        output.WriteLine("Wins per seat: " + string.Join(", ", report.WinsPerSeat.Select((w, s) => "seat " + s.ToString(inv) + " " + w.ToString(inv))));
        output.WriteLine(string.Format(inv, "Mean turns: {0:0.0}", report.MeanTurns));
    }

    /// <summary>Plays match <paramref name="index"/> of a run on its own device, seeded from the run's seed.</summary>
    public static MatchOutcome PlayOne(SimulationOptions options, int index, TextWriter? trace)
    {
        ArgumentNullException.ThrowIfNull(options);
        var seed = unchecked(options.Seed * 0x9E3779B97F4A7C15UL + (ulong)index);
        var host = new HeadlessHost(options.FrameStep);
        var device = host.AddDevice(new RuntimeOptions { DeviceName = "sim" + index.ToString(CultureInfo.InvariantCulture), Random = new SeededRandom(seed) });
        GameSceneObjects? scene = null;
        MatchTraceWriter? tracer = null;
        device.Context.Run(() =>
        {
            PrepareSession(device, options);
            GameSceneBuilder.Register(device);
            device.LoadScene(GameSceneBuilder.SceneName);
            scene = GameSceneBuilder.Current;
        });
        if (scene is null)
            throw new InvalidOperationException("The game scene was not built.");
        var gui = scene.Gui;
        var places = new List<int>();
        gui.SeatFinished += (seat, _) => places.Add(seat);
        if (trace is not null)
        {
            tracer = new MatchTraceWriter(trace, scene);
            scene.Board.Controller.Observer = tracer;
            gui.TurnStarted += tracer.Turn;
            gui.SeatFinished += tracer.Finish;
        }
        // The first frame runs the set-up; the match header can be written once the seats are ordered.
        host.Frame(0f);
        device.Context.Run(() => tracer?.Match(index, options.Mode));
        var lastTurns = gui.TurnsStarted;
        var lastChange = device.Time;
        string? cutOff = null;
        while (!gui.FinishWindowActive)
        {
            if (gui.TurnsStarted > options.TurnCap)
            {
                cutOff = "turn cap " + options.TurnCap.ToString(CultureInfo.InvariantCulture);
                break;
            }
            if (gui.TurnsStarted != lastTurns)
            {
                lastTurns = gui.TurnsStarted;
                lastChange = device.Time;
            }
            else if (device.Time - lastChange > options.StallSeconds)
            {
                cutOff = "stalled at turn " + gui.TurnsStarted.ToString(CultureInfo.InvariantCulture);
                break;
            }
            var step = options.FrameStep;
            if (device.Scheduler.NextDue is { } due && due - device.Time > step)
                step = (float)Math.Min(due - device.Time, Math.Max(step, options.MaxQuietStep));
            host.Frame(step);
        }
        var finished = cutOff is null;
        if (finished)
            tracer?.End(places, gui.TurnsStarted);
        return new MatchOutcome(index, finished, cutOff, places, gui.TurnsStarted, device.Time);
    }

    /// <summary>Fills a device's session for a match of bots only.</summary>
    public static void PrepareSession(GameRuntime device, SimulationOptions options)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(options);
        var session = GameManager.Instance;
        session.mode = options.Mode;
        session.type = options.Players == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        session.requiredPlayers = options.Players;
        session.opponentsIDs = [.. Enumerable.Range(0, options.Players).Select(i => "_BOT" + i.ToString(CultureInfo.InvariantCulture))];
        session.opponentsNames = [.. Enumerable.Range(0, options.Players).Select(i => "Bot " + (i + 1).ToString(CultureInfo.InvariantCulture))];
        session.opponentsAvatars = [.. Enumerable.Range(0, options.Players).Select(i => (Engine.Rendering.Sprite?)MatchArt.Avatar(i))];
        OnlineManager.ExtractBotMoves(OnlineManager.GenerateBotMoves(device.Random, session.playerTime), session);
        session.firstPlayerInGame = device.Random.Range(0, options.Players);
        var setup = MatchSetup.Current;
        setup.botsOnly = true;
        setup.selectedColor = "blue";
        setup.prizeAmount = "0";
    }
}
