using Tavlora.Contracts.Match;
using Tavlora.Rules;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// Follows a server-run match from its events: each event that carries an action of the server (a roll,
/// a move, a time-out played for a seat, a leave) is applied through the rules core, so the device holds
/// the same state as the server; a turn that is over passes as the server passed it.
/// </summary>
public sealed class ServerMatchFollower
{
    private ServerMatchFollower(MatchStartInfo start, MatchStep first)
    {
        Start = start;
        State = first.State;
    }

    public MatchStartInfo Start { get; }

    public MatchState State { get; private set; }

    /// <summary>Seat ids in place order, once the match is over.</summary>
    public IReadOnlyList<string> Places => [.. State.Places.Select(seat => Start.Seats[seat])];

    /// <summary>A follower from the match's <c>StartGame</c> payload; null when it is not one.</summary>
    public static ServerMatchFollower? From(string? startPayload, out IReadOnlyList<MatchEvent> events)
    {
        events = [];
        if (MatchWire.ReadStart(startPayload) is not { } start || start.Seats.Count is < 2 or > 4 || start.First < 0 || start.First >= start.Seats.Count)
        {
            return null;
        }
        var mode = start.Mode switch
        {
            "Master" => MatchMode.Master,
            "Quick" => MatchMode.Quick,
            _ => MatchMode.Classic,
        };
        var step = MatchRules.Start(MatchSetup.Standard(start.Seats.Count, mode, start.First, [.. start.Seats.Select(IsBot)]));
        events = step.Events;
        return new ServerMatchFollower(start, step);
    }

    /// <summary>
    /// The match rebuilt from a resume's events through the rules, checked against the state the server
    /// holds; null when the match has not started yet (no fault), or with <paramref name="fault"/> when an
    /// event does not fit or the state reached is not the server's.
    /// </summary>
    public static ServerMatchFollower? Rebuild(MatchResume resume, out string? fault)
    {
        ArgumentNullException.ThrowIfNull(resume);
        fault = null;
        if (resume.Events.Count == 0)
            return null;
        if (resume.Events[0].Code != MatchWire.StartGame || From(resume.Events[0].Payload, out _) is not { } follower)
        {
            fault = "The whole match does not begin with a start that can be read";
            return null;
        }
        for (var i = 1; i < resume.Events.Count; i++)
        {
            var (code, payload) = (resume.Events[i].Code, resume.Events[i].Payload);
            if (follower.Apply(code, payload, out var why) is null)
            {
                fault = why;
                return null;
            }
        }
        if (resume.StateHash.Length > 0 && MatchResume.HashOf(follower.State) != resume.StateHash)
        {
            fault = "The match rebuilt from the server's events is not the server's (hash " + MatchResume.HashOf(follower.State) + ", not " + resume.StateHash + ")";
            return null;
        }
        return follower;
    }

    /// <summary>Whether a seat id is a bot's.</summary>
    public static bool IsBot(string id) => id.StartsWith("_BOT", StringComparison.Ordinal);

    /// <summary>
    /// Applies one match event; answers what the rules did (empty for events that carry no action), or
    /// null with <paramref name="fault"/> when the event does not fit the rules (a server this device
    /// cannot follow).
    /// </summary>
    public IReadOnlyList<MatchEvent>? Apply(int code, string? payload, out string? fault)
    {
        fault = null;
        var action = ActionOf(code, payload);
        var events = new List<MatchEvent>();
        if (PassesTurnFirst(code, action))
        {
            while (State.Phase == MatchPhase.TurnOver)
            {
                var pass = MatchRules.Apply(State, new EndTurnAction(State.CurrentSeat));
                State = pass.State;
                events.AddRange(pass.Events);
            }
        }
        if (action is null)
        {
            return events;
        }
        if (!MatchRules.TryApply(State, action, out var step, out var reason))
        {
            fault = "Event " + code + " \"" + payload + "\": " + reason;
            return null;
        }
        State = step.State;
        events.AddRange(step.Events);
        return events;
    }

    /// <summary>The action of the rules a match event carries (a roll, a move, a time-out, a leave); null for the others.</summary>
    public static MatchAction? ActionOf(int code, string? payload) => code switch
    {
        MatchWire.DiceRoll when MatchWire.ReadNumbers(payload, 3) is { } r => new RollAction(r[1], r[0]),
        MatchWire.PawnMove when MatchWire.ReadNumbers(payload, 3) is { } m => new MoveAction(m[1], m[0], m[2]),
        MatchWire.AutoPlay when MatchWire.ReadNumbers(payload, 4) is { } a => new TimeOutAction(a[0], a[2] == 0 ? null : a[2]),
        MatchWire.SeatLeft when payload is not null && payload.EndsWith(";" + MatchWire.LeftByChoice, StringComparison.Ordinal)
            && MatchWire.ReadNumbers(payload[..payload.IndexOf(';')], 1) is { } l => new LeaveAction(l[0]),
        _ => null,
    };

    /// <summary>The server passes a turn that is over before anything else happens; a turn's start says it has.</summary>
    public static bool PassesTurnFirst(int code, MatchAction? action) => action is not (null or LeaveAction) || code == MatchWire.Turn;

    /// <summary>
    /// Replays a match record through the rules: its places, or one entry "!" + the fault when an event
    /// does not fit (for <see cref="MatchRecordCheck.Verify"/>). The history's replay is the one replay of
    /// a record, so what a device verifies and what the replay card shows cannot part.
    /// </summary>
    public static IReadOnlyList<string> ReplayPlaces(MatchRecord record) => MatchReplay.PlacesOf(record);
}
