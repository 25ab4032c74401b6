/*
 * Checks that linking a social account to a guest pays its coins only once. One guest links from
 * the profile card and receives the reward, then a second guest links the same SocialPerson and
 * must keep the plain starting balance on the server.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;

namespace Tavlora.EndToEnd.Tests;

/// <summary>The profile card's social link for guests and e-mail players, and its reward paid by the server once.</summary>
[Collection(ServerCollection.Name)]
public sealed class LinkRewardTests(RealServer server)
{
    /// <summary>
    /// The menu scene is registered before the sign-in leads to the menu, because the tests then
    /// work through MenuScene.Current.
    /// </summary>
    private GameDevice Guest(Installation install)
    {
        var d = install.Start();
        MenuScene.Register(d.Runtime);
        d.PlayAsGuest();
        return d;
    }

    /// <summary>
    /// Opens the card and looks the button up inside Do, then runs a frame before the caller reads
    /// or clicks it. A missing button comes back as null and fails in the caller.
    /// </summary>
    private static Engine.UI.Button LinkButton(GameDevice d)
    {
        Engine.UI.Button? button = null;
        d.Do(() =>
        {
            MenuScene.Current!.ProfilePanel.Open();
            button = MenuScene.Current.ProfilePanel.GameObject.FindChild("LinkSocial")?.GetComponent<Engine.UI.Button>();
        });
        d.Frame();
        return button!;
    }

    [Fact]
    public void A_guest_links_from_the_profile_card_and_the_reward_is_paid_once_per_social_account()
    {
        var person = new SocialPerson(server.BaseAddress, "Rae Reward");
        var first = new Installation(server.BaseAddress) { Person = person };
        using var a = Guest(first);
        var link = LinkButton(a);
        Assert.True(link.GameObject.ActiveInHierarchy);
        a.Click(link);
        a.WaitForBalance(StaticStrings.initCoinsCountGuest + StaticStrings.CoinsForLinkToFacebook);
        a.Until(() => !a.Do2(() => MenuScene.Current!.ProfilePanel.IsOpen), "the profile card to close");
        // A social player is offered no link any more.
        Assert.False(LinkButton(a).GameObject.ActiveInHierarchy);

        // The same social account forced onto another guest pays nothing more.
        var second = new Installation(server.BaseAddress) { Person = person };
        using var b = Guest(second);
        var linked = false;
        b.Do(() =>
        {
            // Attached before the link is started, so the event cannot be missed.
            b.Online.SocialAccountLinked += () => linked = true;
            b.Online.LinkFacebookAccount();
        });
        b.Until(() => linked, "the second link");
        // Gives a second reward paid by mistake the time to reach the server's balance, which is
        // read directly below.
        b.RunFor(0.5);
        var userId = second.Settings.GetInt(OnlineManager.PlayerIdSetting);
        Assert.Equal(StaticStrings.initCoinsCountGuest, server.AdminUser(userId)!.Coins);
    }
}

/// <summary>
/// Carries a value out of Do through a captured variable. This relies on Do having run the action
/// when it returns; otherwise the caller would get the type's default.
/// </summary>
internal static class DeviceReads
{
    public static T Do2<T>(this GameDevice d, Func<T> read)
    {
        T value = default!;
        d.Do(() => value = read());
        return value;
    }
}
