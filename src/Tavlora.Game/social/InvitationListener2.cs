using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Social;

/// <summary>The add-back dialog of a match: an opponent added this player as a friend and asks for the same.</summary>
public sealed class InvitationListener2 : ChoiceDialog
{
    public const string ShowState = "AddFriendAnimation";
    public const string AskLine = " want to add you to Friends";

    /// <summary>The friend-added notice.</summary>
    public FriendNotice? addedFriendWindow;

    /// <summary>The requester's player id.</summary>
    public string friendID = "";

    /// <summary>The requester's display name.</summary>
    public string senderID = "";

    public string? roomName;

    protected override void Awake() => SocialObjects.Current.addBackDialog = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SocialObjects.Current.addBackDialog, this))
            SocialObjects.Current.addBackDialog = null;
    }

    /// <summary>Asks whether to add the requester back.</summary>
    public void showInvitationDialog(string requesterId, string requesterName, string? room)
    {
        friendID = requesterId;
        senderID = requesterName;
        roomName = room;
        Present(requesterName + AskLine, ShowState);
    }

    /// <summary>Adds the requester as a friend and closes; the notice says how it went.</summary>
    public void accept()
    {
        var id = friendID;
        Dismiss();
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Error adding friend: no game backend is configured");
            addedFriendWindow?.Show(FriendNotice.Failed);
            return;
        }
        backend.AddFriend(id, () =>
        {
            GameLog.Log("Added friend successfully");
            SocialObjects.Current.friendButtonMenu?.MarkFriend(id);
            addedFriendWindow?.Show(FriendNotice.Added);
        }, error =>
        {
            GameLog.Log("Error adding friend: " + error.Code);
            addedFriendWindow?.Show(FriendNotice.Failed);
        });
    }

    /// <summary>Closes the dialog without adding anyone.</summary>
    public void hideDialog(string a)
    {
        _ = a;
        Dismiss();
    }
}
