/*
 * Builds the social UI of a match from code and wires its callbacks. BuildChat comes first,
 * because the controller it returns is handed to BuildFriendParts, which stores it with the friend
 * parts in one SocialMatchObjects on the device context, where Current finds it. Both methods also
 * write references back into the GameGUIController, so its button handlers reach the chat window
 * and the notice. An opponent's friend request arrives through the controller's event and opens
 * the add-back dialog, which reports through the same notice as the add-friend button. The chat
 * window, button, notice and dialog all start hidden. In the coordinates used here y grows
 * downward, so negative offsets lie above the centre.
 */
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Match;
using Tavlora.Game.Menu;

namespace Tavlora.Game.Social;

/// <summary>The social parts of a built game scene that other code and tests reach directly.</summary>
public sealed class SocialMatchObjects
{
    /// <summary>
    /// Has to be given at construction, while the other parts may stay null; BuildFriendParts fills
    /// them all.
    /// </summary>
    public required ChatWindowController Chat { get; init; }
    public Button? AddFriend { get; set; }
    public CheckIfPlayerIsFriend? FriendCheck { get; set; }
    public InvitationListener2? AddBack { get; set; }
    public FriendNotice? Notice { get; set; }
}

/// <summary>
/// Builds the social parts of the match: the chat panel in the right column (clear of the board, so
/// it covers no pawn), the add-friend button of the opponent card, the add-back dialog and its notice.
/// </summary>
public static class SocialMatch
{
    /// <summary>
    /// Pitch of the emoji grid, not the size of a button: buttons are 4 smaller, which leaves the
    /// gap between neighbours.
    /// </summary>
    private const float EmojiCell = 36;
    /// <summary>
    /// The fraction leaves a third row partly in view, a hint that the list scrolls: 2.4 rows of 36
    /// make a view 86.4 high.
    /// </summary>
    private const float EmojiRows = 2.4f;
    private const float TextRow = 30;

    /// <summary>The social parts of the match last built on the current device.</summary>
    public static SocialMatchObjects? Current => DeviceContext.Current.Find<SocialMatchObjects>();

    /// <summary>The chat panel at <paramref name="area"/> (canvas coordinates), with its round button's caption.</summary>
    public static ChatWindowController BuildChat(GameObject canvas, GameGUIController gui, RectF area, GameObject chatButton)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(gui);
        ArgumentNullException.ThrowIfNull(chatButton);
        var window = Ui.Panel("ChatWindow", canvas, area.Center, new Vector2(area.Width, area.Height), MatchArt.Card, radius: 16);
        window.GetComponent<Image>()!.Shadow = 14;
        var controller = window.AddComponent<ChatWindowController>();
        controller.gui = gui;
        controller.chatWindow = window;
        controller.emojiSprites = EmojiCatalog.Sprites;
        controller.emojiPerPack = EmojiCatalog.EmojiPerPack;
        gui.ChatWindow = window;
        // The spread gives the controller a collection of its own, whereas the chat controller
        // above receives the catalog's directly.
        gui.emojiSprites = [.. EmojiCatalog.Sprites];

        var caption = Ui.Label("Caption", chatButton, "CHAT", new Vector2(0, 19), new Vector2(40, 12), 9.5f, new Color(70, 60, 150), true);
        caption.RaycastTarget = false;
        // One label is shared by both controllers, so a change of its text through either shows on
        // the round button.
        gui.ChatButtonLabel = caption;
        controller.ChatButton = caption;

        // Vertical plan, measured from the panel's top edge: emojis from 8 to 94.4, the divider at
        // 100.4, quick texts from 106.4 down to 8 above the bottom. A panel 400 high leaves 285.6
        // for the texts. Each centre is offset by half the panel height because positions count
        // from the panel's middle.
        var inner = area.Width - 16;
        var emojiHeight = EmojiCell * EmojiRows;
        var (emojiView, emojiScroll) = Scroller(window, "Emoji", new Vector2(0, -area.Height / 2 + 8 + emojiHeight / 2), new Vector2(inner, emojiHeight));
        var divider = Ui.Panel("Divider", window, new Vector2(0, -area.Height / 2 + 14 + emojiHeight), new Vector2(inner - 12, 1.5f), MatchArt.CardLine, ImageShape.Rect);
        divider.GetComponent<Image>()!.RaycastTarget = false;
        var textsTop = 20 + emojiHeight;
        var textsHeight = area.Height - textsTop - 8;
        var (textView, textScroll) = Scroller(window, "QuickTexts", new Vector2(0, -area.Height / 2 + textsTop + textsHeight / 2), new Vector2(inner, textsHeight));
        controller.horizontalEmojiView = emojiView;
        controller.gridView = textView;
        // Cells are made at zero and placed later by Layout. The face ignores raycasts so that the
        // click lands on the cell, which carries the Button.
        controller.emojiTemplate = (parent, sprite) =>
        {
            var cell = Ui.Panel("Emoji", parent, Vector2.Zero, new Vector2(EmojiCell - 4, EmojiCell - 4), new Color(244, 242, 252), radius: 10);
            var face = new GameObject("Face", cell);
            face.Rect.SizeDelta = new Vector2(EmojiCell - 8, EmojiCell - 8);
            var img = face.AddComponent<Image>();
            img.Sprite = sprite;
            img.RaycastTarget = false;
            return cell.AddComponent<Button>();
        };
        controller.quickTextTemplate = (parent, text) =>
        {
            var b = GameSceneBuilder.MakeButton(parent, "QuickText", text, Vector2.Zero, new Vector2(inner - 6, TextRow - 4), false, out var label);
            label.FontSize = 14;
            b.GameObject.GetComponent<Image>()!.Shadow = 0;
            return b;
        };
        // Places whatever buttons the controller holds at the time of the call, so it can run
        // again after their number changes. It captures the two scroll views and the inner width
        // from this build.
        controller.Layout = c =>
        {
            // Whole cells that fit across. The panel must be at least 52 wide (16 of margin and
            // one cell of 36), otherwise this is 0 and the integer divisions below throw.
            var perRow = (int)(inner / EmojiCell);
            // Centres the grid by splitting the unused width. With an inner width of 284, 7 cells
            // take 252 and 32 remain, so the first centre is -142 + 16 + 18 = -108 and the last is
            // 108.
            var left = -inner / 2 + (inner - perRow * EmojiCell) / 2 + EmojiCell / 2;
            for (var i = 0; i < c.Emojis.Count; i++)
                c.Emojis[i].Button.Rect.AnchoredPosition = new Vector2(left + i % perRow * EmojiCell, EmojiCell / 2 + i / perRow * EmojiCell);
            // Integer division rounded up, so a partly filled last row still counts: 15 emojis at
            // 7 per row give 21 / 7 = 3 rows, a height of 108.
            emojiScroll.ContentHeight = (c.Emojis.Count + perRow - 1) / perRow * EmojiCell;
            for (var i = 0; i < c.QuickTexts.Count; i++)
                c.QuickTexts[i].Button.Rect.AnchoredPosition = new Vector2(0, TextRow / 2 + i * TextRow);
            textScroll.ContentHeight = c.QuickTexts.Count * TextRow;
        };
        // Comes after the views, templates and Layout are assigned, so that they are in place for
        // whatever it builds. The window is hidden only afterwards.
        controller.Build();
        SocialObjects.Current.chatWindow = controller;
        window.SetActive(false);
        return controller;
    }

    private static (GameObject Content, ScrollView View) Scroller(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var viewport = new GameObject(name, parent);
        viewport.Rect.AnchoredPosition = at;
        viewport.Rect.SizeDelta = size;
        viewport.AddComponent<Mask>();
        var view = viewport.AddComponent<ScrollView>();
        var content = new GameObject("Content", viewport);
        // Anchor and pivot both sit at the top centre, so the list hangs from the top edge of the
        // viewport. The height stays 0 here; the scrolling extent is set through ContentHeight by
        // the Layout callback.
        content.Rect.AnchorAt(new Vector2(0.5f, 0));
        content.Rect.Pivot = new Vector2(0.5f, 0);
        content.Rect.SizeDelta = new Vector2(size.X, 0);
        view.Content = content;
        return (content, view);
    }

    /// <summary>The add-friend button on the opponent card, the already-friends check, the add-back dialog and the notice.</summary>
    public static SocialMatchObjects BuildFriendParts(GameObject canvas, GameGUIController gui, PlayerInfoController info, ChatWindowController chat)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(gui);
        ArgumentNullException.ThrowIfNull(info);
        // Falls back to the info object itself when there is no window or it has no "Card" child;
        // the friend check receives the same object.
        var card = info.window?.FindChild("Card") ?? info.GameObject;
        // Beside CLOSE at the foot of the card, clear of the statistics.
        var add = GameSceneBuilder.MakeButton(card, "AddFriendButton", "ADD FRIEND", new Vector2(-150, 160), new Vector2(130, 44), false, out var addLabel);
        addLabel.FontSize = 13;
        add.OnClick.AddListener(gui.AddFriendButtonClick);
        info.addFriendButton = add.GameObject;
        add.GameObject.SetActive(false);
        var check = gui.GameObject.AddComponent<CheckIfPlayerIsFriend>();
        check.AddFriendButton = add.GameObject;
        check.mainObject = card;
        check.gui = gui;

        // Made before the add-back dialog, which takes it as an argument. Its text is empty until
        // FriendNotice.Show sets it, activates the object and later hides it again.
        var notice = Ui.Panel("FriendNotice", canvas, new Vector2(0, 300), new Vector2(640, 52), MatchArt.Ink.WithAlpha(0.92f), radius: 26);
        notice.GetComponent<Image>()!.RaycastTarget = false;
        var noticeLine = Ui.Label("Line", notice, "", Vector2.Zero, new Vector2(610, 40), 16, Color.White, true);
        var friendNotice = notice.AddComponent<FriendNotice>();
        friendNotice.Line = noticeLine;
        notice.SetActive(false);
        gui.FriendAddedNotice = friendNotice;

        var addBack = BuildAddBack(canvas, friendNotice);
        // No room is passed, since accepting needs only the requester's id. A further request
        // while the dialog is open overwrites the id and name it holds.
        gui.FriendRequestOffered += (id, name) => addBack.showInvitationDialog(id, name, null);

        var objects = new SocialMatchObjects { Chat = chat, AddFriend = add, FriendCheck = check, AddBack = addBack, Notice = friendNotice };
        DeviceContext.Current.Set(objects);
        return objects;
    }

    private static InvitationListener2 BuildAddBack(GameObject canvas, FriendNotice notice)
    {
        // A card that slides down from the top edge over the middle of the board; the match plays on.
        var holder = new GameObject("AddFriendDialog", canvas);
        holder.Rect.AnchoredPosition = new Vector2(0, -250);
        holder.Rect.SizeDelta = new Vector2(460, 150);
        var card = Ui.Panel("Card", holder, Vector2.Zero, new Vector2(460, 150), MatchArt.Card, radius: 20);
        var cardImage = card.GetComponent<Image>()!;
        cardImage.Shadow = 18;
        cardImage.Outline = MatchArt.Gold;
        cardImage.OutlineThickness = 2.5f;
        var icon = Ui.Drawing("Icon", card, new Vector2(-180, -20), new Vector2(64, 64), (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, new Color(238, 234, 255));
            MenuArt.FriendsIcon(p, r.Inflate(-12), new Color(90, 60, 200));
        });
        _ = icon;
        var text = Ui.Label("Text", card, "", new Vector2(36, -30), new Vector2(350, 56), 19, MatchArt.Ink, true, TextAlign.Left);
        text.Wrap = true;
        var reject = GameSceneBuilder.MakeButton(card, "Reject", "NOT NOW", new Vector2(-40, 40), new Vector2(150, 44), false, out _);
        var accept = GameSceneBuilder.MakeButton(card, "Accept", "ADD BACK", new Vector2(130, 40), new Vector2(170, 44), true, out _);
        // Overlaps the accept button's place, so the two must not be visible together; this one
        // starts hidden.
        var ok = GameSceneBuilder.MakeButton(card, "Ok", "OK", new Vector2(130, 40), new Vector2(150, 44), false, out _);
        ok.GameObject.SetActive(false);
        var dialog = holder.AddComponent<InvitationListener2>();
        dialog.text = text;
        dialog.rejectButton = reject;
        dialog.acceptButton = accept;
        dialog.okButton = ok;
        dialog.addedFriendWindow = notice;
        var animator = holder.AddComponent<Animator>();
        // State names must match those the dialog plays. Only the card moves, inside a holder that
        // stays put: from -140 at t = 0 to 0 at t = 1. OutBack passes 1 on the way, so at an eased
        // value of 1.1 the card sits 14 below its resting place before settling.
        var show = animator.AddState(InvitationListener2.ShowState, 0.3f);
        show.Sample = t => card.Rect.AnchoredPosition = new Vector2(0, -140 * (1 - Easing.Apply(Ease.OutBack, t)));
        // Starts from the resting position, so closing does not jump, and lifts the card by 160.
        // The holder is switched off by the event at 0.2, the length of the state; doing so
        // earlier would cut the slide short.
        var hide = animator.AddState(InvitationListener2.HideState, 0.2f);
        hide.Sample = t => card.Rect.AnchoredPosition = new Vector2(0, -160 * t);
        hide.AddEvent(0.2f, () => holder.SetActive(false));
        dialog.animator = animator;
        reject.OnClick.AddListener(() => dialog.hideDialog("rejected"));
        accept.OnClick.AddListener(dialog.accept);
        ok.OnClick.AddListener(() => dialog.hideDialog("ok"));
        // Which button is showing is read when the callback runs, not now. Both words lead to the
        // same plain dismissal, because this dialog's hideDialog ignores its argument.
        GameSceneBuilder.Keys(holder, accept, () => dialog.hideDialog(ok.GameObject.ActiveSelf ? "ok" : "rejected"));
        holder.SetActive(false);
        return dialog;
    }
}
