namespace Tavlora.Rules;

/// <summary>
/// Plays a match forward in place, for runs that only need where it ends (a simulation of many
/// matches): the same rules as <see cref="MatchRules.Apply"/>, without a new state or events per
/// action. Whatever needs the states and events of a match (a view, a server, a trace) uses
/// <see cref="MatchRules.Apply"/>.
/// </summary>
public sealed class MatchPlayer
{
    private readonly MatchState live;

    /// <summary>Starts from a copy of <paramref name="start"/>, which is never changed.</summary>
    public MatchPlayer(MatchState start)
    {
        ArgumentNullException.ThrowIfNull(start);
        live = start.Copy();
    }

    /// <summary>The match as it stands now, as a state of its own.</summary>
    public MatchState Snapshot() => live.Copy();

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
