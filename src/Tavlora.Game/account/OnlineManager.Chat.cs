using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;
using Tavlora.Game.Social;

namespace Tavlora.Game.Account;

/// <summary>
/// The chat side: presence under the backend player id, the friends' status, private-room challenges
/// by private message, and the friends list read from the backend.
/// </summary>
public sealed partial class OnlineManager
{
    /// <summary>The public channel every signed-in player joins.</summary>
    public const string InvitationsChannel = "invitationsChannel";

    /// <summary>The first field of a challenge message.</summary>
    public const string InviteMarker = "INVITE_TO_PLAY_PRIVATE";

    /// <summary>The application version the chat connection announces.</summary>
    public const string ChatAppVersion = "1.4";

    /// <summary>The presence code meaning online.</summary>
    public const int StatusOnline = 2;

    /// <summary>The presence code meaning offline.</summary>
    public const int StatusOffline = 0;

    /// <summary>The first pause before a chat reconnect; each failed attempt doubles it up to <see cref="ChatRetryLongest"/>.</summary>
    public const float ChatRetryFirst = 0.5f;

    /// <summary>The longest pause between chat reconnects.</summary>
    public const float ChatRetryLongest = 30f;

    /// <summary>The chat client this manager listens to, once <see cref="connectToChat"/> has run.</summary>
    public IChatService? chatClient;

    /// <summary>The message that came with each player's last status (null when none did).</summary>
    public readonly Dictionary<string, string?> friendsStatusMessages = new(StringComparer.Ordinal);

    private Routine? chatRetry;
    private bool chatWanted;

    /// <summary>The pause the next chat reconnect waits.</summary>
    public float ChatRetryPause { get; private set; } = ChatRetryFirst;

    /// <summary>How many times the chat connection has been opened (first connect and reconnects).</summary>
    public int ChatConnectAttempts { get; private set; }

    /// <summary>Opens the chat connection as the signed-in player, with the room-service token.</summary>
    public void connectToChat()
    {
        if (GameServices.Current.Chat is not { } chat)
        {
            GameLog.Log("Chat: no chat service is configured");
            return;
        }
        if (string.IsNullOrEmpty(backendPlayerId) || string.IsNullOrEmpty(authToken))
        {
            GameLog.Log("Chat: not signed in");
            return;
        }
        BindChat(chat);
        chatWanted = true;
        if (chat.State != ChatClientState.Disconnected)
        {
            // Already connected or on the way: a second connect would be refused anyway.
            return;
        }
        var id = backendPlayerId;
        var auth = new ServiceAuthValues(id).AddParameter("username", id).AddParameter("Token", authToken);
        var settings = new ServiceConnectSettings(GameServices.Current.ServerAddress ?? "", StaticStrings.ChatServiceAppID, ChatAppVersion);
        ChatConnectAttempts++;
        chat.Connect(settings, auth);
    }

    private void BindChat(IChatService chat)
    {
        if (ReferenceEquals(chatClient, chat))
            return;
        UnbindChat();
        chatClient = chat;
        // The balance is pushed on this connection.
        FollowBalancePushes();
        chat.Connected += OnChatConnected;
        chat.Disconnected += OnChatDisconnected;
        chat.Subscribed += OnChatSubscribed;
        chat.StatusUpdated += OnChatStatusUpdate;
        chat.PrivateMessageReceived += OnPrivateMessage;
    }

    private void UnbindChat()
    {
        if (chatClient is not { } chat)
            return;
        chat.Connected -= OnChatConnected;
        chat.Disconnected -= OnChatDisconnected;
        chat.Subscribed -= OnChatSubscribed;
        chat.StatusUpdated -= OnChatStatusUpdate;
        chat.PrivateMessageReceived -= OnPrivateMessage;
        chatClient = null;
    }

    /// <summary>Ends the chat connection for good (sign-out, the manager going away).</summary>
    private void StopChat()
    {
        chatWanted = false;
        if (chatRetry is not null)
        {
            chatRetry.Stop();
            chatRetry = null;
        }
        var chat = chatClient;
        UnbindChat();
        chat?.Disconnect();
    }

    /// <summary>Sends a challenge: the own name, then <paramref name="message"/> ("stake;room code").</summary>
    public void challengeFriend(string id, string message)
    {
        if (chatClient is not { IsConnected: true } chat)
        {
            GameLog.Log("Challenge not sent: the chat is not connected");
            return;
        }
        chat.SendPrivateMessage(id, InviteMarker + ";" + (GameManager.Instance.nameMy ?? backendPlayerId ?? "") + ";" + message);
    }

    private void OnChatConnected()
    {
        GameLog.Log("Chat connected");
        ChatRetryPause = ChatRetryFirst;
        chatClient?.Subscribe([InvitationsChannel]);
        // Following ends with the connection: the list being shown follows its friends again.
        var follow = GameManager.Instance.friendsIDForStatus;
        if (follow.Count > 0)
            chatClient?.AddFriends([.. follow]);
    }

    private void OnChatSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results)
    {
        _ = channels;
        _ = results;
        sentPresence = PresenceNow;
        chatClient?.SetOnlineStatus(StatusOnline, sentPresence);
    }

    /// <summary>The message that comes with the online status while the player is in a match.</summary>
    public const string InMatchMessage = "in a match";

    private string? sentPresence;

    private string? PresenceNow =>
        string.Equals(Runtime.ActiveScene, Session.GameScene, StringComparison.Ordinal) ? InMatchMessage : null;

    /// <summary>Once a frame: friends see "in a match" while the match scene is up, plain online otherwise.</summary>
    private void UpdateChatPresence()
    {
        if (chatClient is not { IsConnected: true } chat)
            return;
        var now = PresenceNow;
        if (string.Equals(now, sentPresence, StringComparison.Ordinal))
            return;
        sentPresence = now;
        chat.SetOnlineStatus(StatusOnline, now);
    }

    // A server that is down would turn an immediate reconnect into a busy loop: each attempt waits a
    // pause that doubles from half a second up to half a minute, and a connection that succeeds resets it.
    private void OnChatDisconnected(ServiceDisconnectCause cause)
    {
        GameLog.Log("Chat disconnected - Reconnect");
        if (!chatWanted || IsDestroyed || chatRetry is not null)
            return;
        var pause = ChatRetryPause;
        ChatRetryPause = Math.Min(ChatRetryPause * 2, ChatRetryLongest);
        GameLog.Log("Chat reconnect in " + pause.ToString("0.0", CultureInfo.InvariantCulture) + " s (" + cause + ")");
        chatRetry = StartCoroutine(ReconnectChatAfter(pause));
    }

    private IEnumerator ReconnectChatAfter(float pause)
    {
        yield return new WaitForSeconds(pause);
        chatRetry = null;
        if (chatWanted)
            connectToChat();
    }

    /// <summary>Records a player's status and shows it on the friends list when one is open.</summary>
    public void OnChatStatusUpdate(string user, int status, bool gotMessage, string? message)
    {
        RecordStatus(GameManager.Instance.friendsStatuses, user, status);
        friendsStatusMessages[user] = gotMessage ? message : null;
        SocialObjects.Current.facebookFriendsMenu?.updateFriendStatus(status, user, gotMessage ? message : null);
    }

    /// <summary>One pair per player, in order of first report; a later report changes the pair.</summary>
    public static void RecordStatus(List<string[]> statuses, string user, int status)
    {
        ArgumentNullException.ThrowIfNull(statuses);
        var text = status.ToString(CultureInfo.InvariantCulture);
        var known = statuses.FindIndex(p => p.Length == 2 && string.Equals(p[0], user, StringComparison.Ordinal));
        if (known >= 0)
            statuses[known] = [user, text];
        else
            statuses.Add([user, text]);
    }

    /// <summary>A private message: only challenges from other players mean something.</summary>
    public void OnPrivateMessage(string sender, string message, string channel)
    {
        _ = channel;
        if (string.Equals(sender, backendPlayerId, StringComparison.Ordinal) || message is null)
            return;
        if (!message.Contains(InviteMarker, StringComparison.Ordinal))
            return;
        if (ParseInvitation(message) is not { } invitation)
        {
            GameLog.Warn("Ignored a challenge that does not read \"" + InviteMarker + ";name;stake;code\" from " + sender);
            return;
        }
        if (!IsTableBid(invitation.Stake))
        {
            // No table plays for it: an old or forged challenge, never a bid to take.
            GameLog.Warn("Ignored a challenge at a bid no table has from " + sender);
            return;
        }
        if (Runtime.Settings.GetInt(StaticStrings.PrivateRoomKey, 0) != 0)
        {
            GameLog.Log("Invitations OFF");
            return;
        }
        var dialog = GameManager.Instance.invitationDialog?.GetComponent<InvitationListener>();
        if (dialog is null)
        {
            GameLog.Log("Challenge from " + invitation.Name + " arrived outside the menu");
            return;
        }
        dialog.showInvitationDialog("invited", invitation.Name, invitation.Stake, invitation.RoomCode, 0);
    }

    /// <summary>A challenge's fields: the inviter's name, the stake and the private room code.</summary>
    public sealed record Invitation(string Name, int Stake, string RoomCode);

    /// <summary>Reads "INVITE_TO_PLAY_PRIVATE;name;stake;code"; null when a field is missing or the stake is no whole number from 0.</summary>
    public static Invitation? ParseInvitation(string message)
    {
        var fields = (message ?? "").Split(';');
        if (fields.Length < 4 || fields[0] != InviteMarker || fields[3].Length == 0)
            return null;
        if (!int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake))
            return null;
        return new Invitation(fields[1], stake, fields[3]);
    }

    // ---- the friends list ---------------------------------------------------------------------

    /// <summary>Reads the friends list, follows their status and builds the friends panel's entries.</summary>
    public void GetBackendFriends()
    {
        if (Backend is not { } backend)
        {
            GameLog.Log("Friends: no game backend is configured");
            return;
        }
        backend.GetFriendsList(true, friends =>
        {
            GameLog.Log("Friends count: " + friends.Count.ToString(CultureInfo.InvariantCulture));
            var session = GameManager.Instance;
            if (session.friendsIDForStatus.Count > 0)
                chatClient?.RemoveFriends([.. session.friendsIDForStatus]);
            var ids = new List<string>();
            var names = new List<string>();
            var follow = new List<string>();
            for (var i = 0; i < friends.Count; i++)
            {
                var index = i;
                var friend = friends[i];
                ids.Add(friend.PlayerId);
                names.Add("");
                follow.Add(friend.PlayerId);
                backend.GetUserData(friend.DisplayName, data =>
                {
                    var name = data.TryGetValue(MyPlayerData.PlayerName, out var n) ? n.Value : "";
                    if (index < names.Count)
                        names[index] = name;
                    GameLog.Log("Added " + name);
                    SocialObjects.Current.facebookFriendsMenu?.updateName(index, name, friend.DisplayName);
                }, error => GameLog.Log("Friend read error: " + error.Message));
            }
            session.friendsIDForStatus = follow;
            if (follow.Count > 0)
                chatClient?.AddFriends([.. follow]);
            // Every sign-in kind sees the panel: no other path opens it.
            if (SocialObjects.Current.facebookFriendsMenu is { } menu)
            {
                menu.addBackendFriends(ids, names, []);
                menu.showFriends();
            }
        }, OnBackendError);
    }

    // ---- challenges ---------------------------------------------------------------------------

    /// <summary>Seconds a challenge waits for its private room to be made before it is given up.</summary>
    public const float ChallengeRoomPatience = 20f;

    /// <summary>
    /// Challenges a friend into the player's private room: at once when the player is in it, otherwise
    /// after making one at the session's stake (the matching screen opens for it).
    /// </summary>
    public void ChallengeToPrivateRoom(string friendId)
    {
        if (InOwnPrivateRoom())
        {
            // The room's bid was checked when the room was made.
            challengeFriend(friendId, Session.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + Session.privateRoomID);
            return;
        }
        if (Room is not { IsConnectedAndReady: true })
        {
            GameLog.Log("Challenge not sent: the room service is not connected");
            return;
        }
        var stake = ChallengeStake(Session.payoutCoins);
        if (Session.myPlayerData.GetCoins() < stake)
        {
            GameLog.Log("Challenge not sent: the balance does not cover the bid of " + stake.ToString(CultureInfo.InvariantCulture));
            ShowNotEnoughCoinsDialog();
            return;
        }
        Session.payoutCoins = stake;
        Session.type = MyGameType.Private;
        Session.JoinedByID = false;
        Session.privateRoomID = null;
        CreatePrivateRoom();
        MatchingScreen.Open(Runtime);
        StartCoroutine(ChallengeOnceInRoom(friendId));
    }

    /// <summary>The table screen's challenge: "stake;table" sets the stake, then the friend is challenged.</summary>
    public void ChallengeAtTable(string friendId, string table)
    {
        var fields = (table ?? "").Split(';');
        if (fields.Length < 1 || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var fee) || !IsTableBid(fee))
        {
            GameLog.Warn("Challenge not sent: the table \"" + table + "\" has no stake");
            return;
        }
        Session.payoutCoins = fee;
        if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            Session.tableNumber = number;
        ChallengeToPrivateRoom(friendId);
    }

    /// <summary>Whether <paramref name="bid"/> is the entry bid of one of the game's tables.</summary>
    public static bool IsTableBid(int bid) => StaticStrings.bidValues2p.Contains(bid) || StaticStrings.bidValues4p.Contains(bid);

    /// <summary>
    /// The bid a challenge is played for: the table screen's choice when the session holds one, else
    /// the lowest table's (the session's own default is no table at all).
    /// </summary>
    public static int ChallengeStake(int chosen) => IsTableBid(chosen) ? chosen : StaticStrings.bidValues2p.Min();

    /// <summary>The menu's not-enough-coins dialog, as the table screen and the shops show it.</summary>
    private static void ShowNotEnoughCoinsDialog()
    {
        if (Session.dialog?.GetComponent<Menu.MenuPanel>() is { } panel)
            panel.Open();
        else
            Session.dialog?.SetActive(true);
    }

    private bool InOwnPrivateRoom() =>
        Room is { InRoom: true, CurrentRoom: { } current } && Session.privateRoomID is { Length: > 0 } code && string.Equals(current.Name, code, StringComparison.Ordinal);

    private IEnumerator ChallengeOnceInRoom(string friendId)
    {
        var waited = 0f;
        while (!InOwnPrivateRoom())
        {
            waited += Runtime.DeltaTime;
            if (waited > ChallengeRoomPatience + PrivateRoomDelay)
            {
                GameLog.Log("Challenge not sent: the private room was not made");
                yield break;
            }
            yield return null;
        }
        challengeFriend(friendId, Session.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + Session.privateRoomID);
    }
}
