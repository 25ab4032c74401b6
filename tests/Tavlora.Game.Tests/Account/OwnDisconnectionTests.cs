using Tavlora.Game.Account;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Account;

/// <summary>The device's own connection dropping in a match: the match ends here as leaving does and the device returns to sign-in.</summary>
public sealed class OwnDisconnectionTests
{
    [Fact]
    public void A_dropped_device_leaves_its_match_sends_its_coins_at_once_and_returns_to_login_splash_while_the_other_plays_on()
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2, bid: 200, prize: "390");
        rig.LoadAll(devices);
        rig.Run(0.2);
        var dropped = rig.OwnerOf(1, devices);
        var other = rig.OwnerOf(0, devices);
        var splashLoads = 0;
        dropped.Runtime.RegisterScene(OnlineManager.LoginSceneName, _ => splashLoads++);
        var manager = dropped.Online;

        dropped.Room.SimulateConnectionLoss();
        rig.Pump();

        Assert.Equal(1, splashLoads);
        Assert.Equal(OnlineManager.LoginSceneName, dropped.Runtime.ActiveScene);
        Assert.True(manager.IsDestroyed);
        Assert.Null(dropped.Session.onlineManager);
        Assert.Null(dropped.Session.avatarMy);
        Assert.True(dropped.Run(() => LoginSplashNotice.Current.ConnectionWasLost));
        // The report of the match went out at once; the bid was the server's from the start, so nothing was left to send.
        Assert.Contains(dropped.Admin.Sent, s => s.Operation == "PostGame");
        Assert.Equal(MatchRig.StartCoins - 200, rig.AdminWorld.PeekCoins(dropped.AdminUserId));
        // The other device sees the seat leave and wins.
        rig.Run(0.5);
        Assert.True(other.Gui.FinishWindowActive);
    }
}
