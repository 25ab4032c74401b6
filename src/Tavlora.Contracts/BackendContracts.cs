namespace Tavlora.Contracts;

/// <summary>
/// The game backend's HTTP wire contract, shared by the server and the client library. Every operation is a
/// JSON POST to <see cref="BackendRoutes"/>; a signed-in call carries the session ticket in
/// <see cref="BackendRoutes.SessionTicketHeader"/>. A refusal answers a 4xx status with a <see cref="ErrorResponse"/>.
/// </summary>
public static partial class BackendRoutes
{
    public const string SessionTicketHeader = "X-Session-Ticket";
    public const string LoginWithCustomId = "/api/login/custom-id";
    public const string LoginWithEmail = "/api/login/email";
    public const string LoginWithSocial = "/api/login/social";
    public const string LoginWithDeviceToken = "/api/login/device-token";
    public const string SignOut = "/api/account/sign-out";
    public const string Register = "/api/register";
    public const string SendRecoveryEmail = "/api/account/recovery-email";
    public const string LinkSocial = "/api/account/link-social";
    public const string UpdateDisplayName = "/api/account/display-name";
    public const string GetUserData = "/api/user-data/get";
    public const string UpdateUserData = "/api/user-data/update";
    public const string GetFriends = "/api/friends/list";
    public const string AddFriend = "/api/friends/add";
    public const string RemoveFriend = "/api/friends/remove";
    public const string RoomServiceToken = "/api/room-token";
    public const string ResetPasswordPage = "/api/account/reset-password";
}

/// <summary>The codes of a backend error, the same at the hosted backend and its in-memory stand-in.</summary>
public static class BackendErrorCodes
{
    public const string InvalidParameter = "InvalidParameter";
    public const string AccountNotFound = "AccountNotFound";
    public const string InvalidEmailOrPassword = "InvalidEmailOrPassword";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string InvalidSocialToken = "InvalidSocialToken";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string UsersAlreadyFriends = "UsersAlreadyFriends";
    public const string FriendNotFound = "FriendNotFound";
    public const string ServiceUnavailable = "ServiceUnavailable";
}

/// <summary>A refusal: <see cref="Code"/> is one of <see cref="BackendErrorCodes"/>.</summary>
public sealed record ErrorResponse(string Code, string Error, string Details);

public sealed record LoginWithCustomIdRequest(string? TitleId, string? CustomId, bool CreateAccount);

public sealed record LoginWithEmailRequest(string? TitleId, string? Email, string? Password);

public sealed record LoginWithSocialRequest(string? TitleId, string? AccessToken, bool CreateAccount);

/// <param name="InvitationCode">Optional: the code of the player whose invitation brought this one (their player id).</param>
public sealed record RegisterRequest(string? TitleId, string? Email, string? Password, bool RequireBothUsernameAndEmail, string? InvitationCode = null);

/// <param name="DeviceToken">
/// Given by the password sign-ins (e-mail and registration): the device keeps it in place of the password
/// and signs in with it next time, until a sign-out, a password reset or its lifetime ends it.
/// </param>
public sealed record LoginResponse(string PlayerId, bool NewlyCreated, string SessionTicket, string? DeviceToken = null);

public sealed record LoginWithDeviceTokenRequest(string? TitleId, string? DeviceToken);

/// <summary>Ends the device token given (and the session of the ticket header, if any).</summary>
public sealed record SignOutRequest(string? DeviceToken);

public sealed record RecoveryEmailRequest(string? TitleId, string? Email);

public sealed record LinkSocialRequest(string? AccessToken, bool ForceLink);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record DisplayNameResponse(string DisplayName);

public sealed record GetUserDataRequest(string? PlayerId);

/// <summary>One entry of a record; <see cref="Permission"/> is "Public" or "Private"; time in Unix milliseconds.</summary>
public sealed record UserDataEntry(string Value, long LastUpdated, string Permission);

public sealed record GetUserDataResponse(string PlayerId, Dictionary<string, UserDataEntry> Data);

public sealed record UpdateUserDataRequest(Dictionary<string, string?>? Data, string? Permission);

public sealed record GetFriendsRequest(bool IncludeSocialFriends);

public sealed record FriendEntry(string PlayerId, string DisplayName, string? SocialId);

public sealed record GetFriendsResponse(List<FriendEntry> Friends);

public sealed record FriendRequest(string? FriendPlayerId);

public sealed record RoomTokenRequest(string? ApplicationId);

public sealed record RoomTokenResponse(string Token);

public sealed record OkResponse(bool Ok);

/// <summary>The admin panel's paths and the proofs of identity its later calls carry.</summary>
public static class AdminPanelRoutes
{
    public const string PostUser = "api/webapis/PostUser";
    public const string CheckUserStatus = "api/webapis/CheckUserStatus";
    public const string GetSingleUserById = "api/webapis/GetSingleUserById";
    public const string PostCoinsSingleUser = "api/webapis/PostCoinsSingleUser";
    public const string PostCoinsUser = "api/webapis/PostCoinsUser";
    public const string PostGame = "api/webapis/PostGame";
    public const string LinkBackendPlayer = "api/webapis/LinkBackendPlayer";

    /// <summary>Answer header of PostUser, CheckUserStatus and LinkBackendPlayer carrying the user's admin token.</summary>
    public const string AdminTokenHeader = "X-Admin-Token";
}

/// <summary>The local social sign-in provider's device flow.</summary>
public static class IdentityRoutes
{
    public const string Start = "/identity/device/start";
    public const string Poll = "/identity/device/poll";
    public const string Page = "/identity/signin";
    public const string Avatar = "/identity/avatar/";
}

/// <summary>Answer of a device-flow start: the client opens <see cref="VerificationUrl"/> and polls with <see cref="DeviceCode"/>.</summary>
public sealed record DeviceStartResponse(string DeviceCode, string VerificationUrl, int IntervalSeconds, int ExpiresInSeconds);

public sealed record DevicePollRequest(string? DeviceCode);

/// <summary>Answer of a poll: <see cref="Status"/> "pending", or "done" with the token and the person.</summary>
public sealed record DevicePollResponse(string Status, string? AccessToken, string? SocialId, string? Name, string? PictureUrl);
