using Tavlora.Server.Realtime.Match;

namespace Tavlora.Server.Realtime;

// Back into the running match of this account, on this connection.
internal sealed partial class RoomSession
{
    private const string RejoinNeeds = "rejoin takes an optional \"name\" of a room.";
    private const string NoMatchMessage = "You have no running match to come back to.";
    private readonly MatchServices? matches;

    private async Task Rejoin(RejoinRequest request)
    {
        if (room is not null)
        {
            JoinFailed(RoomErrorCodes.InvalidOperation, "Already in a room.");
            return;
        }
        var name = request.Name;
        if (name is not null && RoomOptionsCheck.NameProblem(name) is not null)
        {
            JoinFailed(RoomErrorCodes.InvalidArgument, RejoinNeeds);
            return;
        }
        // The store knows every running match of the cluster and who sits in it; the room's grain is
        // reached wherever it lives, as a join reaches it.
        if (name is null && matches is not null)
        {
            name = (await matches.FindRunningAsync(UserId, CancellationToken.None))?.Room;
        }
        if (name is null)
        {
            JoinFailed(RoomErrorCodes.NoMatchToRejoin, NoMatchMessage);
            return;
        }
        var failure = await Enter(name, (grain, key) => grain.Rejoin(new JoinRoomRequest(lobbyKey, UserId, self!, key, ConnectionId, cluster.Local)));
        if (failure is not null)
        {
            JoinFailed(failure.Code, failure.Message);
        }
    }
}
