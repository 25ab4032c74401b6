/*
 * Puts a player back into a match that is still running and closes the room once that match ends
 * with nobody in it. Rejoin gives the match a callback that swaps the player's old connections for
 * a new actor; a refusal text from the match becomes the error result. Leave makes this possible
 * by keeping an emptied room while its match runs, if the last player lost the connection.
 * MatchOver, which Create hooks to the match's end, then cleans up such a room.
 */
using Tavlora.Contracts.Match;

namespace Tavlora.Server.Realtime;

// Players coming back into the running match of a server-run room.
public sealed partial class RoomGrain
{
    public Task<JoinResult> Rejoin(JoinRoomRequest request)
    {
        // Unlike Join, this checks neither isOpen nor maxPlayers, so a room closed by
        // CloseForMatch still takes its players back.
        if (!created || request.LobbyKey != lobbyKey || match is not { Running: true } running)
        {
            return Task.FromResult(new JoinResult(RoomErrorCodes.NoMatchToRejoin, "There is no running match to come back to in room \"" + RoomNameOfKey() + "\".", 0, null));
        }
        // A connection that still holds the seat (its loss not yet noticed, or a second device) gives it up.
        var before = members.FindAll(m => m.UserId == request.UserId);
        var actor = nextActor++;
        var member = new Member(actor, request.UserId, request.Node);
        JoinResult? result = null;
        var refused = running.Rejoin(actor, request.UserId, () =>
        {
            foreach (var old in before)
            {
                members.Remove(old);
                relay!.DismissOne(old.Actor, RealtimeJson.Write(new ErrorNotice(RoomErrorCodes.SeatTakenOver, "Your seat came back on another connection.")));
            }
            // With actors 1 (master), 2 and 3, the player of 1 returning as 4 makes 2 master;
            // returning to an empty room, 4 is master itself.
            if (members.Count == 0 || before.Exists(m => m.Actor == master))
            {
                master = members.Count == 0 ? actor : members.Min(m => m.Actor);
            }
            // The others see the connection it replaced go and the player come back, before anything of the new member.
            foreach (var old in before)
            {
                relay!.Publish(RealtimeJson.Write(new PlayerLeftNotice(old.Actor, master)));
            }
            relay!.Publish(RealtimeJson.Write(new PlayerJoinedNotice(actor, request.UserId)));
            // Added before the joined frame is built, so that the frame's member list includes the
            // newcomer.
            members.Add(member);
            var joinedFrame = RealtimeJson.Write(new JoinedNotice(
                false, name, maxPlayers, isOpen, isVisible, master, actor,
                [.. members.Select(m => new RoomMember(m.Actor, m.UserId))],
                properties.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal),
                lobbyKeys));
            // A local connection gets the joined frame through the relay, so the result carries
            // null; a remote one gets it in the result.
            if (node.Connection(request.ConnectionId) is { } local)
            {
                relay!.AddLocal(actor, local, request.MemberKey, joinedFrame);
                result = new JoinResult(0, "", actor, null, cluster.Local);
            }
            else
            {
                relay!.AddRemote(actor, request.Observer, request.MemberKey);
                result = new JoinResult(0, "", actor, joinedFrame, cluster.Local);
            }
        });
        if (refused is not null)
        {
            return Task.FromResult(new JoinResult(RoomErrorCodes.NoMatchToRejoin, refused, 0, null));
        }
        logger.LogInformation("Player {Player} came back into room {Room}", request.UserId, name);
        return Task.FromResult(result!);
    }

    public Task<long?> SeatTimeLeft(string userId) => Task.FromResult(created && match is { } m ? m.MsLeftFor(userId) : null);

    public async Task MatchOver()
    {
        if (created && members.Count == 0)
        {
            logger.LogInformation("Room {Room} closed: its match is over and nobody is in it", name);
            // Forget does not clear the match, so it is dropped here.
            match = null;
            await Forget();
        }
    }
}
