/*
 * Turns backend operations into JSON POST requests and keeps the session between sign-in and
 * sign-out. The public methods build a request and hand it to Send, which attaches the ticket,
 * reads the answer and posts onSuccess or onError. Sign-in and registration pass through Login,
 * which stores the ticket and player id, so other calls carry a ticket only after a login has been
 * answered. SignOut clears both fields at once and tells the server later. Failures reach the
 * caller as a BackendError, with the server's own code or, when none could be read,
 * ServiceUnavailable.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

/// <summary>
/// The game backend over HTTP. Requests run on the thread pool; every answer is posted to the engine's
/// <see cref="MainThreadQueue"/>, so callbacks run on the main thread during the frame's service step.
/// </summary>
public sealed partial class HttpGameBackend : IGameBackend
{
    /// <summary>
    /// Web defaults write camelCase names and ignore letter case when reading. LocalSocialSignIn
    /// uses the same options, so a change here alters its messages too.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly MainThreadQueue queue;
    /// <summary>
    /// Volatile because a login's answer writes it on the main thread while calls from other
    /// threads may read it.
    /// </summary>
    private volatile string? ticket;
    private volatile string? playerId;

    /// <param name="http">The client to send with (its own base address is not used).</param>
    /// <param name="baseAddress">The server, for example http://127.0.0.1:5280/.</param>
    /// <param name="queue">Where answers are delivered.</param>
    public HttpGameBackend(HttpClient http, Uri baseAddress, MainThreadQueue queue)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        this.baseAddress = baseAddress ?? throw new ArgumentNullException(nameof(baseAddress));
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
    }

    /// <summary>The session ticket of the last sign-in; the admin-panel client may present it.</summary>
    public string? SessionTicket => ticket;

    /// <summary>
    /// Null until the first sign-in is answered, and again as soon as SignOut is called.
    /// </summary>
    public string? SignedInPlayerId => playerId;

    public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(titleId, customId, createAccount), onSuccess, onError);

    public void LoginWithEmailAddress(string titleId, string email, string password, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithEmail, new LoginWithEmailRequest(titleId, email, password), onSuccess, onError);

    public void LoginWithSocialAccount(string titleId, string accessToken, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithSocial, new LoginWithSocialRequest(titleId, accessToken, createAccount), onSuccess, onError);

    public void LoginWithDeviceToken(string titleId, string deviceToken, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Login(BackendRoutes.LoginWithDeviceToken, new LoginWithDeviceTokenRequest(titleId, deviceToken), onSuccess, onError);

    /// <summary>
    /// Registering also signs the player in: Login has stored the ticket and player id by the time
    /// onSuccess runs. NewlyCreated is dropped, as BackendRegisterResult is given only the player
    /// id and device token.
    /// </summary>
    public void RegisterUser(string titleId, string email, string password, bool requireBothUsernameAndEmail, Action<BackendRegisterResult> onSuccess, Action<BackendError> onError, string? invitationCode = null) =>
        Login(BackendRoutes.Register, new RegisterRequest(titleId, email, password, requireBothUsernameAndEmail, invitationCode), r => onSuccess(new BackendRegisterResult(r.PlayerId, r.DeviceToken)), onError);

    /// <summary>
    /// Forgets the session here at once, then ends it on the server in the background. The five
    /// retry delays of a coin operation add up to 7.75 seconds, which leaves 2.25 of the 10-second
    /// window for the requests themselves. If the window runs out, WaitAsync faults, but
    /// ContinueWith runs either way and the sign-out is still sent. An error answer leads to onDone
    /// just as a success does, so the caller cannot tell them apart.
    /// </summary>
    public void SignOut(string? deviceToken, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        // Taken before the field is cleared, because the delayed request must name the session it
        // ends. Calls made after the clearing carry no ticket until the next login is answered.
        var session = ticket;
        ticket = null;
        playerId = null;
        // The session ends only once the coin operations already sent (and their retries) have their answers:
        // a change made just before signing out is kept, not refused for a session that ended under it.
        _ = CoinsSettledAsync().WaitAsync(CoinRetryWindow).ContinueWith(
            _ => Send<SignOutRequest, OkResponse>(BackendRoutes.SignOut, new SignOutRequest(deviceToken), _ => onDone(), _ => onDone(), session),
            TaskScheduler.Default);
    }

    /// <summary>
    /// Goes through Send, not Login, so the current ticket and player id stay as they are.
    /// </summary>
    public void LinkSocialAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError) =>
        Send<LinkSocialRequest, OkResponse>(BackendRoutes.LinkSocial, new LinkSocialRequest(accessToken, forceLink), _ => onSuccess(), onError);

    public void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onError) =>
        Send<RecoveryEmailRequest, OkResponse>(BackendRoutes.SendRecoveryEmail, new RecoveryEmailRequest(titleId, email), _ => onSuccess(), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<string> onSuccess, Action<BackendError> onError) =>
        Send<DisplayNameRequest, DisplayNameResponse>(BackendRoutes.UpdateDisplayName, new DisplayNameRequest(displayName), r => onSuccess(r.DisplayName), onError);

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError) =>
        Send<GetUserDataRequest, GetUserDataResponse>(BackendRoutes.GetUserData, new GetUserDataRequest(playerId), r =>
        {
            // Keys are compared ordinally, so "Level" and "level" are two entries. Times arrive as
            // Unix milliseconds: 1000 becomes one second past the epoch, at offset zero.
            IReadOnlyDictionary<string, UserDataRecord> map = r.Data.ToDictionary(
                kv => kv.Key,
                kv => new UserDataRecord(kv.Value.Value, DateTimeOffset.FromUnixTimeMilliseconds(kv.Value.LastUpdated), kv.Value.Permission == "Private" ? UserDataPermission.Private : UserDataPermission.Public),
                StringComparer.Ordinal);
            onSuccess(map);
        }, onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action onSuccess, Action<BackendError> onError)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Copied now: the caller may change its map before the request goes out.
        var copy = data.ToDictionary(kv => kv.Key, kv => (string?)kv.Value, StringComparer.Ordinal);
        // ToString sends the enum member's name, the same form GetUserData compares with "Private"
        // when reading a record back.
        Send<UpdateUserDataRequest, OkResponse>(BackendRoutes.UpdateUserData, new UpdateUserDataRequest(copy, permission.ToString()), _ => onSuccess(), onError);
    }

    /// <summary>
    /// ToList builds the friends at once, inside the main-thread callback, so the caller gets a
    /// finished list and not a query that runs again on each pass.
    /// </summary>
    public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        Send<GetFriendsRequest, GetFriendsResponse>(BackendRoutes.GetFriends, new GetFriendsRequest(includeSocialFriends),
            r => onSuccess(r.Friends.Select(f => new FriendInfo(f.PlayerId, f.DisplayName, f.SocialId)).ToList()), onError);

    public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        Send<FriendRequest, OkResponse>(BackendRoutes.AddFriend, new FriendRequest(friendPlayerId), _ => onSuccess(), onError);

    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onError) =>
        Send<FriendRequest, OkResponse>(BackendRoutes.RemoveFriend, new FriendRequest(friendPlayerId), _ => onSuccess(), onError);

    /// <summary>
    /// The token is only handed to the caller; it is not stored and does not replace the session
    /// ticket.
    /// </summary>
    public void GetRoomServiceToken(string applicationId, Action<string> onSuccess, Action<BackendError> onError) =>
        Send<RoomTokenRequest, RoomTokenResponse>(BackendRoutes.RoomServiceToken, new RoomTokenRequest(applicationId), r => onSuccess(r.Token), onError);

    /// <summary>
    /// Shared end of the sign-in and registration calls. The fields are set before onSuccess, so a
    /// request started inside that callback already carries the new ticket. A refused login leaves
    /// the old values untouched.
    /// </summary>
    private void Login<TReq>(string route, TReq request, Action<BackendLoginResult> onSuccess, Action<BackendError> onError) =>
        Send<TReq, LoginResponse>(route, request, r =>
        {
            // Applied on the main thread, just before the game learns of the sign-in.
            ticket = r.SessionTicket;
            playerId = r.PlayerId;
            onSuccess(new BackendLoginResult(r.PlayerId, r.NewlyCreated, r.DeviceToken));
        }, onError);

    /// <summary>
    /// Reads the ticket now, on the caller's thread, so a sign-out or login that follows does not
    /// change the session of a request already started.
    /// </summary>
    private void Send<TReq, TRes>(string route, TReq request, Action<TRes> onSuccess, Action<BackendError> onError) =>
        Send(route, request, onSuccess, onError, ticket);

    // With the session ticket given: a coin operation's retries and the sign-out keep the one they began with.
    private void Send<TReq, TRes>(string route, TReq request, Action<TRes> onSuccess, Action<BackendError> onError, string? session)
    {
        // Checked before the work is queued, so a missing callback throws at the caller instead of
        // inside a task nobody awaits.
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        _ = Task.Run(async () =>
        {
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(baseAddress, route)) { Content = JsonContent.Create(request, options: Json) };
                if (session is not null)
                    message.Headers.Add(BackendRoutes.SessionTicketHeader, session);
                using var response = await http.SendAsync(message).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    var result = await response.Content.ReadFromJsonAsync<TRes>(Json).ConfigureAwait(false);
                    // A body of JSON null deserializes to null even with a success status.
                    // Throwing sends it to the catch below, so onSuccess does not receive null.
                    if (result is null)
                        throw new JsonException("empty answer");
                    queue.Post(() => onSuccess(result));
                    return;
                }
                var error = await ReadErrorAsync(response).ConfigureAwait(false);
                queue.Post(() => onError(error));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                // No connection, a timeout and an unreadable answer share this code, which is also
                // the one that makes a coin operation retry.
                var error = new BackendError(BackendErrorCodes.ServiceUnavailable, "The game backend cannot be reached", e.Message);
                queue.Post(() => onError(error));
            }
        });
    }

    /// <summary>
    /// Makes an error from a non-success answer. A JSON body with a code keeps that code, and
    /// missing texts become empty. A body without one, or one that is not JSON, falls through to
    /// the last line: a 502 with an HTML page gives ServiceUnavailable, "HTTP 502" and the page as
    /// details, so a coin operation retries it.
    /// </summary>
    private static async Task<BackendError> ReadErrorAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        try
        {
            if (JsonSerializer.Deserialize<ErrorResponse>(text, Json) is { Code: not null } e)
                return new BackendError(e.Code, e.Error ?? "", e.Details ?? "");
        }
        catch (JsonException)
        {
        }
        return new BackendError(BackendErrorCodes.ServiceUnavailable, "HTTP " + (int)response.StatusCode, text);
    }
}
