/*
 * Covers password recovery when the server's mails are files in a folder the game can read. The
 * first test goes the whole way from registration to the page behind the mailed link. The second
 * tries OutboxMailbox alone on hand-written .eml files in a temporary folder.
 */
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Platform;
using Tavlora.Services.Backend;

namespace Tavlora.EndToEnd.Tests;

/// <summary>A password reset with a server on this machine that writes its e-mails to a folder.</summary>
[Collection(ServerCollection.Name)]
public sealed class LocalMailTests(RealServer server)
{
    [Fact]
    public async Task The_reset_screen_says_where_the_mail_was_written_and_opens_its_link()
    {
        // Unique per run, so the outbox holds no other mail for this address.
        var email = "lm" + Guid.NewGuid().ToString("N")[..10] + "@tavlora.test";
        using (var registering = new Installation(server.BaseAddress).Start())
        {
            registering.Frame();
            registering.Click(registering.Screens.RegisterLink);
            var s = registering.Screens;
            registering.Type(s.RegisterEmail, email);
            registering.Type(s.RegisterPassword, "secret9");
            registering.Type(s.RegisterRepeat, "secret9");
            registering.Type(s.RegisterNickname, "Lu");
            registering.Click(s.RegisterButton);
            registering.Until(() => registering.InMenu, "the menu after registering");
        }

        using var device = new Installation(server.BaseAddress).Start();
        // Has to be set before the reset is asked for: with a mailbox the screen names the folder
        // and offers the link, instead of telling the player to check the inbox.
        device.Do(() => GameServices.Current.LocalMailbox = new OutboxMailbox(server.Outbox, server.BaseAddress));
        device.Frame();
        device.Click(device.Screens.ResetLink);
        Assert.False(device.Screens.ResetOpenLink.GameObject.ActiveSelf);
        device.Type(device.Screens.ResetEmail, email);
        device.Key(Key.Enter);
        device.Until(() => device.Screens.ResetInformation.GameObject.ActiveSelf, "the reset answer");
        Assert.Equal(OnlineManager.LocalMailText(server.Outbox), device.Screens.ResetInformation.Value);
        Assert.True(device.Screens.ResetOpenLink.GameObject.ActiveSelf);

        device.Click(device.Screens.ResetOpenLink);
        // Fails on no opened address as well as on a second one.
        var link = Assert.Single(device.Platform.OpenedUrls);
        Assert.StartsWith(server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/api/account/reset-password?token=", link, StringComparison.Ordinal);
        // It is this player's live link: the server's page offers the new-password form.
        using var http = new HttpClient();
        // Throws on an error status, so a link the server answers with one fails here already.
        var page = await http.GetStringAsync(link);
        Assert.Contains("password2", page, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mailbox_gives_no_link_for_an_address_it_holds_no_mail_for_nor_for_another_site()
    {
        var folder = Directory.CreateTempSubdirectory("tavlora-outbox-").FullName;
        try
        {
            // The right recipient but a link to another site: the first check below is refused for
            // the site, the second for want of any mail to that address.
            File.WriteAllText(Path.Combine(folder, "a.eml"), "To: eve@tavlora.test\r\nSubject: x\r\n\r\nhttps://evil.example/api/account/reset-password?token=abc\r\n");
            var box = new OutboxMailbox(folder, new Uri("http://127.0.0.1:5280/"));
            Assert.Null(box.LatestResetLink("eve@tavlora.test"));
            Assert.Null(box.LatestResetLink("ann@tavlora.test"));
            // Written after the mailbox was made, so the folder must be read at each request. In
            // quoted-printable a "=" at the line end joins the lines and "=3D" stands for "=", so
            // "reset-passwo", "rd?token" and "=3DkR_9-x" become "reset-password?token=kR_9-x".
            File.WriteAllText(Path.Combine(folder, "b.eml"), "To: ann@tavlora.test\r\nContent-Transfer-Encoding: quoted-printable\r\n\r\nhttp://127.0.0.1:5280/api/account/reset-passwo=\r\nrd?token=3DkR_9-x\r\n");
            Assert.Equal("http://127.0.0.1:5280/api/account/reset-password?token=kR_9-x", box.LatestResetLink("ann@tavlora.test"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
