using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Social;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    /// <summary>The notice the friend actions of the match show.</summary>
    public FriendNotice? FriendAddedNotice;

    /// <summary>
    /// The add-friend button of an opponent's card: a bot gets the notice and nothing else; a person is
    /// added at the backend and, once that is done, asked by event to add this player back.
    /// </summary>
    public void AddFriendButtonClick()
    {
        var target = CurrentPlayerID;
        if (target.Contains("_BOT", StringComparison.Ordinal))
        {
            GameLog.Log("Add Friend - It's bot!");
            FriendAddedNotice?.Show(FriendNotice.Requested);
            return;
        }
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Error adding friend: no game backend is configured");
            FriendAddedNotice?.Show(FriendNotice.Failed);
            return;
        }
        backend.AddFriend(target, () =>
        {
            var own = room?.LocalPlayer?.NickName ?? myId;
            room?.RaiseEvent((byte)EnumRoom.AddFriend, own + ";" + (GameManager.Instance.nameMy ?? own) + ";" + target);
            SocialObjects.Current.friendButtonMenu?.MarkFriend(target);
            FriendAddedNotice?.Show(FriendNotice.Requested);
        }, error =>
        {
            GameLog.Log("Error adding friend: " + error.Code);
            FriendAddedNotice?.Show(FriendNotice.Failed);
        });
    }
}
