/*
 * Opens the menu's shop on a rig with a chosen balance and chosen lists of bought packs, presses
 * buy buttons, and compares the entry on screen, the session's copy and the server's record. The
 * server decides each purchase; the client shows a waiting state until the answer comes in a pump.
 * Bought packs are kept as text, one quoted index after another, and the tests pin that format as
 * well as the way prices and balances are written.
 */
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Menu;

public sealed class ShopTests
{
    /// <summary>
    /// Both formats agree except at zero: a single digit is padded to two, but the counter shows a
    /// bare 0 where the price shows 00.
    /// </summary>
    [Theory]
    [InlineData(250000, "250 000", "250 000")]
    [InlineData(1000, "1 000", "1 000")]
    [InlineData(1234567, "1 234 567", "1 234 567")]
    [InlineData(5, "05", "05")]
    [InlineData(7, "07", "07")]
    [InlineData(0, "00", "0")]
    public void Prices_group_digits_in_threes_with_at_least_two_digits(int value, string price, string counter)
    {
        Assert.Equal(price, PriceText.Format(value));
        Assert.Equal(counter, PriceText.Counter(value));
    }

    private static MenuRig ShopWith(int coins, string chats = "", string emoji = "")
    {
        var rig = new MenuRig(coins);
        // The lists as the server holds them (only its purchases write them), and the session's copy of them.
        rig.BackendWorld.SetUserData(rig.PlayerId, MyPlayerData.ChatsKey, chats);
        rig.BackendWorld.SetUserData(rig.PlayerId, MyPlayerData.EmojiKey, emoji);
        rig.Run(() =>
        {
            // The session's data must already be loaded here, or the indexer below has nothing to
            // write to. Open comes last, so the shop opens with the chosen lists in place.
            var data = rig.Session.myPlayerData.data!;
            data[MyPlayerData.ChatsKey] = new UserDataRecord(chats, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
            data[MyPlayerData.EmojiKey] = new UserDataRecord(emoji, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
            rig.Menu.Shop2.Open(0);
        });
        rig.Pump();
        return rig;
    }

    /// <summary>
    /// The two balances stand on either side of the price of 1000: an exact match buys and leaves
    /// 0, one coin less opens the not-enough-coins card and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void Buying_a_pack_takes_its_price_when_the_balance_covers_it(int coins, bool bought)
    {
        var rig = ShopWith(coins);
        var entry = rig.Menu.Shop2.ChatList.Entries[0];
        Assert.Equal(1000, entry.price);
        rig.Run(() => entry.button!.Click());
        rig.Pump();
        Assert.Equal(bought, entry.Owned);
        Assert.Equal(bought ? 0 : coins, rig.Online.playerCoins);
        // A purchase appends a semicolon and the quoted index to the list, so the empty list
        // becomes ;'0'.
        Assert.Equal(bought ? ";'0'" : "", rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.ChatsKey].Value);
        Assert.Equal(!bought, rig.Menu.NotEnoughCoins.IsOpen);
        Assert.Equal(bought ? "Owned" : "Buy", entry.buttonText!.Value);
        Assert.Equal(!bought, entry.button!.Interactable);
        Assert.Equal(bought ? ";'0'" : "", rig.Session.myPlayerData.GetChats());
        // The server took the price and wrote the list in one step: a refresh brings the same figure.
        Assert.Equal(bought ? 0 : coins, rig.ServerCoins);
        rig.Run(16);
        Assert.Equal(bought ? 0 : coins, rig.Online.playerCoins);
        // The price is taken inside the purchase itself, so the client must not post a coin change
        // of its own beside it.
        Assert.Empty(rig.CoinPosts);
    }

    /// <summary>
    /// The two refusals end differently on screen. AlreadyOwned marks the pack as owned and raises
    /// no failure; an unavailable service puts the Buy text back and raises Failed with its code.
    /// Neither touches the coins or the server's list.
    /// </summary>
    [Theory]
    [InlineData(CoinErrors.AlreadyOwned, true, 1000)]
    [InlineData(BackendErrorCodes.ServiceUnavailable, false, 1000)]
    public void A_purchase_the_server_refuses_charges_nothing_and_owns_nothing_it_did_not_sell(string refusal, bool owned, int coins)
    {
        var rig = ShopWith(coins);
        var entry = rig.Menu.Shop2.ChatList.Entries[0];
        BackendError? failed = null;
        entry.Failed += (_, e) => failed = e;
        // The fault is chosen by operation name, so only the purchase fails and the balance can
        // still be read.
        rig.Backend.Fault = op => op == nameof(InMemoryGameBackend.BuyPack) ? new BackendError(refusal, "refused", "") : null;
        rig.Run(() => entry.button!.Click());
        // Read before the pump, while the answer is still on its way.
        Assert.Equal("Buying…", entry.buttonText!.Value);
        rig.Pump();
        Assert.Equal(owned, entry.Owned);
        Assert.Equal(owned ? "Owned" : "Buy", entry.buttonText!.Value);
        Assert.Equal(owned ? null : refusal, failed?.Code);
        Assert.Equal((coins, (long)coins), (rig.Online.playerCoins, rig.ServerCoins));
        Assert.Equal("", rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.ChatsKey].Value);
    }

    [Fact]
    public void A_device_cannot_write_its_own_bought_lists()
    {
        var rig = ShopWith(1000);
        BackendError? refused = null;
        // The success callback does nothing, so a write that went through would leave refused null
        // and fail the check of the code.
        rig.Run(() => rig.Backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = ";'5'" }, UserDataPermission.Public, () => { }, e => refused = e));
        rig.Pump();
        Assert.Equal(BackendErrorCodes.InvalidParameter, refused?.Code);
        Assert.Equal("", rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.ChatsKey].Value);
    }

    [Fact]
    public void Owned_packs_show_as_owned_and_the_emoji_list_sells_every_pack_but_the_free_one()
    {
        // The order inside the list does not matter: 3 before 0 still marks the entries at 0 and
        // 3.
        var rig = ShopWith(100000, chats: ";'3';'0'", emoji: ";'1'");
        var chats = rig.Menu.Shop2.ChatList.Entries;
        Assert.Equal(StaticStrings.chatNames.Count, chats.Count);
        Assert.Equal([true, false, false, true, false, false], chats.Select(c => c.Owned));
        Assert.Equal("250 000", chats[5].priceText!.Value);
        Assert.Equal(["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"], chats[5].bubbles.Select(b => b.Children[0].GetComponent<Engine.UI.Text>()!.Value));
        rig.Run(() => rig.Menu.Shop2.Open(1));
        rig.Pump();
        var emoji = rig.Menu.Shop2.EmojiList.Entries;
        Assert.Equal(EmojiCatalog.PacksCount - 1, emoji.Count);
        // The free pack has no entry, so entry 0 previews the second block of emoji. The stored
        // index is the entry's place in this list, not the pack's place in the catalogue: ;'1'
        // owns emoji[1], and buying emoji[4] appends ;'4'.
        Assert.Equal(Enumerable.Range(EmojiCatalog.EmojiPerPack, EmojiCatalog.EmojiPerPack), emoji[0].Previewed);
        Assert.True(emoji[1].Owned);
        Assert.False(emoji[1].button!.Interactable);
        Assert.Equal("Owned", emoji[1].buttonText!.Value);
        Assert.Equal("100 000", emoji[4].priceText!.Value);
        rig.Run(() => emoji[4].button!.Click());
        rig.Pump();
        Assert.Equal(";'1';'4'", rig.BackendWorld.PeekUserData(rig.PlayerId)![MyPlayerData.EmojiKey].Value);
        Assert.Equal(0, rig.Online.playerCoins);
    }

    /// <summary>
    /// The apostrophes are part of the search, so index 1 is not found inside '10'. Other text in
    /// front of the entries does no harm.
    /// </summary>
    [Theory]
    [InlineData("", 0, false)]
    [InlineData(";'10'", 1, false)]
    [InlineData(";'10'", 10, true)]
    [InlineData("error;'2'", 2, true)]
    public void A_pack_is_owned_when_its_index_stands_between_apostrophes(string list, int index, bool owned) =>
        Assert.Equal(owned, BoughtPacks.Owns(list, index));

    [Fact]
    public void The_tabs_colour_the_selected_one_and_the_coin_counter_follows_the_balance()
    {
        var rig = ShopWith(1234567);
        var tabs = rig.Menu.Shop2.Tabs;
        rig.Run(() => tabs.SetSelectectedTab(1));
        // The selected tab takes normalColor, and the other two share the darker blue.
        Assert.Equal(tabs.normalColor, tabs.tabs[1].Color);
        Assert.Equal(Engine.Core.Color.FromFloats(0, 0.2f, 120 / 255f), tabs.tabs[0].Color);
        Assert.Equal(tabs.tabs[0].Color, tabs.tabs[2].Color);
        Assert.True(rig.Menu.Shop2.Pages[1].ActiveSelf);
        Assert.False(rig.Menu.Shop2.Pages[0].ActiveSelf);
        // The counter gets a quarter of a second to take up each new balance before it is read.
        rig.Run(0.25);
        Assert.Equal("1 234 567", rig.Menu.Shop2.Counter.text!.Value);
        rig.SetCoins(7);
        rig.Run(0.25);
        Assert.Equal("07", rig.Menu.Shop2.Counter.text!.Value);
        rig.SetCoins(0);
        rig.Run(0.25);
        Assert.Equal("0", rig.Menu.Shop2.Counter.text!.Value);
    }

    [Fact]
    public void A_balance_change_shows_the_notice_after_the_first_figure()
    {
        var rig = new MenuRig();
        rig.Pump();
        // The first balance to arrive is not a change, so the notice must stay silent until
        // SetCoins brings a different figure.
        Assert.DoesNotContain("Coins Value Updated!", rig.Log);
        rig.SetCoins(6000);
        rig.Pump();
        Assert.Contains("Coins Value Updated!", rig.Log);
        Assert.True(rig.Menu.Root.FindChild("CoinUpdatePanel")!.Children[0].ActiveSelf);
    }
}
