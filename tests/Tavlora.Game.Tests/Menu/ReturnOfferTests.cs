/*
 * Plants a running match and a fault notice in the in-memory backend and checks what the menu
 * shows of them. The menu learns of a change only through CheckForRunningMatch, so each change at
 * the backend is followed by a new check and some frames for the answer. The countdown's text is
 * tested apart, without a rig.
 */
using Tavlora.Contracts.Match;
using Tavlora.Game.Menu;

namespace Tavlora.Game.Tests.Menu;

/// <summary>The menu's "Return to your match" and the card of a match a server fault stopped, on the in-memory backend.</summary>
public sealed class ReturnOfferTests
{
    [Fact]
    public void The_menu_offers_the_running_match_with_the_time_its_seat_is_kept_and_tells_a_fault_once()
    {
        var rig = new MenuRig();
        var offer = rig.Run(() => rig.Menu.ReturnOffer);
        rig.Run(rig.Online.CheckForRunningMatch);
        rig.Pump();
        Assert.False(rig.Run(() => offer.Offered));
        Assert.False(rig.Run(() => offer.Notice.IsOpen));

        // 65 000 is the time left in milliseconds: it reads 1:05 at first and 0:55 after ten
        // seconds of running.
        rig.BackendWorld.SetRunningMatch(rig.PlayerId, new RunningMatchInfo("m1", "room1", "Quick", "TwoPlayer", 200, 65_000, [rig.PlayerId, "_BOT1"]));
        rig.BackendWorld.AddNotice(rig.PlayerId, MatchWire.ServerFaultNotice);
        rig.Run(rig.Online.CheckForRunningMatch);
        rig.Pump();
        Assert.True(rig.Run(() => offer.Offered));
        Assert.Equal(("Quick · 2 players · bid 200", "1:05 left"), rig.Run(() => offer.Shown));
        rig.Run(10.0);
        Assert.Equal("0:55 left", rig.Run(() => offer.Shown).TimeLeft);
        Assert.True(rig.Run(() => offer.Notice.IsOpen));
        Assert.Equal(MatchWire.ServerFaultNotice, rig.Run(() => offer.NoticeShown));

        // Closed, the notice is gone: neither this menu nor the next answer of the server shows it again.
        rig.Run(offer.Notice.Close);
        rig.Run(1.0);
        rig.BackendWorld.SetRunningMatch(rig.PlayerId, null);
        rig.Run(rig.Online.CheckForRunningMatch);
        rig.Run(1.0);
        Assert.False(rig.Run(() => offer.Notice.IsOpen));
        Assert.Empty(rig.Online.PendingNotices);
        Assert.False(rig.Run(() => offer.Offered));
    }

    /// <summary>
    /// A started second counts as a whole one: 59 001 ms becomes 60 seconds, and 400 ms still shows
    /// 0:01. So 0:00 appears only when nothing is left, and negative times stop there too.
    /// </summary>
    [Theory]
    [InlineData(72_000, "1:12 left")]
    [InlineData(59_001, "1:00 left")]
    [InlineData(400, "0:01 left")]
    [InlineData(0, "0:00 left")]
    [InlineData(-5, "0:00 left")]
    public void The_time_left_counts_whole_seconds_up(long ms, string shown) => Assert.Equal(shown, ReturnOffer.TimeLeftText(ms));
}
