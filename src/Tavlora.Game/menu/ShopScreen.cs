/*
 * Builds the shop card and keeps its tabs, pages and captions in step. Build creates the widgets
 * and gives the two pack lists a template each; the lists call it once per pack when they awake,
 * then fill the entry it returns. Tab changes from a click or from Show go through Tabs, whose
 * Selected event calls Select to switch the page. A purchase runs inside its entry, and on success
 * the entry's Bought event reaches the screen's own Bought through Hook.
 */
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>
/// The shop card: tabs for chat packs, emoji packs and coins, each pack with its preview, price and buy
/// button, the coin counter in the corner, and the rewarded video on the coins tab.
/// </summary>
public sealed class ShopScreen
{
    public required MenuPanel Panel { get; init; }
    public required ChangeStoreTabsColor Tabs { get; init; }
    /// <summary>
    /// Runs parallel to Pages: button i opens page i, so a new tab needs an element at the same
    /// index in both arrays.
    /// </summary>
    public required Button[] TabButtons { get; init; }
    public required GameObject[] Pages { get; init; }
    public required AddChatBubbles ChatList { get; init; }
    public required AddEmojiBubbles EmojiList { get; init; }
    /// <summary>
    /// The same button as TabButtons[2], handed out under its own name.
    /// </summary>
    public required Button CoinsTab { get; init; }
    public required Button WatchVideo { get; init; }
    public required Button OpenWheel { get; init; }
    public required UpdateCoinsFrameValue Counter { get; init; }

    /// <summary>Under the video offer: what the server answered to the last video watched.</summary>
    public required Text VideoNote { get; init; }

    /// <summary>Called after any purchase.</summary>
    public event Action<ShopEntry>? Bought;

    /// <summary>
    /// Index into both Pages and TabButtons. Select rewrites it on every selection, since a tab
    /// click reaches Select without passing through Show.
    /// </summary>
    private int page;

    /// <summary>Opens the shop on a tab: 0 chat packs, 1 emoji packs, 2 coins.</summary>
    public void Open(int tab)
    {
        // The panel opens before the tab is chosen. ChangeStoreTabsColor selects tab 2 in its
        // Awake, so if opening is what wakes it, the requested tab must be set afterwards to win.
        Panel.Open();
        Show(tab);
    }

    /// <summary>
    /// Out-of-range tabs are pulled to the nearest page: with three pages, 7 becomes 2 and -1
    /// becomes 0. The pages themselves switch in Select, by way of the Selected event.
    /// </summary>
    public void Show(int tab)
    {
        page = Math.Clamp(tab, 0, Pages.Length - 1);
        Tabs.SetSelectectedTab(page);
    }

    /// <summary>
    /// Handler of Tabs.Selected. It takes the index unclamped, and a value outside Pages would hide
    /// every page.
    /// </summary>
    private void Select(int tab)
    {
        page = tab;
        for (var i = 0; i < Pages.Length; i++)
            Pages[i].SetActive(i == page);
        for (var i = 0; i < TabButtons.Length; i++)
        {
            if (TabButtons[i].GameObject.FindChild("Label")?.GetComponent<Text>() is { } t)
                t.Color = i == page ? MenuArt.Navy : Color.White;
        }
    }

    public static ShopScreen Build(GameObject root)
    {
        const float w = 1000;
        const float h = 620;
        var panel = MenuUi.Panel(root, "Shop", w, h, "Shop");
        var card = panel.Card;
        var buy = AudioSource.Attach(card, "BuySound", MenuScene.Purchase, 0.3f);

        // The coin counter, top right beside the close button.
        var counterBox = Card(card, "CoinCounter", w - 250, 22, 170, 40, new Color(255, 244, 214), 20, 0).GameObject;
        Drawing(counterBox, "Coin", 8, 6, 28, 28, (p, r) => MenuArt.Coin(p, r));
        var counterText = Label(counterBox, "Value", "0", 42, 0, 120, 40, 20, new Color(120, 72, 0), bold: true);
        var counter = counterBox.AddComponent<UpdateCoinsFrameValue>();
        // The label starts at "0" and currentValue at 0, so they agree before the first tick; a
        // balance of 0 then needs no rewrite.
        counter.text = counterText;

        // Tabs: chat packs, emoji packs, coins.
        var captions = new[] { "Chat packs", "Emoji packs", "Coins" };
        var tabImages = new Image[3];
        var tabButtons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            var b = PillButton(card, "Tab" + i, captions[i], 200 + (i * 170), 24, 160, 40, ButtonStyle.Quiet, 17);
            tabImages[i] = b.GetComponent<Image>()!;
            // ChangeStoreTabsColor reads the third tab's image colour in Awake and uses it for
            // whichever tab is selected, so the gold must be in place before that.
            tabImages[i].Color = MenuArt.Gold;
            tabButtons[i] = b;
        }
        var pages = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // Pages share one rectangle, 952 by 512, under the tab row; only the selected one is
            // active.
            pages[i] = Node("Page" + i, card, 24, 84, w - 48, h - 108);
        }

        // Declared ahead of the object because Hook captures the variable, not its value. Entries
        // can be hooked while it is still null, and purchases later find the finished screen.
        ShopScreen? screen = null;
        void Hook(ShopEntry entry) => entry.Bought += e =>
        {
            buy.Play();
            screen?.Bought?.Invoke(e);
        };

        // Chat packs: a grid of three by two.
        var chatHost = pages[0].AddComponent<AddChatBubbles>();
        chatHost.parent = pages[0];
        // Only builds and wires the widgets. Index, price, name and bubble texts come from
        // fillData, which AddChatBubbles calls on the returned entry, so the fields must be set
        // before returning.
        chatHost.template = (parent, i) =>
        {
            var entry = EntryCard(parent, "Chat" + i, i, out var name, out var price, out var button, out var buttonText);
            var c = entry.AddComponent<ChatShopController>();
            c.chatName = name;
            c.priceText = price;
            c.button = button;
            c.buttonText = buttonText;
            var bubbles = new GameObject[6];
            for (var k = 0; k < 6; k++)
            {
                // Two columns, filled row by row: k = 3 is column 1, row 1, giving x = 162 and y =
                // 88.
                var bx = 14 + (k % 2 * 148);
                var by = 48 + (k / 2 * 40);
                var bubble = Card(entry, "Bubble" + k, bx, by, 138, 32, new Color(236, 240, 255), 12, 0).GameObject;
                // fillData looks for the Text on the bubble's first child, so nothing may be added
                // to the bubble before this object.
                var text = new GameObject("Text", bubble);
                text.Rect.Stretch(6, 0, 6, 0);
                var t = text.AddComponent<Text>();
                t.FontSize = 12;
                t.Color = MenuArt.Ink;
                // A long line ("I know you have it in you!") gets smaller rather than wider than its bubble.
                t.ShrinkToFit = true;
                bubbles[k] = bubble;
            }
            c.bubbles = bubbles;
            // The returned outcome is dropped because Buy itself updates the button or opens the
            // message dialog.
            button.OnClick.AddListener(() => c.buyChat());
            Hook(c);
            return c;
        };

        // Emoji packs: five entries, each previewing its pack's pictures.
        var emojiHost = pages[1].AddComponent<AddEmojiBubbles>();
        emojiHost.parent = pages[1];
        emojiHost.template = (parent, i) =>
        {
            var entry = EntryCard(parent, "Emoji" + i, i, out var name, out var price, out var button, out var buttonText);
            var row = Node("Preview", entry, 14, 48, 296, 110);
            var c = entry.AddComponent<EmojiShopController>();
            c.chatName = name;
            c.priceText = price;
            c.button = button;
            c.buttonText = buttonText;
            c.parent = row;
            // Sold pack i is catalogue pack i + 1, as the free first pack is not listed; fillData
            // shifts PackNames the same way.
            var tint = EmojiCatalog.PackColours[i + 1];
            entry.GetComponent<Image>()!.Outline = tint.WithAlpha(0.8f);
            // Counts the pictures made for this entry. The template receives no position, so each
            // call takes the next slot; the counter is local to the entry, so every pack starts at
            // slot 0.
            var n = 0;
            c.emojiTemplate = (host, sprite) =>
            {
                // Six to a row: k = 7 gives x = 57, y = 52. The 110-high row holds two lines, so a
                // thirteenth picture would run past it.
                var k = n++;
                // Six a row, centred in the card with room to its edges.
                var go = Node("Emoji" + k, host, 10 + (k % 6 * 47), k / 6 * 52, 42, 42);
                var img = go.AddComponent<Image>();
                img.Sprite = sprite;
                img.RaycastTarget = false;
                return go;
            };
            button.OnClick.AddListener(() => c.buyEmoji());
            Hook(c);
            return c;
        };

        // Coins: the rewarded video.
        var video = Card(pages[2], "VideoOffer", 150, 40, 652, 260, new Color(255, 248, 230), 20, 10).GameObject;
        Drawing(video, "Screen", 30, 40, 200, 150, (p, r) =>
        {
            p.FillRoundedRect(r, 16, MenuArt.Navy);
            p.FillCircle(r.Center, 40, MenuArt.Gold);
            MenuArt.PlayIcon(p, r.Center + new Vector2(4, 0), 30, MenuArt.Navy);
        });
        Label(video, "Title", "Watch a short video", 260, 40, 370, 40, 28, MenuArt.Ink, bold: true);
        var rewardRow = Node("Reward", video, 260, 88, 370, 40);
        Drawing(rewardRow, "Coin", 0, 4, 32, 32, (p, r) => MenuArt.Coin(p, r));
        Label(rewardRow, "Amount", "+" + PriceText.Format(StaticStrings.rewardForVideoAd) + " coins", 42, 0, 300, 40, 24, MenuArt.GoldDeep, bold: true);
        Label(video, "How", "Watch to the end. Up to 6 videos an hour.", 260, 132, 370, 24, 15, MenuArt.InkSoft);
        var watch = PillButton(video, "Watch", "Watch video", 260, 180, 220, 56, ButtonStyle.Primary, 20);
        var videoNote = Label(video, "Note", "", 260, 238, 370, 20, 14, MenuArt.GoldDeep, bold: true, wrap: true);
        videoNote.GameObject.SetActive(false);
        var wheelOffer = Card(pages[2], "WheelOffer", 150, 322, 652, 120, new Color(238, 234, 255), 20, 6).GameObject;
        Drawing(wheelOffer, "Wheel", 30, 18, 84, 84, (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, MenuArt.Navy);
            MenuArt.WheelIcon(p, r.Inflate(-8), MenuArt.Gold);
        });
        Label(wheelOffer, "Title", "Spin the fortune wheel", 136, 22, 300, 34, 22, MenuArt.Ink, bold: true);
        Label(wheelOffer, "How", "A free spin every few hours, up to 2 500 coins.", 136, 58, 300, 40, 15, MenuArt.InkSoft, wrap: true);
        var openWheel = PillButton(wheelOffer, "OpenWheel", "Open wheel", 452, 34, 170, 52, ButtonStyle.Quiet, 18);
        var openWheelImage = openWheel.GetComponent<Image>()!;
        openWheelImage.Color = Color.White;
        openWheelImage.Outline = new Color(90, 60, 200).WithAlpha(0.6f);
        Label(pages[2], "Note", "Coins are also won at the tables.", 150, 462, 652, 24, 15, MenuArt.InkSoft, align: TextAlign.Center);

        var tabs = card.AddComponent<ChangeStoreTabsColor>();
        tabs.tabs = tabImages;
        screen = new ShopScreen
        {
            Panel = panel,
            Tabs = tabs,
            TabButtons = tabButtons,
            Pages = pages,
            ChatList = chatHost,
            EmojiList = emojiHost,
            CoinsTab = tabButtons[2],
            WatchVideo = watch,
            OpenWheel = openWheel,
            Counter = counter,
            VideoNote = videoNote,
        };
        // Subscribed only once the screen exists, because Select works on its Pages and
        // TabButtons.
        tabs.Selected += screen.Select;
        for (var i = 0; i < 3; i++)
        {
            // Each listener needs its own copy. The loop variable is shared, so capturing it would
            // make every tab pass 3, which matches no page.
            var tab = i;
            tabButtons[i].OnClick.AddListener(() => tabs.SetSelectectedTab(tab));
        }
        return screen;
    }

    /// <summary>A pack's card in the grid: name, price with its coin, buy button.</summary>
    private static GameObject EntryCard(GameObject parent, string name, int i, out Text title, out Text price, out Button button, out Text buttonText)
    {
        const float cw = 308;
        const float ch = 240;
        // Three cards to a row: i = 4 lands at x = 320, y = 254. Two rows end at 494 within the
        // page's 512, so a seventh card would overflow.
        var x = i % 3 * (cw + 12);
        var y = i / 3 * (ch + 14);
        var img = Card(parent, name, x, y, cw, ch, Color.White, 16, 8);
        img.Outline = MenuArt.CardLine;
        img.OutlineThickness = 2;
        var entry = img.GameObject;
        title = Label(entry, "Name", "", 16, 10, 200, 32, 20, MenuArt.Ink, bold: true);
        var priceRow = Node("Price", entry, 16, ch - 62, 140, 44);
        Drawing(priceRow, "Coin", 0, 9, 26, 26, (p, r) => MenuArt.Coin(p, r));
        price = Label(priceRow, "Value", "", 32, 0, 110, 44, 20, MenuArt.GoldDeep, bold: true);
        button = PillButton(entry, "Buy", "Buy", cw - 136, ch - 62, 120, 46, ButtonStyle.Primary, 18);
        // Relies on PillButton naming its caption child "Label"; Select looks up the same name but
        // tolerates its absence, while here a missing child throws.
        buttonText = button.GameObject.FindChild("Label")!.GetComponent<Text>()!;
        return entry;
    }
}
