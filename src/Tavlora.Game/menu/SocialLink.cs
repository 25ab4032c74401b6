using System.Globalization;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>
/// The profile card's button that links a social account to a guest or e-mail account: the social
/// provider's page opens, and once linked the server pays the link reward and the button goes.
/// </summary>
public static class SocialLink
{
    /// <summary>The button's caption, with the reward the link brings.</summary>
    public static string Caption => "Link social  +" + StaticStrings.CoinsForLinkToFacebook.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>Whether the signed-in player can link a social account (a guest or an e-mail player).</summary>
    public static bool Offered(GameObject anyObject)
    {
        ArgumentNullException.ThrowIfNull(anyObject);
        var type = anyObject.Runtime.Settings.GetString(OnlineManager.LoggedTypeSetting);
        return type is OnlineManager.GuestType or OnlineManager.EmailType;
    }

    public static Button Build(GameObject card, MenuPanel panel, float x, float y, float width)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var link = PillButton(card, "LinkSocial", Caption, x, y, width, 54, ButtonStyle.Quiet, 17);
        link.OnClick.AddListener(() =>
        {
            if (GameManager.Instance.onlineManager is not { IsDestroyed: false } online)
                return;
            online.SocialAccountLinked -= panel.Close;
            online.SocialAccountLinked += panel.Close;
            online.LinkFacebookAccount();
        });
        panel.Opened += () => link.GameObject.SetActive(Offered(card));
        return link;
    }
}
