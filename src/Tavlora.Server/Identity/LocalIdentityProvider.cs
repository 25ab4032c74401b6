/*
 * Issues access tokens for stored people and turns such a token back into an identity.
 * IssueAccessTokenAsync and VerifyAccessTokenAsync meet in the store: both hash the token and use
 * the same kind, so a change to either must be made in both.
 */
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Identity;

/// <summary>
/// The local social sign-in provider: people are a name and one of the generated pictures, kept in the
/// server's store; access tokens are stored hashed like every other token.
/// </summary>
public sealed class LocalIdentityProvider(IBackendStore store, ServerOptions options, PublicAddress publicAddress, TimeProvider time) : ISocialIdentityProvider
{
    internal const string AccessKind = "social";
    internal const string PersonKind = "social-person";
    /// <summary>
    /// Must equal the number of palettes in AvatarPng: a higher count would offer repeated
    /// pictures, since Design wraps.
    /// </summary>
    public const int PictureCount = 8;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Gives null both when the store returns no subject for the token and when that person no
    /// longer exists.
    /// </summary>
    public async ValueTask<SocialIdentity?> VerifyAccessTokenAsync(string accessToken, CancellationToken ct)
    {
        var personId = await store.GetTokenSubjectAsync(Secrets.HashToken(accessToken), AccessKind, Now, ct);
        if (personId is null || await store.GetSocialPersonAsync(personId, ct) is not SocialPersonRow person)
            return null;
        return ToIdentity(person);
    }

    public async ValueTask<IReadOnlyList<string>> GetFriendIdsAsync(string socialId, CancellationToken ct) =>
        await store.ListSocialFriendsAsync(socialId, ct);

    public SocialIdentity ToIdentity(SocialPersonRow person) =>
        new(person.Id, person.Name, publicAddress.BaseUrl + "/identity/avatar/" + Uri.EscapeDataString(person.Id) + ".png");

    /// <summary>
    /// The plain token exists only in the return value; the store receives its hash, so it cannot
    /// be read back later.
    /// </summary>
    public async Task<string> IssueAccessTokenAsync(string personId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        await store.PutTokenAsync(Secrets.HashToken(token), AccessKind, personId, Now + (long)options.SocialTokenLifetime.TotalMilliseconds, ct);
        return token;
    }
}
