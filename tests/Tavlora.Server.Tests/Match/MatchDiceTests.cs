/*
 * Checks the dice arithmetic and the record check built on it, without starting a server. Rolls
 * and the first seat are computed from a server seed, the joined device seeds and, for rolls, a
 * roll number, so a fixed seed gives the same results on each run. SampleRecord builds a small
 * record from the same functions, and the record test then alters one part at a time to see it
 * refused.
 */
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Tests.Match;

public sealed class MatchDiceTests
{
    /// <summary>
    /// 32 bytes shared by the tests here; one that needs another seed clones it first, because
    /// changing it in place would alter the others' results.
    /// </summary>
    private static readonly byte[] Seed = Convert.FromHexString("00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff");

    [Fact]
    public void Rolls_are_fixed_by_the_seeds_and_change_with_any_of_them()
    {
        var seeds = MatchDice.JoinSeeds(["0123456789abcdef", ""]);
        var rolls = Enumerable.Range(1, 50).Select(n => MatchDice.Roll(Seed, seeds, n)).ToArray();

        // Computing the rolls again shows that a roll depends on its arguments alone, not on the
        // calls made before it.
        Assert.Equal(rolls, Enumerable.Range(1, 50).Select(n => MatchDice.Roll(Seed, seeds, n)));
        Assert.All(rolls, r => Assert.InRange(r, 1, 6));
        Assert.NotEqual(rolls, Enumerable.Range(1, 50).Select(n => MatchDice.Roll(Seed, MatchDice.JoinSeeds(["0123456789abcdee", ""]), n)));
        var otherServer = (byte[])Seed.Clone();
        // Flips a single bit. The whole sequences of 50 are compared, so some equal rolls among
        // them do no harm.
        otherServer[0] ^= 1;
        Assert.NotEqual(rolls, Enumerable.Range(1, 50).Select(n => MatchDice.Roll(otherServer, seeds, n)));
    }

    [Fact]
    public void Every_face_and_every_first_seat_comes_about_equally_often()
    {
        // Seven slots let a face from 1 to 6 be its own index. Slot 0 stays empty and is skipped
        // in the sum below.
        var faces = new int[7];
        var firsts = new int[4];
        for (var n = 1; n <= 60_000; n++)
        {
            faces[MatchDice.Roll(Seed, "ab", n)]++;
        }
        // The first seat takes no roll number, so the seed text is varied instead: 4,000 seeds
        // over 4 seats should give about 1,000 each.
        for (var i = 0; i < 4_000; i++)
        {
            firsts[MatchDice.FirstSeat(Seed, "s" + i, 4)]++;
        }
        // Chi-square with 5 and 3 degrees of freedom, far above the 0.1% points (20.5 and 16.3) only if biased.
        var expected = 10_000.0;
        // A face seen 10,100 times adds 100 * 100 / 10,000 = 1 to the sum. The seed is fixed, so
        // the outcome does not vary between runs.
        Assert.True(faces.Skip(1).Sum(c => (c - expected) * (c - expected) / expected) < 20.5);
        Assert.True(firsts.Sum(c => (c - 1000.0) * (c - 1000.0) / 1000.0) < 16.3);
    }

    [Fact]
    public void The_commitment_is_the_hash_of_the_seed()
    {
        var commitment = MatchDice.Commitment(Seed);
        Assert.True(MatchDice.Verifies(Seed, commitment));
        Assert.False(MatchDice.Verifies(new byte[32], commitment));
        Assert.Equal(64, commitment.Length);
    }

    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789ABCDEF", false)]
    [InlineData("0123456789abcdeg", false)]
    [InlineData(null, false)]
    public void Device_seeds_are_lower_case_hex_of_a_bounded_length(string? seed, bool ok) => Assert.Equal(ok, MatchDice.IsDeviceSeed(seed));

    [Fact]
    public void A_record_verifies_and_a_changed_seed_first_seat_or_roll_does_not()
    {
        var record = SampleRecord();
        Assert.True(MatchRecordCheck.Verify(record).Ok);
        Assert.Equal(3, MatchRecordCheck.Verify(record).Rolls);

        var otherSeed = record with { ServerSeed = Convert.ToHexStringLower(new byte[32]) };
        Assert.Contains("commitment", MatchRecordCheck.Verify(otherSeed).Fault);
        var events = record.Events.ToArray();
        var roll = MatchWire.ReadNumbers(events[2].Payload, 3)!;
        // The remainder plus one always gives another valid face: 3 becomes 4 and 6 becomes 1. The
        // fault is thus the mismatch with the seeds, not a number out of range.
        events[2] = new(MatchWire.DiceRoll, MatchWire.Roll(roll[0] % 6 + 1, roll[1], roll[2]));
        Assert.Contains("Roll 1 shows", MatchRecordCheck.Verify(record with { Events = events }).Fault);
        Assert.False(MatchRecordCheck.Verify(record with { First = 1 - record.First }).Ok);
        // Record equality compares arrays and lists by reference, so the collections read back are
        // replaced by the original ones. What this line compares is the remaining members.
        Assert.Equal(record, MatchRecord.FromJson(record.ToJson()) is { } back ? back with { Seats = record.Seats, DeviceSeeds = record.DeviceSeeds, Events = record.Events, Places = record.Places, Prizes = record.Prizes } : null);
    }

    /// <summary>A record of three rolls made the way the server makes them.</summary>
    internal static MatchRecord SampleRecord()
    {
        string[] seats = ["AAAA000000000001", "_BOT1"];
        string[] deviceSeeds = ["0123456789abcdef", ""];
        var joined = MatchDice.JoinSeeds(deviceSeeds);
        var first = MatchDice.FirstSeat(Seed, joined, 2);
        var start = new MatchStartInfo("m1", "Classic", "TwoPlayer", 10, seats, first, deviceSeeds, 20);
        var events = new List<MatchEventEntry> { new(MatchWire.StartGame, MatchWire.Start(start)), new(MatchWire.Turn, MatchWire.TurnOf(first, 20000)) };
        for (var n = 1; n <= 3; n++)
        {
            // Seats alternate from the first: with first = 1 the rolls go to seats 1, 0, 1. No
            // pawn moves are recorded, so this record suits the dice check and not a replay
            // through the rules.
            events.Add(new(MatchWire.DiceRoll, MatchWire.Roll(MatchDice.Roll(Seed, joined, n), (first + n - 1) % 2, n)));
        }
        return new(MatchRecord.CurrentFormat, "m1", "Classic", "TwoPlayer", 10, seats, first, MatchDice.Commitment(Seed), Convert.ToHexStringLower(Seed), deviceSeeds, events, seats, [19, 0]);
    }
}
