using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>The opener of the matching screen, on its root: shows the local player and resets the screen for a match.</summary>
public sealed class SetMyData : Behaviour
{
    /// <summary>The local player's picture.</summary>
    public Image? avatar;

    /// <summary>The local player's name under the picture.</summary>
    public Text? nameText;

    public ControlAvatars? controlAvatars;

    /// <summary>The cancel control of a public search.</summary>
    public GameObject? backButton;

    /// <summary>Opens the matching screen for the match being started.</summary>
    public void MatchPlayer()
    {
        var session = GameManager.Instance;
        if (avatar is not null)
            avatar.Sprite = session.avatarMy ?? MatchArt.AvatarFor(session.onlineManager?.backendPlayerId ?? session.nameMy ?? "");
        if (nameText is not null)
            nameText.Value = string.IsNullOrEmpty(session.nameMy) ? "You" : session.nameMy;
        setBackButton(false);
        (controlAvatars ?? GetComponent<ControlAvatars>())?.reset();
    }

    public void setBackButton(bool shown) => backButton?.SetActive(shown);

    internal static Button? BackButtonOf(ControlAvatars screen) =>
        screen.GetComponent<SetMyData>()?.backButton is { ActiveSelf: true } back ? back.GetComponent<Button>() : null;
}
