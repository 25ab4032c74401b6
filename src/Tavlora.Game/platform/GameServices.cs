using Tavlora.Engine.Core;

namespace Tavlora.Game.Platform;

/// <summary>
/// The hosted services of one device, set by the composition root (network clients in the
/// desktop game, in-memory stand-ins in tests). Missing services stay null: code that needs one
/// checks and reports, it never crashes.
/// </summary>
public sealed class GameServices
{
    public static GameServices Current => DeviceContext.Current.Get(() => new GameServices());

    private IRoomService? room;

    /// <summary>The room service; objects that listen to it follow <see cref="RoomChanged"/> when it is replaced.</summary>
    public IRoomService? Room
    {
        get => room;
        set
        {
            if (ReferenceEquals(room, value))
                return;
            room = value;
            RoomChanged?.Invoke();
        }
    }

    public event Action? RoomChanged;

    /// <summary>Base address of the server the room and chat services are reached at.</summary>
    public string? ServerAddress { get; set; }
    public IChatService? Chat { get; set; }
    public IGameBackend? Backend { get; set; }
    public IAdminPanel? AdminPanel { get; set; }

    private ICoinLedger? coins;

    /// <summary>The server's coin operations; by default the backend's, when it offers them.</summary>
    public ICoinLedger? Coins
    {
        get => coins ?? Backend as ICoinLedger;
        set => coins = value;
    }
    public ISocialSignIn? SocialSignIn { get; set; }

    /// <summary>Where match records saved from the result card go; null when this device keeps none.</summary>
    public IRecordShelf? Records { get; set; }

    /// <summary>Where the server inside this program writes its e-mails; null when the server is elsewhere or mails for real.</summary>
    public ILocalMailbox? LocalMailbox { get; set; }
}
