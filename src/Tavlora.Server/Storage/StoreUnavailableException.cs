namespace Tavlora.Server.Storage;

/// <summary>
/// The database cannot take writes (disk full, read-only, unreachable). Nothing of the refused change was
/// kept; callers answer "try again later" rather than a server fault.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
        : this("The database cannot be written")
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
