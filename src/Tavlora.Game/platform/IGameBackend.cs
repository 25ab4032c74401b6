namespace Tavlora.Game.Platform;

/// <summary>An error reported by the game backend: a short machine code, a message and details.</summary>
public sealed record BackendError(string Code, string Message, string Details)
{
    public override string ToString() => Code + ": " + Message;
}

/// <summary>Answer of the three sign-in kinds.</summary>
/// <param name="PlayerId">The backend player id of the account signed in.</param>
/// <param name="NewlyCreated">The account was created by this sign-in.</param>
/// <param name="DeviceToken">
/// After a password sign-in: the token the device keeps in place of the password, to sign in with next
/// time (<see cref="IGameBackend.LoginWithDeviceToken"/>) until a sign-out or a password reset ends it.
/// </param>
public sealed record BackendLoginResult(string PlayerId, bool NewlyCreated, string? DeviceToken = null);

/// <summary>Answer of a registration with e-mail and password, with its device token.</summary>
public sealed record BackendRegisterResult(string PlayerId, string? DeviceToken = null);

/// <summary>Who may read a user-data entry: everyone signed in (public) or only the owner (private).</summary>
public enum UserDataPermission
{
    Public,
    Private,
}

/// <summary>One entry of a player's key/value record.</summary>
public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated, UserDataPermission Permission);

/// <summary>One entry of the friends list.</summary>
/// <param name="PlayerId">The friend's backend player id.</param>
/// <param name="DisplayName">The friend's title display name (the game sets it to the player id).</param>
/// <param name="SocialId">The friend's social-account id when the friendship comes from the social provider, otherwise null.</param>
public sealed record FriendInfo(string PlayerId, string DisplayName, string? SocialId);

/// <summary>
/// The hosted game backend, as the game uses it: accounts, the player's key/value record, friends and the
/// room-service token. Every operation answers exactly once, through one of its two callbacks, on the
/// engine's main thread. Operations other than sign-in and registration act for the player signed in last.
/// </summary>
public interface IGameBackend
{
    /// <summary>The player id of the last successful sign-in or registration, or null before one.</summary>
    string? SignedInPlayerId { get; }

    /// <summary>Sign in with an identifier of the installation; creates the account when asked and it does not exist.</summary>
    void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Sign in with e-mail and password of a registered account.</summary>
    void LoginWithEmailAddress(string titleId, string email, string password, Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Sign in with an access token of the social sign-in provider; creates the account when asked.</summary>
    void LoginWithSocialAccount(string titleId, string accessToken, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>Sign in again with the device token of an earlier password sign-in; refused once it was ended.</summary>
    void LoginWithDeviceToken(string titleId, string deviceToken, Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    /// <summary>
    /// Create an e-mail account and sign it in; <paramref name="invitationCode"/>, when given, names the
    /// player who invited this one (the backend credits the inviter).
    /// </summary>
    void RegisterUser(string titleId, string email, string password, bool requireBothUsernameAndEmail, Action<BackendRegisterResult> onSuccess, Action<BackendError> onError, string? invitationCode = null);

    /// <summary>Ends the device token and this sign-in's session at the backend; answers once done or failed.</summary>
    void SignOut(string? deviceToken, Action onDone);

    /// <summary>Link a social account to the signed-in account; with <paramref name="forceLink"/> a link to another account moves here.</summary>
    void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError);

    /// <summary>Send the account-recovery e-mail to a registered address.</summary>
    void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onError);

    /// <summary>Set the signed-in player's title display name; answers the name now stored.</summary>
    void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Read a player's record. Another player's record holds only its public entries.</summary>
    void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError);

    /// <summary>Write entries of the signed-in player's own record with the given permission.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError);

    /// <summary>Read the signed-in player's friends list, optionally with the friends of its social account who play too.</summary>
    void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError);

    /// <summary>Add a player to the signed-in player's friends list.</summary>
    void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError);

    /// <summary>Remove a player from the signed-in player's friends list.</summary>
    void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError);

    /// <summary>Issue a token with which the signed-in player authenticates at the room and chat services.</summary>
    void GetRoomServiceToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError);
}
