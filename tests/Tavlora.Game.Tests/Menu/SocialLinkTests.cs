/*
 * Opens the profile card once for each stored login type and checks whether the social link button
 * is visible. The type is stored before the card opens, and the button counts as shown only if its
 * parents are active too.
 */
using Tavlora.Game.Account;

namespace Tavlora.Game.Tests.Menu;

/// <summary>The profile card offers the social link to guests and e-mail players only.</summary>
public sealed class SocialLinkTests
{
    [Theory]
    [InlineData(OnlineManager.GuestType, true)]
    [InlineData(OnlineManager.EmailType, true)]
    [InlineData(OnlineManager.SocialType, false)]
    public void The_link_button_shows_for_guests_and_e_mail_players(string loggedType, bool shown)
    {
        var rig = new MenuRig();
        rig.Runtime.Settings.SetString(OnlineManager.LoggedTypeSetting, loggedType);
        rig.Run(rig.Menu.ProfilePanel.Open);
        rig.Pump();
        var link = rig.Run(() => rig.Menu.ProfilePanel.GameObject.FindChild("LinkSocial"))!;
        Assert.Equal(shown, link.ActiveInHierarchy);
        Assert.Equal("Link social  +15 000", Game.Menu.SocialLink.Caption);
    }
}
