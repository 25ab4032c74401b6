using Tavlora.Engine.Core;

namespace Tavlora.Game.Social;

/// <summary>The social objects of the scenes on show on this device; each registers itself when it starts.</summary>
public sealed class SocialObjects
{
    public static SocialObjects Current => DeviceContext.Current.Get(() => new SocialObjects());

    /// <summary>The friends panel of the main menu.</summary>
    public FacebookFriendsMenu? facebookFriendsMenu;

    /// <summary>The add-friend check of the match's player panel.</summary>
    public CheckIfPlayerIsFriend? friendButtonMenu;

    /// <summary>The add-back dialog of the match.</summary>
    public InvitationListener2? addBackDialog;

    /// <summary>The chat panel of the match.</summary>
    public ChatWindowController? chatWindow;
}
