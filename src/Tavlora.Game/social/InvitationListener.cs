using System.Globalization;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Social;

/// <summary>
/// The invitation dialog of the main menu: a friend's challenge to a private room, with the stake,
/// to accept or reject. Accepting while in a room leaves that room first and joins the invited one
/// once the room service is back on its master server.
/// </summary>
public sealed class InvitationListener : ChoiceDialog
{
    public const string ShowState = "InvitationDialogShow";
    public const string InvitedLine = " invite you to private room.";

    public Text? payoutCoinsText;

    /// <summary>The stake of the invitation as it was sent.</summary>
    public string senderID = "";

    /// <summary>The private room code to join.</summary>
    public string roomName = "";

    public bool leftRoom;
    public bool Joined;

    /// <summary>The stake of the invitation shown; it becomes the session's stake only when accepted.</summary>
    public int stake;

    public GameObject? matchPlayersCanvas;
    public GameObject? friendsCanvas;
    public GameObject? menuCanvas;
    public GameObject? gameTitle;

    /// <summary>Opens the matching screen after a join; by default the menu scene's matching screen.</summary>
    public Action? OpenMatching { get; set; }

    private IRoomService? room;

    protected override void Awake() => Register();

    /// <summary>
    /// Makes this the session's invitation dialog and follows the room service; the dialog is built
    /// hidden, so its builder calls this rather than waiting for it to be first shown.
    /// </summary>
    public void Register()
    {
        GameManager.Instance.invitationDialog = GameObject;
        animator ??= GetComponent<Animator>();
        if (room is not null)
            return;
        room = GameServices.Current.Room;
        if (room is not null)
            room.ConnectedToMaster += OnConnectedToMaster;
    }

    protected override void OnDestroy()
    {
        if (room is not null)
            room.ConnectedToMaster -= OnConnectedToMaster;
        if (ReferenceEquals(GameManager.Instance.invitationDialog, GameObject))
            GameManager.Instance.invitationDialog = null;
    }

    /// <summary>Shows a challenge: the inviter's name, the stake, reject and accept. A new one replaces the one shown.</summary>
    public void showInvitationDialog(string kind, string name, int invitedStake, string room, int tableNumber)
    {
        _ = kind;
        _ = tableNumber;
        leftRoom = false;
        Joined = false;
        stake = invitedStake;
        if (payoutCoinsText is not null)
            payoutCoinsText.Value = invitedStake.ToString(CultureInfo.InvariantCulture);
        senderID = invitedStake.ToString(CultureInfo.InvariantCulture);
        roomName = room;
        Present(name + InvitedLine, ShowState);
    }

    /// <summary>
    /// Closes the dialog. Only "accepted" changes anything: the match becomes a private one joined by
    /// its code, and the room is joined (after leaving the current one, if any).
    /// </summary>
    public void hideDialog(string a)
    {
        Dismiss();
        if (a != "accepted")
            return;
        var session = GameManager.Instance;
        // Every search ends first: a public search left running would later make a hidden room of
        // its own, and its room would keep the next searcher of that table from meeting anyone.
        var leavingSearchRoom = session.onlineManager is { IsDestroyed: false } online && online.CancelPublicSearch();
        session.type = MyGameType.Private;
        session.JoinedByID = true;
        if (GameServices.Current.Room is { InRoom: true } current)
        {
            leftRoom = true;
            current.LeaveRoom();
            return;
        }
        if (leavingSearchRoom)
        {
            // The search's room is on its way and is left as it arrives; the join follows on the master server.
            leftRoom = true;
            return;
        }
        JoinRoom(a);
    }

    /// <summary>Seconds the join waits for the lobby after the master server is reached.</summary>
    public const float LobbyPatience = 5f;

    private void OnConnectedToMaster()
    {
        if (Joined || !leftRoom)
            return;
        Joined = true;
        // Back on the master server the device rejoins the lobby first; a join sent meanwhile would be refused.
        StartCoroutine(JoinOnceInLobby());
    }

    private System.Collections.IEnumerator JoinOnceInLobby()
    {
        var waited = 0f;
        while (GameServices.Current.Room is { InLobby: false, InRoom: false } && waited < LobbyPatience)
        {
            waited += Runtime.DeltaTime;
            yield return null;
        }
        JoinRoom("accepted");
    }

    /// <summary>Joins the invited room when <paramref name="a"/> is "accepted" and the balance covers the stake.</summary>
    public void JoinRoom(string a)
    {
        if (a != "accepted")
            return;
        GameLog.Log("Trying to join room: " + roomName);
        var session = GameManager.Instance;
        if (session.myPlayerData.GetCoins() < stake)
        {
            if (session.dialog?.GetComponent<Menu.MenuPanel>() is { } panel)
                panel.Open();
            else
                session.dialog?.SetActive(true);
            return;
        }
        session.payoutCoins = stake;
        if (GameServices.Current.Room is not { } service)
        {
            GameLog.Log("No room service to join " + roomName);
            return;
        }
        service.KeepAliveInBackground = StaticStrings.roomDisconnectTimeout;
        service.JoinRoom(roomName);
        if (session.type != MyGameType.Private)
            return;
        if (session.JoinedByID)
        {
            GameLog.Log("Joined by id!");
        }
        else
        {
            GameLog.Log("Joined and created");
            session.onlineManager?.CreatePrivateRoom();
        }
        if (OpenMatching is not null)
            OpenMatching();
        else
            MatchingScreen.Open(Runtime);
    }
}
