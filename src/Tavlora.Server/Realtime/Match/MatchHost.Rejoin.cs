using Tavlora.Contracts.Match;
using Tavlora.Rules;

namespace Tavlora.Server.Realtime.Match;

// A player coming back into its seat on a new connection: the whole match as it stands, then the live events.
internal sealed partial class MatchHost
{
    /// <summary>Told once the match is over (settled, or aborted): an emptied room that waited for its players goes then.</summary>
    public Action? Over { get; set; }

    /// <summary>Whether the match is under way (its bids taken or being taken) and not over.</summary>
    public bool Running
    {
        get
        {
            lock (gate)
            {
                return phase is Phase.Starting or Phase.Playing;
            }
        }
    }

    /// <summary>
    /// The seat of <paramref name="playerId"/> comes back as the room member <paramref name="actor"/>. Under
    /// the match's lock, so that no event can come between: <paramref name="enter"/> adds the member to the
    /// relay (its joined frame first), then the whole match goes to it alone, and every later event follows
    /// it in order. Null when taken, else why not (the member is then not added).
    /// </summary>
    public string? Rejoin(int actor, string playerId, Action enter)
    {
        lock (gate)
        {
            if (phase is not (Phase.Starting or Phase.Playing))
                return "This match is not running.";
            var seat = SeatOfPlayer(playerId);
            if (seat < 0)
                return "You have no seat in this match.";
            if (seats[seat].LeaveWanted || state is { } s && s.HasLeft(seat))
                return "Your seat has left this match.";
            seats[seat].Actor = actor;
            enter();
            var events = log.ToArray();
            var hash = state is null ? "" : MatchResume.HashOf(state);
            var countdown = due == Due.Countdown ? (int)Math.Max(0, dueAtMs - NowMs) : 0;
            relay.SendResume(actor, chat => new MatchResume(MatchId, seat, events, hash, countdown, chat).ToJson());
            services.Log.LogInformation("Player {Player} came back into seat {Seat} of match {Match}", playerId, seat, MatchId);
            return null;
        }
    }

    /// <summary>
    /// The least time the player's seat is kept while nobody plays it: the countdowns of the time-outs it has
    /// left (the one running now counted by what remains of it). Null when the player has no seat in play.
    /// </summary>
    public long? MsLeftFor(string playerId)
    {
        lock (gate)
        {
            if (phase is not (Phase.Starting or Phase.Playing))
                return null;
            var seat = SeatOfPlayer(playerId);
            if (seat < 0 || seats[seat].LeaveWanted)
                return null;
            var turnMs = (long)(services.Options.MatchTurnSeconds * 1000);
            if (state is not { } s)
                return (MatchRules.MaxTimeOuts + 1) * turnMs;
            if (s.HasLeft(seat) || s.IsOver)
                return null;
            if (s.Status(seat) != SeatStatus.Playing)
                // Finished: the seat waits for the places of the others, and nothing can take it out.
                return 0;
            // The rules play MaxTimeOuts time-outs for a seat and take it out at the next one.
            var left = MatchRules.MaxTimeOuts + 1 - s.TimeOuts(seat);
            if (s.CurrentSeat == seat && due == Due.Countdown)
                return Math.Max(0, dueAtMs - NowMs) + (left - 1) * turnMs;
            return left * turnMs;
        }
    }

    private long NowMs => services.Time.GetTimestamp() * 1000 / services.Time.TimestampFrequency;

    private int SeatOfPlayer(string playerId)
    {
        for (var i = 0; i < seats.Length; i++)
        {
            if (!seats[i].Bot && seats[i].PlayerId == playerId)
                return i;
        }
        return -1;
    }
}
