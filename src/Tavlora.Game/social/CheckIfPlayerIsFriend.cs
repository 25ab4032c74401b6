using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Social;

/// <summary>
/// The add-friend button of the opponent card: hidden in offline matches and for players who are
/// already friends (read from the backend when the match starts, and added to as friends are made).
/// </summary>
public sealed class CheckIfPlayerIsFriend : Behaviour
{
    public GameObject? AddFriendButton;

    /// <summary>The opponent card.</summary>
    public GameObject? mainObject;

    public GameGUIController? gui;

    private readonly HashSet<string> friends = new(StringComparer.Ordinal);
    private bool offline;

    /// <summary>Whether the backend's list (or a friend made here) says this player is a friend.</summary>
    public bool IsFriend(string id) => friends.Contains(id);

    protected override void Awake() => SocialObjects.Current.friendButtonMenu = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SocialObjects.Current.friendButtonMenu, this))
            SocialObjects.Current.friendButtonMenu = null;
    }

    protected override void Start()
    {
        offline = GameManager.Instance.offlineMode || MatchSetup.Current.botsOnly;
        if (offline)
        {
            AddFriendButton?.SetActive(false);
            return;
        }
        if (GameServices.Current.Backend is not { } backend)
            return;
        backend.GetFriendsList(true, list =>
        {
            foreach (var friend in list)
            {
                if (friends.Add(friend.PlayerId) && IsFirstOpponent(friend.PlayerId))
                    GameLog.Log("Already friends");
            }
        }, error => GameLog.Log("Friends read error: " + error.Message));
    }

    private static bool IsFirstOpponent(string id) =>
        GameServices.Current.Room?.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal) is { } first && string.Equals(first.NickName, id, StringComparison.Ordinal);

    /// <summary>Remembers a friend made during the match.</summary>
    public void MarkFriend(string id) => friends.Add(id);

    // The card shows the button for every opponent; this takes it away where it has nothing to do.
    protected override void Update()
    {
        if (AddFriendButton is not { ActiveSelf: true } button)
            return;
        if (offline || (gui is not null && friends.Contains(gui.CurrentPlayerID)))
            button.SetActive(false);
    }
}
