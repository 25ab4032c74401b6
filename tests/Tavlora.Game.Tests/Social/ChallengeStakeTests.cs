/*
 * Follows the bid of a challenge through three stages: the choice made by ChallengeStake, the room
 * the inviter opens, and the invitation the other side agrees to show. The room cases run on a
 * RoomFlowRig, whose time the test advances itself, and the invitation cases on a MenuRig.
 */
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Menu;
using Tavlora.Game.Tests.Multiplayer;

namespace Tavlora.Game.Tests.Social;

/// <summary>A challenge is played at a real table's bid that the inviter can pay, and the invited side checks it too.</summary>
public sealed class ChallengeStakeTests
{
    [Theory]
    [InlineData(15_000_000, 10)] // the session's default before any table was chosen: the lowest table
    [InlineData(500, 500)] // the table screen's choice
    [InlineData(1000, 1000)]
    [InlineData(300, 10)] // no table plays for 300
    [InlineData(0, 10)]
    public void The_challenge_bid_is_the_chosen_table_or_the_lowest(int chosen, int stake) =>
        Assert.Equal(stake, OnlineManager.ChallengeStake(chosen));

    /// <summary>
    /// The balance is compared with the bid after the fallback: 15,000,000 becomes 10, so 5000 is
    /// enough and 9 is not. For a bid of 500, a balance of 499 is one coin short and gives no room
    /// (null).
    /// </summary>
    [Theory]
    [InlineData(15_000_000, 5000, 10)]
    [InlineData(500, 5000, 500)]
    [InlineData(500, 499, null)]
    [InlineData(15_000_000, 9, null)]
    public void The_inviter_makes_the_room_at_that_bid_only_when_the_balance_covers_it(int chosen, int balance, int? roomBid)
    {
        var rig = new RoomFlowRig();
        var inviter = rig.AddDevice();
        inviter.Run(() =>
        {
            inviter.Online.playerCoins = balance;
            GameManager.Instance.payoutCoins = chosen;
            inviter.Online.ChallengeToPrivateRoom("FRIEND");
        });
        // The room is made only after PrivateRoomDelay, so time runs one second past it.
        rig.Host.Run(OnlineManager.PrivateRoomDelay + 1);
        Assert.Equal(roomBid is not null, inviter.Room.InRoom);
        if (roomBid is { } bid)
        {
            Assert.Equal(bid, Convert.ToInt32(inviter.Room.CurrentRoom!.CustomProperties["pc"], System.Globalization.CultureInfo.InvariantCulture));
            // The session's payout must follow the bid really used: a chosen 15,000,000 has been
            // replaced by 10.
            Assert.Equal(bid, inviter.Run(() => GameManager.Instance.payoutCoins));
        }
        else
        {
            Assert.Contains(inviter.Runtime.LogLines!, l => l.StartsWith("Challenge not sent: the balance does not cover", StringComparison.Ordinal));
            Assert.Empty(rig.Hub.RoomNames);
        }
    }

    [Theory]
    [InlineData("15000000", false)]
    [InlineData("300", false)]
    [InlineData("200", true)]
    public void The_invited_side_shows_only_a_challenge_at_a_table_bid(string stake, bool shown)
    {
        var rig = new MenuRig();
        var dialog = rig.Run(() => SocialMenu.Current!.Invitation);
        // The bid travels as the third field of the message; 200 is a table's bid, while 300 and
        // 15,000,000 are not.
        rig.Run(() => rig.Online.OnPrivateMessage("OTHER", "INVITE_TO_PLAY_PRIVATE;Player7;" + stake + ";11112222", rig.PlayerId));
        rig.Pump();
        Assert.Equal(shown, dialog.IsShown);
    }
}
