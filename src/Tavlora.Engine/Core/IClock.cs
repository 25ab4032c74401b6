namespace Tavlora.Engine.Core;

/// <summary>
/// The engine's notion of time. Game code reads time only from here, never from the wall clock,
/// so the headless host can run minutes of play in milliseconds.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the runtime started.</summary>
    double Now { get; }
}

/// <summary>A clock moved only by its host: by a frame's length in a window, by hand in tests.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void AdvanceTo(double time)
    {
        if (time < Now)
            throw new ArgumentOutOfRangeException(nameof(time), "Time never runs backwards.");
        Now = time;
    }

    public void Advance(double seconds) => AdvanceTo(Now + seconds);
}
