/*
 * Signs a person in through a browser page and keeps the result as Current. SignIn posts a start
 * request, opens the page it names, then polls with the device code until the answer is done, a
 * poll is refused or the time runs out. The shared generation number ties these steps together:
 * SignIn and SignOut both raise it, and a running poll loop stops when its own number is no longer
 * current. LoadPicture stands apart and touches neither the number nor Current.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Tavlora.Engine.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

/// <summary>
/// Social sign-in at the server's local identity provider: asks for a sign-in request, opens its page in
/// the browser (through the given opener) and polls until the person has signed in there. The answer
/// arrives on the engine's main thread.
/// </summary>
public sealed class LocalSocialSignIn : ISocialSignIn
{
    private readonly HttpClient http;
    private readonly Uri baseAddress;
    private readonly MainThreadQueue queue;
    private readonly Action<string> openBrowser;
    /// <summary>
    /// Set in a queued main-thread action and cleared by SignOut; volatile so that readers on other
    /// threads see the latest value.
    /// </summary>
    private volatile SocialSignInResult? current;
    private int generation;

    /// <param name="openBrowser">Opens an address in the person's browser (called on a worker thread).</param>
    public LocalSocialSignIn(HttpClient http, Uri baseAddress, MainThreadQueue queue, Action<string> openBrowser)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        this.baseAddress = baseAddress ?? throw new ArgumentNullException(nameof(baseAddress));
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.openBrowser = openBrowser ?? throw new ArgumentNullException(nameof(openBrowser));
    }

    public SocialSignInResult? Current => current;

    public void SignIn(Action<SocialSignInResult> onSuccess, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        // Marks this attempt. Starting a second sign-in moves the number from 1 to 2, and the
        // first loop, still holding 1, stops at its next check.
        var mine = Interlocked.Increment(ref generation);
        _ = Task.Run(async () =>
        {
            try
            {
                using var started = await http.PostAsync(new Uri(baseAddress, IdentityRoutes.Start), null).ConfigureAwait(false);
                started.EnsureSuccessStatusCode();
                var start = await started.Content.ReadFromJsonAsync<DeviceStartResponse>(HttpGameBackend.Json).ConfigureAwait(false)
                    ?? throw new JsonException("empty answer");
                openBrowser(start.VerificationUrl);
                // The server sets the lifetime, counted from after the browser was opened. With 0
                // seconds the loop is skipped and the error follows at once.
                var deadline = DateTime.UtcNow.AddSeconds(start.ExpiresInSeconds);
                while (DateTime.UtcNow < deadline)
                {
                    // A newer sign-in or a sign-out ends this one.
                    if (Volatile.Read(ref generation) != mine)
                    {
                        queue.Post(() => onError("Sign-in cancelled"));
                        return;
                    }
                    // Waits before each poll, the first included, and for at least one second: an
                    // interval of 0 would otherwise poll without a pause. At 5 seconds, a lifetime
                    // of 300 allows about 60 polls.
                    await Task.Delay(TimeSpan.FromSeconds(Math.Max(start.IntervalSeconds, 1))).ConfigureAwait(false);
                    using var polled = await http.PostAsJsonAsync(new Uri(baseAddress, IdentityRoutes.Poll), new DevicePollRequest(start.DeviceCode), HttpGameBackend.Json).ConfigureAwait(false);
                    // A refused poll ends the waiting and is reported with the same message as a
                    // passed deadline.
                    if (!polled.IsSuccessStatusCode)
                        break;
                    var poll = await polled.Content.ReadFromJsonAsync<DevicePollResponse>(HttpGameBackend.Json).ConfigureAwait(false);
                    // Any other status, or done without a token, means another round. The
                    // remaining fields are optional and become empty text.
                    if (poll is { Status: "done", AccessToken: not null })
                    {
                        var result = new SocialSignInResult(poll.AccessToken, poll.SocialId ?? "", poll.Name ?? "", poll.PictureUrl ?? "");
                        queue.Post(() =>
                        {
                            // Set before the callback, so code run by onSuccess already finds the
                            // result in Current.
                            current = result;
                            onSuccess(result);
                        });
                        return;
                    }
                }
                queue.Post(() => onError("The sign-in was not completed in time"));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                var message = "The sign-in service cannot be reached: " + e.Message;
                queue.Post(() => onError(message));
            }
        });
    }

    /// <summary>
    /// Fetches the bytes without decoding them. A relative url is resolved against the server's
    /// address, an absolute one is used as given. The Uri is built inside the try so that a
    /// malformed url reaches onError like a failed download.
    /// </summary>
    public void LoadPicture(string url, Action<byte[]> onSuccess, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await http.GetByteArrayAsync(new Uri(baseAddress, url)).ConfigureAwait(false);
                queue.Post(() => onSuccess(bytes));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
            {
                var message = e.Message;
                queue.Post(() => onError(message));
            }
        });
    }

    /// <summary>
    /// Works locally and sends nothing. Raising the number makes a poll loop still running report
    /// "Sign-in cancelled" to its own caller.
    /// </summary>
    public void SignOut()
    {
        Interlocked.Increment(ref generation);
        current = null;
    }
}
