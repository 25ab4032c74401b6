namespace Tavlora.Server.Identity;

/// <summary>A person as the social provider knows it.</summary>
public sealed record SocialIdentity(string SocialId, string Name, string PictureUrl);

/// <summary>
/// The social sign-in provider the backend trusts. The local stand-in served by this server implements it;
/// a real provider can be configured in its place without touching the backend.
/// </summary>
public interface ISocialIdentityProvider
{
    /// <summary>The person an access token belongs to, or null when the token is unknown or expired.</summary>
    ValueTask<SocialIdentity?> VerifyAccessTokenAsync(string accessToken, CancellationToken ct);

    /// <summary>The social ids of the person's friends at the provider.</summary>
    ValueTask<IReadOnlyList<string>> GetFriendIdsAsync(string socialId, CancellationToken ct);
}
