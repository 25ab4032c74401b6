using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Social;

/// <summary>
/// The friends panel of the main menu: every friend of the backend's list with picture, name and
/// online status, a filter box, and on each entry a challenge and a remove button.
/// </summary>
public sealed class FacebookFriendsMenu : Behaviour
{
    /// <summary>Names longer than this are cut when the list is built.</summary>
    public const int LongestName = 13;

    /// <summary>The container the entries are placed in.</summary>
    public GameObject? list;

    /// <summary>Makes one entry in the list (the entry template).</summary>
    public Func<GameObject, FriendEntry>? entryTemplate;

    /// <summary>The friends panel.</summary>
    public GameObject? friendsMenu;

    /// <summary>The main menu panel.</summary>
    public GameObject? mainMenu;

    public InputField? filterInputField;

    public GameObject? confirmDialog;
    public Text? confirmDialogText;
    public Button? confirmDialogButton;

    /// <summary>The line shown while the list holds no named friend.</summary>
    public GameObject? emptyNote;

    /// <summary>The entries, in the order of the backend's friends list.</summary>
    public List<FriendEntry> friendsObjects = [];

    // Friends removed while the list is shown: they stay out of it whatever the filter or a late name says.
    private readonly HashSet<string> removedIds = new(StringComparer.Ordinal);

    /// <summary>The game's avatar pictures.</summary>
    public IReadOnlyList<Sprite> playersAvatars = [];

    /// <summary>Places the entries after a change of their number (the list's layout).</summary>
    public Action<IReadOnlyList<FriendEntry>>? Relayout { get; set; }

    /// <summary>Sends a challenge to a friend; by default through the device's online manager.</summary>
    public Action<string>? Challenge { get; set; }

    /// <summary>Shows the panel; by default it is simply made active.</summary>
    public Action<bool>? ShowPanel { get; set; }

    protected override void Awake() => Register();

    /// <summary>Makes this the device's friends panel (the panel is built hidden).</summary>
    public void Register() => SocialObjects.Current.facebookFriendsMenu = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SocialObjects.Current.facebookFriendsMenu, this))
            SocialObjects.Current.facebookFriendsMenu = null;
    }

    /// <summary>The name an entry shows when the list is built: longer than 13 characters, cut to 12 and "...".</summary>
    public static string ShortName(string name) =>
        name.Length > LongestName ? name[..12] + "..." : name;

    /// <summary>Builds one hidden entry per friend; each shows once its name is known.</summary>
    public void addBackendFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> facebookIds)
    {
        ArgumentNullException.ThrowIfNull(ids);
        ArgumentNullException.ThrowIfNull(names);
        _ = facebookIds;
        ClearEntries();
        removedIds.Clear();
        ShowPanel?.Invoke(true);
        if (ShowPanel is null)
            friendsMenu?.SetActive(true);
        if (list is null || entryTemplate is null)
            return;
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            var name = i < names.Count ? names[i] ?? "" : "";
            var entry = entryTemplate(list);
            entry.friendId = id;
            if (entry.nameText is not null)
                entry.nameText.Value = ShortName(name);
            if (entry.GameObject.FindChild("InviteFriendButton")?.GetComponent<Button>() is { } invite)
                invite.OnClick.AddListener(() => ChallengeFriend(id));
            if (entry.GameObject.FindChild("DeleteFriend")?.GetComponent<Button>() is { } remove)
                remove.OnClick.AddListener(() => RemoveFriend(id, name, entry));
            if (entry.avatar is not null)
                getFriendImageUrl(id, entry.avatar, entry.avatar.GameObject);
            entry.GameObject.SetActive(name.Length > 0);
            friendsObjects.Add(entry);
        }
        ApplyStatuses();
        Changed();
    }

    // Statuses may have arrived before the entries (the chat reports them at once on following).
    private void ApplyStatuses()
    {
        foreach (var pair in GameManager.Instance.friendsStatuses)
        {
            if (pair.Length == 2 && int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var status))
                updateFriendStatus(status, pair[0], GameManager.Instance.onlineManager?.friendsStatusMessages.GetValueOrDefault(pair[0]));
        }
    }

    /// <summary>Shows entry <paramref name="i"/> with its name, in full.</summary>
    public void updateName(int i, string text, string id)
    {
        _ = id;
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i].IsDestroyed)
            return;
        var entry = friendsObjects[i];
        if (entry.friendId is { } friend && removedIds.Contains(friend))
            return;
        entry.GameObject.SetActive(true);
        if (entry.nameText is not null)
            entry.nameText.Value = text ?? "";
        Changed();
    }

    /// <summary>Status 0 shows "Offline" in red, 2 "Online" in green; other codes change nothing.</summary>
    public void updateFriendStatus(int status, string id) => updateFriendStatus(status, id, null);

    /// <summary>As <see cref="updateFriendStatus(int, string)"/>; an online friend in a match shows "In a match" in amber.</summary>
    public void updateFriendStatus(int status, string id, string? message)
    {
        if (status is not (OnlineManager.StatusOffline or OnlineManager.StatusOnline))
            return;
        var online = status == OnlineManager.StatusOnline;
        var playing = online && string.Equals(message, OnlineManager.InMatchMessage, StringComparison.Ordinal);
        var word = playing ? "In a match" : online ? "Online" : "Offline";
        var colour = playing ? FriendEntry.PlayingColour : online ? FriendEntry.OnlineColour : FriendEntry.OfflineColour;
        foreach (var entry in friendsObjects)
        {
            if (entry.IsDestroyed || !string.Equals(entry.friendId, id, StringComparison.Ordinal))
                continue;
            if (entry.statusIndicatorText is not null)
            {
                entry.statusIndicatorText.Value = word;
                entry.statusIndicatorText.Color = colour;
            }
            if (entry.statusIndicator is not null)
                entry.statusIndicator.Color = colour;
        }
    }

    /// <summary>Shows the friends panel over the menu.</summary>
    public void showFriends()
    {
        if (ShowPanel is not null)
            ShowPanel(true);
        else
            friendsMenu?.SetActive(true);
    }

    /// <summary>Clears the filter, removes every entry and hides the panel.</summary>
    public void hideFriends()
    {
        if (filterInputField is not null)
            filterInputField.Text = "";
        ClearEntries();
        if (ShowPanel is not null)
            ShowPanel(false);
        else
            friendsMenu?.SetActive(false);
    }

    private void ClearEntries()
    {
        foreach (var entry in friendsObjects)
        {
            if (!entry.IsDestroyed)
                entry.GameObject.Destroy();
        }
        friendsObjects = [];
        Changed();
    }

    /// <summary>
    /// Shows the named entries of the current list whose name holds the filter text, ignoring case; a
    /// friend removed meanwhile is no longer on the list and never comes back through the filter.
    /// </summary>
    public void FilterFriends()
    {
        var filter = (filterInputField?.Text ?? "").ToLowerInvariant();
        foreach (var entry in friendsObjects)
        {
            if (entry.IsDestroyed)
                continue;
            var name = entry.ShownName;
            var current = entry.friendId is not { } friend || !removedIds.Contains(friend);
            entry.GameObject.SetActive(current && name.Length > 0 && name.ToLowerInvariant().Contains(filter, StringComparison.Ordinal));
        }
        Changed();
    }

    /// <summary>Asks whether to remove a friend; the dialog's button removes it.</summary>
    public void RemoveFriend(string id, string name, FriendEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _ = name;
        GameLog.Log("click");
        if (confirmDialogText is not null)
            confirmDialogText.Value = "Remove " + entry.ShownName + " from your friends?";
        if (confirmDialogButton is not null)
        {
            confirmDialogButton.OnClick.RemoveAllListeners();
            confirmDialogButton.OnClick.AddListener(() =>
            {
                GameLog.Log("REMOVE CLICK");
                confirmDialog?.GetComponent<Menu.MenuPanel>()?.Close();
                removeFriendRequest(id, entry);
            });
        }
        if (confirmDialog?.GetComponent<Menu.MenuPanel>() is { } panel)
            panel.Open();
        else
            confirmDialog?.SetActive(true);
    }

    /// <summary>Removes the friend at the backend and hides its entry once that is confirmed.</summary>
    public void removeFriendRequest(string id, FriendEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Error removing friend: no game backend is configured");
            return;
        }
        backend.RemoveFriend(id, () =>
        {
            GameLog.Log("Removed friend successfully");
            removedIds.Add(id);
            GameManager.Instance.friendsIDForStatus.Remove(id);
            if (!entry.IsDestroyed)
                entry.GameObject.SetActive(false);
            Changed();
        }, error => GameLog.Log("Error removing friend: " + error.Code));
    }

    /// <summary>Closes the list and challenges the friend to a private room.</summary>
    public void ChallengeFriend(string id)
    {
        GameLog.Log("Challenge friend: " + id);
        hideFriends();
        if (Challenge is not null)
            Challenge(id);
        else
            GameManager.Instance.onlineManager?.ChallengeToPrivateRoom(id);
    }

    /// <summary>Fills an entry's picture from the friend's record: the chosen avatar, or the one made for the id.</summary>
    public void getFriendImageUrl(string id, Image image, GameObject imobject)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(imobject);
        if (GameServices.Current.Backend is not { } backend)
            return;
        backend.GetUserData(id, data =>
        {
            if (image.IsDestroyed || !data.TryGetValue(MyPlayerData.AvatarIndexKey, out var index))
                return;
            imobject.SetActive(true);
            if (index.Value == "fb")
            {
                if (data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url) && url.Value.Length > 0)
                    loadImage(url.Value, image, id);
                return;
            }
            if (int.TryParse(index.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < playersAvatars.Count)
                image.Sprite = playersAvatars[i];
        }, error => GameLog.Log("Friend picture error: " + error.Message));
    }

    /// <summary>A downloaded picture (decoded off the main thread); the friend's generated face when it cannot be had.</summary>
    public void loadImage(string url, Image image, string id)
    {
        ArgumentNullException.ThrowIfNull(image);
        Menu.PlayerPicture.Download(image.Runtime, url, id, picture =>
        {
            if (!image.IsDestroyed)
                image.Sprite = picture;
        });
    }

    private void Changed()
    {
        friendsObjects.RemoveAll(e => e.IsDestroyed);
        emptyNote?.SetActive(!friendsObjects.Any(e => e.GameObject.ActiveSelf));
        Relayout?.Invoke(friendsObjects);
    }
}
