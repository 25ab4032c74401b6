/*
 * Checks that sharing a result on a headless desktop fills the clipboard, saves one picture and
 * shows a notice.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Social;

/// <summary>Sharing a match result on a desktop.</summary>
public sealed class ShareResultTests
{
    [Fact]
    public void Sharing_copies_the_text_saves_the_picture_and_says_both()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        rig.LoadAll(devices);
        var d = devices[0];
        d.Run(d.Gui.ShareScreenShot);
        rig.Pump();
        // The headless platform keeps the copied text and the picture names, so the test can read
        // them back.
        var platform = (HeadlessPlatform)d.Runtime.Platform;
        Assert.Equal(StaticStrings.ShareScreenShotText + " " + StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName, platform.Clipboard);
        var file = Assert.Single(platform.Screenshots);
        Assert.Matches("^tavlora-result-[0-9]{8}-[0-9]{6}\\.png$", file);
        var notice = d.Run(() => SocialMatch.Current!.Notice!);
        Assert.True(notice.GameObject.ActiveSelf);
        // The notice must name the very file that was saved.
        Assert.Equal(GameGUIController.ShareNotice(file), notice.Shown);
    }
}
