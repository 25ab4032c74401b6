using System.Globalization;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Core;

/// <summary>A player's profile: a copy of its key/value record at the game backend.</summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";
    public const string LoggedTypeKey = "LoggedType";
    public const string PlayerAvatarUrlKey = "PlayerAvatarUrl";

    /// <summary>The record as last read; null in the placeholder held before the first sign-in.</summary>
    public Dictionary<string, UserDataRecord>? data;

    public MyPlayerData()
    {
    }

    public MyPlayerData(Dictionary<string, UserDataRecord> data, bool myData)
    {
        this.data = data;
        if (myData)
        {
            var session = GameManager.Instance;
            if (GetAvatarIndex() == "fb")
                session.avatarMy = session.facebookAvatar;
            session.nameMy = GetPlayerName();
            GameLog.Log("MY DATA LOADED");
        }
    }

    private string? Value(string key) => data is not null && data.TryGetValue(key, out var r) ? r.Value : null;

    private int Number(string key) =>
        int.TryParse(Value(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The balance always comes from the admin panel's figure, whatever the record holds.</summary>
    public int GetCoins() => GameManager.Instance.onlineManager?.playerCoins ?? 0;

    public int GetTotalEarnings() => Number(TotalEarningsKey);

    public int GetTwoPlayerWins() => Number(TwoPlayerWinsKey);

    public int GetFourPlayerWins() => Number(FourPlayerWinsKey);

    public int GetPlayedGamesCount() => data is null ? -1 : Number(GamesPlayedKey);

    /// <summary>The avatar entry; "0" (the first picture) for a record that lacks it.</summary>
    public string GetAvatarIndex() => Value(AvatarIndexKey) ?? "0";

    public string GetChats() => Value(ChatsKey) ?? "";

    public string GetEmoji() => Value(EmojiKey) ?? "error";

    public string GetPlayerName() => Value(PlayerName) ?? "Error";

    /// <summary>The last free spin's local time in ticks; a record without one gets the present moment, written at once.</summary>
    public string GetLastFortuneTime()
    {
        if (Value(FortuneWheelLastFreeKey) is { } v)
            return v;
        var now = GameRuntime.Current.WallClock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>
    /// Writes entries to the backend with public permission. Keys the local copy holds are updated
    /// locally too; keys it lacks reach the backend only. Errors are logged, not rolled back.
    /// </summary>
    public void UpdateUserData(Dictionary<string, string> newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        if (data is not null)
        {
            foreach (var (key, value) in newData)
            {
                if (data.TryGetValue(key, out var old))
                    data[key] = old with { Value = value };
            }
        }
        if (GameServices.Current.Backend is not { } backend)
        {
            GameLog.Log("Data updated error no game backend is configured");
            return;
        }
        var writes = RecordWrites.Current;
        writes.Pending++;
        backend.UpdateUserData(
            new Dictionary<string, string>(newData),
            UserDataPermission.Public,
            () =>
            {
                writes.Pending--;
                GameLog.Log("Data updated successfull ");
            },
            error =>
            {
                writes.Pending--;
                GameLog.Log("Data updated error " + error.Message);
            });
    }

    /// <summary>Writes of the own record sent and not yet answered on this device.</summary>
    public static int PendingWrites => RecordWrites.Current.Pending;

    private sealed class RecordWrites
    {
        public static RecordWrites Current => Engine.Core.DeviceContext.Current.Get(() => new RecordWrites());

        public int Pending;
    }

    /// <summary>
    /// The record of a new account. The match statistics (matches played and won, earnings) are not in
    /// it: the server writes them from the matches it settles and refuses them from a device, and a
    /// record without them reads 0.
    /// </summary>
    public static Dictionary<string, string> InitialUserData(bool fb)
    {
        var ticks = GameRuntime.Current.WallClock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);
        return new Dictionary<string, string>
        {
            [ChatsKey] = "",
            [EmojiKey] = "",
            [CoinsKey] = (fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest).ToString(CultureInfo.InvariantCulture),
            [AvatarIndexKey] = fb ? "fb" : "0",
            [TitleFirstLoginKey] = "1",
            [FortuneWheelLastFreeKey] = ticks,
        };
    }
}
