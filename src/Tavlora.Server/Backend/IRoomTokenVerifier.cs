namespace Tavlora.Server.Backend;

/// <summary>Checks a room-service token issued by the backend; the chat service accepts the same token.</summary>
public interface IRoomTokenVerifier
{
    /// <summary>
    /// The backend player id the token was issued to, or null when it is unknown, expired, or was issued
    /// for another application id than <paramref name="appId"/> (compared without surrounding white space).
    /// </summary>
    ValueTask<string?> VerifyAsync(string token, string appId, CancellationToken ct);
}
