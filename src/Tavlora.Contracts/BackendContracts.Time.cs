namespace Tavlora.Contracts;

public static partial class BackendRoutes
{
    /// <summary>The server's own time, so timers that grant something do not rest on the device's clock.</summary>
    public const string ServerTime = "/api/time";
}

public sealed record ServerTimeRequest;

/// <summary>The server's present time in Unix milliseconds, the unit of <see cref="UserDataEntry.LastUpdated"/>.</summary>
public sealed record ServerTimeResponse(long Now);
