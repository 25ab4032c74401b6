namespace Tavlora.Engine.Core;

/// <summary>The calendar date and time, for things that outlive a run (a daily free spin, a record's creation).</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime LocalNow => DateTime.Now;
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>A calendar that tests set by hand.</summary>
public sealed class FixedWallClock(DateTime localNow) : IWallClock
{
    public DateTime LocalNow { get; set; } = localNow;
    public DateTimeOffset UtcNow => new(LocalNow.ToUniversalTime());
}
