using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Social;

/// <summary>One friend of the friends panel: the id it stands for and its status mark.</summary>
public sealed class FriendEntry : Behaviour
{
    /// <summary>Colour of the mark of a friend who is online.</summary>
    public static readonly Color OnlineColour = new(30, 170, 80);

    /// <summary>Colour of the mark of a friend who is offline.</summary>
    public static readonly Color OfflineColour = new(214, 40, 52);

    /// <summary>Colour of the mark of a friend who is playing a match.</summary>
    public static readonly Color PlayingColour = new(222, 140, 0);

    /// <summary>The friend's backend player id.</summary>
    public string friendId = "";

    /// <summary>The coloured status dot.</summary>
    public Image? statusIndicator;

    /// <summary>The status word under the name.</summary>
    public Text? statusIndicatorText;

    /// <summary>The "FriendName" text.</summary>
    public Text? nameText;

    /// <summary>The picture.</summary>
    public Image? avatar;

    /// <summary>The name as shown ("" until it is known).</summary>
    public string ShownName => nameText?.Value ?? "";
}
