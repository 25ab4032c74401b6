namespace Tavlora.Engine.Core;

/// <summary>The calendar date and time, for things that outlive a run (a daily free spin, a record's creation).</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
    DateTimeOffset UtcNow { get; }
}

/// <summary>The machine's calendar: the one place the engine reads it; everything else asks an <see cref="IWallClock"/>.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the clock service itself
    public DateTime LocalNow => DateTime.Now;
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}

/// <summary>A calendar that tests set by hand.</summary>
public sealed class FixedWallClock(DateTime localNow) : IWallClock
{
    public DateTime LocalNow { get; set; } = localNow;
    public DateTimeOffset UtcNow => new(LocalNow.ToUniversalTime());
}
