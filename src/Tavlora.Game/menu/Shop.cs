using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Menu;

/// <summary>The bought-pack lists of the record: ;'3';'0' after buying packs 3 and then 0.</summary>
public static class BoughtPacks
{
    /// <summary>Whether a list holds a pack index between apostrophes.</summary>
    public static bool Owns(string list, int index) =>
        !string.IsNullOrEmpty(list) && list.Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    /// <summary>The list with one more pack appended.</summary>
    public static string Append(string list, int index) => list + ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>
    /// Keeps the bought list the server answered in the session's copy of the record. The server wrote it
    /// already, in the same step that took the price: the device never writes these lists itself.
    /// </summary>
    public static void Keep(PackKind kind, string list)
    {
        var data = GameManager.Instance.myPlayerData;
        if (data.data is null)
            return;
        var key = kind == PackKind.Chat ? MyPlayerData.ChatsKey : MyPlayerData.EmojiKey;
        data.data[key] = data.data.TryGetValue(key, out var old) ? old with { Value = list } : new UserDataRecord(list, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
    }
}

/// <summary>What buying a pack did.</summary>
public enum PurchaseOutcome
{
    Bought,
    NotEnoughCoins,
    AlreadyOwned,

    /// <summary>Sent to the server; the entry shows "Owned" (or the refusal) when it answers.</summary>
    Pending,

    /// <summary>No server to buy from (or it could not be reached); nothing changed.</summary>
    Unavailable,
}

/// <summary>Shared by the two kinds of shop entry: the price, the buy button and the purchase.</summary>
public abstract class ShopEntry : Behaviour
{
    public Text? priceText;
    public Text? chatName;
    public Button? button;
    public Text? buttonText;
    public int price;
    public int index;

    /// <summary>Whether the entry's pack is owned (bought before or during this visit).</summary>
    public bool Owned { get; protected set; }

    protected void MarkOwned()
    {
        Owned = true;
        if (button is not null)
        {
            button.Interactable = false;
            button.FadeWhenDisabled = false;
            if (button.GetComponent<Image>() is { } img)
            {
                img.Color = new Color(222, 244, 228);
                img.Shadow = 0;
            }
        }
        if (buttonText is not null)
        {
            buttonText.Value = "Owned";
            buttonText.Color = new Color(18, 130, 60);
        }
    }

    /// <summary>A purchase sent to the server is waiting for its answer.</summary>
    public bool Buying { get; private set; }

    /// <summary>
    /// Asks the server to buy the pack: the server takes its own price and adds the pack to the bought list in
    /// one step, or refuses with nothing charged and nothing owned. The entry shows what the server answered.
    /// </summary>
    protected PurchaseOutcome Buy(PackKind kind)
    {
        if (Owned)
            return PurchaseOutcome.AlreadyOwned;
        if (Buying)
            return PurchaseOutcome.Pending;
        var session = GameManager.Instance;
        if (price > session.myPlayerData.GetCoins())
        {
            ShowNotEnough();
            return PurchaseOutcome.NotEnoughCoins;
        }
        if (session.onlineManager is not { } online || GameServices.Current.Coins is null)
            return PurchaseOutcome.Unavailable;
        Buying = true;
        ShowButton("Buying…", interactable: false);
        var key = online.NewOperationKey("pack");
        online.RunCoinOperation<PackBought>(
            (ledger, ok, fail) => ledger.BuyPack(kind, index, key, ok, fail),
            bought => bought.Balance,
            bought =>
            {
                Buying = false;
                BoughtPacks.Keep(kind, bought.List);
                MarkOwned();
                Bought?.Invoke(this);
            },
            error =>
            {
                Buying = false;
                if (error.Code == CoinErrors.AlreadyOwned)
                {
                    MarkOwned();
                    return;
                }
                ShowButton("Buy", interactable: true);
                if (error.Code == CoinErrors.NotEnoughCoins)
                    ShowNotEnough();
                else
                    Failed?.Invoke(this, error);
            });
        return PurchaseOutcome.Pending;
    }

    private void ShowButton(string text, bool interactable)
    {
        if (button is not null)
            button.Interactable = interactable;
        if (buttonText is not null)
            buttonText.Value = text;
    }

    private static void ShowNotEnough()
    {
        // The menu's message dialog explains; nothing changes.
        if (GameManager.Instance.dialog is { } d)
        {
            if (d.GetComponent<MenuPanel>() is { } panel)
                panel.Open();
            else
                d.SetActive(true);
        }
    }

    /// <summary>Called when the server could not be asked or refused for another reason (nothing was charged).</summary>
    public event Action<ShopEntry, BackendError>? Failed;

    /// <summary>Called after a purchase (the shop plays its cue and flies the coins).</summary>
    public event Action<ShopEntry>? Bought;
}

/// <summary>One chat pack in the shop: its name, price, six preview bubbles and the buy button.</summary>
public sealed class ChatShopController : ShopEntry
{
    /// <summary>The preview bubbles (six); bubble k shows text k in its first child.</summary>
    public GameObject[] bubbles = [];

    public void fillData(int packIndex)
    {
        index = packIndex;
        price = StaticStrings.chatPrices[packIndex];
        if (priceText is not null)
            priceText.Value = PriceText.Format(price);
        if (chatName is not null)
            chatName.Value = StaticStrings.chatNames[packIndex];
        var texts = StaticStrings.chatMessagesExtended[packIndex];
        for (var k = 0; k < bubbles.Length; k++)
        {
            var shown = k < texts.Count;
            bubbles[k].SetActive(shown);
            if (shown && bubbles[k].Children.Count > 0 && bubbles[k].Children[0].GetComponent<Text>() is { } t)
                t.Value = texts[k];
        }
        if (BoughtPacks.Owns(GameManager.Instance.myPlayerData.GetChats(), packIndex))
            MarkOwned();
    }

    public PurchaseOutcome buyChat() => Buy(PackKind.Chat);

    public PurchaseOutcome buyEmoji() => Buy(PackKind.Emoji);
}

/// <summary>One emoji pack in the shop: the pack's pictures, price and buy button.</summary>
public sealed class EmojiShopController : ShopEntry
{
    public GameObject? parent;
    public Func<GameObject, Engine.Rendering.Sprite, GameObject>? emojiTemplate;
    public IReadOnlyList<Engine.Rendering.Sprite> emojiSprites = [];
    public int emojiPerPack;
    public int packsCount;

    /// <summary>The chat-panel emoji numbers this entry previews.</summary>
    public List<int> Previewed { get; } = [];

    public void fillData(int packIndex)
    {
        emojiSprites = EmojiCatalog.Sprites;
        emojiPerPack = EmojiCatalog.EmojiPerPack;
        packsCount = EmojiCatalog.PacksCount;
        index = packIndex;
        price = StaticStrings.emojisPrices[packIndex];
        if (priceText is not null)
            priceText.Value = PriceText.Format(price);
        if (chatName is not null)
            chatName.Value = EmojiCatalog.PackNames[packIndex + 1];
        for (var k = 0; k < emojiPerPack; k++)
        {
            var number = ((index + 1) * emojiPerPack) + k;
            Previewed.Add(number);
            if (parent is not null && emojiTemplate is not null)
                emojiTemplate(parent, emojiSprites[number]);
        }
        if (BoughtPacks.Owns(GameManager.Instance.myPlayerData.GetEmoji(), packIndex))
            MarkOwned();
    }

    public PurchaseOutcome buyEmoji() => Buy(PackKind.Emoji);
}

/// <summary>The chat shop's list: one entry per chat pack, in order.</summary>
public sealed class AddChatBubbles : Behaviour
{
    public GameObject? parent;
    public Func<GameObject, int, ChatShopController>? template;
    public List<ChatShopController> Entries { get; } = [];

    protected override void Awake()
    {
        if (parent is null || template is null)
            return;
        for (var i = 0; i < StaticStrings.chatNames.Count; i++)
        {
            var entry = template(parent, i);
            entry.fillData(i);
            entry.Rect.LocalScale = System.Numerics.Vector2.One;
            Entries.Add(entry);
        }
    }
}

/// <summary>The emoji shop's list: one entry per sold pack (every pack but the free first one).</summary>
public sealed class AddEmojiBubbles : Behaviour
{
    public GameObject? parent;
    public Func<GameObject, int, EmojiShopController>? template;
    public List<EmojiShopController> Entries { get; } = [];

    protected override void Awake()
    {
        if (parent is null || template is null)
            return;
        for (var i = 0; i <= EmojiCatalog.PacksCount - 2; i++)
        {
            var entry = template(parent, i);
            entry.fillData(i);
            entry.Rect.LocalScale = System.Numerics.Vector2.One;
            Entries.Add(entry);
        }
    }
}

/// <summary>The shop's tabs: the selected one in its own colour, the others in a deep blue.</summary>
public sealed class ChangeStoreTabsColor : Behaviour
{
    public Image[] tabs = [];
    public Color normalColor;
    public Color otherColor;

    /// <summary>Called with the selected tab's index.</summary>
    public event Action<int>? Selected;

    protected override void Awake()
    {
        normalColor = tabs.Length > 2 ? tabs[2].Color : Color.White;
        otherColor = Color.FromFloats(0f, 0.2f, 120f / 255f, 1f);
        SetSelectectedTab(2);
    }

    public void SetSelectectedTab(int i)
    {
        for (var k = 0; k < tabs.Length; k++)
            tabs[k].Color = k == i ? normalColor : otherColor;
        Selected?.Invoke(i);
    }
}

/// <summary>A coin counter: every 0.2 s, from 0.2 s after it starts, it shows the balance when it changed.</summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    public const float Period = 0.2f;

    public int currentValue;
    public Text? text;

    /// <summary>Where the balance comes from; the player's balance unless the screen says otherwise.</summary>
    public Func<int> Balance { get; set; } = () => GameManager.Instance.onlineManager?.DisplayedCoins ?? GameManager.Instance.myPlayerData.GetCoins();

    protected override void OnEnable()
    {
        CancelInvokes();
        Invoke(Tick, Period);
    }

    protected override void OnDisable() => CancelInvokes();

    private void Tick()
    {
        var balance = Balance();
        if (balance != currentValue || text is { Value.Length: 0 })
        {
            currentValue = balance;
            if (text is not null)
                text.Value = PriceText.Counter(balance);
        }
        Invoke(Tick, Period);
    }
}
