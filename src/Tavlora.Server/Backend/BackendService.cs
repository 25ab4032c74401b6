using System.Net;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Identity;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Backend;

/// <summary>
/// The game backend's rules, independent of HTTP: accounts of three kinds, the player's record with
/// permissions, friends and the tokens of the room and chat services. Every refusal is a <see cref="BackendFault"/>.
/// </summary>
public sealed partial class BackendService(
    IBackendStore store,
    ServerOptions options,
    ISocialIdentityProvider social,
    AccountLinker linker,
    RecoveryMailer mailer,
    PasswordGate passwords,
    PublicAddress publicAddress,
    TimeProvider time,
    BalancePush push,
    ILogger<BackendService> log) : IRoomTokenVerifier, IDisposable
{
    // Recovery mails: per address asked for, and per client asking.
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<string> recoveryPerEmail = PasswordGate.Limiter(options.RecoveryMailsPerAddress, options.RecoveryMailWindow);
    private readonly System.Threading.RateLimiting.PartitionedRateLimiter<string> recoveryPerClient = PasswordGate.Limiter(options.RecoveryMailsPerClient, options.RecoveryMailWindow);

    internal const string SessionKind = "session";
    internal const string RoomKind = "room";
    internal const string ResetKind = "reset";
    internal const string DeviceKind = "device";
    internal const string RewardKind = "reward";
    private const int MaxKeysPerUpdate = 50;
    private const int MaxKeyLength = 100;
    private const int MaxValueLength = 10_000;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Record keys a player cannot write itself: the server keeps them (the bought chat and emoji packs).</summary>
    public static readonly IReadOnlySet<string> ServerOwnedKeys = new HashSet<string>(StringComparer.Ordinal) { "Chats", "Emoji" };

    public async Task<LoginResponse> LoginWithCustomIdAsync(LoginWithCustomIdRequest r, CancellationToken ct)
    {
        CheckTitle(r.TitleId);
        var customId = Required(r.CustomId, "CustomId", 100);
        var player = await store.FindPlayerByCustomIdAsync(customId, ct);
        if (player is null)
        {
            if (!r.CreateAccount)
                throw new BackendFault(BackendErrorCodes.AccountNotFound, "User not found");
            // The account and its first session in one change: a first sign-in costs one write.
            var fresh = NewPlayer() with { CustomId = customId };
            var ticket = Secrets.NewToken();
            if (await store.TryCreatePlayerWithTokenAsync(fresh, Secrets.HashToken(ticket), SessionKind, Now + (long)options.SessionLifetime.TotalMilliseconds, ct))
            {
                LogSignIn(log, "custom id", fresh.Id, true);
                return new LoginResponse(fresh.Id, true, ticket);
            }
            // A simultaneous first sign-in with the same id won; both then reach its account.
            player = await store.FindPlayerByCustomIdAsync(customId, ct) ?? throw new BackendFault(BackendErrorCodes.ServiceUnavailable, "Try again");
        }
        LogSignIn(log, "custom id", player.Id, false);
        return new LoginResponse(player.Id, false, await IssueAsync(SessionKind, player.Id, options.SessionLifetime, ct));
    }

    public async Task<LoginResponse> LoginWithEmailAsync(LoginWithEmailRequest r, IPAddress? client, CancellationToken ct)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(r.Email);
        var password = r.Password ?? "";
        if (password.Length > 128)
            throw new BackendFault(BackendErrorCodes.InvalidEmailOrPassword, "Invalid email address or password");
        passwords.Admit(email ?? "", client);
        var player = email is null ? null : await store.FindPlayerByEmailAsync(email, ct);
        // An unknown address costs the same hashing as a wrong password, so the answer time tells nothing.
        if (!await passwords.VerifyAsync(password, player?.PasswordHash, ct) || player is null)
        {
            passwords.Failed(email ?? "", client);
            throw new BackendFault(BackendErrorCodes.InvalidEmailOrPassword, "Invalid email address or password");
        }
        await linker.LinkByEmailAsync(email!, password, ct);
        LogSignIn(log, "e-mail", player.Id, false);
        return await SignedInWithDeviceTokenAsync(player.Id, false, ct);
    }

    public async Task<LoginResponse> LoginWithSocialAsync(LoginWithSocialRequest r, CancellationToken ct)
    {
        CheckTitle(r.TitleId);
        var identity = await VerifySocialAsync(r.AccessToken, ct);
        var player = await store.FindPlayerBySocialIdAsync(identity.SocialId, ct);
        var created = false;
        if (player is null)
        {
            if (!r.CreateAccount)
                throw new BackendFault(BackendErrorCodes.AccountNotFound, "User not found");
            var fresh = NewPlayer() with { SocialId = identity.SocialId };
            created = await store.TryCreatePlayerAsync(fresh, ct);
            player = created ? fresh : await store.FindPlayerBySocialIdAsync(identity.SocialId, ct) ?? throw new BackendFault(BackendErrorCodes.ServiceUnavailable, "Try again");
        }
        LogSignIn(log, "social", player.Id, created);
        return new LoginResponse(player.Id, created, await IssueAsync(SessionKind, player.Id, options.SessionLifetime, ct));
    }

    public async Task<LoginResponse> RegisterAsync(RegisterRequest r, IPAddress? client, CancellationToken ct)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(r.Email) ?? throw new BackendFault(BackendErrorCodes.InvalidParameter, "Email address is not valid");
        var password = CheckPassword(r.Password);
        if (await store.FindPlayerByEmailAsync(email, ct) is not null)
            throw new BackendFault(BackendErrorCodes.EmailAddressNotAvailable, "Email address already exists");
        passwords.AdmitRegistration(client);
        var player = NewPlayer() with { Email = email, PasswordHash = await passwords.HashAsync(password, ct, newAccount: true) };
        if (!await store.TryCreatePlayerAsync(player, ct))
            throw new BackendFault(BackendErrorCodes.EmailAddressNotAvailable, "Email address already exists");
        await linker.LinkByEmailAsync(email, password, ct);
        LogSignIn(log, "registration", player.Id, true);
        await CreditInviterAsync(r.InvitationCode, player.Id, ct);
        return await SignedInWithDeviceTokenAsync(player.Id, true, ct);
    }

    /// <summary>
    /// A device's sign-in with the device token of an earlier password sign-in: a new session, the same
    /// token. Refused once a sign-out, a password reset or the token's lifetime has ended it.
    /// </summary>
    public async Task<LoginResponse> LoginWithDeviceTokenAsync(LoginWithDeviceTokenRequest r, CancellationToken ct)
    {
        CheckTitle(r.TitleId);
        var token = r.DeviceToken ?? "";
        var playerId = token.Length is > 0 and <= 200 ? await store.GetTokenSubjectAsync(Secrets.HashToken(token), DeviceKind, Now, ct) : null;
        if (playerId is null || await store.GetPlayerAsync(playerId, ct) is null)
            throw new BackendFault(BackendErrorCodes.NotAuthenticated, "The device token is not valid any more; sign in with the password");
        LogSignIn(log, "device token", playerId, false);
        return new LoginResponse(playerId, false, await IssueAsync(SessionKind, playerId, options.SessionLifetime, ct), token);
    }

    /// <summary>Ends the device token and the session ticket the device holds; unknown ones are simply gone already.</summary>
    public async Task<OkResponse> SignOutAsync(SignOutRequest r, string? sessionTicket, CancellationToken ct)
    {
        if (r.DeviceToken is { Length: > 0 and <= 200 } device && await store.GetTokenSubjectAsync(Secrets.HashToken(device), DeviceKind, Now, ct) is not null)
            await store.DeleteTokenAsync(Secrets.HashToken(device), ct);
        if (sessionTicket is { Length: > 0 and <= 200 } ticket && await store.GetTokenSubjectAsync(Secrets.HashToken(ticket), SessionKind, Now, ct) is not null)
            await store.DeleteTokenAsync(Secrets.HashToken(ticket), ct);
        return new OkResponse(true);
    }

    private async Task<LoginResponse> SignedInWithDeviceTokenAsync(string playerId, bool created, CancellationToken ct) =>
        new(playerId, created, await IssueAsync(SessionKind, playerId, options.SessionLifetime, ct), await IssueAsync(DeviceKind, playerId, options.DeviceTokenLifetime, ct));

    /// <summary>
    /// The invitation reward: the inviter named by <paramref name="invitationCode"/> (a player id) gets
    /// <see cref="ServerOptions.InvitationReward"/> coins for <paramref name="newPlayerId"/>, who was
    /// created in this very call, so each new player pays out once. An unknown code, or one naming a
    /// player without a balance yet, pays nothing and does not hold up the sign-up.
    /// </summary>
    private async Task CreditInviterAsync(string? invitationCode, string newPlayerId, CancellationToken ct)
    {
        var code = (invitationCode ?? "").Trim().ToUpperInvariant();
        if (code.Length is 0 or > 64 || code == newPlayerId)
            return;
        if (await store.GetPlayerAsync(code, ct) is null || await store.FindAdminUserByBackendPlayerAsync(code, ct) is not AdminUserRow inviter)
        {
            LogInvitation(log, newPlayerId, null);
            return;
        }
        await CreditInvitationRewardAsync(inviter.Id, newPlayerId, ct);
        LogInvitation(log, newPlayerId, code);
    }

    /// <summary>
    /// The link gift, a ledger entry paid the first time this player links a social account and the
    /// first time this social account is linked at all: moving one social account from account to
    /// account with a forced link pays once. A marker in the token table (kept for good) remembers the
    /// social account; the ledger's key, the player.
    /// </summary>
    private async Task CreditSocialLinkRewardOnceAsync(string playerId, string socialId, CancellationToken ct)
    {
        var bySocial = Secrets.HashToken("social-link-reward:social:" + socialId);
        if (await store.GetTokenSubjectAsync(bySocial, RewardKind, Now, ct) is not null)
            return;
        if (await store.FindAdminUserByBackendPlayerAsync(playerId, ct) is not AdminUserRow user)
            return;
        var key = "link-gift:" + user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (await CreditRewardAsync(user.Id, options.LinkGiftCoins, LedgerReasons.LinkGift, "social link", key, ct))
            await store.PutTokenAsync(bySocial, RewardKind, playerId, DateTimeOffset.MaxValue.ToUnixTimeMilliseconds(), ct);
    }

    /// <summary>The invitation reward's credit, once per new player (its key), with the new player as its reference.</summary>
    private Task<bool> CreditInvitationRewardAsync(long inviterUserId, string newPlayerId, CancellationToken ct) =>
        CreditRewardAsync(inviterUserId, options.InvitationReward, LedgerReasons.Invitation, newPlayerId, "invitation:" + newPlayerId, ct);

    /// <summary>
    /// A reward as one ledger operation under <paramref name="key"/>, so it is paid at most once whatever
    /// retries or races come; the player's devices are told the new balance. True when it was paid now.
    /// </summary>
    private async Task<bool> CreditRewardAsync(long userId, long coins, string reason, string reference, string key, CancellationToken ct)
    {
        if (coins <= 0)
            return false;
        var result = await store.ApplyLedgerAsync(new LedgerOperation(key, [new LedgerDelta(userId, coins, reason, reference)], "server"), Now, ct);
        if (result.Outcome != LedgerOutcome.Applied)
            return false;
        push.Changed(userId);
        return true;
    }

    public async Task<OkResponse> SendRecoveryEmailAsync(RecoveryEmailRequest r, IPAddress? client, CancellationToken ct)
    {
        CheckTitle(r.TitleId);
        var email = NormalEmail(r.Email) ?? throw new BackendFault(BackendErrorCodes.InvalidParameter, "Email address is not valid");
        PasswordGate.Take(recoveryPerClient, client?.ToString() ?? "unknown");
        PasswordGate.Take(recoveryPerEmail, email);
        var player = await store.FindPlayerByEmailAsync(email, ct) ?? throw new BackendFault(BackendErrorCodes.AccountNotFound, "No account with this email address");
        // One live link per player: a new mail makes the links of earlier ones void.
        var token = Secrets.NewToken();
        await store.ReplaceTokenAsync(Secrets.HashToken(token), ResetKind, player.Id, Now + (long)options.PasswordResetLifetime.TotalMilliseconds, ct);
        var link = publicAddress.BaseUrl + BackendRoutes.ResetPasswordPage + "?token=" + Uri.EscapeDataString(token);
        await mailer.SendAsync(email, "Reset your Tavlora password",
            "Someone asked to reset the password of your Tavlora account.\n\n" +
            "Open this link within " + (int)options.PasswordResetLifetime.TotalMinutes + " minutes to choose a new password:\n\n" + link + "\n\n" +
            "If it was not you, ignore this e-mail: your password stays as it is.\n", ct);
        return new OkResponse(true);
    }

    /// <summary>Sets a new password through a recovery link; the link works once and every session of the player ends.</summary>
    public async Task<bool> ResetPasswordAsync(string token, string newPassword, CancellationToken ct)
    {
        var hash = Secrets.HashToken(token);
        var playerId = await store.GetTokenSubjectAsync(hash, ResetKind, Now, ct);
        if (playerId is null)
            return false;
        var password = CheckPassword(newPassword);
        await store.DeleteTokenAsync(hash, ct);
        var passwordHash = await passwords.HashAsync(password, ct);
        await store.SetPlayerPasswordAsync(playerId, passwordHash, ct);
        // Like a sign-out on every device: sessions, room tokens and the admin-panel tokens of the player end.
        await store.DeleteTokensOfSubjectAsync(SessionKind, playerId, ct);
        await store.DeleteTokensOfSubjectAsync(RoomKind, playerId, ct);
        // No device keeps signing in with what the old password gave it.
        await store.DeleteTokensOfSubjectAsync(DeviceKind, playerId, ct);
        var player = await store.GetPlayerAsync(playerId, ct);
        var users = new List<AdminUserRow>();
        if (await store.FindAdminUserByBackendPlayerAsync(playerId, ct) is AdminUserRow linked)
            users.Add(linked);
        // The game checks the same credentials at the admin panel first; keep both in step.
        if (player?.Email is string email && await store.FindAdminUserByEmailAsync(email, ct) is AdminUserRow byEmail)
        {
            await store.SetAdminUserPasswordAsync(byEmail.Id, passwordHash, ct);
            users.Add(byEmail);
        }
        foreach (var id in users.Select(u => u.Id).Distinct())
            await store.DeleteTokensOfSubjectAsync(Admin.AdminPanelEndpoints.AdminKind, id.ToString(System.Globalization.CultureInfo.InvariantCulture), ct);
        return true;
    }

    public async Task<bool> IsResetTokenValidAsync(string token, CancellationToken ct) =>
        await store.GetTokenSubjectAsync(Secrets.HashToken(token), ResetKind, Now, ct) is not null;

    public async Task<OkResponse> LinkSocialAsync(string playerId, LinkSocialRequest r, CancellationToken ct)
    {
        var identity = await VerifySocialAsync(r.AccessToken, ct);
        var outcome = await store.LinkSocialAsync(playerId, identity.SocialId, r.ForceLink, ct);
        if (outcome == LinkOutcome.Linked)
            await CreditSocialLinkRewardOnceAsync(playerId, identity.SocialId, ct);
        return outcome switch
        {
            LinkOutcome.Linked => new OkResponse(true),
            LinkOutcome.ClaimedByOther => throw new BackendFault(BackendErrorCodes.LinkedAccountAlreadyClaimed, "This social account is linked to another player"),
            _ => throw new BackendFault(BackendErrorCodes.LinkedAccountAlreadyClaimed, "This player is linked to another social account"),
        };
    }

    public async Task<DisplayNameResponse> UpdateDisplayNameAsync(string playerId, DisplayNameRequest r, CancellationToken ct)
    {
        var name = Required(r.DisplayName, "DisplayName", 100);
        await store.SetDisplayNameAsync(playerId, name, ct);
        return new DisplayNameResponse(name);
    }

    public async Task<GetUserDataResponse> GetUserDataAsync(string playerId, GetUserDataRequest r, CancellationToken ct)
    {
        var target = Required(r.PlayerId, "PlayerId", 64);
        if (await store.GetPlayerAsync(target, ct) is null)
            throw new BackendFault(BackendErrorCodes.AccountNotFound, "User not found");
        var own = target == playerId;
        var rows = await store.GetUserDataAsync(target, ct);
        var data = rows.Where(x => own || x.Permission == 0)
            .ToDictionary(x => x.Key, x => new UserDataEntry(x.Value, x.UpdatedMs, x.Permission == 0 ? "Public" : "Private"), StringComparer.Ordinal);
        return new GetUserDataResponse(target, data);
    }

    public async Task<OkResponse> UpdateUserDataAsync(string playerId, UpdateUserDataRequest r, CancellationToken ct)
    {
        if (r.Data is null || r.Data.Count == 0)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Data must hold at least one entry");
        if (r.Data.Count > MaxKeysPerUpdate)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "At most " + MaxKeysPerUpdate + " entries per update");
        var permission = (r.Permission ?? "Public") switch
        {
            "Public" => 0,
            "Private" => 1,
            _ => throw new BackendFault(BackendErrorCodes.InvalidParameter, "Permission must be \"Public\" or \"Private\""),
        };
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in r.Data)
        {
            if (key.Length is 0 or > MaxKeyLength)
                throw new BackendFault(BackendErrorCodes.InvalidParameter, "Keys must be 1 to " + MaxKeyLength + " characters");
            if (value is null)
                throw new BackendFault(BackendErrorCodes.InvalidParameter, "The value of \"" + key + "\" is missing");
            if (value.Length > MaxValueLength)
                throw new BackendFault(BackendErrorCodes.InvalidParameter, "The value of \"" + key + "\" is longer than " + MaxValueLength + " characters");
            if (options.MatchesOnly && ServerOptions.MatchStatisticsKeys.Contains(key))
                throw new BackendFault(BackendErrorCodes.InvalidParameter, "\"" + key + "\" is written by the server from the matches it settles");
            entries[key] = value;
        }
        // The bought-pack lists change only by a purchase on the server. A write of what they already hold is
        // accepted: a new record's empty list is written, an existing one left out (so that it never overwrites
        // a purchase made meanwhile); any other value is refused.
        var stored = entries.Keys.Any(ServerOwnedKeys.Contains) ? await store.GetUserDataAsync(playerId, ct) : [];
        foreach (var key in ServerOwnedKeys)
        {
            if (!entries.TryGetValue(key, out var value))
                continue;
            var held = stored.FirstOrDefault(d => d.Key == key);
            if (value != (held?.Value ?? ""))
                throw new BackendFault(BackendErrorCodes.InvalidParameter, "\"" + key + "\" changes only by buying a pack in the shop");
            if (held is not null)
                entries.Remove(key);
        }
        if (entries.Count > 0)
            await store.UpdateUserDataAsync(playerId, entries, permission, Now, ct);
        return new OkResponse(true);
    }

    public async Task<GetFriendsResponse> GetFriendsAsync(string playerId, GetFriendsRequest r, CancellationToken ct)
    {
        var list = (await store.ListFriendsAsync(playerId, ct)).Select(f => new FriendEntry(f.PlayerId, f.DisplayName, null)).ToList();
        var me = await store.GetPlayerAsync(playerId, ct);
        if (r.IncludeSocialFriends && me?.SocialId is string socialId)
        {
            var ids = await social.GetFriendIdsAsync(socialId, ct);
            foreach (var p in await store.FindPlayersBySocialIdsAsync(ids.ToList(), ct))
            {
                var at = list.FindIndex(f => f.PlayerId == p.Id);
                if (at >= 0)
                    list[at] = list[at] with { SocialId = p.SocialId };
                else if (p.Id != playerId)
                    list.Add(new FriendEntry(p.Id, p.DisplayName, p.SocialId));
            }
        }
        return new GetFriendsResponse(list);
    }

    public async Task<OkResponse> AddFriendAsync(string playerId, FriendRequest r, CancellationToken ct)
    {
        var friend = Required(r.FriendPlayerId, "FriendPlayerId", 64);
        if (friend == playerId)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "A player cannot befriend itself");
        if (await store.GetPlayerAsync(friend, ct) is null)
            throw new BackendFault(BackendErrorCodes.AccountNotFound, "User not found");
        if ((await store.ListFriendsAsync(playerId, ct)).Any(f => f.PlayerId == friend))
            throw new BackendFault(BackendErrorCodes.UsersAlreadyFriends, "Users are already friends");
        // Nobody lands on a list, or sees whether another is online, without that player's yes: an add is
        // a request until the other side adds back (the in-match add-back dialog does), which accepts it.
        // A player who has this one on its list already said yes.
        if ((await store.ListPlayersBefriendingAsync(playerId, ct)).Contains(friend, StringComparer.Ordinal))
            await store.AddFriendAsync(playerId, friend, Now, ct);
        else
            await store.RequestFriendAsync(playerId, friend, Now, ct);
        return new OkResponse(true);
    }

    public async Task<OkResponse> RemoveFriendAsync(string playerId, FriendRequest r, CancellationToken ct)
    {
        var friend = Required(r.FriendPlayerId, "FriendPlayerId", 64);
        if (!await store.RemoveFriendAsync(playerId, friend, ct))
            throw new BackendFault(BackendErrorCodes.FriendNotFound, "Not on the friends list");
        return new OkResponse(true);
    }

    public async Task<RoomTokenResponse> IssueRoomTokenAsync(string playerId, RoomTokenRequest r, CancellationToken ct)
    {
        var appId = Required(r.ApplicationId, "ApplicationId", 100);
        var token = Secrets.NewToken();
        await store.PutTokenAsync(RoomTokenHash(token, appId), RoomKind, playerId, Now + (long)options.RoomTokenLifetime.TotalMilliseconds, ct);
        return new RoomTokenResponse(token);
    }

    /// <summary>The player a session ticket belongs to, or null.</summary>
    public async Task<string?> ResolveSessionAsync(string? ticket, CancellationToken ct) =>
        string.IsNullOrEmpty(ticket) || ticket.Length > 200 ? null : await store.GetTokenSubjectAsync(Secrets.HashToken(ticket), SessionKind, Now, ct);

    public async ValueTask<string?> VerifyAsync(string token, string appId, CancellationToken ct) =>
        string.IsNullOrEmpty(token) || token.Length > 200 ? null : await store.GetTokenSubjectAsync(RoomTokenHash(token, appId ?? ""), RoomKind, Now, ct);

    // A room token is good for the application id it was issued for only: the id is part of what is
    // hashed, so the same token presented with another id is a token nobody was given.
    private static string RoomTokenHash(string token, string appId) => Secrets.HashToken(appId.Trim() + "\n" + token);

    private async Task<string> IssueAsync(string kind, string subject, TimeSpan lifetime, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        await store.PutTokenAsync(Secrets.HashToken(token), kind, subject, Now + (long)lifetime.TotalMilliseconds, ct);
        return token;
    }

    private async Task<SocialIdentity> VerifySocialAsync(string? accessToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 4096)
            throw new BackendFault(BackendErrorCodes.InvalidSocialToken, "The social access token is missing");
        return await social.VerifyAccessTokenAsync(accessToken, ct)
            ?? throw new BackendFault(BackendErrorCodes.InvalidSocialToken, "The social access token is not valid or has expired");
    }

    private PlayerRow NewPlayer() => new(Secrets.NewPlayerId(), null, null, null, null, "", Now);

    private void CheckTitle(string? titleId)
    {
        if (options.BackendTitleId is string expected && titleId?.Trim() != expected)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Unknown title id");
    }

    private static string Required(string? value, string name, int max)
    {
        var v = value?.Trim() ?? "";
        if (v.Length == 0)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, name + " is required");
        if (v.Length > max)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, name + " is longer than " + max + " characters");
        return v;
    }

    internal static string CheckPassword(string? password)
    {
        var p = password ?? "";
        if (p.Length is < 6 or > 128)
            throw new BackendFault(BackendErrorCodes.InvalidParameter, "Password must be 6 to 128 characters");
        return p;
    }

    /// <summary>Lower-cased, trimmed address, or null when it cannot be an e-mail address.</summary>
    internal static string? NormalEmail(string? email)
    {
        var e = (email ?? "").Trim().ToLowerInvariant();
        var at = e.IndexOf('@');
        if (e.Length is 0 or > 254 || at < 1 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(char.IsWhiteSpace) || !e[(at + 1)..].Contains('.'))
            return null;
        return e;
    }

    public void Dispose()
    {
        recoveryPerEmail.Dispose();
        recoveryPerClient.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "New player {PlayerId} signed up with an invitation; inviter credited: {Inviter}")]
    private static partial void LogInvitation(ILogger logger, string playerId, string? inviter);

    [LoggerMessage(Level = LogLevel.Information, Message = "Backend sign-in by {Kind}: player {PlayerId}, created {Created}")]
    private static partial void LogSignIn(ILogger logger, string kind, string playerId, bool created);
}
