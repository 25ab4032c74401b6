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

    public IRoomService? Room { get; set; }
    public IChatService? Chat { get; set; }
    public IGameBackend? Backend { get; set; }
    public IAdminPanel? AdminPanel { get; set; }
    public ISocialSignIn? SocialSignIn { get; set; }
}
