/*
 * Sends each admin panel call as an HTTP request on the thread pool and hands the outcome back
 * through the main thread's queue. The public methods differ in their path, their form fields and
 * the function that reads the answer's text; Send does the rest: it picks the credential, checks
 * the status code, runs that function and posts the resulting callback. Two fields outlive a call,
 * the admin token and the signed-in user's id. Both are written from pool threads and may be read
 * from others, hence the volatile access.
 */
using System.Globalization;
using System.Text.Json;
using Tavlora.Engine.Core;
using Tavlora.Engine.Storage;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

/// <summary>
/// The admin panel over HTTP: form posts and GETs on the six paths, answers read as the game reads them,
/// delivered on the engine's main thread. After a passed credential check, a registration or a backend
/// link, later calls carry that user's admin token; before one, the backend session ticket when there is one.
/// </summary>
public sealed class HttpAdminPanel : IAdminPanel
{
    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly MainThreadQueue queue;
    private readonly Func<string?> sessionTicket;
    private readonly ICredentialStore? tokenStore;
    private volatile string? adminToken;
    private int userId;

    /// <summary>Key of the admin token in the credential store.</summary>
    public const string AdminTokenCredential = "admin_token";

    /// <param name="sessionTicket">The backend's current session ticket (for instance <see cref="HttpGameBackend.SessionTicket"/>), or null.</param>
    /// <param name="tokenStore">
    /// Where the admin token is kept between runs (the device's credential store, never the plain settings);
    /// without one it lasts until the program ends.
    /// </param>
    public HttpAdminPanel(HttpClient http, Uri baseAddress, MainThreadQueue queue, Func<string?> sessionTicket, ICredentialStore? tokenStore = null)
    {
        this.tokenStore = tokenStore;
        // A token kept from an earlier run is used from the first call on, while the user id
        // starts at 0 until an answer sets it.
        adminToken = tokenStore?.Get(AdminTokenCredential);
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        ArgumentNullException.ThrowIfNull(baseAddress);
        // Paths are appended to the base address, which must therefore end in "/".
        this.baseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.sessionTicket = sessionTicket ?? throw new ArgumentNullException(nameof(sessionTicket));
    }

    /// <summary>
    /// 0 means that no user is known.
    /// </summary>
    public int SignedInUserId => Volatile.Read(ref userId);

    public void PostUser(string fullName, string email, string password, int coins, string phone, Action<AdminUserIdAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Post, AdminPanelRoutes.PostUser, Form(("FullName", fullName), ("Email", email), ("Password", password), ("Coins", Num(coins)), ("Phone", phone)), text =>
        {
            // The style allows a sign but no spaces, so the text is trimmed first: " 42 " gives
            // 42, while "4.0" or "1,000" goes to onError.
            if (!int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                return (null, new AdminPanelError(200, "The answer is not a whole number: " + text));
            // An answer of 0 still reaches onAnswer but leaves the known user as it was. The id is
            // written before the callback is queued, so onAnswer already sees it.
            if (id != 0)
                Volatile.Write(ref userId, id);
            return (() => onAnswer(new AdminUserIdAnswer(text, id)), null);
        }, onError);

    /// <summary>
    /// A refused check that comes back with a success code is an answer, not an error: onAnswer
    /// gets it with a false status, and the known user id stays.
    /// </summary>
    public void CheckUserStatus(string email, string password, Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Post, AdminPanelRoutes.CheckUserStatus, Form(("Email", email), ("Password", password)), text =>
        {
            var answer = ReadStatus(text);
            if (answer.Status)
                Volatile.Write(ref userId, answer.Id);
            return (() => onAnswer(answer), null);
        }, onError);

    public void GetSingleUserById(int id, Action<AdminCoinsAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Get, AdminPanelRoutes.GetSingleUserById + "?Id=" + Num(id), null, text =>
        {
            // Text that is not a JSON object also goes to onAnswer, marked false and with 0 coins.
            var answer = new AdminCoinsAnswer(text, false, 0);
            if (TryObject(text, out var root))
            {
                // The kind is checked first because TryGetInt32 throws on anything but a number.
                // 250 gives 250; "250" in quotes, 2.5 or a missing field gives 0, the same as a
                // real balance of 0.
                var coins = root.TryGetProperty("Coins", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var v) ? v : 0;
                answer = new AdminCoinsAnswer(text, true, coins);
            }
            return (() => onAnswer(answer), null);
        }, onError);

    public void PostCoinsSingleUser(int id, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Post, AdminPanelRoutes.PostCoinsSingleUser, Form(("ID", Num(id)), ("Coins", Num(coins))), text => (() => onAnswer(new AdminTextAnswer(text)), null), onError);

    public void PostCoinsUser(int removeFrom, int addTo, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Post, AdminPanelRoutes.PostCoinsUser, Form(("RemoveFrom", Num(removeFrom)), ("AddTo", Num(addTo)), ("Coins", Num(coins))), text => (() => onAnswer(new AdminTextAnswer(text)), null), onError);

    public void PostGame(string gameName, string amount, string commission, string status, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Post, AdminPanelRoutes.PostGame, Form(("GameName", gameName), ("Amount", amount), ("Commission", commission), ("Status", status)), text => (() => onAnswer(new AdminTextAnswer(text)), null), onError);

    /// <summary>
    /// Sends the session ticket even when an admin token is held, because the answer depends on the
    /// backend's player. Without a ticket the request carries no credential.
    /// </summary>
    public void LinkBackendPlayer(Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Send(HttpMethod.Post, AdminPanelRoutes.LinkBackendPlayer, Form(), text =>
        {
            var answer = ReadStatus(text);
            if (answer.Status)
                Volatile.Write(ref userId, answer.Id);
            return (() => onAnswer(answer), null);
        }, onError, useTicket: true);

    /// <summary>
    /// Works locally, without a request. It touches the credential store directly, so call it on
    /// the main thread; requests already started keep the token they captured.
    /// </summary>
    public void SignOut()
    {
        adminToken = null;
        Volatile.Write(ref userId, 0);
        tokenStore?.Delete(AdminTokenCredential);
    }

    private static AdminStatusAnswer ReadStatus(string text)
    {
        if (!TryObject(text, out var root))
            return new AdminStatusAnswer(text, false, false, 0);
        // Only a JSON true counts; "true" in quotes, 1 or a differently cased name reads as false.
        var status = root.TryGetProperty("Status", out var s) && s.ValueKind == JsonValueKind.True;
        // The id is read only under a true status, and is 0 when it is missing, not a number or
        // outside the int range.
        var id = status && root.TryGetProperty("ID", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var v) ? v : 0;
        return new AdminStatusAnswer(text, true, status, id);
    }

    private static bool TryObject(string text, out JsonElement root)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return.
            root = doc.RootElement.Clone();
            // Arrays and bare values parse too, but looking up a property on them would throw, so
            // callers must check the result first.
            return root.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            root = default;
            return false;
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null value is sent as an empty field rather than left out.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string? Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value ?? "")));

    /// <param name="read">Turns the answer's text into the callback to post, or an error (for an answer of the wrong form).</param>
    private void Send(HttpMethod method, string path, HttpContent? content, Func<string, (Action? Answer, AdminPanelError? Error)> read, Action<AdminPanelError> onError, bool useTicket = false)
    {
        ArgumentNullException.ThrowIfNull(onError);
        // Token and ticket are taken on the caller's thread, so the request carries what held at
        // the time of the call.
        var token = adminToken;
        var ticket = sessionTicket();
        _ = Task.Run(async () =>
        {
            try
            {
                using var message = new HttpRequestMessage(method, new Uri(baseAddress, path)) { Content = content };
                // At most one credential is sent, the admin token before the ticket.
                if (token is not null && !useTicket)
                    message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
                else if (ticket is not null)
                    message.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
                using var response = await http.SendAsync(message).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    // Returning here means that a refused request never replaces the token.
                    var error = new AdminPanelError((int)response.StatusCode, text);
                    queue.Post(() => onError(error));
                    return;
                }
                // Any successful answer may bring a new token; a missing or empty header keeps the
                // current one.
                if (response.Headers.TryGetValues(AdminPanelRoutes.AdminTokenHeader, out var issued) && issued.FirstOrDefault() is { Length: > 0 } fresh)
                {
                    adminToken = fresh;
                    // Kept on the main thread, where the store is used.
                    queue.Post(() => tokenStore?.Set(AdminTokenCredential, fresh));
                }
                // Runs on the pool thread; the function returns either a callback or an error,
                // never neither.
                var (answer, wrong) = read(text);
                if (answer is not null)
                    queue.Post(answer);
                else
                    queue.Post(() => onError(wrong!));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // No status code means that no complete response arrived, for instance an
                // unreachable host or the client's timeout, which surfaces as
                // TaskCanceledException.
                var error = new AdminPanelError(null, e.Message);
                queue.Post(() => onError(error));
            }
            finally
            {
                content?.Dispose();
            }
        });
    }
}
