using System.Text;
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Match.Replay;

/// <summary>
/// Made-up finished matches for the screens shown without a server (the screenshot scenes): a settled
/// history of the demo player, a crowd of players on the leaderboards, and one record to replay.
/// </summary>
public static class ReplayDemo
{
    public const string Me = "DEMO0000000000A1";

    private static readonly string[] Names = ["Mira", "Jonas", "Sofia", "kai", "Alexandrina", "Tomás", "Yuki", "Ola", "Priya", "Ben", "Lea", "Omar"];

    private static byte[] Seed(string text) => System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>The record the replay screenshots show: four seats, two of them bots.</summary>
    public static ReplayRequest Request(bool tampered)
    {
        var record = SampleMatch.Play("5e1d0c0ffee0demo0000000000000001", [Me, "_BOT1", "MIRA00000000000B", "_BOT2"], "Classic", "FourPlayer", 200, Seed("replay"));
        if (tampered)
        {
            // One roll changed after the match: the commitment still holds, the dice no longer do.
            var events = record.Events.ToList();
            var at = events.FindIndex(e => e.Code == MatchWire.DiceRoll && MatchWire.ReadNumbers(e.Payload, 3)![2] == 12);
            var roll = MatchWire.ReadNumbers(events[at].Payload, 3)!;
            events[at] = new(MatchWire.DiceRoll, MatchWire.Roll(roll[0] % 6 + 1, roll[1], roll[2]));
            record = record with { Events = events };
        }
        var names = new Dictionary<string, string>(StringComparer.Ordinal) { [Me] = "Ann", ["MIRA00000000000B"] = "Mira" };
        return new ReplayRequest(record, names, "Classic · 4 players · bid 200 · 12 Mar, 18:40");
    }

    /// <summary>A backend of one signed-in demo player with a history and full leaderboards.</summary>
    public static IMatchHistory Backend(MainThreadQueue queue, DateTimeOffset now)
    {
        var world = new InMemoryBackendWorld { Clock = () => now };
        var ids = new List<string>();
        foreach (var name in Names.Prepend("Ann"))
        {
            var backend = new InMemoryGameBackend(world, queue);
            string? id = null;
            backend.LoginWithCustomId("demo", "demo-" + name, true, r => id = r.PlayerId, _ => { });
            backend.UpdateUserTitleDisplayName(name, _ => { }, _ => { });
            queue.Drain();
            ids.Add(id!);
        }
        var me = ids[0];
        var kinds = new[] { ("Classic", "TwoPlayer", 200), ("Master", "FourPlayer", 500), ("Quick", "TwoPlayer", 10), ("Classic", "FourPlayer", 1000), ("Master", "TwoPlayer", 200), ("Classic", "Private", 500) };
        for (var i = 0; i < 14; i++)
        {
            var (mode, kind, bid) = kinds[i % kinds.Length];
            var four = kind == "FourPlayer";
            string[] seats = four
                ? [me, ids[1 + i % 11], i % 3 == 0 ? "_BOT1" : ids[1 + (i + 4) % 11], "_BOT2"]
                : [me, i % 4 == 1 ? "_BOT1" : ids[1 + (i * 5) % 11]];
            var record = SampleMatch.Play("demo" + i.ToString("x28", System.Globalization.CultureInfo.InvariantCulture), seats, mode, kind, bid, Seed("history" + i));
            // The newest of them this week, so the player has a place on the weekly board too.
            var weekStart = DateTimeOffset.FromUnixTimeMilliseconds(Leaderboards.WeekStartMs(now.ToUnixTimeMilliseconds()));
            world.AddSettledMatch(record, i == 0 ? weekStart + (now - weekStart) / 2 : now.AddHours(-3 - i * 7.5));
        }
        // The crowd: short public matches of everyone against everyone over the last weeks.
        for (var i = 0; i < 260; i++)
        {
            // Not the demo player: its own matches are the replayable ones above.
            var a = ids[1 + i % (ids.Count - 1)];
            var b = ids[1 + (i * 7 + 3) % (ids.Count - 1)];
            if (a == b)
                continue;
            var four = i % 3 == 0;
            var bid = new[] { 10, 200, 500, 1000 }[i % 4];
            var prize = four ? Rules.Payout.Prize(i % 4, 4) : Rules.Payout.Prize(i % 4, 2);
            var winner = (i * 13) % 5 < 3 ? a : b;
            var loser = winner == a ? b : a;
            var seats = four ? new[] { winner, loser, "_BOT1", "_BOT2" } : [winner, loser];
            var places = four ? new[] { winner, "_BOT1", loser, "_BOT2" } : [winner, loser];
            var record = new MatchRecord(MatchRecord.CurrentFormat, "crowd" + i, "Classic", four ? "FourPlayer" : "TwoPlayer", bid, seats, 0, "", "", [.. seats.Select(_ => "")], [], places, [prize, 0, .. four ? new[] { 0, 0 } : []]);
            // Half of them this week (however little of it has passed), half in the weeks before.
            var weekStart = DateTimeOffset.FromUnixTimeMilliseconds(Leaderboards.WeekStartMs(now.ToUnixTimeMilliseconds()));
            var at = i % 2 == 0 ? weekStart + (now - weekStart) * ((i % 97) / 97.0) : weekStart.AddHours(-1 - i * 1.7);
            world.AddSettledMatch(record, at);
        }
        var mine = new InMemoryGameBackend(world, queue);
        mine.LoginWithCustomId("demo", "demo-Ann", false, _ => { }, _ => { });
        queue.Drain();
        return mine;
    }
}
