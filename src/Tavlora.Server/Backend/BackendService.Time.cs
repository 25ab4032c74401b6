namespace Tavlora.Server.Backend;

public sealed partial class BackendService
{
    /// <summary>The server's present time, on the clock that stamps every record entry.</summary>
    public ServerTimeResponse ServerTime() => new(Now);
}
