using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Menu;

/// <summary>
/// The main menu's controller: the set-up when the menu opens, the once-a-frame duties (buttons by balance,
/// the balance, the matchmaking line), the 15-second balance refresh, the table screen, offline play,
/// renaming, sharing, rating, screenshots, quitting, sign-out and the rewarded video.
/// </summary>
public sealed class InitMenuScript : Behaviour
{
    /// <summary>Seconds between balance reads while the menu is shown.</summary>
    public const float RefreshSeconds = 15f;

    /// <summary>Coins the rename dialog's cheat text credits.</summary>
    public const int CheatCoins = 1000000;

    /// <summary>The rewarded-video placement.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    public const string GamesPlayedKey = "GamesPlayed";
    public const string GameRatedKey = "GameRated";
    public const string GuestPlayerNameKey = "GuestPlayerName";
    public const string ScreenshotName = "TestScreenshot.png";

    /// <summary>The longest name the rename dialog and the profile editor take.</summary>
    public const int MaxNameLength = 20;

    public GameObject? rateWindow;
    public Text? playerName;
    public Image? playerAvatar;
    public GameObject? menuCanvas;
    public GameObject? gameTitle;
    public GameObject? changeDialog;
    public InputField? inputNewName;
    public GameObject? tooShortText;
    public Text? coinsText;
    public GameObject? dialog;
    public GameObject? GameConfigurationScreen;
    public GameObject? FacebookLinkButton;
    public GameObject? coinsTab;
    public Button? OnlineMultiplayerBtn;
    public Button? refreshCoinsBtn;
    public Button? cancelGameJoiningBtn;
    public Text? statusText;
    public GameObject? matchPlayer;
    public GameObject? backButtonMatchPlayers;
    public GameObject? MatchPlayersCanvas;

    /// <summary>Seconds left until the next balance read.</summary>
    public float timer = RefreshSeconds;

    private sealed class Shared
    {
        public bool PrivateRoom;
    }

    /// <summary>Whether the table screen was opened for a private room (shared by every menu of the device).</summary>
    public static bool privateRoom
    {
        get => DeviceContext.Current.Get(() => new Shared()).PrivateRoom;
        set => DeviceContext.Current.Get(() => new Shared()).PrivateRoom = value;
    }

    /// <summary>The advertising service; the scene builder hands in the device's.</summary>
    public IRewardedAds? Ads { get; set; }

    /// <summary>Opens the table screen for a public table (false) or a private room (true).</summary>
    public Action<bool>? OnlineTableScreen { get; set; }

    /// <summary>Opens the table screen for a practice match against bots.</summary>
    public Action? PracticeTableScreen { get; set; }

    /// <summary>Shows a short notice to the player (the scene's toast).</summary>
    public Action<string>? Notice { get; set; }

    /// <summary>
    /// The rename dialog's cheat text: the deployment's setting, empty (off) unless configured. A test build
    /// sets it to credit coins by typing it as a name.
    /// </summary>
    public string CheatText { get; set; } = StaticStrings.addCoinsHackString;

    private static OnlineManager? Online => GameManager.Instance.onlineManager;

    // Read through properties: the switches are build constants, and the menu must follow either value.

    private static bool HideCoinsTab => StaticStrings.hideCoinsTabInShop;

    // ---- set-up ---------------------------------------------------------------------------------

    protected override void Start()
    {
        var session = GameManager.Instance;
        if (Online is { } online)
            online.CoinsUpdatedSuccessfully = false;
        if (cancelGameJoiningBtn is not null)
            cancelGameJoiningBtn.Interactable = false;
        ApplySoundsSetting(Runtime);
        session.dialog = dialog;
        session.initMenuScript = GameObject;
        session.coinsTextMenu = coinsText?.GameObject;
        if (playerName is not null)
            playerName.Value = session.nameMy ?? "Player";
        if (Runtime.Settings.GetString(MyPlayerData.LoggedTypeKey) == "Facebook")
            FacebookLinkButton?.SetActive(false);
        // A returning player's chosen picture comes from the record's "AvatarIndex" when nothing set one this run.
        if (session.avatarMy is null && session.myPlayerData.data is not null && session.myPlayerData.GetAvatarIndex() != "fb")
            session.avatarMy = MenuArt.AvatarFor(session.myPlayerData.GetAvatarIndex());
        if (session.avatarMy is { } avatar && playerAvatar is not null)
            playerAvatar.Sprite = avatar;
        if (HideCoinsTab)
            coinsTab?.SetActive(false);
        ShowBalance();
        var played = Runtime.Settings.GetInt(GamesPlayedKey, 1);
        if (played % 8 == 0 && Runtime.Settings.GetInt(GameRatedKey) == 0)
        {
            ShowWindow(rateWindow);
            Runtime.Settings.SetInt(GamesPlayedKey, played + 1);
        }
    }

    private sealed class MuteState
    {
        public bool BySetting;
    }

    /// <summary>
    /// The engine's overall volume follows "EnableSounds": off while it holds a non-zero value, on again when
    /// it does not. A device started muted (the desktop's --mute) stays muted unless the setting muted it.
    /// </summary>
    public static void ApplySoundsSetting(Engine.Hosting.GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var state = runtime.Context.Get(() => new MuteState());
        if (runtime.Settings.GetInt(StaticStrings.SoundsKey) != 0)
        {
            state.BySetting |= !runtime.Audio.Muted;
            runtime.Audio.Muted = true;
        }
        else if (state.BySetting)
        {
            state.BySetting = false;
            runtime.Audio.Muted = false;
        }
    }

    // ---- once a frame -------------------------------------------------------------------------

    protected override void Update()
    {
        // Before the first read of this run the last balance the device saw stands in for it, so a
        // returning player is not shown an empty purse (nor told to buy coins) for the moment it takes.
        var enabled = BalanceKnown ? GameManager.Instance.myPlayerData.GetCoins() > 0 : LastKnownBalance > 0;
        if (OnlineMultiplayerBtn is not null)
            OnlineMultiplayerBtn.Interactable = enabled;
        if (refreshCoinsBtn is not null)
            refreshCoinsBtn.Interactable = enabled;
        ShowBalance();
        UpdateSearchLine();
        RefreshTimer(DeltaTime);
    }

    /// <summary>The balance as a plain number: the figure the server last answered or pushed.</summary>
    private void ShowBalance()
    {
        if (Online?.ConfirmedCoins is { } confirmed && confirmed != LastKnownBalance)
            Runtime.Settings.SetInt(LastKnownBalanceKey, confirmed);
        if (coinsText is null)
            return;
        if (!BalanceKnown)
        {
            // Shown as not yet confirmed: the figure (or a dash) in a muted ink, the pending line under it says why.
            coinsText.Value = LastKnownBalance is { } last ? PriceText.Counter(last) : "–";
            coinsText.Color = coinsText.Color.WithAlpha(0.45f);
            return;
        }
        coinsText.Color = coinsText.Color.WithAlpha(1f);
        coinsText.Value = PriceText.Counter(Online?.DisplayedCoins ?? GameManager.Instance.myPlayerData.GetCoins());
    }

    /// <summary>Device setting: the balance the admin panel last confirmed on this device.</summary>
    public const string LastKnownBalanceKey = "LastKnownBalance";

    /// <summary>Whether this run has read the balance (always, where there is no admin panel to ask).</summary>
    public bool BalanceKnown => Online is not { } online || online.ConfirmedCoins is not null || GameServices.Current.AdminPanel is null;

    /// <summary>The balance last confirmed on this device, or null when none ever was.</summary>
    public int? LastKnownBalance => Runtime.Settings.HasKey(LastKnownBalanceKey) ? Runtime.Settings.GetInt(LastKnownBalanceKey, 0) : null;

    /// <summary>
    /// The matchmaking line: "Searching Opponent..." with whole seconds, until the search gives up and
    /// creates a room. The online manager counts the window down; the menu shows what it last said.
    /// </summary>
    public void UpdateSearchLine()
    {
        var search = Multiplayer.RoomSearchState.Current;
        if (shownSearchLine is null && !search.searchingStarted)
        {
            // What an earlier search said is not news to a menu that opens now.
            shownSearchLine = search.StatusLine ?? "";
            return;
        }
        if (search.searchingStarted)
            searchSeenAt = Runtime.Time;
        else if (searchLineShown && Runtime.Time - searchSeenAt > SearchLineAfterSeconds)
        {
            // No search runs: what the last one said ("Creating new room!") is no longer true.
            searchLineShown = false;
            SetStatus("");
        }
        if (search.StatusLine is not { } line || string.Equals(line, shownSearchLine, StringComparison.Ordinal))
            return;
        shownSearchLine = line;
        searchLineShown = true;
        searchSeenAt = Runtime.Time;
        SetStatus(line);
    }

    /// <summary>Seconds the last line of a search stays once no search runs.</summary>
    public const double SearchLineAfterSeconds = 2.5;

    private string? shownSearchLine;
    private bool searchLineShown;
    private double searchSeenAt;

    private void SetStatus(string text)
    {
        if (statusText is not null)
            statusText.Value = text;
    }

    /// <summary>
    /// Reads the balance every 15 seconds (pushes on the chat connection bring changes sooner). A read while
    /// an operation is on its way is skipped: the operation's answer brings the balance anyway.
    /// </summary>
    public void RefreshTimer(float dt)
    {
        timer -= dt;
        if (timer > 0)
            return;
        timer = RefreshSeconds;
        if (Online is not { } online)
            return;
        if (online.PendingCoinPosts > 0)
            return;
        online.GetUserDatabyId();
    }

    /// <summary>The refresh button of the balance.</summary>
    public void RefreshCoinsBtnClick() => Online?.GetUserDatabyId();

    // ---- tables and offline play ----------------------------------------------------------------

    public void ShowGameConfiguration(int index)
    {
        privateRoom = index == 0;
        GameLog.Log(privateRoom ? "Selected Room type is : Private" : "Selected Room type is : Online Multiplayer");
        ShowWindow(GameConfigurationScreen);
    }

    /// <summary>The menu's one way to the online tables: the table screen for a public table or a private room.</summary>
    public void OpenTableScreen(bool forPrivateRoom)
    {
        privateRoom = forPrivateRoom;
        GameManager.Instance.offlineMode = false;
        GameLog.Log(forPrivateRoom ? "Selected Room type is : Private" : "Selected Room type is : Online Multiplayer");
        ShowTables(() => OnlineTableScreen?.Invoke(forPrivateRoom), OnlineTableScreen is not null);
    }

    /// <summary>The practice table: the same table screen, for a match against bots on this device for no coins.</summary>
    public void OpenPractice()
    {
        var session = GameManager.Instance;
        session.offlineMode = true;
        session.roomOwner = true;
        ShowTables(() => PracticeTableScreen?.Invoke(), PracticeTableScreen is not null);
    }

    /// <summary>The table screen went back: the menu shows itself again.</summary>
    public void TableScreenClosed()
    {
        GameManager.Instance.offlineMode = false;
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    private void ShowTables(Action open, bool available)
    {
        if (!available)
        {
            GameLog.Log("The table screen is not part of this menu");
            return;
        }
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
        open();
    }

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        GameManager.Instance.payoutCoins = fee;
        GameManager.Instance.tableNumber = tableNumer;
    }

    public void setTableNumber()
    {
        if (Runtime.Find("TextTableNumber")?.GetComponent<Text>() is { } t &&
            int.TryParse(t.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            GameManager.Instance.tableNumber = n;
    }

    public void CancelRoomJoiningButtonClick()
    {
        var room = GameServices.Current.Room;
        room?.LeaveRoom();
        if (Online is { } online)
            online.roomOwner = false;
        GameManager.Instance.roomOwner = false;
        GameManager.Instance.resetAllData();
        Runtime.LoadScene(MenuScene.SceneName);
    }

    /// <summary>Opens the friends list; until it exists, the invite card with the invitation reward.</summary>
    public Action? FriendsList { get; set; }

    public void showFacebookFriends() => FriendsList?.Invoke();

    // ---- rename -------------------------------------------------------------------------------

    public void showChangeDialog()
    {
        tooShortText?.SetActive(false);
        if (inputNewName is not null)
            inputNewName.Text = GameManager.Instance.nameMy ?? "";
        ShowWindow(changeDialog);
    }

    /// <summary>What the rename dialog does with a typed name.</summary>
    public enum RenameOutcome
    {
        Cheat,
        TooShort,
        Renaming,
    }

    public void changeUserName() => Rename(inputNewName?.Text ?? "");

    /// <summary>Renames to <paramref name="typed"/> (the text of the rename field).</summary>
    public RenameOutcome Rename(string typed)
    {
        if (CheatText.Length > 0 && typed == CheatText)
        {
            // Coins change only through the server's operations: the text is taken, no coins are made.
            Online?.addCoinsRequest(CheatCoins);
            HideWindow(changeDialog);
            return RenameOutcome.Cheat;
        }
        var name = typed.Trim();
        if (name.Length == 0)
        {
            tooShortText?.SetActive(true);
            return RenameOutcome.TooShort;
        }
        if (name.Length > MaxNameLength)
            name = name[..MaxNameLength];
        HideWindow(changeDialog);
        var backend = GameServices.Current.Backend;
        var id = Online?.backendPlayerId ?? backend?.SignedInPlayerId;
        if (backend is null || id is null)
        {
            GameLog.Log("Title Display name updated error: " + BackendErrorCodes.NotAuthenticated);
            return RenameOutcome.Renaming;
        }
        Notice?.Invoke("Saving your new name…");
        backend.UpdateUserTitleDisplayName(id, _ =>
        {
            backend.UpdateUserData(
                new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.PlayerName] = name },
                UserDataPermission.Public,
                () =>
                {
                    GameLog.Log("Data updated successfull ");
                    GameLog.Log("Title Display name updated successfully");
                    Runtime.Settings.SetString(GuestPlayerNameKey, name);
                    GameManager.Instance.nameMy = name;
                    if (playerName is not null && !playerName.IsDestroyed)
                        playerName.Value = name;
                    Notice?.Invoke("Your name is now " + name);
                },
                e =>
                {
                    GameLog.Log("Data updated error " + e.Message);
                    Notice?.Invoke("The name could not be saved");
                });
        }, e =>
        {
            GameLog.Log("Title Display name updated error: " + e.Code);
            Notice?.Invoke("The name could not be saved");
        });
        return RenameOutcome.Renaming;
    }

    // ---- share, rate, screenshot, quit ---------------------------------------------------------

    /// <summary>The share text: the game, an invitation and the store page.</summary>
    public static string ShareText =>
        "Hey, I have been playing this amazing Game!  Tavlora \n\n Come and play with me.\n\n Download the game from link below:  " + StorePage;

    public static string StorePage => StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName;

    /// <summary>
    /// The share text with the player's invitation code (the player id): a friend who signs up with it
    /// earns the player <see cref="StaticStrings.rewardCoinsForFriendInvite"/> coins, credited by the server.
    /// </summary>
    public static string InvitationText(string? invitationCode) =>
        string.IsNullOrEmpty(invitationCode) ? ShareText : ShareText + "\n\n When you sign up, enter my invitation code: " + invitationCode;

    /// <summary>The signed-in player's invitation code, or null before a sign-in.</summary>
    public static string? OwnInvitationCode => GameManager.Instance.onlineManager?.backendPlayerId is { Length: > 0 } id ? id : null;

    /// <summary>On a desktop the share sheet is the clipboard, with a notice saying so.</summary>
    public void ShareGame()
    {
        Runtime.Platform.SetClipboardText(InvitationText(OwnInvitationCode));
        Notice?.Invoke("Invitation copied: paste it to a friend");
    }

    public void RateGame()
    {
        Runtime.Settings.SetInt(GameRatedKey, 1);
        Runtime.Platform.OpenUrl(StorePage);
        HideWindow(rateWindow);
    }

    public void TakeScreenshot()
    {
        Runtime.Platform.CaptureScreenshot(ScreenshotName);
        Notice?.Invoke("Screenshot saved as " + ScreenshotName);
    }

    public void QuitApp() => Runtime.Platform.Quit();

    // ---- sign-out -----------------------------------------------------------------------------

    /// <summary>The scene a sign-out returns to.</summary>
    public const string SignInScene = OnlineManager.LoginSceneName;

    /// <summary>
    /// Sign-out, confirmed on the menu's own card: the wheel's reminder is cancelled and the sign-in side
    /// forgets the device's account (session, services, every setting, the password and the admin
    /// token) and opens the sign-in scene.
    /// </summary>
    public void switchUser()
    {
        Runtime.Platform.CancelNotification(Match.Wheel.FortuneWheelManager.ReminderId);
        AccountSignOut.SignOut(Runtime);
    }

    /// <summary>Whether the signed-in player is a guest, whose account cannot be reached again after a sign-out.</summary>
    public bool IsGuest => AccountSignOut.NeedsGuestWarning(Runtime);

    // ---- rewarded video -----------------------------------------------------------------------

    /// <summary>Where the video's outcome is told (the server's refusal, for one); null: nowhere.</summary>
    public Text? videoNote;

    // The clip being shown: the server pays each clip once.
    private string? clipShown;

    public void ShowRewardedAd()
    {
        if (Ads is { } ads && ads.IsReady(RewardedPlacement))
        {
            clipShown = Online?.NewOperationKey("clip");
            ads.Show(RewardedPlacement, HandleShowResult);
        }
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                GameLog.Log("The ad was successfully shown.");
                ClaimVideoReward();
                break;
            case ShowResult.Skipped:
                GameLog.Log("The ad was skipped before reaching the end.");
                break;
            default:
                GameLog.Log("The ad failed to be shown.");
                break;
        }
    }

    /// <summary>Asks the server to pay the clip just watched; it pays each clip once and only so many an hour.</summary>
    private void ClaimVideoReward()
    {
        if (Online is not { } online)
            return;
        var clip = clipShown ?? online.NewOperationKey("clip");
        clipShown = null;
        SetVideoNote("");
        online.RunCoinOperation<CoinBalance>(
            (ledger, ok, fail) => ledger.RewardVideo(clip, clip, ok, fail),
            b => b,
            _ => SetVideoNote("+" + PriceText.Format(StaticStrings.rewardForVideoAd) + " coins added to your balance."),
            error => SetVideoNote(error.Code switch
            {
                CoinErrors.VideoLimitReached => "That was the last paid video this hour. Come back later for more coins.",
                CoinErrors.ClipAlreadyPaid => "This video was paid already.",
                _ => "The reward could not be saved. Check your connection.",
            }));
    }

    private void SetVideoNote(string text)
    {
        if (videoNote is null)
            return;
        videoNote.Value = text;
        videoNote.GameObject.SetActive(text.Length > 0);
    }

    // ---- windows ------------------------------------------------------------------------------

    private static void ShowWindow(GameObject? window)
    {
        if (window is null)
            return;
        if (window.GetComponent<MenuPanel>() is { } panel)
            panel.Open();
        else
            window.SetActive(true);
    }

    private static void HideWindow(GameObject? window)
    {
        if (window is null)
            return;
        if (window.GetComponent<MenuPanel>() is { } panel)
            panel.Close();
        else
            window.SetActive(false);
    }
}
