using System.Net.Http.Json;
using Tavlora.Server;
using Tavlora.Services.Backend;

namespace Tavlora.Server.Tests;

/// <summary>
/// One real server on a free loopback port with its data in a temporary folder, shared by the tests of a
/// collection and removed afterwards. Players sign in through the backend's HTTP API as any game would.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlora-test-" + Guid.NewGuid().ToString("N"));
    private RunningServer? server;

    /// <summary>Short so a vanished connection is noticed within a test's patience.</summary>
    public static readonly TimeSpan HeartbeatTimeout = TimeSpan.FromSeconds(2);

    public const int MaxFrameBytes = 4096;

    public const int MaxViolations = 5;

    public Uri BaseAddress => server!.BaseAddress;

    public HttpClient Http { get; private set; } = null!;

    public IServiceProvider Services => server!.Services;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            LogLevel = "Warning",
            HeartbeatTimeout = HeartbeatTimeout,
            MaxFrameBytes = MaxFrameBytes,
            MaxViolations = MaxViolations,
            LobbyPushInterval = TimeSpan.FromMilliseconds(50),
            PasswordHashIterations = 1000,
            // Every test account comes from loopback.
            RegistrationsPerAddress = 1_000_000,
            // These tests exercise relayed rooms too; the server-run-only setting is tested on its own.
            MatchesOnly = false,
        };
        Configure(options);
        server = await ServerHost.StartAsync(options, CancellationToken.None);
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    /// <summary>Changes the settings before the server starts (a fixture of its own adds its services here).</summary>
    protected virtual void Configure(ServerOptions options)
    {
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Signs a new guest in and obtains its room-service token.</summary>
    public Task<(string PlayerId, string Token)> SignInAsync() => SignInAsync(Http);

    /// <summary>Signs a new guest in on the server <paramref name="http"/> talks to and obtains its room-service token.</summary>
    public static async Task<(string PlayerId, string Token)> SignInAsync(HttpClient http)
    {
        var (playerId, _, token) = await SignInWithTicketAsync(http);
        return (playerId, token);
    }

    /// <summary>Signs a new guest in; its session ticket too, for backend calls.</summary>
    public Task<(string PlayerId, string Ticket, string Token)> SignInWithTicketAsync() => SignInWithTicketAsync(Http);

    /// <summary>Makes two players friends as the game does: one asks, the other adds back.</summary>
    public async Task BefriendAsync(string playerA, string ticketA, string playerB, string ticketB)
    {
        foreach (var (ticket, friend) in new[] { (ticketA, playerB), (ticketB, playerA) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.AddFriend) { Content = JsonContent.Create(new FriendRequest(friend)) };
            request.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
            (await Http.SendAsync(request)).EnsureSuccessStatusCode();
        }
    }

    private static async Task<(string PlayerId, string Ticket, string Token)> SignInWithTicketAsync(HttpClient http)
    {
        ArgumentNullException.ThrowIfNull(http);
        var login = await http.PostAsJsonAsync(BackendRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(null, "device-" + Guid.NewGuid().ToString("N"), true));
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.RoomServiceToken)
        {
            Content = JsonContent.Create(new RoomTokenRequest("tavlora")),
        };
        request.Headers.Add(BackendRoutes.SessionTicketHeader, session.SessionTicket);
        var token = await http.SendAsync(request);
        token.EnsureSuccessStatusCode();
        return (session.PlayerId, session.SessionTicket, (await token.Content.ReadFromJsonAsync<RoomTokenResponse>())!.Token);
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
