namespace Tavlora.Game.Core;

/// <summary>
/// The built-in values of the game: texts, the coin economy, the tables, chat texts and packs,
/// device settings keys and connection time-outs. Deployment identifiers come from
/// <see cref="DeploymentSettings"/>, applied once at start before first use.
/// </summary>
public static class StaticStrings
{
    private static DeploymentSettings deployment = new();
    private static bool deploymentRead;

    /// <summary>Applies the deployment's identifiers. Allowed once, before any of them is read.</summary>
    public static void Configure(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (deploymentRead && settings != deployment)
            throw new InvalidOperationException("Deployment settings are fixed once they have been read.");
        deployment = settings;
    }

    private static DeploymentSettings Deployment
    {
        get
        {
            deploymentRead = true;
            return deployment;
        }
    }

    // Service and app identifiers (deployment settings).
    public static string AndroidPackageName => Deployment.AndroidPackageName;
    public static string BackendTitleID => Deployment.BackendTitleID;
    public static string RoomServiceAppID => Deployment.RoomServiceAppID;
    public static string ChatServiceAppID => Deployment.ChatServiceAppID;
    public static string StorePageAddress => Deployment.StorePageAddress;
    public static string PrivacyPolicyAddress => Deployment.PrivacyPolicyAddress;

    // Texts.
    public const string notificationTitle = "Tavlora";
    public const string notificationMessage = "Get your FREE fortune spin!";
    public const string SharePrivateLinkMessage = "Join me in Tavlora. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Tavlora from:";
    public const string ShareScreenShotText = "I finished game in Tavlora. It's my score :-) Join me and download Tavlora:";
    public const string waitingForOpponent = "Waiting for your opponent";

    // Coins and rewards.
    public const int initCoinsCountGuest = 5000;
    public const int initCoinsCountFacebook = 20000;
    public const int CoinsForLinkToFacebook = 15000;
    public const int rewardForVideoAd = 250;
    public const int rewardCoinsForFriendInvite = 250;
    public const int initCoinsCount = 0;

    // Switches.
    public const bool hideCoinsTabInShop = false;
    public const bool isFourPlayerModeEnabled = true;

    /// <summary>Named as the wait before a room starts with bots; nothing reads it.</summary>
    public const float WaitTimeUntilStartWithBots = 5f;

    // Keep-alive times given to the room service while the app is in the background.
    public const float roomDisconnectTimeout = 40f;
    public const float roomDisconnectTimeoutLong = 50000000f;

    // Tables: prize = players × bid − commission.
    public static readonly IReadOnlyList<int> bidValues2p = [10, 200, 500, 1000];
    public static readonly IReadOnlyList<string> bidValues2pStrings = ["10", "200", "500", "1000"];
    public static readonly IReadOnlyList<int> prizeValues2p = [19, 390, 975, 1950];
    public static readonly IReadOnlyList<string> prizeValues2pStrings = ["19", "390", "975", "1950"];
    public static readonly IReadOnlyList<int> comissionValues2p = [1, 10, 25, 50];
    public static readonly IReadOnlyList<int> bidValues4p = [10, 200, 500, 1000];
    public static readonly IReadOnlyList<string> bidValues4pStrings = ["10", "200", "500", "1000"];
    public static readonly IReadOnlyList<int> prizeValues4p = [37, 770, 1925, 3850];
    public static readonly IReadOnlyList<string> prizeValues4pStrings = ["37", "770", "1925", "3850"];
    public static readonly IReadOnlyList<int> comissionValues4p = [3, 30, 75, 150];

    // Quick chat, offered in the in-game chat window in this order.
    public static readonly IReadOnlyList<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    // Chat packs bought with coins.
    public static readonly IReadOnlyList<string> chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];
    public static readonly IReadOnlyList<int> chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    public static readonly IReadOnlyList<IReadOnlyList<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static readonly IReadOnlyList<int> emojisPrices = [1000, 5000, 10000, 50000, 100000];

    // Device settings keys: 0 (also when absent) means on, 1 means off.
    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>Typed exactly as the new name in the rename dialog, it credits 1000000 coins instead.</summary>
    public static string addCoinsHackString => Deployment.AddCoinsHackString;

    /// <summary>The bid of table <paramref name="table"/> for a match of <paramref name="players"/> players.</summary>
    public static int Bid(int table, int players) => players == 4 ? bidValues4p[table] : bidValues2p[table];

    public static int Prize(int table, int players) => players == 4 ? prizeValues4p[table] : prizeValues2p[table];

    public static int Commission(int table, int players) => players == 4 ? comissionValues4p[table] : comissionValues2p[table];
}
