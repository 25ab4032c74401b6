using System.Globalization;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Social;

/// <summary>
/// The chat panel of a match: the free quick texts, the bought chat packs, and the emoji of the free
/// pack and the bought ones. A choice goes to the other players of the room as an event and shows in
/// the player's own bubble at once.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    /// <summary>The bubble animation every seat's bubble plays.</summary>
    public const string BubbleAnimation = "MessageBubbleAnimation";

    /// <summary>Where the quick-text buttons go.</summary>
    public GameObject? gridView;

    /// <summary>Where the emoji buttons go.</summary>
    public GameObject? horizontalEmojiView;

    /// <summary>Makes a quick-text button in a container; its first child shows the text.</summary>
    public Func<GameObject, string, Button>? quickTextTemplate;

    /// <summary>Makes an emoji button in a container.</summary>
    public Func<GameObject, Sprite, Button>? emojiTemplate;

    /// <summary>Places the buttons once they are all made.</summary>
    public Action<ChatWindowController>? Layout { get; set; }

    /// <summary>The text of the chat button: "CHAT" while the panel is closed, "X" while open.</summary>
    public Text? ChatButton;

    public GameObject? chatWindow;
    public GameObject? myChatBubble;
    public Text? myChatBubbleText;
    public Image? myChatBubbleImage;

    public IReadOnlyList<Sprite> emojiSprites = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    /// <summary>The match this panel belongs to.</summary>
    public GameGUIController? gui;

    /// <summary>The quick-text buttons, in panel order (free texts first, then bought packs).</summary>
    public List<(Button Button, string Text)> QuickTexts { get; } = [];

    /// <summary>The emoji buttons with the emoji number each sends.</summary>
    public List<(Button Button, int Number)> Emojis { get; } = [];

    private bool built;

    protected override void Awake() => SocialObjects.Current.chatWindow = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(SocialObjects.Current.chatWindow, this))
            SocialObjects.Current.chatWindow = null;
    }

    protected override void Start() => Build();

    /// <summary>Builds the buttons from the free texts and what the player's record says was bought; once.</summary>
    public void Build()
    {
        if (built)
            return;
        built = true;
        packsCount = Menu.EmojiCatalog.PacksCount;
        var record = GameManager.Instance.myPlayerData;
        var chats = record.GetChats();
        var emoji = record.GetEmoji();
        if (gridView is not null && quickTextTemplate is not null)
        {
            foreach (var text in StaticStrings.chatMessages)
                AddQuickText(text);
        }
        if (horizontalEmojiView is not null && emojiTemplate is not null)
        {
            for (var p = 0; p < packsCount; p++)
            {
                if (p > 0 && !Owns(emoji, p - 1))
                    continue;
                for (var k = 0; k < emojiPerPack; k++)
                {
                    var number = p * emojiPerPack + k;
                    if (number >= emojiSprites.Count)
                        break;
                    var button = emojiTemplate(horizontalEmojiView, emojiSprites[number]);
                    button.GameObject.Rect.LocalScale = System.Numerics.Vector2.One;
                    button.OnClick.AddListener(() => SendMessageEventEmoji(number));
                    Emojis.Add((button, number));
                }
            }
        }
        if (gridView is not null && quickTextTemplate is not null)
        {
            for (var i = 0; i < StaticStrings.chatMessagesExtended.Count; i++)
            {
                if (!Owns(chats, i))
                    continue;
                foreach (var text in StaticStrings.chatMessagesExtended[i])
                    AddQuickText(text);
            }
        }
        Layout?.Invoke(this);
    }

    private void AddQuickText(string text)
    {
        var button = quickTextTemplate!(gridView!, text);
        button.GameObject.Rect.LocalScale = System.Numerics.Vector2.One;
        button.OnClick.AddListener(() => SendMessageEvent(text));
        QuickTexts.Add((button, text));
    }

    /// <summary>A pack is owned when the record's list holds its shop index between single quotes.</summary>
    public static bool Owns(string list, int index) =>
        (list ?? "").Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    private static bool Offline => GameManager.Instance.offlineMode || MatchSetup.Current.botsOnly;

    private string OwnRoomName => GameServices.Current.Room?.LocalPlayer?.NickName is { Length: > 0 } nick ? nick : gui?.myId ?? "";

    /// <summary>Sends a quick text to the room (not offline) and shows it in the own bubble.</summary>
    public void SendMessageEvent(string text)
    {
        if (!Offline)
            GameServices.Current.Room?.RaiseEvent((byte)EnumRoom.SendChatMessage, text + ";" + OwnRoomName);
        Close();
        ShowOwn(text, null);
    }

    /// <summary>Sends emoji number <paramref name="index"/> to the room (not offline) and shows it in the own bubble.</summary>
    public void SendMessageEventEmoji(int index)
    {
        if (!Offline)
            GameServices.Current.Room?.RaiseEvent((byte)EnumRoom.SendChatEmojiMessage, index.ToString(CultureInfo.InvariantCulture) + ";" + OwnRoomName);
        Close();
        ShowOwn(null, emojiSprites.Count == 0 ? null : emojiSprites[Math.Clamp(index, 0, emojiSprites.Count - 1)]);
    }

    /// <summary>Opens the panel when closed ("X" on the button), closes it when open ("CHAT").</summary>
    public void ShowHide()
    {
        if (chatWindow is null)
            return;
        var show = !chatWindow.ActiveSelf;
        chatWindow.SetActive(show);
        if (show)
            chatWindow.Rect.SetAsLastSibling();
        if (ChatButton is not null)
            ChatButton.Value = show ? "X" : "CHAT";
    }

    private void Close()
    {
        chatWindow?.SetActive(false);
        if (ChatButton is not null)
            ChatButton.Value = "CHAT";
    }

    private void ShowOwn(string? text, Sprite? emoji)
    {
        // The bubble of the local seat is known once the match has set its seats up.
        if (myChatBubble is null && gui is not null && gui.myIndex >= 0 && gui.myIndex < gui.playerObjects.Count)
        {
            var seat = gui.playerObjects[gui.myIndex];
            myChatBubble = seat.ChatBubble;
            myChatBubbleText = seat.ChatBubbleText;
            myChatBubbleImage = seat.ChatbubbleImage;
        }
        if (myChatBubble is null)
            return;
        if (myChatBubbleText is not null)
        {
            myChatBubbleText.Value = text ?? "";
            myChatBubbleText.GameObject.SetActive(text is not null);
        }
        if (myChatBubbleImage is not null)
        {
            myChatBubbleImage.Sprite = emoji;
            myChatBubbleImage.GameObject.SetActive(emoji is not null);
        }
        myChatBubble.SetActive(true);
        if (myChatBubble.GetComponent<Animator>() is { } animator && animator.HasState(BubbleAnimation))
            animator.Play(BubbleAnimation);
    }
}
