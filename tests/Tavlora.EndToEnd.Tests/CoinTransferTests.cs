/*
 * Drives the coin-transfer window with two guests on the real server and checks both what the
 * window shows and what the admin panel holds afterwards. The receiver signs in first because its
 * id has to be typed into the sender's window. Each row then sets the sender's balance, types an
 * amount and expects either a completed transfer or unchanged balances on both sides.
 */
using Tavlora.Game.Account;

namespace Tavlora.EndToEnd.Tests;

/// <summary>The coin-transfer window against the real admin panel.</summary>
[Collection(ServerCollection.Name)]
public sealed class CoinTransferTests(RealServer server)
{
    [Theory]
    // balance, amount typed, sent
    [InlineData(501, "500", true)]
    [InlineData(500, "500", false)]
    [InlineData(5000, "499", false)]
    [InlineData(5000, "5000", false)]
    [InlineData(5000, "", false)]
    public void A_transfer_is_sent_only_from_500_coins_up_to_one_below_the_balance(int balance, string amount, bool sent)
    {
        using var receiver = new Installation(server.BaseAddress).Start();
        receiver.PlayAsGuest();
        var receiverId = receiver.Installation.Settings.GetInt(OnlineManager.PlayerIdSetting);

        var install = new Installation(server.BaseAddress);
        using var sender = install.Start();
        sender.PlayAsGuest();
        var senderId = install.Settings.GetInt(OnlineManager.PlayerIdSetting);
        server.SetCoins(senderId, balance);
        // The balance was changed on the server only, so the device fetches it again and the test
        // waits until it has arrived before opening the window.
        sender.Do(sender.Online.GetUserDatabyId);
        sender.WaitForBalance(balance);

        AddCoinsUsingUserIDManager window = null!;
        sender.Do(() => window = AddCoinsUsingUserIDManager.Build(sender.Runtime.Roots[^1]));
        sender.Frame();
        sender.Type(window.PlayerIdText!, receiverId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        sender.Type(window.CoinsText!, amount);
        sender.Do(window.AddCoinsBtnClick);
        if (sent)
        {
            sender.Until(() => window.CoinsSentSuccessfullyPanel!.ActiveSelf, "the sent panel");
            Assert.False(window.AddCoinsPanel!.ActiveSelf);
            // The one row that is sent moves 500 of 501 coins, leaving the sender 1 and the
            // receiver 5500.
            sender.WaitForBalance(balance - 500);
            Assert.Equal(5000 + 500, server.AdminUser(receiverId)!.Coins);
            return;
        }
        // A refusal leaves no event to wait for, so the game runs on for half a second to let a
        // transfer sent by mistake show up.
        sender.RunFor(0.5);
        Assert.False(window.CoinsSentSuccessfullyPanel!.ActiveSelf);
        // Amounts out of range show the not-enough panel; an amount that is no number changes nothing.
        var number = int.TryParse(amount, out _);
        // "499" is a number, so the not-enough panel replaces the entry panel; an empty amount is
        // not, so the entry panel stays open.
        Assert.Equal(number, window.notEnoughCoinsPanel!.ActiveSelf);
        Assert.Equal(!number, window.AddCoinsPanel!.ActiveSelf);
        Assert.Equal(balance, server.AdminUser(senderId)!.Coins);
        Assert.Equal(5000, server.AdminUser(receiverId)!.Coins);
    }
}
