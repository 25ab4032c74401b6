namespace Tavlora.Server.Storage;

/// <summary>A game-backend account.</summary>
public sealed record PlayerRow(string Id, string? CustomId, string? Email, string? PasswordHash, string? SocialId, string DisplayName, long CreatedMs);

/// <summary>One entry of a player's record; permission 0 public, 1 private.</summary>
public sealed record UserDataRow(string Key, string Value, int Permission, long UpdatedMs);

public sealed record FriendRow(string PlayerId, string DisplayName, string? SocialId);

/// <summary>An admin-panel user. Kind: "email", "guest" or "social" (how the user first became known).</summary>
public sealed record AdminUserRow(long Id, string FullName, string? Email, string? PasswordHash, string Phone, string? BackendPlayerId, string Kind, long Coins, long CreatedMs);


public sealed record GameRow(long Id, long UserId, string GameName, string Amount, string Commission, string Status, long AtMs);

public sealed record GameTotals(long Games, long AmountTotal, long CommissionTotal);

public sealed record OperatorRow(long Id, string Name, string PasswordHash, long CreatedMs);

public sealed record SocialPersonRow(string Id, string Name, string Picture, long CreatedMs);

public sealed record DeviceRequestRow(string RequestId, string DeviceHash, string? PersonId, long ExpiresMs);

public enum LinkOutcome
{
    Linked,
    ClaimedByOther,
    AlreadyLinkedOther,
}

public enum TransferOutcome
{
    Done,
    UnknownSender,
    UnknownReceiver,
    NotEnoughCoins,

    /// <summary>The receiver's balance would pass <see cref="IBackendStore.MaxBalance"/>.</summary>
    ReceiverFull,

    /// <summary>The idempotency key was used for another change.</summary>
    KeyConflict,
}

/// <summary>
/// Everything the backend, the admin panel and the local identity provider keep. One interface, implemented
/// on SQLite and PostgreSQL with the same SQL; every multi-row change runs in one transaction. Secrets
/// arrive here already hashed: the store never sees a password or a token in the clear.
/// </summary>
public partial interface IBackendStore : IAsyncDisposable
{
    /// <summary>The largest balance a user can hold; every change that would pass it (or go below zero) is refused.</summary>
    const long MaxBalance = int.MaxValue;

    /// <summary>Brings the schema to the newest version (numbered steps recorded in schema_version) and makes the store ready.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Why the database cannot be written right now, or null when the last write went through.</summary>
    string? WriteFailure { get; }

    /// <summary>A tiny write that proves the database takes writes again (and clears <see cref="WriteFailure"/>).</summary>
    Task ProbeWriteAsync(CancellationToken ct);

    /// <summary>Deletes tokens, reset links and device requests whose time is up; answers how many rows went.</summary>
    Task<int> DeleteExpiredAsync(long nowMs, CancellationToken ct);

    // The key ring of the server's form and cookie protection, shared by every server on this store.
    Task<IReadOnlyList<string>> ListProtectionKeysAsync(CancellationToken ct);
    Task AddProtectionKeyAsync(string name, string xml, long nowMs, CancellationToken ct);

    // Players.
    Task<PlayerRow?> GetPlayerAsync(string id, CancellationToken ct);
    Task<PlayerRow?> FindPlayerByCustomIdAsync(string customId, CancellationToken ct);
    Task<PlayerRow?> FindPlayerByEmailAsync(string email, CancellationToken ct);
    Task<PlayerRow?> FindPlayerBySocialIdAsync(string socialId, CancellationToken ct);

    /// <summary>Adds a player; false when its custom id, e-mail or social id is taken (nothing is written then).</summary>
    Task<bool> TryCreatePlayerAsync(PlayerRow player, CancellationToken ct);

    /// <summary>Adds a player and its first token in one change; false (nothing written) when the player's ids are taken.</summary>
    Task<bool> TryCreatePlayerWithTokenAsync(PlayerRow player, string tokenHash, string kind, long expiresMs, CancellationToken ct);

    Task SetPlayerPasswordAsync(string playerId, string passwordHash, CancellationToken ct);
    Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct);

    /// <summary>Links a social id to a player; with <paramref name="force"/> an earlier link to another player is moved.</summary>
    Task<LinkOutcome> LinkSocialAsync(string playerId, string socialId, bool force, CancellationToken ct);

    Task<IReadOnlyList<PlayerRow>> FindPlayersBySocialIdsAsync(IReadOnlyCollection<string> socialIds, CancellationToken ct);

    // Player records.
    Task<IReadOnlyList<UserDataRow>> GetUserDataAsync(string playerId, CancellationToken ct);
    Task UpdateUserDataAsync(string playerId, IReadOnlyDictionary<string, string> entries, int permission, long nowMs, CancellationToken ct);

    // Friends (one-way entries, in the order they were added).
    Task<IReadOnlyList<FriendRow>> ListFriendsAsync(string playerId, CancellationToken ct);
    Task<bool> AddFriendAsync(string playerId, string friendId, long nowMs, CancellationToken ct);
    Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct);

    /// <summary>The players who have <paramref name="playerId"/> on their friends list.</summary>
    Task<IReadOnlyList<string>> ListPlayersBefriendingAsync(string playerId, CancellationToken ct);

    /// <summary>
    /// <paramref name="playerId"/> asks to befriend <paramref name="targetId"/>, in one change: when the
    /// target has asked the same of the player, each becomes the other's friend and the request is
    /// forgotten (true); otherwise the request is kept (false). One request per pair, whoever made it, so
    /// two players asking each other at the same moment become friends.
    /// </summary>
    Task<bool> RequestFriendAsync(string playerId, string targetId, long nowMs, CancellationToken ct);

    // Tokens of every kind, by the hash of the token.
    Task PutTokenAsync(string tokenHash, string kind, string subject, long expiresMs, CancellationToken ct);
    Task<string?> GetTokenSubjectAsync(string tokenHash, string kind, long nowMs, CancellationToken ct);
    Task DeleteTokenAsync(string tokenHash, CancellationToken ct);
    Task DeleteTokensOfSubjectAsync(string kind, string subject, CancellationToken ct);

    /// <summary>Stores a token as the only live one of its kind for the subject (earlier ones end).</summary>
    Task ReplaceTokenAsync(string tokenHash, string kind, string subject, long expiresMs, CancellationToken ct);

    // Admin-panel users and coins.
    /// <summary>Adds a user with its starting balance (its first ledger entry, reason sign-up); null when the e-mail or backend player is taken.</summary>
    Task<AdminUserRow?> TryCreateAdminUserAsync(AdminUserRow user, string actor, long nowMs, CancellationToken ct);

    Task<AdminUserRow?> GetAdminUserAsync(long id, CancellationToken ct);
    Task<AdminUserRow?> FindAdminUserByEmailAsync(string email, CancellationToken ct);
    Task<AdminUserRow?> FindAdminUserByBackendPlayerAsync(string playerId, CancellationToken ct);

    /// <summary>Links an unlinked user to a backend player; false when either side is linked already.</summary>
    Task<bool> LinkAdminUserAsync(long userId, string playerId, CancellationToken ct);

    Task SetAdminUserPasswordAsync(long userId, string passwordHash, CancellationToken ct);

    /// <summary>Sets a whole balance as an operator's change (one ledger entry of the difference, reference <paramref name="note"/>); false for an unknown user.</summary>
    Task<bool> SetBalanceAsync(long userId, long coins, string note, string actor, long nowMs, CancellationToken ct);

    /// <summary>
    /// An operator's change: adds <paramref name="delta"/> as one ledger entry (reason operator, reference
    /// <paramref name="note"/>) unless the balance would leave 0..<see cref="MaxBalance"/>; the new balance, or
    /// null (unknown user or out of range).
    /// </summary>
    Task<long?> AdjustBalanceAsync(long userId, long delta, string note, string actor, long nowMs, CancellationToken ct);

    /// <summary>
    /// Moves coins atomically as two ledger entries of reason transfer; the sender must keep at least
    /// <paramref name="keepAtLeast"/> coins. With an <paramref name="idempotencyKey"/> a repeat of the same
    /// transfer is answered <see cref="TransferOutcome.Done"/> without moving coins again; without one every
    /// call is a transfer of its own.
    /// </summary>
    Task<TransferOutcome> TransferAsync(long fromId, long toId, long amount, long keepAtLeast, string actor, long nowMs, CancellationToken ct, string? idempotencyKey = null);

    /// <summary>Users whose name, e-mail, backend player id or id matches the text, newest first.</summary>
    Task<IReadOnlyList<AdminUserRow>> SearchAdminUsersAsync(string? text, int limit, int offset, CancellationToken ct);

    // Match reports.
    Task AddGameAsync(GameRow game, CancellationToken ct);
    Task<IReadOnlyList<GameRow>> ListGamesAsync(long? userId, int limit, int offset, CancellationToken ct);
    Task<GameTotals> GetGameTotalsAsync(long? userId, CancellationToken ct);

    // Operators of the web pages.
    Task<long> CountOperatorsAsync(CancellationToken ct);
    Task<bool> TryCreateOperatorAsync(string name, string passwordHash, long nowMs, CancellationToken ct);
    Task<OperatorRow?> FindOperatorAsync(string name, CancellationToken ct);

    // The local social identity provider.
    Task CreateSocialPersonAsync(SocialPersonRow person, CancellationToken ct);
    Task<SocialPersonRow?> GetSocialPersonAsync(string id, CancellationToken ct);
    Task AddSocialFriendshipAsync(string personA, string personB, CancellationToken ct);
    Task<IReadOnlyList<string>> ListSocialFriendsAsync(string personId, CancellationToken ct);
    Task<IReadOnlyList<SocialPersonRow>> FindSocialPersonsByNameAsync(string name, CancellationToken ct);
    Task CreateDeviceRequestAsync(DeviceRequestRow request, CancellationToken ct);
    Task<DeviceRequestRow?> GetDeviceRequestAsync(string requestId, long nowMs, CancellationToken ct);
    Task<bool> ApproveDeviceRequestAsync(string requestId, string personId, long nowMs, CancellationToken ct);

    /// <summary>Takes an approved request by its device-code hash (deleting it) and answers its person; null while pending or unknown.</summary>
    Task<(bool Found, string? PersonId)> TakeDeviceRequestAsync(string deviceHash, long nowMs, CancellationToken ct);
}
