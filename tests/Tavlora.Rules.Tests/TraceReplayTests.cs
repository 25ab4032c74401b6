/*
 * Replays matches recorded as gzipped JSON lines and holds the rules to them. A file contains one
 * or more matches, each opened by a "match" header; Replay rebuilds that match, lets Bot choose
 * every action from the recorded dice, and walks rule events and recorded lines in step through
 * one index. Expected and the two Board overloads put events and lines into comparable form. A
 * second test uses the headers alone and checks MatchPlayer, advanced in place, against the events
 * and state hashes of MatchRules.Apply.
 */
using System.IO.Compression;
using System.Text.Json;
using Tavlora.Rules;

namespace Tavlora.Rules.Tests;

/// <summary>
/// The matches recorded from the scene-driven simulator before the rules moved here play move for
/// move the same on the rules alone: from each recorded header (mode, seats, first seat, bot dice)
/// the bots' loop of actions gives the same turns, rolls, candidates, moves, boards, finishes and end.
/// </summary>
public class TraceReplayTests
{
    /// <summary>
    /// Only file names become theory data; ReadLines puts the folder back in front, so the
    /// recordings must lie in a Traces folder beside the test assembly.
    /// </summary>
    public static TheoryData<string> Traces() => [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Traces"), "*.jsonl.gz").Select(f => Path.GetFileName(f))];

    [Theory]
    [MemberData(nameof(Traces))]
    public void A_recorded_match_replays_move_for_move(string file)
    {
        var lines = ReadLines(file);
        var matches = 0;
        var at = 0;
        // Replay gets the index just after a header and returns the index just after that match's
        // last compared line. If the rules end a match too early, the next line is not a header
        // and the check on Ev fails.
        while (at < lines.Count)
        {
            var header = lines[at++];
            Assert.Equal("match", Ev(header));
            at = Replay(header, lines, at);
            matches++;
        }
        // An empty file would skip the loop and otherwise pass without comparing anything.
        Assert.True(matches >= 1);
    }

    private static int Replay(JsonElement header, List<JsonElement> lines, int at)
    {
        var mode = Enum.Parse<MatchMode>(header.GetProperty("mode").GetString()!);
        var seats = header.GetProperty("seats").GetArrayLength();
        var dice = header.GetProperty("botDice").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // Waiting times change when things happen, never what happens.
        var draws = new BotDraws(dice, [.. dice.Select(_ => 1.0)]);
        var setup = MatchSetup.Standard(seats, mode, header.GetProperty("first").GetInt32(), [.. Enumerable.Repeat(true, seats)]);
        var paths = header.GetProperty("paths").EnumerateArray().Select(p => p.EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray();
        // Recorded pawn positions are path indexes, which name the same squares only if the paths
        // agree, so this is settled before any move is compared.
        for (var s = 0; s < seats; s++)
            Assert.Equal(paths[s], setup.Board.Path(s));
        Assert.Equal(header.GetProperty("protected").EnumerateArray().Select(e => e.GetInt32()), BoardTopology.Protected);

        var step = MatchRules.Start(setup);
        while (true)
        {
            foreach (var e in step.Events)
            {
                // Events that Expected maps to null use up no line. PawnCaptured is one; its
                // effect still shows in the board compared at MoveSettled. The state passed is the
                // one after the whole action, not the one at the moment of the event.
                if (Expected(e, step.State) is not { } expected)
                    continue;
                // The index moves on before the assertion message is built, so the number shown
                // there counts from one.
                var line = lines[at++];
                Assert.Equal(expected.Ev, Ev(line));
                Assert.True(expected.Matches(line), $"line {at}: {line} but the rules gave {e}");
            }
            // Tested only after the step's events are compared, so the recorded "end" line is
            // already consumed when the index is returned.
            if (step.State.IsOver)
                return at;
            step = MatchRules.Apply(step.State, Bot.NextAction(step.State, draws)!);
        }
    }

    // A match's one owner may play it in place (MatchPlayer.TryStep with events): every recorded match
    // gives, action for action, the same events and the same states as Apply; asked for a few kinds of
    // event only, exactly those of Apply's events, in their order, and still the same states.
    [Theory]
    [MemberData(nameof(Traces))]
    public void Stepping_in_place_gives_the_events_and_states_of_apply(string file)
    {
        // The recorded moves are not read here: the header's dice, mode and first seat are enough
        // to play the match again, with Apply as the reference.
        foreach (var header in ReadLines(file).Where(l => Ev(l) == "match"))
        {
            var seats = header.GetProperty("seats").GetArrayLength();
            var dice = header.GetProperty("botDice").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var draws = new BotDraws(dice, [.. dice.Select(_ => 1.0)]);
            var setup = MatchSetup.Standard(seats, Enum.Parse<MatchMode>(header.GetProperty("mode").GetString()!), header.GetProperty("first").GetInt32(), [.. Enumerable.Repeat(true, seats)]);
            var step = MatchRules.Start(setup);
            // Both players start from the same state and receive the same actions, chosen from the
            // reference state. One reports every event, the other only KeptKinds.
            var player = new MatchPlayer(step.State);
            var keeping = new MatchPlayer(step.State);
            var events = new List<MatchEvent>();
            var kept = new List<MatchEvent>();
            while (!step.State.IsOver)
            {
                var action = Bot.NextAction(step.State, draws)!;
                step = MatchRules.Apply(step.State, action);
                // The list is reused, so it is emptied to leave one action's events for the
                // comparison.
                events.Clear();
                Assert.True(player.TryStep(action, events, out var reason), reason);
                Assert.Equal(step.Events.Select(Describe), events.Select(Describe));
                // Comparing hashes after every action makes the test stop at the first action
                // where the states part, not at the end of the match.
                Assert.Equal(step.State.Hash(), player.Live.Hash());
                kept.Clear();
                Assert.True(keeping.TryStep(action, kept, KeptKinds, out reason), reason);
                Assert.Equal(step.Events.Where(e => KeptKinds.Contains(e.GetType())).Select(Describe), kept.Select(Describe));
                Assert.Equal(step.State.Hash(), keeping.Live.Hash());
            }
            Assert.True(player.IsOver);
            Assert.Equal(step.State.Places, player.Places);
        }
    }

    /// <summary>
    /// The expected sequence is filtered by exact runtime type, so a base type listed here would
    /// not select the events derived from it.
    /// </summary>
    private static readonly HashSet<Type> KeptKinds = [typeof(PawnMoved), typeof(PawnCaptured), typeof(TurnStarted), typeof(SeatFinished), typeof(SeatLeft), typeof(MatchEnded)];

    [Fact]
    public void A_refused_step_in_place_changes_nothing_and_adds_no_event()
    {
        // Seat 0 goes first, which makes the roll by seat 1 below out of turn.
        var player = new MatchPlayer(MatchRules.Start(MatchSetup.Standard(4, MatchMode.Classic, 0, [false, false, false, false])).State);
        var before = player.Live.Hash();
        var events = new List<MatchEvent>();
        Assert.False(player.TryStep(new RollAction(1, 6), events, out var reason));
        Assert.NotNull(reason);
        Assert.Empty(events);
        Assert.Equal(before, player.Live.Hash());
    }

    // Lists inside events compare by their items.
    private static string Describe(MatchEvent e) => e switch
    {
        MovesOffered o => $"{nameof(MovesOffered)} {o.Seat} {o.Value} [{string.Join(",", o.Pawns)}]",
        SeatLeft l => $"{nameof(SeatLeft)} {l.Seat} [{string.Join(",", l.PawnsSentHome)}]",
        MatchEnded end => $"{nameof(MatchEnded)} [{string.Join(",", end.Places)}]",
        _ => e.ToString(),
    };

    /// <summary>
    /// Pairs the kind a recorded line must have with a test of its fields; the kind is asserted
    /// first, because Matches reads properties that other kinds may lack.
    /// </summary>
    private sealed record Line(string Ev, Func<JsonElement, bool> Matches);

    /// <summary>
    /// A roll with no move is recorded as "candidates" with an empty pawns list, so MovesOffered
    /// and NoMovePossible both answer to that kind. A new event type falls through to null and goes
    /// uncompared until it gets a case here.
    /// </summary>
    private static Line? Expected(MatchEvent e, MatchState state) => e switch
    {
        TurnStarted t => new("turn", l => Int(l, "seat") == t.Seat),
        HomeLocksOpened => new("unlock", _ => true),
        DiceRolled r => new("roll", l => Int(l, "seat") == r.Seat && Int(l, "value") == r.Value),
        MovesOffered o => new("candidates", l => Int(l, "seat") == o.Seat && Ints(l, "pawns").SequenceEqual(o.Pawns)),
        NoMovePossible n => new("candidates", l => Int(l, "seat") == n.Seat && Ints(l, "pawns").Length == 0),
        PawnMoved m => new("move", l => Int(l, "seat") == m.Seat && Int(l, "pawn") == m.Pawn && Int(l, "steps") == m.Roll),
        MoveSettled => new("arrive", l => Board(l) == Board(state)),
        SeatFinished f => new("finish", l => Int(l, "seat") == f.Seat && Int(l, "place") == f.Place),
        MatchEnded end => new("end", l => Ints(l, "places").SequenceEqual(end.Places) && Int(l, "turns") == state.TurnNumber),
        _ => null,
    };

    /// <summary>
    /// Seats are parted by bars and pawns by commas, then a space and the joints as seat, pawn,
    /// pawn. Two seats at 1,2,3,4 and 5,6,7,8 with seat 0's pawns 0 and 1 joined give
    /// "1,2,3,4|5,6,7,8 0,0,1".
    /// </summary>
    private static string Board(JsonElement arrive) =>
        string.Join("|", arrive.GetProperty("pawns").EnumerateArray().Select(s => string.Join(",", s.EnumerateArray().Select(e => e.GetInt32()))))
        + " " + string.Join("|", arrive.GetProperty("joints").EnumerateArray().Select(j => string.Join(",", j.EnumerateArray().Select(e => e.GetInt32()))));

    /// <summary>
    /// Must build exactly the same text as the overload above. Joints are not sorted in either, so
    /// their order counts too.
    /// </summary>
    private static string Board(MatchState s) =>
        string.Join("|", Enumerable.Range(0, s.SeatCount).Select(seat => string.Join(",", Enumerable.Range(0, 4).Select(p => s.PathIndex(seat, p)))))
        + " " + string.Join("|", s.Joints().Select(j => $"{j.Seat},{j.PawnA},{j.PawnB}"));

    private static string Ev(JsonElement line) => line.GetProperty("ev").GetString()!;

    private static int Int(JsonElement line, string name) => line.GetProperty(name).GetInt32();

    private static int[] Ints(JsonElement line, string name) => [.. line.GetProperty(name).EnumerateArray().Select(e => e.GetInt32())];

    internal static List<JsonElement> ReadLines(string file)
    {
        using var stream = new GZipStream(File.OpenRead(Path.Combine(AppContext.BaseDirectory, "Traces", file)), CompressionMode.Decompress);
        using var reader = new StreamReader(stream);
        var lines = new List<JsonElement>();
        // Clone gives each element a life independent of the JsonDocument that parsed it, so the
        // list can outlast the loop.
        while (reader.ReadLine() is { } line)
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }
}
