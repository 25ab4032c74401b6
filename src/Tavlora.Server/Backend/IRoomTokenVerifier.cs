namespace Tavlora.Server.Backend;

/// <summary>Checks a room-service token issued by the backend; the chat service accepts the same token.</summary>
public interface IRoomTokenVerifier
{
    /// <summary>The backend player id the token was issued to, or null when it is unknown or expired.</summary>
    ValueTask<string?> VerifyAsync(string token, CancellationToken ct);
}
