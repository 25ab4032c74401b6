namespace Tavlora.Contracts;

/// <summary>
/// The coin operations: each one is decided and applied by the server in one step and answers the balance
/// it left. A device names every operation with a key of its own choosing (<c>key</c>, 1 to 100 printable
/// characters); sending it again after a lost answer repeats the answer and changes nothing a second time.
/// </summary>
public static partial class BackendRoutes
{
    public const string CoinBalance = "/api/coins/balance";
    public const string BuyPack = "/api/coins/buy-pack";
    public const string WheelState = "/api/coins/wheel";
    public const string SpinWheel = "/api/coins/wheel/spin";
    public const string VideoReward = "/api/coins/video";
    public const string TransferCoins = "/api/coins/transfer";
    public const string MatchCoins = "/api/coins/match";
}

/// <summary>The codes of coin refusals (all answered 409, the cap of rewarded videos 429).</summary>
public static class CoinErrorCodes
{
    public const string NotEnoughCoins = "NotEnoughCoins";
    public const string AlreadyOwned = "AlreadyOwned";
    public const string BalanceLimit = "BalanceLimit";
    public const string VideoLimitReached = "VideoLimitReached";
    public const string ClipAlreadyPaid = "ClipAlreadyPaid";
    public const string KeyReused = "KeyReused";
}

/// <summary>The coin economy the server applies and the game shows.</summary>
public static class CoinTables
{
    /// <summary>Price of chat pack i.</summary>
    public static readonly IReadOnlyList<int> ChatPackPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    /// <summary>Price of emoji shop item i (emoji pack i + 1 of the chat panel).</summary>
    public static readonly IReadOnlyList<int> EmojiPackPrices = [1000, 5000, 10000, 50000, 100000];

    /// <summary>The wheel's sectors in wheel order: the coins each pays and its weight in the draw.</summary>
    public static readonly IReadOnlyList<(int Coins, int Weight)> WheelSectors =
    [
        (100, 220), (250, 150), (50, 250), (500, 80), (150, 180), (1000, 40), (200, 160), (2500, 10),
    ];

    /// <summary>Coins a spin costs when it is not the free one.</summary>
    public const int WheelTurnCost = 300;

    /// <summary>Time between free spins.</summary>
    public static readonly TimeSpan WheelFreeInterval = TimeSpan.FromHours(3);

    /// <summary>Coins a watched rewarded video pays.</summary>
    public const int VideoReward = 250;

    /// <summary>Entry bids of the four tables, two-player and four-player.</summary>
    public static readonly IReadOnlyList<int> Bids = [10, 200, 500, 1000];

    /// <summary>Winner's prizes of the four tables, two-player then four-player.</summary>
    public static readonly IReadOnlyList<int> Prizes2p = [19, 390, 975, 1950];

    public static readonly IReadOnlyList<int> Prizes4p = [37, 770, 1925, 3850];

    /// <summary>
    /// The wheel's draw: r uniformly from 1 to total − 1 (total excluded; <paramref name="range"/> answers a
    /// value from its first bound up to but not including its second), and the first sector whose running sum
    /// of weights reaches r. With a total of 1 or less there is nothing to draw and the first sector stands.
    /// </summary>
    public static int DrawSector(IReadOnlyList<int> weights, Func<int, int, int> range)
    {
        ArgumentNullException.ThrowIfNull(weights);
        ArgumentNullException.ThrowIfNull(range);
        var total = weights.Sum();
        return SectorFor(weights, total > 1 ? range(1, total) : 0);
    }

    /// <summary>The sector a drawn value r falls in: the first whose running sum of weights reaches it.</summary>
    public static int SectorFor(IReadOnlyList<int> weights, int r)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var sum = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (sum >= r)
                return i;
        }
        return 0;
    }
}

/// <summary>The balance after an operation, and the version it belongs to: a later change has a larger one.</summary>
public sealed record CoinsResponse(long Coins, long Version);

public sealed record CoinBalanceRequest;

/// <param name="Kind">"chat" or "emoji".</param>
/// <param name="Index">The pack's index in the shop.</param>
public sealed record BuyPackRequest(string? Kind, int Index, string? Key);

/// <param name="List">The bought list as stored now (the record's "Chats" or "Emoji").</param>
public sealed record BuyPackResponse(long Coins, long Version, string List);

public sealed record WheelStateRequest;

/// <param name="NextFreeInMs">Milliseconds until the free spin is due; 0 when it is due now.</param>
public sealed record WheelStateResponse(long Coins, long Version, int TurnCost, long NextFreeInMs, long FreeIntervalMs);

public sealed record SpinWheelRequest(string? Key);

/// <param name="Sector">The sector the server drew (index in <see cref="CoinTables.WheelSectors"/>).</param>
/// <param name="Free">The spin was the free one (nothing was charged).</param>
/// <param name="Prize">Coins the sector paid.</param>
/// <param name="Charged">Coins the spin cost (0 when free).</param>
public sealed record SpinWheelResponse(int Sector, bool Free, long Prize, long Charged, long Coins, long Version, long NextFreeInMs);

/// <param name="ClipId">Names the clip watched (a new one for every showing); each is paid once.</param>
public sealed record VideoRewardRequest(string? ClipId, string? Key);

/// <param name="ToUserId">The receiver's admin-panel user id.</param>
public sealed record TransferCoinsRequest(long ToUserId, long Coins, string? Key);

/// <param name="Kind">"bid" (the entry bid taken) or "prize" (a place's prize credited).</param>
/// <param name="MatchId">The match (room) the coins belong to; one bid and one prize per player and match.</param>
public sealed record MatchCoinsRequest(string? Kind, string? MatchId, long Amount);
