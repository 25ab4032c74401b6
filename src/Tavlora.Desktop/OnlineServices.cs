using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Platform;
using Tavlora.Server;
using Tavlora.Services.Backend;
using Tavlora.Services.Realtime;

namespace Tavlora.Desktop;

/// <summary>
/// The hosted services of the desktop game: the network clients the game talks through, and — with
/// no <c>--server</c> and nothing answering on the default local port — the server itself, started
/// inside this process so a new player can play at once.
/// </summary>
public sealed class OnlineServices : IAsyncDisposable
{
    /// <summary>How long stopping the embedded server may take before the process moves on.</summary>
    public static readonly TimeSpan StopBudget = TimeSpan.FromSeconds(1.2);

    private readonly HttpClient http;
    private readonly Task<RunningServer?>? embedded;
    private readonly DesktopLogging? serverLog;
    private readonly ILogger log;

    private OnlineServices(Uri server, HttpClient http, Task<RunningServer?>? embedded, DesktopLogging? serverLog, ILogger log)
    {
        Server = server;
        this.http = http;
        this.embedded = embedded;
        this.serverLog = serverLog;
        this.log = log;
    }

    /// <summary>The address every client uses.</summary>
    public Uri Server { get; }

    /// <summary>
    /// Wires the clients into the device's services and, when asked, starts the embedded server in the
    /// background (the window opens without waiting for it).
    /// </summary>
    /// <param name="logsFolder">Where the embedded server keeps its own log file.</param>
    public static OnlineServices Start(GameRuntime runtime, Uri? server, string dataFolder, string logsFolder, bool embed, ILoggerFactory logging)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(logging);
        var log = logging.CreateLogger("Services");
        var address = server ?? new Uri("http://127.0.0.1:" + ServerOptions.DefaultPort + "/");
        // A server that does not answer is given up on within the time a player will watch a spinner.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Task<RunningServer?>? embedded = null;
        DesktopLogging? serverLog = null;
        if (server is null && embed)
        {
            serverLog = DesktopLogging.CreateServerLog(logsFolder);
            var provider = serverLog.Provider();
            var options = new ServerOptions
            {
                DataDir = Path.Combine(dataFolder, "server"),
                LogLevel = "Information",
                ConfigureServices = services =>
                {
                    // The server logs to its own file, not to the game's console.
                    services.RemoveAll<ILoggerProvider>();
                    services.AddSingleton(provider);
                    // Closing the game must not wait for a graceful cluster shutdown.
                    services.Configure<HostOptions>(o => o.ShutdownTimeout = StopBudget);
                },
            };
            embedded = Task.Run(async () =>
            {
                try
                {
                    var running = await ServerHost.StartUnlessRunningAsync(options, CancellationToken.None);
                    if (running is null)
                    {
                        log.LogInformation("A server already answers at {Server}; playing against it", address);
                    }
                    else
                    {
                        log.LogInformation("Started the embedded server at {Server}", running.BaseAddress);
                        // Without a mail server it writes e-mails to its outbox, which the player may be shown.
                        if (string.IsNullOrWhiteSpace(options.SmtpHost))
                        {
                            var mailbox = new OutboxMailbox(Path.Combine(options.DataDir, "outbox"), address);
                            runtime.MainThread.Post(() => runtime.Context.Run(() => GameServices.Current.LocalMailbox = mailbox));
                        }
                    }
                    return running;
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException or AggregateException)
                {
                    log.LogWarning("The embedded server could not start ({Reason}); online play is unavailable, offline play works", e.Message);
                    return null;
                }
            });
        }
        var queue = runtime.MainThread;
        var backend = new HttpGameBackend(http, address, queue);
        runtime.Context.Run(() =>
        {
            var services = GameServices.Current;
            services.Backend = backend;
            services.ServerAddress = address.AbsoluteUri;
            services.AdminPanel = new HttpAdminPanel(http, address, queue, () => backend.SessionTicket, runtime.Credentials);
            services.SocialSignIn = new LocalSocialSignIn(http, address, queue, runtime.Platform.OpenUrl);
            services.Room = new RoomClient(queue);
            services.Chat = new ChatClient(queue);
            services.Records = new FileRecordShelf(Path.Combine(dataFolder, "records"));
        });
        return new OnlineServices(address, http, embedded, serverLog, log);
    }

    public async ValueTask DisposeAsync()
    {
        if (embedded is not null)
        {
            try
            {
                // A server still starting is waited for (briefly) so it is stopped, not abandoned.
                var running = await embedded.WaitAsync(StopBudget);
                if (running is not null)
                    await running.DisposeAsync().AsTask().WaitAsync(StopBudget * 1.5);
                log.LogDebug("The embedded server stopped");
            }
            catch (TimeoutException)
            {
                log.LogWarning("The embedded server did not stop in time; leaving it to the process exit");
            }
        }
        http.Dispose();
        serverLog?.Dispose();
    }
}
