/*
 * Checks what clicking a table button does on each of its four routes. One test builds a device
 * with ScreensRig, hangs a SelectedTabluButtonClicked on a plain button, and lets the path decide
 * the coins and the session flags. It pumps once so the component can set itself up, clicks, pumps
 * again, and then reads the session, the recorded challenges and the scene loads.
 */
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Multiplayer.Screens;

namespace Tavlora.Game.Tests.Multiplayer;

public sealed class TableButtonTests
{
    public enum Path
    {
        TooFewCoins,
        Challenge,
        Online,
        Offline,
    }

    [Theory]
    [InlineData(Path.TooFewCoins)]
    [InlineData(Path.Challenge)]
    [InlineData(Path.Online)]
    [InlineData(Path.Offline)]
    public void A_table_button_takes_its_table_for_a_challenge_online_or_offline(Path path)
    {
        var rig = new ScreensRig();
        // 199 is one coin short of the fee of 200 set below.
        var d = rig.Add(coins: path == Path.TooFewCoins ? 199 : 5000);
        var challenges = new List<(string Friend, string Table)>();
        var returned = 0;
        var button = d.Run(() =>
        {
            var go = new GameObject("Table4", d.Table.GameObject.Parent);
            var b = go.AddComponent<Button>();
            // Whatever the button did before is replaced when the table button sets itself up.
            b.OnClick.AddListener(() => throw new InvalidOperationException("old action"));
            var table = go.AddComponent<SelectedTabluButtonClicked>();
            table.tableNumber = 4;
            table.fee = 200;
            table.challengedFriendID = "friend-7";
            table.SendChallenge = (friend, text) => challenges.Add((friend, text));
            table.ReturnToMenu = () => returned++;
            // TooFewCoins and Online leave both flags false and differ only in the coins.
            d.Session.inviteFriendActivated = path == Path.Challenge;
            d.Session.offlineMode = path == Path.Offline;
            // A starting value unlike the fee shows whether the click took the stake: a refused
            // click must leave 10.
            d.Session.payoutCoins = 10;
            return b;
        });
        rig.Pump(1);
        d.Run(() => Assert.True(button.Click()));
        rig.Pump(1);

        Assert.Equal(4, d.Session.requiredPlayers);
        Assert.Equal(path == Path.TooFewCoins, d.Session.dialog!.ActiveSelf);
        Assert.Equal(path == Path.TooFewCoins ? 10 : 200, d.Session.payoutCoins);
        Assert.Equal(path is Path.Challenge or Path.Online ? 4 : 0, d.Session.tableNumber);
        // The challenge text is the fee, a semicolon and the table number.
        Assert.Equal(path == Path.Challenge ? [("friend-7", "200;4")] : Array.Empty<(string, string)>(), challenges);
        Assert.Equal(path == Path.Challenge ? 1 : 0, returned);
        Assert.Equal(path == Path.Offline ? 1 : 0, d.GameSceneLoads);
    }
}
