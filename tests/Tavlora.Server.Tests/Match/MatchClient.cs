using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Tavlora.Contracts.Match;
using Tavlora.Game.Multiplayer;
using Tavlora.Rules;
using Tavlora.Server.Tests.Realtime;

namespace Tavlora.Server.Tests.Match;

/// <summary>
/// A device that speaks the room protocol directly (not the game): it joins server-run rooms, sends
/// intents of its choosing, follows the match events through the rules core and, when told to, plays
/// its seat as a bot would. Everything it receives is kept, in order.
/// </summary>
internal sealed class MatchClient : IAsyncDisposable
{
    private readonly RawSocket socket;
    private readonly IAsyncDisposable keepAlive;
    private readonly CancellationTokenSource stop = new();
    private readonly Task receiving;
    private readonly Lock gate = new();
    private readonly List<JsonObject> frames = [];

    private MatchClient(RawSocket socket, string playerId, string ticket, string deviceId)
    {
        this.socket = socket;
        PlayerId = playerId;
        Ticket = ticket;
        DeviceId = deviceId;
        keepAlive = socket.KeepAlive();
        receiving = Task.Run(ReceiveLoop);
    }

    public string PlayerId { get; }

    /// <summary>The device id it signed in with: another client signing in with it is the same player.</summary>
    public string DeviceId { get; }

    /// <summary>The whole match this device was sent when it came back, if it did.</summary>
    public MatchResume? Resumed { get; private set; }

    /// <summary>The backend session ticket, which the admin panel also takes.</summary>
    public string Ticket { get; }

    /// <summary>Plays its own seat whenever the match waits for it.</summary>
    public bool AutoPlay { get; set; }

    /// <summary>With <see cref="AutoPlay"/>: chooses its pawns too (off: only rolls, and the choice waits).</summary>
    public bool AutoMove { get; set; } = true;

    public ServerMatchFollower? Follower { get; private set; }

    /// <summary>This device's seat, once the match started.</summary>
    public int Seat { get; private set; } = -1;

    public string? Fault { get; private set; }

    public bool Closed { get; private set; }

    public string? Room { get; private set; }

    /// <summary>The <c>joined</c> frame's properties.</summary>
    public JsonObject? RoomProps { get; private set; }

    public (string[] Places, int[] Prizes, string ServerSeed)? End { get; private set; }

    public string? Aborted { get; private set; }

    public static Task<MatchClient> Connect(ServerFixture server) => Connect(server.BaseAddress, server.Http);

    /// <param name="deviceId">Signs in as the player of that device (a device coming back); a new guest when null.</param>
    public static async Task<MatchClient> Connect(Uri baseAddress, HttpClient http, string? deviceId = null)
    {
        deviceId ??= "device-" + Guid.NewGuid().ToString("N");
        var (playerId, ticket, token) = await SignIn(http, deviceId);
        var socket = await RawSocket.Open(baseAddress, RealtimeWire.RoomPath);
        await socket.Auth(token, "1");
        return new MatchClient(socket, playerId, ticket, deviceId);
    }

    /// <summary>A guest with its admin-panel user (and starting coins) and a room-service token.</summary>
    public static Task<(string PlayerId, string Ticket, string Token)> SignIn(HttpClient http) => SignIn(http, "device-" + Guid.NewGuid().ToString("N"));

    private static async Task<(string PlayerId, string Ticket, string Token)> SignIn(HttpClient http, string deviceId)
    {
        var login = await http.PostAsJsonAsync(BackendRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(null, deviceId, true));
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>())!;
        using (var link = new HttpRequestMessage(HttpMethod.Post, AdminPanelRoutes.LinkBackendPlayer) { Content = new FormUrlEncodedContent([]) })
        {
            link.Headers.Add(BackendRoutes.SessionTicketHeader, session.SessionTicket);
            (await http.SendAsync(link)).EnsureSuccessStatusCode();
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.RoomServiceToken) { Content = JsonContent.Create(new RoomTokenRequest("tavlora")) };
        request.Headers.Add(BackendRoutes.SessionTicketHeader, session.SessionTicket);
        var token = await http.SendAsync(request);
        token.EnsureSuccessStatusCode();
        return (session.PlayerId, session.SessionTicket, (await token.Content.ReadFromJsonAsync<RoomTokenResponse>())!.Token);
    }

    /// <summary>The player's balance at the admin panel, asked as the game asks it.</summary>
    public static async Task<long> Coins(HttpClient http, string ticket)
    {
        using var link = new HttpRequestMessage(HttpMethod.Post, AdminPanelRoutes.LinkBackendPlayer) { Content = new FormUrlEncodedContent([]) };
        link.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        var linked = JsonNode.Parse(await (await http.SendAsync(link)).EnsureSuccessStatusCode().Content.ReadAsStringAsync())!;
        using var read = new HttpRequestMessage(HttpMethod.Get, AdminPanelRoutes.GetSingleUserById + "?Id=" + (long)linked["ID"]!);
        read.Headers.Add(BackendRoutes.SessionTicketHeader, ticket);
        return (long)JsonNode.Parse(await (await http.SendAsync(read)).EnsureSuccessStatusCode().Content.ReadAsStringAsync())!["Coins"]!;
    }

    /// <summary>Searches a public server-run room of that key (or makes one) and sends its seed once in.</summary>
    public async Task SearchPublic(string matchKey, int seats)
    {
        var failures = Failures.Count;
        await Send(new JsonObject
        {
            ["op"] = "joinRandomOrCreate",
            ["expected"] = new JsonObject { ["m"] = matchKey, ["sm"] = 1 },
            ["maxPlayers"] = seats,
            ["props"] = new JsonObject { ["m"] = matchKey, ["sm"] = 1 },
            ["lobbyProps"] = new JsonArray("m", "sm"),
        });
        await JoinedAndSeeded(failures);
    }

    public async Task CreatePrivate(string name, int bid, string mode = "Classic")
    {
        var failures = Failures.Count;
        await Send(new JsonObject
        {
            ["op"] = "create",
            ["name"] = name,
            ["maxPlayers"] = 4,
            ["props"] = new JsonObject { ["pc"] = bid, ["md"] = mode, ["sm"] = 1 },
            ["lobbyProps"] = new JsonArray("pc"),
        });
        await JoinedAndSeeded(failures);
    }

    public async Task Join(string name)
    {
        var failures = Failures.Count;
        await Send(new JsonObject { ["op"] = "join", ["name"] = name });
        await JoinedAndSeeded(failures);
    }

    private async Task JoinedAndSeeded(int failuresBefore)
    {
        await Until(() => RoomProps is not null || Failures.Count > failuresBefore, "in a room");
        if (RoomProps is not null)
        {
            await Intent(MatchWire.Seed, MatchDice.NewDeviceSeed());
        }
    }

    /// <summary>Asks to come back into this player's running match and waits for the answer (the whole match, or a refusal).</summary>
    public async Task Rejoin(string? room = null)
    {
        var failures = Failures.Count;
        await Send(new JsonObject { ["op"] = "rejoin", ["name"] = room });
        await Until(() => Resumed is not null || Failures.Count > failures, "back in the match");
    }

    /// <summary>The failure notices so far, as text, for assertion messages.</summary>
    public string FailureText => string.Join("; ", Failures.Select(f => f.ToJsonString()));

    public Task Intent(int code, object? payload = null) => Send(new JsonObject
    {
        ["op"] = "ev",
        ["c"] = code,
        ["d"] = payload switch
        {
            null => null,
            int i => JsonValue.Create(i),
            string s => JsonValue.Create(s),
            _ => throw new ArgumentException("An int or a string.", nameof(payload)),
        },
    });

    public Task Send(JsonObject message) => socket.Send(message);

    public Task Leave() => Send(new JsonObject { ["op"] = "leave" });

    /// <summary>Drops the connection without a word, as a killed device does.</summary>
    public void Kill() => socket.Kill();

    /// <summary>Every frame so far, in order.</summary>
    public List<JsonObject> Frames
    {
        get
        {
            lock (gate)
            {
                return [.. frames];
            }
        }
    }

    /// <summary>The match events so far (sender 0), as code and payload.</summary>
    public List<MatchEventEntry> MatchEvents => [.. Frames.Where(f => (string?)f["op"] == "ev" && (int?)f["s"] == MatchWire.ServerActor)
        .Select(f => new MatchEventEntry((int)f["c"]!, (string?)f["d"]))];

    /// <summary>Codes of the <c>error</c> frames so far.</summary>
    public List<int> Errors => [.. Frames.Where(f => (string?)f["op"] == "error").Select(f => (int)f["code"]!)];

    public List<JsonObject> Failures => [.. Frames.Where(f => (string?)f["op"] is "joinFailed" or "createFailed" or "joinRandomFailed")];

    public async Task Until(Func<bool> done, string what, TimeSpan? timeout = null)
    {
        try
        {
            await Poll.Until(() => done() || Fault is not null, what, timeout: timeout);
        }
        catch (TimeoutException e)
        {
            var tail = string.Join(" ", MatchEvents.TakeLast(12).Select(m => m.Code + ":" + m.Payload));
            throw new TimeoutException(e.Message + "; last events of " + PlayerId + " (seat " + Seat + ", " + Follower?.State.Phase + " of seat " + Follower?.State.CurrentSeat + "): " + tail, e);
        }
        Assert.Null(Fault);
    }

    /// <summary>Sends a bad intent and waits for its refusal; asserts no match event came in between.</summary>
    public async Task Refused(int code, object? payload)
    {
        var errors = Errors.Count(c => c == RoomErrorCodes.IntentRefused);
        var events = MatchEvents.Count;
        var before = Follower?.State.Hash();
        await Intent(code, payload);
        await Until(() => Errors.Count(c => c == RoomErrorCodes.IntentRefused) > errors, "the refusal of " + code);
        Assert.Equal(events, MatchEvents.Count);
        Assert.Equal(before, Follower?.State.Hash());
    }

    private async Task ReceiveLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var frame = await socket.Receive(TimeSpan.FromMinutes(5));
                if (frame is null)
                {
                    break;
                }
                List<Func<Task>> replies;
                lock (gate)
                {
                    frames.Add(frame);
                    replies = Take(frame);
                }
                foreach (var reply in replies)
                {
                    await reply();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Closed = true;
    }

    // Under the gate: follows the frame and answers what the device sends in return.
    private List<Func<Task>> Take(JsonObject frame)
    {
        var replies = new List<Func<Task>>();
        switch ((string?)frame["op"])
        {
            case "joined":
                Room = (string?)frame["name"];
                RoomProps = frame["props"]?.AsObject();
                return replies;
            case "ev" when (int?)frame["s"] == MatchWire.ServerActor:
                break;
            default:
                return replies;
        }
        var code = (int)frame["c"]!;
        var payload = (string?)frame["d"];
        switch (code)
        {
            case MatchWire.Resume:
                string? notRebuilt = "an unreadable resume";
                var resume = MatchResume.FromJson(payload);
                Follower = resume is null ? null : ServerMatchFollower.Rebuild(resume, out notRebuilt);
                Fault ??= notRebuilt;
                Seat = resume?.Seat ?? -1;
                // Last: a test waiting for it reads the rest then.
                Resumed = resume;
                break;
            case MatchWire.StartGame:
                Follower = ServerMatchFollower.From(payload, out _);
                Seat = Follower is null ? -1 : Follower.Start.Seats.ToList().IndexOf(PlayerId);
                break;
            case MatchWire.MatchEnd:
                End = MatchWire.ReadEnd(payload);
                break;
            case MatchWire.MatchAborted:
                Aborted = payload;
                break;
            default:
                if (Follower is not null && Follower.Apply(code, payload, out var fault) is null)
                {
                    Fault = fault;
                }
                break;
        }
        if (AutoPlay && Follower is { State: var s } && Seat >= 0 && !s.IsOver && s.CurrentSeat == Seat && End is null)
        {
            // Played as the server will see it: a turn that is over passes first.
            if (code == MatchWire.Turn && s.Phase == MatchPhase.AwaitingRoll)
            {
                replies.Add(() => Intent(MatchWire.DiceRoll));
            }
            else if (AutoMove && code == MatchWire.DiceRoll && s.Phase == MatchPhase.AwaitingMove && MatchRules.ForcedMove(s) is null)
            {
                var pawn = Bot.ChoosePawn(s);
                replies.Add(() => Intent(MatchWire.PawnMove, pawn));
            }
        }
        return replies;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await keepAlive.DisposeAsync();
        await socket.DisposeAsync();
        await receiving.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        stop.Dispose();
    }
}
