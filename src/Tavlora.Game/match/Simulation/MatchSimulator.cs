using System.Diagnostics;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Rules;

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

    /// <summary>
    /// Seconds of game time per simulated frame. The simulator runs on the rules, which have no
    /// frames, so the value changes nothing; the command line still accepts it.
    /// </summary>
    public float FrameStep { get; init; } = 0.1f;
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
/// Plays bot-only matches on the rules alone (no scene, no clock): every seat is a bot from pre-drawn
/// values. Reports how the matches went and, when asked, writes a JSON-lines trace of every turn,
/// roll, choice, move, departure and finish.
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

    /// <summary>
    /// Plays match <paramref name="index"/> of a run on the rules alone, seeded from the run's seed: the
    /// bot values and the first seat are drawn as a room's creator draws them, then the match is a loop
    /// of <see cref="MatchRules.Apply"/> with each bot's action.
    /// </summary>
    public static MatchOutcome PlayOne(SimulationOptions options, int index, TextWriter? trace)
    {
        ArgumentNullException.ThrowIfNull(options);
        var seed = unchecked(options.Seed * 0x9E3779B97F4A7C15UL + (ulong)index);
        var random = new SeededRandom(seed);
        var values = new GameManager();
        OnlineManager.ExtractBotMoves(OnlineManager.GenerateBotMoves(random, values.playerTime), values);
        var first = random.Range(0, options.Players);
        var draws = new BotDraws(values.botDiceValues, [.. values.botDelays.Select(d => (double)d)]);
        var setup = Tavlora.Rules.MatchSetup.Standard(options.Players, (MatchMode)options.Mode, first, [.. Enumerable.Repeat(true, options.Players)]);
        var step = MatchRules.Start(setup);
        if (trace is null)
        {
            // Without a trace only the end matters: play in place.
            var player = new MatchPlayer(step.State);
            double waited = 0;
            var ended = player.PlayBots(draws, options.TurnCap, d => waited += d);
            var turnEnds = player.TurnNumber - 1;
            return Outcome(index, ended ? null : CutOffAtCap(options), player.Places, player.TurnNumber, waited + turnEnds * TurnEndPause);
        }
        var tracer = new RulesTraceWriter(trace);
        tracer.Match(index, step.State, Enumerable.Range(0, options.Players).Select(BotId), draws.Dice);
        tracer.Write(null, step);
        var state = step.State;
        double gameSeconds = 0;
        string? cutOff = null;
        while (!state.IsOver)
        {
            if (state.TurnNumber > options.TurnCap)
            {
                cutOff = CutOffAtCap(options);
                break;
            }
            gameSeconds += state.Phase switch
            {
                MatchPhase.AwaitingRoll => draws.RollDelay(state),
                MatchPhase.AwaitingMove when Bot.ThinksBeforeMove(state) => draws.MoveDelay(state),
                MatchPhase.TurnOver => TurnEndPause,
                _ => 0,
            };
            var previous = state;
            step = MatchRules.Apply(state, Bot.NextAction(state, draws)!);
            state = step.State;
            tracer.Write(previous, step);
        }
        return Outcome(index, cutOff, state.Places, state.TurnNumber, gameSeconds);
    }

    private static string CutOffAtCap(SimulationOptions options) => "turn cap " + options.TurnCap.ToString(CultureInfo.InvariantCulture);

    private static MatchOutcome Outcome(int index, string? cutOff, IReadOnlyList<int> places, int turns, double gameSeconds) =>
        new(index, cutOff is null, cutOff, [.. places], turns, gameSeconds);

    /// <summary>The pause between a turn's last move and the next turn, in game seconds.</summary>
    private const double TurnEndPause = 1.0;

    private static string BotId(int seat) => "_BOT" + seat.ToString(CultureInfo.InvariantCulture);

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
