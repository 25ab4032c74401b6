/*
 * Tests the chat panel of a match, from the bought packs down to the bubble on a seat. Match seats
 * two devices, writes the pack strings into each player's data and only then loads the game scene,
 * so the panel is built from them. The tests read the offered texts and emoji, click or send one,
 * pump the rig, and check what the other device received and which part of the bubble shows. The
 * offline test starts its match without the room and looks at the local seat.
 */
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using Tavlora.Game.Social;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Social;

/// <summary>The match's chat panel: what it offers from the bought packs, and what a choice sends and shows.</summary>
public sealed class ChatPanelTests
{
    /// <summary>
    /// Gives both players the same packs. The data must be in place before LoadAll, since the panel
    /// is checked against it as soon as the scene is up.
    /// </summary>
    private static (MatchRig Rig, List<MatchDevice> Devices) Match(string chats = "", string emoji = "")
    {
        var rig = new MatchRig();
        var devices = rig.Meet(2);
        foreach (var d in devices)
        {
            d.Run(() =>
            {
                var data = GameManager.Instance.myPlayerData.data!;
                data[MyPlayerData.ChatsKey] = new(chats, DateTimeOffset.UnixEpoch, Tavlora.Game.Platform.UserDataPermission.Public);
                data[MyPlayerData.EmojiKey] = new(emoji, DateTimeOffset.UnixEpoch, Tavlora.Game.Platform.UserDataPermission.Public);
            });
        }
        rig.LoadAll(devices);
        return (rig, devices);
    }

    /// <summary>
    /// SocialMatch.Current is read inside the device's Run, so that it yields this device's panel
    /// and not another's.
    /// </summary>
    private static ChatWindowController Chat(MatchDevice d) => d.Run(() => SocialMatch.Current!.Chat);

    /// <summary>
    /// Eighteen texts and one emoji pack are free, and each bought text pack adds six, so two packs
    /// give 18 + 12 = 30. A bought emoji pack n follows the free one at position n + 1: pack 4
    /// takes the sixth block, and its highest number is 6 x EmojiPerPack - 1, although only two
    /// packs are offered.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Packs => new()
    {
        // chats, emoji, quick texts, emoji buttons, highest emoji number
        { "", "", 18, EmojiCatalog.EmojiPerPack, EmojiCatalog.EmojiPerPack - 1 },
        { "", ";'0'", 18, 2 * EmojiCatalog.EmojiPerPack, 2 * EmojiCatalog.EmojiPerPack - 1 },
        { ";'1'", "", 24, EmojiCatalog.EmojiPerPack, EmojiCatalog.EmojiPerPack - 1 },
        { ";'0';'5'", ";'4'", 30, 2 * EmojiCatalog.EmojiPerPack, 6 * EmojiCatalog.EmojiPerPack - 1 },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void The_panel_offers_the_free_texts_and_pack_and_every_bought_pack(string chats, string emoji, int texts, int emojis, int highest)
    {
        var (_, devices) = Match(chats, emoji);
        var chat = Chat(devices[0]);
        Assert.Equal(texts, chat.QuickTexts.Count);
        // The free texts come first and in list order, so whatever follows the eighteenth belongs
        // to bought packs.
        Assert.Equal(StaticStrings.chatMessages, chat.QuickTexts.Take(18).Select(q => q.Text));
        Assert.Equal(emojis, chat.Emojis.Count);
        Assert.Equal(highest, chat.Emojis.Max(e => e.Number));
        Assert.Equal(Enumerable.Range(0, EmojiCatalog.EmojiPerPack), chat.Emojis.Take(EmojiCatalog.EmojiPerPack).Select(e => e.Number));
        if (chats == ";'1'")
            Assert.Equal(StaticStrings.chatMessagesExtended[1], chat.QuickTexts.Skip(18).Select(q => q.Text));
        // Every picture sits inside its button, readable at button size.
        Assert.All(chat.Emojis, e => Assert.Same(EmojiCatalog.Sprites[e.Number], e.Button.GameObject.FindChild("Face")!.GetComponent<Image>()!.Sprite));
    }

    [Fact]
    public void A_quick_text_with_a_semicolon_goes_to_the_room_and_shows_on_the_senders_seat_everywhere()
    {
        var (rig, devices) = Match(chats: ";'1'");
        // The second device sends, so the first one has to find the seat of someone other than its
        // own player.
        var (sender, receiver) = (devices[1], devices[0]);
        var chat = Chat(sender);
        sender.Run(chat.ShowHide);
        Assert.Equal("X", chat.ChatButton!.Value);
        // This text comes with pack 1 and itself contains the separator used in the room message.
        var wink = chat.QuickTexts.Single(q => q.Text == ";D").Button;
        sender.Run(() => wink.Click());
        rig.Pump();
        Assert.False(chat.chatWindow!.ActiveSelf);
        Assert.Equal("CHAT", chat.ChatButton.Value);
        // The content is the text, a semicolon and the sender's id, here ";D;" and the id.
        // Splitting at the first semicolon would lose the text.
        Assert.Contains(receiver.Received, e => e.Code == (byte)EnumRoom.SendChatMessage && (string)e.Content! == ";D;" + sender.PlayerId);
        foreach (var d in devices)
        {
            // The seat is looked up on each device, because a player's position depends on whose
            // screen it is.
            var seat = d.Gui.playerObjects[d.Gui.GetPlayerPosition(sender.PlayerId)];
            Assert.True(seat.ChatBubble!.ActiveSelf);
            Assert.Equal(";D", seat.ChatBubbleText!.Value);
            // One bubble serves both kinds of message: a text hides the picture, and the emoji
            // sent below hides the text again.
            Assert.False(seat.ChatbubbleImage!.GameObject.ActiveSelf);
        }

        var emoji = chat.Emojis[4].Button;
        sender.Run(chat.ShowHide);
        sender.Run(() => emoji.Click());
        rig.Pump();
        Assert.Contains(receiver.Received, e => e.Code == (byte)EnumRoom.SendChatEmojiMessage && (string)e.Content! == "4;" + sender.PlayerId);
        var onReceiver = receiver.Gui.playerObjects[receiver.Gui.GetPlayerPosition(sender.PlayerId)];
        Assert.Same(EmojiCatalog.Sprites[4], onReceiver.ChatbubbleImage!.Sprite);
        Assert.False(onReceiver.ChatBubbleText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_offline_match_sends_nothing_and_shows_only_the_own_bubble()
    {
        var rig = new MatchRig();
        var d = rig.AddDevice();
        // A second device in the same rig that takes no part in the match; anything sent out could
        // show up in its received list.
        var watcher = rig.AddDevice();
        d.Run(() =>
        {
            d.Runtime.RegisterScene("MenuScene", _ => { });
            Tavlora.Game.Match.OfflineMatch.Start(d.Runtime, 2, MyGameMode.Classic);
            d.Scene = Tavlora.Game.Match.GameSceneBuilder.Current;
        });
        rig.Pump();
        var chat = Chat(d);
        d.Run(() =>
        {
            chat.SendMessageEvent("Good luck!");
            // Sent right after the text, so the bubble is expected to end up with the picture of
            // emoji 2.
            chat.SendMessageEventEmoji(2);
        });
        rig.Pump();
        Assert.Empty(watcher.Received);
        var mine = d.Gui.playerObjects[d.Gui.myIndex];
        Assert.True(mine.ChatBubble!.ActiveSelf);
        Assert.Same(EmojiCatalog.Sprites[2], mine.ChatbubbleImage!.Sprite);
    }
}
