/*
 * Checks a server with MatchesOnly set, where a device may neither open a relayed room nor write
 * its own match results. One client has a plain create refused but gets a room through a public
 * search, and its session ticket then goes with four user data posts and one game report. The HTTP
 * checks reuse that ticket, so the client has to connect first.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Tavlora.Server.Tests.Match;

/// <summary>A server on which every match is server-run.</summary>
public sealed class MatchesOnlyFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.MatchesOnly = true;
    }
}

public sealed class MatchesOnlyTests(MatchesOnlyFixture server) : IClassFixture<MatchesOnlyFixture>
{
    [Fact]
    public async Task A_relayed_room_is_refused_and_so_are_a_devices_match_statistics_and_reports()
    {
        await using var a = await MatchClient.Connect(server);
        await a.Send(new JsonObject { ["op"] = "create", ["name"] = null, ["maxPlayers"] = 2 });
        await a.Until(() => a.Failures.Count == 1, "the refusal");
        Assert.Equal(RoomErrorCodes.InvalidArgument, (int)a.Failures[0]["code"]!);
        await a.SearchPublic("ClassicTwoPlayer10", 2);
        Assert.NotNull(a.RoomProps);

        // PlayerName is the control: the same request with the same ticket succeeds for it, so the
        // three refusals come from the key and not from a malformed post.
        foreach (var (key, allowed) in new[] { ("TwoPlayerWins", false), ("GamesPlayed", false), ("TotalEarnings", false), ("PlayerName", true) })
        {
            using var update = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.UpdateUserData)
            {
                Content = JsonContent.Create(new UpdateUserDataRequest(new Dictionary<string, string?> { [key] = "99" }, "Public")),
            };
            update.Headers.Add(BackendRoutes.SessionTicketHeader, a.Ticket);
            var answer = await server.Http.SendAsync(update);
            // The key is in the message because one assertion serves four cases.
            Assert.True(answer.IsSuccessStatusCode == allowed, key + ": " + answer.StatusCode);
        }

        using var report = new HttpRequestMessage(HttpMethod.Post, AdminPanelRoutes.PostGame)
        {
            Content = new FormUrlEncodedContent([new("GameName", "ClassicTwoPlayer10"), new("Amount", "10"), new("Commission", "1"), new("Status", "Won")]),
        };
        report.Headers.Add(BackendRoutes.SessionTicketHeader, a.Ticket);
        Assert.Equal(HttpStatusCode.Conflict, (await server.Http.SendAsync(report)).StatusCode);
    }
}
