using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Game.Core;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// The public search window and the lobby count, shared by the online manager, the table screen and
/// the main menu (one copy per device, surviving sign-outs like the program's own values).
/// </summary>
public sealed class RoomSearchState
{
    /// <summary>Seconds of a search window.</summary>
    public const float SearchWindowSeconds = 15f;

    public static RoomSearchState Current => DeviceContext.Current.Get(() => new RoomSearchState());

    /// <summary>Seconds left in the public search window: 15 at start and after each window runs out.</summary>
    public float timerRoomSearching = SearchWindowSeconds;

    /// <summary>A search window is running.</summary>
    public bool searchingStarted;

    /// <summary>The window has run out: a room the search made now takes bots after the bot wait.</summary>
    public bool searchingStopped;

    /// <summary>The table screen's "N Players Online" text.</summary>
    public string countPlayersOnline = "";

    /// <summary>The balance the coin indicator last saw.</summary>
    public int lastUpdatedCoins;

    /// <summary>
    /// One frame of the search window: counts down while a search runs and, when it runs out, marks it
    /// stopped (the bots may come after the bot wait). Answers the status text to show, or null.
    /// </summary>
    public string? Tick(float deltaTime)
    {
        if (!searchingStarted)
            return null;
        timerRoomSearching -= deltaTime;
        if (timerRoomSearching <= 0)
        {
            searchingStarted = false;
            searchingStopped = true;
            timerRoomSearching = SearchWindowSeconds;
            return StatusLine = "No Rooms found! Creating new room!";
        }
        return StatusLine = "Searching Opponent...  " + ((int)timerRoomSearching).ToString(CultureInfo.InvariantCulture) + " Seconds!";
    }

    /// <summary>The status text of the last tick; screens that show the search read it instead of counting again.</summary>
    public string? StatusLine { get; private set; }

    /// <summary>The match key: mode name, type name and bid, with no separators (ClassicTwoPlayer10).</summary>
    public static string MatchKey(MyGameMode mode, MyGameType type, int bid) =>
        mode.ToString() + type.ToString() + bid.ToString(CultureInfo.InvariantCulture);

    /// <summary>A private room's code: eight independent decimal digits, leading zeros allowed.</summary>
    public static string DrawPrivateCode(IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Span<char> code = stackalloc char[8];
        for (var i = 0; i < code.Length; i++)
            code[i] = (char)('0' + random.Range(0, 10));
        return new string(code);
    }
}
