/*
 * Starts a real server with a password-protected certificate file and checks that it answers both
 * HTTPS and secure WebSocket requests. The one test makes the certificate, writes it to a
 * temporary folder, passes its path and password to the server options, then calls the bound
 * address with two clients that accept it by thumbprint.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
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
            // The validity runs from a day ago to a day ahead, so the current time lies well
            // inside it.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var path = Path.Combine(dir, "server.pfx");
            await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, "secret"));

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
            // A self-signed certificate fails the default chain check, so the callback decides
            // instead, by comparing thumbprints.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
            Assert.True((await http.GetAsync("/health")).IsSuccessStatusCode);

            using var socket = new ClientWebSocket();
            socket.Options.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is X509Certificate2 c && c.Thumbprint == thumbprint;
            // UriBuilder keeps the host and the port the server was given and replaces the scheme
            // and path.
            await socket.ConnectAsync(new UriBuilder(server.BaseAddress) { Scheme = "wss", Path = RealtimeWire.RoomPath }.Uri, CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("{\"op\":\"auth\",\"token\":\"none\"}"), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            var answer = await socket.ReceiveAsync(buffer, CancellationToken.None);
            // The token is refused, but receiving that refusal shows that frames travel both ways
            // over TLS.
            Assert.Contains("authFailed", Encoding.UTF8.GetString(buffer, 0, answer.Count), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
