/*
 * Runs whole bot matches through MatchSimulator and judges them by the report it returns and the
 * trace it writes, one JSON object per line. The theory plays the same options twice, compares the
 * two traces as text and hands the first to CheckTrace, which follows the events in order while
 * keeping the current seat, the offered pawns, the last board and the finishing places. The facts
 * pin down narrower cases: the return codes and printed report of Run, a frozen board that
 * unlocks, and a match stopped by its turn cap.
 */
using System.Text.Json;
using Tavlora.Game.Core;
using Tavlora.Game.Match.Simulation;

namespace Tavlora.Game.Tests.Match;

public sealed class SimulatorTests
{
    /// <summary>
    /// Two and four seats are each played in three modes. Classic is in the list because CheckTrace
    /// treats it differently: an unlock event there is a failure.
    /// </summary>
    [Theory]
    [InlineData(2, MyGameMode.Classic)]
    [InlineData(2, MyGameMode.Master)]
    [InlineData(2, MyGameMode.Quick)]
    [InlineData(4, MyGameMode.Classic)]
    [InlineData(4, MyGameMode.Master)]
    [InlineData(4, MyGameMode.Quick)]
    public void Bot_matches_finish_and_their_trace_is_consistent_and_replays_identically(int players, MyGameMode mode)
    {
        var options = new SimulationOptions { Matches = 2, Players = players, Mode = mode, Seed = 5 };
        var first = new StringWriter();
        var report = MatchSimulator.RunMatches(options, first);
        // A board where nobody can move opens its home locks, so every match ends.
        Assert.Empty(report.CutOff);
        // A finished match has one winner, so with two matches finished the wins must add up to 2,
        // however the seats share them.
        Assert.Equal(report.FinishedCount, report.WinsPerSeat.Sum());
        // The same options, seed 5 included, go in again with a fresh writer. Comparing the whole
        // text catches a difference in a single roll, choice or event order.
        var second = new StringWriter();
        MatchSimulator.RunMatches(options, second);
        Assert.Equal(first.ToString(), second.ToString());
        CheckTrace(first.ToString(), players, mode, report.FinishedCount);
    }

    // Walks the trace as a reader would and checks what each event promises about the others.
    private static void CheckTrace(string trace, int players, MyGameMode mode, int finished)
    {
        // Each event is a line of its own. The newline after the last one would leave an empty
        // entry, which Parse would reject, so empty entries are dropped.
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var matches = 0;
        var ends = 0;
        // State carried from one event to the next: turnSeat is null until the first turn,
        // candidates until the turn offers its pawns, and board until a match event sets it up.
        int? turnSeat = null;
        int[]? candidates = null;
        var places = new List<int>();
        int[][]? board = null;
        foreach (var e in lines)
        {
            var ev = e.GetProperty("ev").GetString();
            switch (ev)
            {
                case "match":
                    Assert.Equal(mode.ToString(), e.GetProperty("mode").GetString());
                    Assert.Equal(players, e.GetProperty("seats").GetArrayLength());
                    Assert.Equal(57, e.GetProperty("pathLength").GetInt32());
                    Assert.Equal(100, e.GetProperty("botDice").GetArrayLength());
                    var paths = e.GetProperty("paths").EnumerateArray().Select(p => p.EnumerateArray().Select(x => x.GetInt32()).ToArray()).ToArray();
                    Assert.All(paths, p => Assert.Equal(57, p.Length));
                    var guarded = e.GetProperty("protected").EnumerateArray().Select(x => x.GetInt32()).ToHashSet();
                    // Start and home squares are protected places.
                    Assert.All(paths, p => Assert.True(guarded.Contains(p[0]) && guarded.Contains(p[^1])));
                    // A position is an index into the seat's 57-square path, so 56 is home and -1
                    // is a pawn that is not on the path. Every match starts with four such pawns
                    // per seat. The board and places are reset here because both matches share one
                    // trace.
                    board = [.. Enumerable.Range(0, players).Select(_ => new[] { -1, -1, -1, -1 })];
                    places.Clear();
                    matches++;
                    break;
                case "turn":
                    turnSeat = e.GetProperty("seat").GetInt32();
                    // Forgetting the last turn's pawns makes a move fail unless this turn offered
                    // its own, and tells the unlock case whether the turn has got that far.
                    candidates = null;
                    break;
                case "roll":
                    Assert.Equal(turnSeat, e.GetProperty("seat").GetInt32());
                    var value = e.GetProperty("value").GetInt32();
                    Assert.InRange(value, 1, 6);
                    break;
                case "candidates":
                    Assert.Equal(turnSeat, e.GetProperty("seat").GetInt32());
                    candidates = [.. e.GetProperty("pawns").EnumerateArray().Select(x => x.GetInt32())];
                    // Sorting must change nothing, so the pawns have to be listed in ascending
                    // order.
                    Assert.Equal(candidates.Order(), candidates);
                    break;
                case "move":
                    Assert.Equal(turnSeat, e.GetProperty("seat").GetInt32());
                    Assert.Contains(e.GetProperty("pawn").GetInt32(), candidates!);
                    break;
                case "arrive":
                    var now = e.GetProperty("pawns").EnumerateArray().Select(s => s.EnumerateArray().Select(x => x.GetInt32()).ToArray()).ToArray();
                    Assert.All(now.SelectMany(p => p), p => Assert.InRange(p, -1, 56));
                    // A pawn at home never leaves it.
                    for (var s = 0; s < players; s++)
                    {
                        for (var k = 0; k < 4; k++)
                        {
                            if (board![s][k] == 56)
                                Assert.Equal(56, now[s][k]);
                        }
                    }
                    board = now;
                    break;
                case "unlock":
                    // Only a lock that can be locked opens; a turn has begun and nothing was rolled yet.
                    Assert.NotEqual(MyGameMode.Classic, mode);
                    Assert.NotNull(turnSeat);
                    Assert.Null(candidates);
                    break;
                case "finish":
                    places.Add(e.GetProperty("seat").GetInt32());
                    // The seat is added first, so the count is already its place: the first to
                    // finish must say 1, the second 2.
                    Assert.Equal(places.Count, e.GetProperty("place").GetInt32());
                    break;
                case "end":
                    Assert.Equal(places, e.GetProperty("places").EnumerateArray().Select(x => x.GetInt32()));
                    // The last seat gets a place too. With four players the sorted places must be
                    // 0, 1, 2, 3, with no seat missing or repeated.
                    Assert.Equal(Enumerable.Range(0, players), places.Order());
                    Assert.True(e.GetProperty("turns").GetInt32() > 0);
                    ends++;
                    break;
                default:
                    Assert.Fail("Unknown event " + ev);
                    break;
            }
        }
        // Starts are held against the two matches asked for, ends against the number the report
        // calls finished.
        Assert.Equal(2, matches);
        Assert.Equal(finished, ends);
    }

    /// <summary>
    /// Run answers 0 after printing its report and 2 when the trace cannot be written. In both
    /// cases the text goes to the writer passed in.
    /// </summary>
    [Fact]
    public void Run_prints_the_report_and_refuses_an_unwritable_trace()
    {
        var output = new StringWriter();
        Assert.Equal(0, MatchSimulator.Run(new SimulationOptions { Matches = 1, Players = 2, Mode = MyGameMode.Quick }, output));
        var text = output.ToString();
        Assert.Contains("matches per second", text);
        Assert.Contains("Finished: 1", text);
        Assert.Contains("Cut off: 0", text);
        Assert.Contains("Wins per seat:", text);
        var bad = new StringWriter();
        // The new GUID names a directory that does not exist, so creating the file inside it
        // fails.
        Assert.Equal(2, MatchSimulator.Run(new SimulationOptions { Matches = 1, TracePath = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "t.jsonl") }, bad));
        Assert.Contains("Cannot write the trace", bad.ToString());
    }

    [Fact]
    public void The_two_seat_quick_match_that_froze_with_every_pawn_at_the_lock_now_opens_the_locks_and_ends()
    {
        // Seed 5's first two-seat Quick match reaches a board where nobody can move.
        var trace = new StringWriter();
        var report = MatchSimulator.RunMatches(new SimulationOptions { Matches = 1, Players = 2, Mode = MyGameMode.Quick, Seed = 5 }, trace);
        Assert.Empty(report.CutOff);
        var lines = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // IndexOf looks for the exact line and gives -1 when there is none. Index 0 is refused as
        // well, since the lines before the unlock are read below.
        var unlock = Array.IndexOf(lines, "{\"ev\":\"unlock\"}");
        Assert.True(unlock > 0, "no unlock in the trace");
        // The last board before the unlock is the frozen one: all eight pawns stand on 50 and
        // neither seat can enter home.
        var frozen = lines.Take(unlock).Last(l => l.Contains("\"arrive\"", StringComparison.Ordinal));
        Assert.Equal("{\"ev\":\"arrive\",\"pawns\":[[50,50,50,50],[50,50,50,50]],\"joints\":[],\"canEnterHome\":[false,false],\"finished\":[false,false]}", frozen);
        Assert.StartsWith("{\"ev\":\"turn\"", lines[unlock - 1], StringComparison.Ordinal);
        Assert.Equal(1, lines.Count(l => l == "{\"ev\":\"unlock\"}"));
        // There is a single unlock, yet the next board shows true for both seats, so one event
        // opens the locks of the whole table.
        Assert.Contains("\"canEnterHome\":[true,true]", lines.Skip(unlock).First(l => l.Contains("\"arrive\"", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.StartsWith("{\"ev\":\"end\"", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_match_past_the_turn_cap_is_reported_as_cut_off()
    {
        // Ten turns are far too few to walk four pawns home, so the cap is what ends this match.
        // No seat is credited with a win, and null runs it without a trace.
        var report = MatchSimulator.RunMatches(new SimulationOptions { Matches = 1, Players = 4, Mode = MyGameMode.Master, TurnCap = 10 }, null);
        Assert.Equal("turn cap 10", Assert.Single(report.CutOff).CutOffReason);
        Assert.Equal(0, report.FinishedCount);
        Assert.Equal([0, 0, 0, 0], report.WinsPerSeat);
    }
}
