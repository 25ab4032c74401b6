using Tavlora.Contracts.Match;

namespace Tavlora.Game.Match.Replay;

/// <summary>
/// Where a replay stands and how it moves on: a position in the record's frames, playing or paused, at
/// ×1, ×4 or ×16. Each event holds the screen for its own time at ×1 (a roll longer than a turn
/// change), divided by the speed. Time comes from the caller, so it runs on the engine's clock.
/// </summary>
public sealed class ReplayTimeline
{
    /// <summary>The speeds a replay offers.</summary>
    public static readonly IReadOnlyList<int> Speeds = [1, 4, 16];

    private float waited;

    public ReplayTimeline(MatchReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        Replay = replay;
        Playing = replay.Frames.Count > 1;
    }

    public MatchReplay Replay { get; }

    /// <summary>The frame shown now.</summary>
    public int Index { get; private set; }

    public bool Playing { get; private set; }

    public int Speed { get; private set; } = 1;

    public ReplayFrame Current => Replay.Frames[Index];

    public bool AtEnd => Index >= Replay.Frames.Count - 1;

    /// <summary>Raised whenever the shown frame changes (by playing, stepping or seeking).</summary>
    public event Action? Moved;

    /// <summary>Seconds an event holds the screen at ×1.</summary>
    public static float HoldSeconds(ReplayFrame frame) => frame.Event.Code switch
    {
        MatchWire.DiceRoll => 0.75f,
        MatchWire.PawnMove => frame.Captures > 0 ? 1.0f : 0.6f,
        MatchWire.Turn => 0.2f,
        MatchWire.FinishedGame or MatchWire.SeatLeft or MatchWire.AutoPlay => 1.0f,
        _ => 0.3f,
    };

    /// <summary>Moves on by <paramref name="seconds"/> of the engine's time while playing.</summary>
    public void Advance(float seconds)
    {
        if (!Playing || Replay.Frames.Count == 0)
            return;
        waited += seconds * Speed;
        while (!AtEnd && waited >= HoldSeconds(Replay.Frames[Index + 1]))
        {
            waited -= HoldSeconds(Replay.Frames[Index + 1]);
            Index++;
            Moved?.Invoke();
        }
        if (AtEnd)
            Playing = false;
    }

    public void TogglePlay()
    {
        if (AtEnd && !Playing)
            Seek(0);
        Playing = !Playing && Replay.Frames.Count > 1;
        waited = 0;
    }

    public void SetSpeed(int speed) => Speed = Speeds.Contains(speed) ? speed : Speed;

    /// <summary>Pauses and shows the next event that changes something (a turn change alone is skipped).</summary>
    public void Step()
    {
        Playing = false;
        var next = Index + 1;
        while (next < Replay.Frames.Count - 1 && Replay.Frames[next].Event.Code == MatchWire.Turn)
            next++;
        Seek(next);
    }

    /// <summary>Pauses and goes back to the previous event that changed something.</summary>
    public void StepBack()
    {
        Playing = false;
        var previous = Index - 1;
        while (previous > 0 && Replay.Frames[previous].Event.Code == MatchWire.Turn)
            previous--;
        Seek(previous);
    }

    public void Seek(int index)
    {
        var to = Math.Clamp(index, 0, Math.Max(0, Replay.Frames.Count - 1));
        waited = 0;
        if (to == Index)
            return;
        Index = to;
        Moved?.Invoke();
    }

    /// <summary>Plays to the end at once (tests, and the end key).</summary>
    public void SkipToEnd()
    {
        Playing = false;
        Seek(Replay.Frames.Count - 1);
    }
}
