using Tavlora.Engine.Core;
using Tavlora.Game.Core;

namespace Tavlora.Game.Platform.InMemory;

/// <summary>
/// The accounts, records and friendships behind one or more <see cref="InMemoryGameBackend"/> clients, so
/// several devices of a test share one backend the way real devices share the hosted one. Not thread-safe:
/// game tests run on one thread.
/// </summary>
public sealed class InMemoryBackendWorld
{
    /// <summary>
    /// One player as the world stores it. The custom id, e-mail and social id are alternative ways
    /// to sign in, and an account may carry several of them, for example after a guest links a
    /// social id. Only the player id is a dictionary key; the other identities are found by
    /// scanning all accounts.
    /// </summary>
    internal sealed class Account
    {
        public required string PlayerId { get; init; }
        public string? CustomId { get; set; }
        public string? Email { get; set; }
        public string? Password { get; set; }
        public string? SocialId { get; set; }
        /// <summary>
        /// Stays empty until the player sets a name; friends lists then show the empty text.
        /// </summary>
        public string DisplayName { get; set; } = "";
        public Dictionary<string, UserDataRecord> Data { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Player ids in the order they were added, which is also the order GetFriendsList reports
        /// them.
        /// </summary>
        public List<string> Friends { get; } = [];
    }

    internal readonly Dictionary<string, Account> accounts = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, (string SocialId, string Name)> socialTokens = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, HashSet<string>> socialFriends = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> roomTokens = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, string> deviceTokens = new(StringComparer.Ordinal);

    /// <summary>Invitation codes given at registration, in order: (new player, code).</summary>
    public List<(string PlayerId, string Code)> Invitations { get; } = [];

    /// <summary>Whether a device token still signs in; for assertions.</summary>
    public bool IsDeviceTokenLive(string token) => deviceTokens.ContainsKey(token);

    /// <summary>Ends every device token of a player, as a password reset does.</summary>
    public void EndDeviceTokens(string playerId)
    {
        foreach (var token in deviceTokens.Where(t => t.Value == playerId).Select(t => t.Key).ToList())
            deviceTokens.Remove(token);
    }

    internal string IssueDeviceToken(string playerId)
    {
        var token = "dt-" + nextToken++ + "-" + Guid.NewGuid().ToString("N");
        deviceTokens[token] = playerId;
        return token;
    }
    private int nextPlayer = 1;
    private int nextToken = 1;

    /// <summary>The admin panel whose balances the coin operations move (set when one is made on this world).</summary>
    public InMemoryAdminWorld? Admin { get; internal set; }

    /// <summary>Time stamp of data writes; tests may replace it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UnixEpoch;

    /// <summary>Recovery e-mails "sent", by address, in order.</summary>
    public List<string> RecoveryEmailsSent { get; } = [];

    /// <summary>Makes an access token of the social provider known, for a person with the given social id and name.</summary>
    public void AddSocialToken(string accessToken, string socialId, string name) => socialTokens[accessToken] = (socialId, name);

    /// <summary>Makes two social ids friends at the social provider.</summary>
    public void AddSocialFriendship(string socialIdA, string socialIdB)
    {
        Set(socialIdA).Add(socialIdB);
        Set(socialIdB).Add(socialIdA);

        // Gets the friend set of an id, creating and storing an empty one on first use, so the
        // caller can add to it directly.
        HashSet<string> Set(string id)
        {
            if (!socialFriends.TryGetValue(id, out var s))
                socialFriends[id] = s = new HashSet<string>(StringComparer.Ordinal);
            return s;
        }
    }

    /// <summary>The player a room-service token was issued to, or null: what the room and chat services check.</summary>
    public string? VerifyRoomToken(string token) => roomTokens.TryGetValue(token, out var id) ? id : null;

    /// <summary>The stored record of a player (all entries), or null for an unknown id; for assertions.</summary>
    public IReadOnlyDictionary<string, UserDataRecord>? PeekUserData(string playerId) =>
        accounts.TryGetValue(playerId, out var a) ? a.Data : null;

    /// <summary>Puts an entry into a player's record as the server itself writes it (no rule of the client applies).</summary>
    public void SetUserData(string playerId, string key, string value) =>
        accounts[playerId].Data[key] = new UserDataRecord(value, Clock(), UserDataPermission.Public);

    /// <summary>The title display name of a player, or null for an unknown id; for assertions.</summary>
    public string? PeekDisplayName(string playerId) => accounts.TryGetValue(playerId, out var a) ? a.DisplayName : null;

    /// <summary>The e-mail of a player's account, or null.</summary>
    public string? PeekEmail(string playerId) => accounts.TryGetValue(playerId, out var a) ? a.Email : null;

    /// <summary>Whether a player's account was made by a social sign-in or has a social link.</summary>
    public bool IsSocial(string playerId) => accounts.TryGetValue(playerId, out var a) && a.SocialId is not null;

    internal Account Create()
    {
        // Ids in the hosted backend's style: 16 upper-case hex digits.
        var id = (0x1000_0000_0000_0000UL + (ulong)nextPlayer++ * 0x9E37_79B9UL).ToString("X16");
        var account = new Account { PlayerId = id };
        accounts[id] = account;
        return account;
    }

    internal string IssueRoomToken(string playerId)
    {
        // The counter makes each token distinct even for the same player; the first one issued to
        // the first player is rt-1-100000009E3779B9.
        var token = "rt-" + nextToken++ + "-" + playerId;
        roomTokens[token] = playerId;
        return token;
    }
}

/// <summary>
/// A game backend held in memory with the hosted backend's rules: the same error codes, a player writes
/// only its own record, other players see only public entries, friends are one-way entries. Answers are
/// posted to the given <see cref="MainThreadQueue"/>, so they arrive when the test pumps it, never inside the call.
/// </summary>
public sealed partial class InMemoryGameBackend : IGameBackend
{
    private readonly InMemoryBackendWorld world;
    private readonly MainThreadQueue queue;
    /// <summary>
    /// Belongs to this client and not to the world, so two clients on one world can be signed in as
    /// different players. A successful login or registration overwrites it; a failed one leaves the
    /// previous player signed in.
    /// </summary>
    private string? signedIn;

    public InMemoryGameBackend(InMemoryBackendWorld world, MainThreadQueue queue)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
    }

    /// <summary>When set, asked before every operation (by its method name); a non-null error fails the call.</summary>
    public Func<string, BackendError?>? Fault { get; set; }

    /// <summary>Every operation as called, by its method name, for assertions on what the game asked.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Changes during the login call itself, so it can already show the new player before the
    /// posted onSuccess has run.
    /// </summary>
    public string? SignedInPlayerId => signedIn;

    /// <summary>The social id linked to the signed-in account, if any.</summary>
    public string? SignedInSocialId => signedIn is null ? null : world.accounts[signedIn].SocialId;

    /// <summary>
    /// Finds the account by exact, case-sensitive custom id. An unknown id makes a new account only
    /// when createAccount is true, and the result's flag tells the caller which of the two
    /// happened.
    /// </summary>
    public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Run(nameof(LoginWithCustomId), onSuccess, onError, () =>
        {
            if (string.IsNullOrWhiteSpace(customId))
                throw Fail(BackendErrorCodes.InvalidParameter, "Custom id is required");
            var account = world.accounts.Values.FirstOrDefault(a => a.CustomId == customId);
            var created = false;
            if (account is null)
            {
                if (!createAccount)
                    throw Fail(BackendErrorCodes.AccountNotFound, "User not found");
                account = world.Create();
                account.CustomId = customId;
                created = true;
            }
            signedIn = account.PlayerId;
            return new BackendLoginResult(account.PlayerId, created);
        });

    public void LoginWithEmailAddress(string titleId, string email, string password, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Run(nameof(LoginWithEmailAddress), onSuccess, onError, () =>
        {
            var account = FindByEmail(email);
            if (account is null || account.Password != password)
                throw Fail(BackendErrorCodes.InvalidEmailOrPassword, "Invalid email address or password");
            signedIn = account.PlayerId;
            return new BackendLoginResult(account.PlayerId, false, world.IssueDeviceToken(account.PlayerId));
        });

    public void LoginWithDeviceToken(string titleId, string deviceToken, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Run(nameof(LoginWithDeviceToken), onSuccess, onError, () =>
        {
            if (!world.deviceTokens.TryGetValue(deviceToken ?? "", out var player))
                throw Fail(BackendErrorCodes.NotAuthenticated, "The device token is not valid any more; sign in with the password");
            signedIn = player;
            return new BackendLoginResult(player, false, deviceToken);
        });

    public void SignOut(string? deviceToken, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        world.deviceTokens.Remove(deviceToken ?? "");
        signedIn = null;
        queue.Post(onDone);
    }

    public void LoginWithSocialAccount(string titleId, string accessToken, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Run(nameof(LoginWithSocialAccount), onSuccess, onError, () =>
        {
            // A null token becomes an empty key, because a dictionary lookup with null would throw
            // an exception that Run does not translate into onError.
            if (!world.socialTokens.TryGetValue(accessToken ?? "", out var person))
                throw Fail(BackendErrorCodes.InvalidSocialToken, "The social access token is not valid");
            // The account may have been created by a social login or have gained the id through
            // LinkSocialAccount; both are found here, so linking lets a player come back by this
            // route.
            var account = world.accounts.Values.FirstOrDefault(a => a.SocialId == person.SocialId);
            var created = false;
            if (account is null)
            {
                if (!createAccount)
                    throw Fail(BackendErrorCodes.AccountNotFound, "User not found");
                account = world.Create();
                account.SocialId = person.SocialId;
                created = true;
            }
            signedIn = account.PlayerId;
            return new BackendLoginResult(account.PlayerId, created);
        });

    public void RegisterUser(string titleId, string email, string password, bool requireBothUsernameAndEmail, Action<BackendRegisterResult> onSuccess, Action<BackendError> onError, string? invitationCode = null) =>
        Run(nameof(RegisterUser), onSuccess, onError, () =>
        {
            var normal = (email ?? "").Trim();
            if (normal.Length == 0 || normal.IndexOf('@') is < 1 || normal.IndexOf('@') == normal.Length - 1)
                throw Fail(BackendErrorCodes.InvalidParameter, "Email address is not valid");
            if ((password ?? "").Length < 6)
                throw Fail(BackendErrorCodes.InvalidParameter, "Password must be at least 6 characters");
            if (FindByEmail(normal) is not null)
                throw Fail(BackendErrorCodes.EmailAddressNotAvailable, "Email address already exists");
            var account = world.Create();
            account.Email = normal;
            account.Password = password;
            signedIn = account.PlayerId;
            if (!string.IsNullOrWhiteSpace(invitationCode))
                world.Invitations.Add((account.PlayerId, invitationCode.Trim()));
            return new BackendRegisterResult(account.PlayerId, world.IssueDeviceToken(account.PlayerId));
        });

    public void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        RunVoid(nameof(LinkSocialAccount), onSuccess, onError, () =>
        {
            var me = Me();
            if (!world.socialTokens.TryGetValue(accessToken ?? "", out var person))
                throw Fail(BackendErrorCodes.InvalidSocialToken, "The social access token is not valid");
            // Leaves out the caller's own account, so linking the same social id again succeeds
            // and changes nothing.
            var other = world.accounts.Values.FirstOrDefault(a => a.SocialId == person.SocialId && a != me);
            if (other is not null)
            {
                if (!forceLink)
                    throw Fail(BackendErrorCodes.LinkedAccountAlreadyClaimed, "This social account is linked to another player");
                // The old owner must lose the id before the caller gets it. Lookups take the first
                // account with a matching social id, so two holders would make the social login
                // depend on enumeration order.
                other.SocialId = null;
            }
            // Replaces any social id the account had before; an account holds one at a time.
            me.SocialId = person.SocialId;
        });

    public void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onError) =>
        RunVoid(nameof(SendAccountRecoveryEmail), onSuccess, onError, () =>
        {
            var account = FindByEmail(email) ?? throw Fail(BackendErrorCodes.AccountNotFound, "No account with this email address");
            // Records the address as registered, not as typed, so assertions see one spelling. It
            // cannot be null here, since FindByEmail skips accounts without an e-mail.
            world.RecoveryEmailsSent.Add(account.Email!);
        });

    public void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Run(nameof(UpdateUserTitleDisplayName), onSuccess, onError, () =>
        {
            var me = Me();
            var name = (displayName ?? "").Trim();
            if (name.Length is < 1 or > 64)
                throw Fail(BackendErrorCodes.InvalidParameter, "Display name must be 1 to 64 characters");
            me.DisplayName = name;
            // The answer is the trimmed name as stored, so a caller should show this and not its
            // own input. The 1 to 64 limit also applies after trimming: a name of only spaces is
            // refused.
            return name;
        });

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetUserData), onSuccess, onError, () =>
        {
            var me = Me();
            if (!world.accounts.TryGetValue(playerId ?? "", out var account))
                throw Fail(BackendErrorCodes.AccountNotFound, "User not found");
            var own = account == me;
            // Builds a new dictionary, so a later update does not alter an answer still waiting in
            // the queue. A foreign record with no public entries gives an empty map, not an error.
            IReadOnlyDictionary<string, UserDataRecord> copy = account.Data
                .Where(kv => own || kv.Value.Permission == UserDataPermission.Public)
                .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            return copy;
        });

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError)
    {
        // The caller may change its map after the call; the write uses the values of the moment of the call.
        var snapshot = data?.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        RunVoid(nameof(UpdateUserData), onSuccess, onError, () =>
        {
            var me = Me();
            if (snapshot is null || snapshot.Count == 0)
                throw Fail(BackendErrorCodes.InvalidParameter, "No data to update");
            foreach (var (key, value) in snapshot)
            {
                if (string.IsNullOrEmpty(key) || value is null)
                    throw Fail(BackendErrorCodes.InvalidParameter, "Keys must be non-empty and values present");
            }
            // Where the world keeps coins, the bought-pack lists are the purchases' (as on the server): a
            // write of what they hold is left out, any other refused.
            if (world.Admin is not null)
            {
                foreach (var key in new[] { MyPlayerData.ChatsKey, MyPlayerData.EmojiKey })
                {
                    if (!snapshot.TryGetValue(key, out var value))
                        continue;
                    var present = me.Data.TryGetValue(key, out var held);
                    if (value != (present ? held!.Value : ""))
                        throw Fail(BackendErrorCodes.InvalidParameter, "\"" + key + "\" changes only by buying a pack in the shop");
                    if (present)
                        snapshot.Remove(key);
                }
            }
            var now = world.Clock();
            foreach (var (key, value) in snapshot)
                me.Data[key] = new UserDataRecord(value, now, permission);
        });
    }

    /// <summary>
    /// Lists the player's own friends first, in the order added, then merges in players whose
    /// social id is a friend of the caller's social id. With B on the list and both B and C as
    /// social friends, the answer is B with its social id filled in, followed by C.
    /// </summary>
    public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetFriendsList), onSuccess, onError, () =>
        {
            var me = Me();
            var list = new List<FriendInfo>();
            foreach (var id in me.Friends)
            {
                // The direct lookup relies on AddFriend accepting only ids of existing accounts.
                var f = world.accounts[id];
                list.Add(new FriendInfo(f.PlayerId, f.DisplayName, null));
            }
            if (includeSocialFriends && me.SocialId is not null && world.socialFriends.TryGetValue(me.SocialId, out var social))
            {
                // Sorted by player id because dictionary enumeration order is not guaranteed; a
                // social friend without an account here does not appear.
                foreach (var f in world.accounts.Values.Where(a => a.SocialId is not null && social.Contains(a.SocialId)).OrderBy(a => a.PlayerId, StringComparer.Ordinal))
                {
                    var at = list.FindIndex(x => x.PlayerId == f.PlayerId);
                    // A player on both lists keeps its place and gains the social id, so nobody is
                    // listed twice.
                    if (at >= 0)
                        list[at] = list[at] with { SocialId = f.SocialId };
                    else
                        list.Add(new FriendInfo(f.PlayerId, f.DisplayName, f.SocialId));
                }
            }
            IReadOnlyList<FriendInfo> result = list;
            return result;
        });

    /// <summary>
    /// Writes only to the caller's list; the other player's list does not change and needs its own
    /// call. Null counts as an unknown player, and the self check comes after the existence check.
    /// </summary>
    public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        RunVoid(nameof(AddFriend), onSuccess, onError, () =>
        {
            var me = Me();
            if (!world.accounts.ContainsKey(friendPlayerId ?? ""))
                throw Fail(BackendErrorCodes.AccountNotFound, "User not found");
            if (friendPlayerId == me.PlayerId)
                throw Fail(BackendErrorCodes.InvalidParameter, "A player cannot befriend itself");
            if (me.Friends.Contains(friendPlayerId!))
                throw Fail(BackendErrorCodes.UsersAlreadyFriends, "Users are already friends");
            me.Friends.Add(friendPlayerId!);
        });

    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        RunVoid(nameof(RemoveFriend), onSuccess, onError, () =>
        {
            var me = Me();
            // Remove reports whether the id was present, so one call does both the check and the
            // change.
            if (!me.Friends.Remove(friendPlayerId ?? ""))
                throw Fail(BackendErrorCodes.FriendNotFound, "Not on the friends list");
        });

    public void GetRoomServiceToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) =>
        Run(nameof(GetRoomServiceToken), onSuccess, onError, () => world.IssueRoomToken(Me().PlayerId));

    /// <summary>
    /// Compares without regard to case and trims only the input, which works because RegisterUser
    /// stores addresses trimmed. Accounts without an e-mail are skipped, so a null or blank input
    /// matches none of them.
    /// </summary>
    private InMemoryBackendWorld.Account? FindByEmail(string? email) =>
        world.accounts.Values.FirstOrDefault(a => a.Email is not null && string.Equals(a.Email, (email ?? "").Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The signed-in account, or a not-authenticated failure. It throws the exception Run catches,
    /// so it must be called inside an operation body.
    /// </summary>
    private InMemoryBackendWorld.Account Me() =>
        signedIn is not null && world.accounts.TryGetValue(signedIn, out var a)
            ? a
            : throw Fail(BackendErrorCodes.NotAuthenticated, "Sign in first");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" in
    /// expressions and the compiler knows that the path ends there.
    /// </summary>
    private static FaultException Fail(string code, string message) => new(new BackendError(code, message, ""));

    private void Run<T>(string operation, Action<T> onSuccess, Action<BackendError> onError, Func<T> body)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        // The work happens now (as the hosted backend would receive it at once); the answer waits for the pump.
        Calls.Add(operation);
        if (Fault?.Invoke(operation) is BackendError injected)
        {
            queue.Post(() => onError(injected));
            return;
        }
        try
        {
            var result = body();
            queue.Post(() => onSuccess(result));
        }
        catch (FaultException e)
        {
            queue.Post(() => onError(e.Error));
        }
    }

    /// <summary>
    /// Adapts an operation without a result to Run by returning a dummy value that the success
    /// wrapper ignores, so both kinds share one fault and queue path.
    /// </summary>
    private void RunVoid(string operation, Action onSuccess, Action<BackendError> onError, Action body) =>
        Run<bool>(operation, _ => onSuccess(), onError, () =>
        {
            body();
            return true;
        });

    /// <summary>
    /// Carries the error of a refused operation from the body to Run; being private, it cannot be
    /// named by code outside the client.
    /// </summary>
    private sealed class FaultException(BackendError error) : Exception(error.Message)
    {
        public BackendError Error { get; } = error;
    }
}
