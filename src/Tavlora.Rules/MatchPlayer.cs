namespace Tavlora.Rules;

/// <summary>
/// Plays a match forward in place: the same rules as <see cref="MatchRules.Apply"/>, without a new
/// state per action. For runs that only need where a match ends (a simulation of many matches), and
/// for a match's one owner that applies its actions one after another and needs their events but not
/// the states in between (a server running thousands of matches). Whatever keeps the states of a match
/// (a view, a trace) uses <see cref="MatchRules.Apply"/> or <see cref="Snapshot"/>.
/// </summary>
public sealed class MatchPlayer
{
    private readonly MatchState live;
    private readonly EventRecorder recorder = new();

    /// <summary>Starts from a copy of <paramref name="start"/>, which is never changed.</summary>
    public MatchPlayer(MatchState start)
    {
        ArgumentNullException.ThrowIfNull(start);
        live = start.Copy();
    }

    /// <summary>The match as it stands now, as a state of its own.</summary>
    public MatchState Snapshot() => live.Copy();

    /// <summary>
    /// The state being played, to read between steps: it is this player's own and changes with every
    /// step, so whatever must keep a state takes <see cref="Snapshot"/>.
    /// </summary>
    public MatchState Live => live;

    public bool IsOver => live.IsOver;

    public int TurnNumber => live.TurnNumber;

    public IReadOnlyList<int> Places => [.. live.Places];

    /// <summary>Applies an action; false with the reason when the rules do not allow it (nothing changes then).</summary>
    public bool TryStep(MatchAction action, out string? reason)
    {
        reason = MatchRules.Check(live, action);
        if (reason is not null)
            return false;
        MatchRules.Run(live, action, null);
        return true;
    }

    /// <summary>
    /// Applies an action and adds what happened to <paramref name="events"/>, in order: the same events
    /// as <see cref="MatchRules.Apply"/> gives for it. False with the reason when the rules do not allow
    /// it (nothing changes then, and no event is added).
    /// </summary>
    public bool TryStep(MatchAction action, List<MatchEvent> events, out string? reason) => TryStep(action, events, null, out reason);

    /// <summary>
    /// As <see cref="TryStep(MatchAction, List{MatchEvent}, out string?)"/>, adding only the events whose
    /// type is in <paramref name="kept"/> (all when null), in the same order: the others are not made at all,
    /// for an owner that plays thousands of matches and reads a few kinds of event.
    /// </summary>
    public bool TryStep(MatchAction action, List<MatchEvent> events, IReadOnlySet<Type>? kept, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(events);
        reason = MatchRules.Check(live, action);
        if (reason is not null)
            return false;
        recorder.Reset(events, kept);
        try
        {
            MatchRules.Run(live, action, recorder);
        }
        finally
        {
            recorder.Reset(null, null);
        }
        return true;
    }

    /// <summary>
    /// Plays every seat as a bot from <paramref name="draws"/> until the match ends or more than
    /// <paramref name="turnCap"/> turns have started; answers whether it ended. <paramref name="waited"/>
    /// receives each pre-drawn wait the bots took (their rolls' and their choices').
    /// </summary>
    public bool PlayBots(BotDraws draws, int turnCap, Action<double>? waited = null)
    {
        ArgumentNullException.ThrowIfNull(draws);
        while (!live.IsOver)
        {
            if (live.TurnNumber > turnCap)
                return false;
            switch (live.Phase)
            {
                case MatchPhase.AwaitingRoll:
                    waited?.Invoke(draws.RollDelay(live));
                    MatchRules.RollInPlace(live, draws.RollValue(live));
                    break;
                case MatchPhase.AwaitingMove:
                    var chooses = Bot.ThinksBeforeMove(live);
                    if (chooses)
                        waited?.Invoke(draws.MoveDelay(live));
                    MatchRules.MoveInPlace(live, Bot.ChoosePawn(live), chosen: chooses);
                    break;
                default:
                    MatchRules.EndTurnInPlace(live);
                    break;
            }
        }
        return true;
    }
}
