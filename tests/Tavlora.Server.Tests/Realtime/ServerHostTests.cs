/*
 * Runs complete servers in the test process through ServerHost.StartAsync and checks them from
 * outside, over real HTTP and WebSocket connections. One test gives the server a freshly made
 * certificate; the other holds the cluster runtime back with HeldStart, so the time between
 * listening and being ready can be observed. Each test has its own server and temporary folder,
 * and disposes the server before it deletes the folder. A token of "none" is sent on purpose: the
 * authFailed answer shows that the message reached the room service and came back.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Tavlora.Services.Realtime;

namespace Tavlora.Server.Tests.Realtime;

public sealed class ServerHostTests
{
    [Fact]
    public async Task Https_and_wss_work_with_a_configured_certificate()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // The validity runs from a day before now to a day after, so the certificate is valid
            // for the whole test.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var path = Path.Combine(dir, "server.pfx");
            // The export password must equal CertificatePassword below, or the server could not
            // open the file.
            await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, "secret"));

            // Port 0 lets the system pick a free port, so the real address is known only from
            // server.BaseAddress. Declared inside the try, the server is disposed before the
            // finally block deletes its data folder.
            await using var server = await ServerHost.StartAsync(new ServerOptions
            {
                Urls = "https://127.0.0.1:0",
                DataDir = dir,
                LogLevel = "Warning",
                CertificatePath = path,
                CertificatePassword = "secret",
            }, CancellationToken.None);
            Assert.Equal("https", server.BaseAddress.Scheme);

            // The test trusts exactly this certificate.
            var thumbprint = certificate.Thumbprint;
            // A self-signed certificate fails the default chain check, so this callback replaces
            // it and compares thumbprints.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
            Assert.True((await http.GetAsync("/health")).IsSuccessStatusCode);

            using var socket = new ClientWebSocket();
            // The socket's callback hands over the base certificate type, which has no Thumbprint
            // property, hence the type test first.
            socket.Options.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is X509Certificate2 c && c.Thumbprint == thumbprint;
            await socket.ConnectAsync(new UriBuilder(server.BaseAddress) { Scheme = "wss", Path = RealtimeWire.RoomPath }.Uri, CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("{\"op\":\"auth\",\"token\":\"none\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            var answer = await socket.ReceiveAsync(buffer, CancellationToken.None);
            Assert.Contains("authFailed", Encoding.UTF8.GetString(buffer, 0, answer.Count), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Http_is_served_while_the_cluster_runtime_starts_and_room_connections_wait_for_it()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-start-").FullName;
        // With asynchronous continuations, SetResult only releases the runtime's start; it does
        // not run the rest of that start on the test's own thread.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int port;
        // The port is needed before StartAsync returns a server to ask, so a listener finds a free
        // one and gives it up at the end of this block for the server to bind.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // Not awaited here: the task cannot finish until hold is released, and the checks below
        // run in between.
        var starting = ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:" + port,
            DataDir = dir,
            LogLevel = "Warning",
            ConfigureServices = services => services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(new HeldStart(hold.Task)),
        }, CancellationToken.None);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
            string? body = null;
            // The lambda stores each answer in body, so the two checks after it look at the very
            // answer that ended the wait.
            await Poll.Until(() => (body = TryGet(http, "/health")) is not null, "/health to answer while the runtime starts");
            Assert.Equal("starting", Field(body!, "realtime"));
            Assert.Equal("ok", Field(body!, "status"));

            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri("ws://127.0.0.1:" + port + RealtimeWire.RoomPath), CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("{\"op\":\"auth\",\"token\":\"none\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            var answer = socket.ReceiveAsync(buffer, CancellationToken.None);
            // Nothing can answer the connection before the runtime is up; the connection is kept, not refused.
            Assert.False(answer.IsCompleted);
            Assert.False(starting.IsCompleted);

            // From here the held stage completes, the start goes on and the message already sent
            // gets its answer.
            hold.SetResult();
            var received = await answer.WaitAsync(Poll.Patience);
            Assert.Contains("authFailed", Encoding.UTF8.GetString(buffer, 0, received.Count), StringComparison.Ordinal);
            await starting.WaitAsync(Poll.Patience);
            Assert.Equal("ready", Field(TryGet(http, "/health")!, "realtime"));
        }
        finally
        {
            // If a check failed early the start is still held, and awaiting it would hang.
            // TrySetResult releases it, and does nothing when the test has already done so.
            hold.TrySetResult();
            await (await starting).DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Blocks on the request because the condition given to Poll.Until is synchronous. A failed
    /// connection and an unsuccessful status both give null, which the poll takes as not yet.
    /// </summary>
    private static string? TryGet(HttpClient http, string path)
    {
        try
        {
            using var response = http.GetAsync(new Uri(path, UriKind.Relative)).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode ? response.Content.ReadAsStringAsync().GetAwaiter().GetResult() : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    private static string? Field(string json, string name)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.GetProperty(name).GetString();
    }

    /// <summary>Holds the cluster runtime's start until the test lets it go on.</summary>
    private sealed class HeldStart(Task release) : ILifecycleParticipant<ISiloLifecycle>
    {
        /// <summary>
        /// The lifecycle waits for the returned task before it enters later stages, so the runtime
        /// stays at RuntimeInitialize until release completes.
        /// </summary>
        public void Participate(ISiloLifecycle observer) => observer.Subscribe("held-start", ServiceLifecycleStage.RuntimeInitialize, _ => release);
    }
}
