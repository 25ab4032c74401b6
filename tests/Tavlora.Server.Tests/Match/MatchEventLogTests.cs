using Tavlora.Contracts.Match;
using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Tests.Match;

/// <summary>The match's event log gives back exactly the entries added, in order, however it is read.</summary>
public sealed class MatchEventLogTests
{
    [Fact]
    public void Entries_come_back_as_added_whole_in_ranges_and_past_growth()
    {
        var added = new List<MatchEventEntry>();
        var log = new MatchEventLog();
        for (var i = 0; i < 400; i++)
        {
            // Plain numbers, a null payload, an empty one, text that needs more than one byte a character.
            string? payload = (i % 4) switch { 0 => $"{i};{i % 6 + 1};{i}", 1 => null, 2 => "", _ => "Çağla ☺;" + i };
            log.Add(i % 256, payload);
            added.Add(new MatchEventEntry(i % 256, payload));
        }
        Assert.Equal(400, log.Count);
        Assert.Equal(added, [.. log]);
        // The store takes what is new, batch after batch; an earlier range read again is the same.
        Assert.Equal(added[..150], log.GetRange(0, 150));
        Assert.Equal(added[150..151], log.GetRange(150, 1));
        Assert.Equal(added[151..], log.GetRange(151, 249));
        Assert.Equal(added[10..20], log.GetRange(10, 10));
        Assert.Empty(log.GetRange(400, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => log.GetRange(399, 2));
        // The store's form: the same entries by index and enumerated, read without them by code and bytes.
        var slice = log.Slice(150, 250);
        Assert.Equal(added[150..], slice);
        Assert.Equal(added[150..], Enumerable.Range(0, slice.Count).Select(i => slice[i]));
        Assert.Equal(added[153].Code, slice.CodeAt(3));
        Assert.False(slice.PayloadAt(3, out _));
        Assert.True(slice.PayloadAt(0, out var empty) && empty.IsEmpty);
        Assert.Equal(added[10..20], log.Slice(10, 10));
        Assert.Empty(log.Slice(400, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Slice(399, 2));
    }

    // The store writes a slice while the match goes on adding: the slice is the log's own bytes, and what
    // it covers must stay as it was when the log grows past its array.
    [Fact]
    public void A_slice_keeps_its_events_while_the_log_grows_on()
    {
        var log = new MatchEventLog();
        log.Add(1, "first");
        log.Add(2, null);
        var slice = log.Slice(0, 2);
        for (var i = 0; i < 5000; i++)
        {
            log.Add(3, new string('z', 40));
        }
        Assert.Equal([new MatchEventEntry(1, "first"), new MatchEventEntry(2, null)], slice);
        Assert.Equal(new MatchEventEntry(3, new string('z', 40)), log.Slice(4000, 1000)[999]);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 3, 6)]
    [InlineData(4, 0, 1)]
    [InlineData(0, 7, 0)]
    [InlineData(-1, -1, 7)]
    public void Cached_actions_equal_new_ones_and_out_of_table_values_are_made(int seat, int pawn, int roll)
    {
        Assert.Equal(new Rules.EndTurnAction(seat), MatchActions.EndTurn(seat));
        Assert.Equal(new Rules.MoveAction(seat, pawn), MatchActions.Move(seat, pawn));
        Assert.Equal(new Rules.RollAction(seat, roll), MatchActions.Roll(seat, roll));
    }
}
