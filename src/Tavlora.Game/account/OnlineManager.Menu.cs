using Tavlora.Engine.Audio;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;

namespace Tavlora.Game.Account;

/// <summary>What the menu needs of the manager: the confirmed balance, the balance-changed notice and the audio switches.</summary>
public sealed partial class OnlineManager
{
    /// <summary>Tag of the object whose first child is shown when the balance changes.</summary>
    public const string CoinUpdatePanelTag = "CoinUpdatePanel";

    /// <summary>Device setting: 1 = background music on.</summary>
    public const string MusicSettingKey = "MusicSetting";

    /// <summary>Device setting: 1 = sound effects on.</summary>
    public const string SoundSettingKey = "SoundSetting";

    /// <summary>Seconds of a public search's window: the room it made waits this long for other searchers before the bot wait.</summary>
    public const float RoomSearchSeconds = Multiplayer.RoomSearchState.SearchWindowSeconds;

    private int? noticedCoins;

    // The search window itself lives with matchmaking (RoomSearchState); the menu reads it through these.

    /// <summary>A public-room search is running; the menu counts <see cref="timerRoomSearching"/> down.</summary>
    public bool searchingStarted
    {
        get => Search.searchingStarted;
        set => Search.searchingStarted = value;
    }

    /// <summary>Set when the search window ran out: the room waits only the bot wait more.</summary>
    public bool searchingStopped
    {
        get => Search.searchingStopped;
        set => Search.searchingStopped = value;
    }

    /// <summary>Seconds the running search has left.</summary>
    public float timerRoomSearching
    {
        get => Search.timerRoomSearching;
        set => Search.timerRoomSearching = value;
    }

    /// <summary>The balance as the server last answered or pushed it, or null before the first answer.</summary>
    public int? ConfirmedCoins { get; private set; }

    /// <summary>A coin operation of this device is waiting for the server's answer.</summary>
    public bool CoinUpdatePending => PendingCoinPosts > 0;

    /// <summary>The balance to show: the server's once there is one.</summary>
    public int DisplayedCoins => ConfirmedCoins ?? playerCoins;

    /// <summary>Makes a figure the confirmed one without a read (the screenshot views, which have no admin panel).</summary>
    public void SetConfirmedForDemo(int coins) => playerCoins = (int)(ConfirmedCoins = coins);

    /// <summary>The menu's share of the once-a-frame duties.</summary>
    private void UpdateMenuDuties()
    {
        NoticeBalanceChange();
        ApplyAudioSettings();
    }

    private void NoticeBalanceChange()
    {
        if (noticedCoins is null)
        {
            // The first non-zero balance is where noticing starts, without a notice.
            if (playerCoins != 0)
                noticedCoins = playerCoins;
            return;
        }
        if (noticedCoins == playerCoins)
            return;
        noticedCoins = playerCoins;
        GameLog.Log("Coins Value Updated!");
        if (Runtime.FindWithTag(CoinUpdatePanelTag) is { Children.Count: > 0 } panel)
            panel.Children[0].SetActive(true);
    }

    /// <summary>
    /// Sources on objects named as this manager's object carry the music; every other source is a sound
    /// effect. Each follows its setting every frame, so sources made mid-scene obey it too.
    /// </summary>
    private void ApplyAudioSettings()
    {
        var music = Runtime.Settings.GetInt(MusicSettingKey, 1) == 1;
        var sound = Runtime.Settings.GetInt(SoundSettingKey, 1) == 1;
        var name = GameObject.Name;
        foreach (var root in Runtime.Roots)
            Apply(root, name, music, sound);
    }

    private static void Apply(GameObject o, string musicName, bool music, bool sound)
    {
        foreach (var c in o.Components)
        {
            if (c is AudioSource source)
                source.Enabled = o.Name == musicName ? music : sound;
        }
        foreach (var child in o.Children)
            Apply(child, musicName, music, sound);
    }
}
