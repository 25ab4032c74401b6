namespace Tavlora.Contracts;

/// <summary>Presence codes of the chat service. Other values pass through unchanged.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    /// <summary>Connected but shown to others as offline.</summary>
    public const int Invisible = 1;
    public const int Online = 2;
}
