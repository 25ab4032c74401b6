using Tavlora.Rules;

namespace Tavlora.Contracts.Match;

/// <summary>
/// A whole match played through the rules with the verifiable dice, every seat moving its first legal
/// pawn, written as the record a server keeps. Stand-ins of the backend, screens shown without a server and
/// benchmarks use it where a finished match is needed and no server has run one.
/// </summary>
public static class SampleMatch
{
    /// <summary>Plays a match of the given seats (ids in seat order) from a server seed; bots are ids starting "_BOT".</summary>
    public static MatchRecord Play(string matchId, IReadOnlyList<string> seats, string mode, string kind, int bid, byte[] serverSeed, int turnSeconds = 20)
    {
        ArgumentNullException.ThrowIfNull(seats);
        var deviceSeeds = seats.Select((id, i) => MatchReplay.IsBot(id) ? "" : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(matchId + ":" + i)))[..32]).ToList();
        var joined = MatchDice.JoinSeeds(deviceSeeds);
        var first = MatchDice.FirstSeat(serverSeed, joined, seats.Count);
        var events = new List<MatchEventEntry>
        {
            new(MatchWire.StartGame, MatchWire.Start(new MatchStartInfo(matchId, mode, kind, bid, seats, first, deviceSeeds, turnSeconds))),
            new(MatchWire.Turn, MatchWire.TurnOf(first, turnSeconds * 1000)),
        };
        var state = MatchRules.Start(MatchSetup.Standard(seats.Count, Enum.Parse<MatchMode>(mode), first, [.. seats.Select(MatchReplay.IsBot)])).State;
        var rolls = 0;
        // A match of first legal pawns ends long before this; the bound keeps a fault from looping.
        while (!state.IsOver && rolls < 5000)
        {
            var seat = state.CurrentSeat;
            var value = MatchDice.Roll(serverSeed, joined, ++rolls);
            events.Add(new(MatchWire.DiceRoll, MatchWire.Roll(value, seat, rolls)));
            var step = MatchRules.Apply(state, new RollAction(seat, value));
            if (step.State.Phase == MatchPhase.AwaitingMove)
            {
                var pawn = step.State.Offered[0];
                step = MatchRules.Apply(step.State, new MoveAction(seat, pawn));
                events.Add(new(MatchWire.PawnMove, MatchWire.Move(pawn, seat, value)));
            }
            foreach (var finished in step.Events.OfType<SeatFinished>())
                events.Add(new(MatchWire.FinishedGame, MatchWire.Finished(seats[finished.Seat], finished.Place)));
            state = step.State;
            if (state.IsOver)
                break;
            if (state.Phase == MatchPhase.TurnOver)
                state = MatchRules.Apply(state, new EndTurnAction(state.CurrentSeat)).State;
            events.Add(new(MatchWire.Turn, MatchWire.TurnOf(state.CurrentSeat, turnSeconds * 1000)));
        }
        var places = state.Places.Select(s => seats[s]).ToList();
        var prizes = PrizesFor(places, bid, seats.Count);
        var seedHex = Convert.ToHexStringLower(serverSeed);
        events.Add(new(MatchWire.MatchEnd, MatchWire.End(places, prizes, seedHex)));
        return new MatchRecord(MatchRecord.CurrentFormat, matchId, mode, kind, bid, [.. seats], first, MatchDice.Commitment(serverSeed), seedHex, deviceSeeds, events, places, prizes);
    }

    private static List<int> PrizesFor(IReadOnlyList<string> places, int bid, int seats)
    {
        var table = Math.Max(0, Enumerable.Range(0, Payout.TableCount).FirstOrDefault(t => Payout.Bid(t) == bid));
        return [.. places.Select((id, i) => MatchReplay.IsBot(id) ? 0 : Payout.ForPlace(table, seats, i + 1))];
    }
}
