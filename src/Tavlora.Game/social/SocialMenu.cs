/*
 * Builds the friends panel, its remove confirmation and the invitation dialog in code, and
 * connects them to the components that drive them. Build is the entry point: it makes both groups,
 * registers the two components, gives the menu its friends action and stores the result in the
 * device context, where Current finds it. The builders mostly hand over widgets and callbacks, so
 * FacebookFriendsMenu and InvitationListener decide what is shown and when. BuildEntry makes one
 * row on demand, and the Relayout callback places the active rows. MatchingScreenInvites sits on
 * the same root and does its wiring later, in Start.
 */
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Social;

/// <summary>The social parts of a built main menu that other code and tests reach directly.</summary>
public sealed class SocialMenuObjects
{
    /// <summary>
    /// The panel's own game object also carries the Friends component, so the two live and die
    /// together; InvitationPanel and Invitation are paired in the same way.
    /// </summary>
    public required MenuPanel FriendsPanel { get; init; }
    public required FacebookFriendsMenu Friends { get; init; }
    public required MenuPanel RemoveConfirm { get; init; }
    public required MenuPanel InvitationPanel { get; init; }
    public required InvitationListener Invitation { get; init; }
}

/// <summary>
/// Builds the main menu's friends panel (filter, list of friends with status, challenge and remove),
/// the remove confirmation and the private-room invitation dialog.
/// </summary>
public static class SocialMenu
{
    private const float PanelWidth = 640;
    private const float PanelHeight = 560;
    /// <summary>
    /// Rows are placed at a pitch of 84: this height plus the gap of 8 added in Relayout.
    /// </summary>
    private const float EntryHeight = 76;
    /// <summary>
    /// The list viewport starts 8 below this, at 150, and is 560 - 142 - 24 = 394 high, so it ends
    /// at 544 and leaves 16 under it. The filter box above covers 90 to 134, so moving either one
    /// means checking the other.
    /// </summary>
    private const float ListTop = 142;

    /// <summary>The social parts of the menu last built on the current device.</summary>
    public static SocialMenuObjects? Current => DeviceContext.Current.Find<SocialMenuObjects>();

    /// <summary>Builds the panels under <paramref name="root"/> and makes the menu's friends button open the list.</summary>
    public static SocialMenuObjects Build(GameObject root, InitMenuScript menu)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(menu);
        var (friendsPanel, friends, confirm) = BuildFriends(root, menu);
        var (invitationPanel, invitation) = BuildInvitation(root, menu);
        friends.Register();
        invitation.Register();
        // The manager is looked up on each call, not captured here, so one that is created or
        // replaced after the menu is built is still used. While it is null the call does nothing.
        menu.FriendsList = () => GameManager.Instance.onlineManager?.GetBackendFriends();
        root.AddComponent<MatchingScreenInvites>();
        // The two panels come from separate builders, so this link can only be made once both
        // exist. The Accept handler reads friendsCanvas at the click, which is why setting it
        // after the handler was attached works.
        invitation.friendsCanvas = friendsPanel.GameObject;
        var objects = new SocialMenuObjects
        {
            FriendsPanel = friendsPanel,
            Friends = friends,
            RemoveConfirm = confirm,
            InvitationPanel = invitationPanel,
            Invitation = invitation,
        };
        // Stored last, so a build that throws part of the way leaves the previous value of Current
        // in place.
        DeviceContext.Current.Set(objects);
        return objects;
    }

    // ---- the friends panel ----------------------------------------------------------------------

    private static (MenuPanel, FacebookFriendsMenu, MenuPanel) BuildFriends(GameObject root, InitMenuScript menu)
    {
        var panel = Panel(root, "Friends", PanelWidth, PanelHeight, "Friends");
        var card = panel.Card;
        var friends = panel.GameObject.AddComponent<FacebookFriendsMenu>();
        friends.friendsMenu = panel.GameObject;
        // The reference is read once, here, so the menu must have its menuCanvas set before Build
        // runs. The same holds for menuCanvas and gameTitle in BuildInvitation.
        friends.mainMenu = menu.menuCanvas;
        friends.playersAvatars = MenuArt.Avatars;
        // Lets the friends component show and hide the panel without knowing MenuPanel. A request
        // to show a panel that is already open is ignored, so Open is not run twice.
        friends.ShowPanel = shown =>
        {
            if (!shown)
                panel.SetShown(false);
            else if (!panel.IsOpen)
                panel.Open();
        };
        // Tells the component when the panel itself was closed, so that it can clean up through
        // hideFriends. With no entries in friendsObjects there is nothing to hide and the call is
        // skipped.
        panel.Closed += () =>
        {
            if (friends.friendsObjects.Count > 0)
                friends.hideFriends();
        };

        Label(card, "Subtitle", "Challenge a friend to a private room at your stake.", 28, 62, PanelWidth - 56, 24, 16, MenuArt.InkSoft);
        friends.filterInputField = FilterField(card, 28, 90, PanelWidth - 56);
        // The listener drops the new text, so FilterFriends runs on every change but takes nothing
        // from the event.
        friends.filterInputField.OnValueChanged.AddListener(_ => friends.FilterFriends());

        var viewport = Node("List", card, 16, ListTop + 8, PanelWidth - 32, PanelHeight - ListTop - 24);
        viewport.AddComponent<Mask>();
        var scroll = viewport.AddComponent<ScrollView>();
        var content = new GameObject("Content", viewport);
        // Anchor and pivot both lie on the edge at y = 0, so when Relayout sets a new height the
        // content grows away from that edge and the row offsets, measured from it, stay valid. The
        // height is 0 until the first Relayout.
        content.Rect.AnchorAt(new Vector2(0.5f, 0));
        content.Rect.Pivot = new Vector2(0.5f, 0);
        content.Rect.SizeDelta = new Vector2(PanelWidth - 32, 0);
        scroll.Content = content;
        friends.list = content;
        friends.entryTemplate = parent => BuildEntry(parent);
        // Stacks the active rows without holes and sizes the content to fit. With three entries of
        // which the second is filtered out, the first gets its centre at 38, the third at 84 + 38
        // = 122, and the content height becomes 168, including the gap after the last row.
        friends.Relayout = entries =>
        {
            var y = 0f;
            foreach (var entry in entries)
            {
                if (!entry.GameObject.ActiveSelf)
                    continue;
                // The position is that of the row's centre, hence the added half height.
                entry.Rect.AnchoredPosition = new Vector2(0, y + EntryHeight / 2);
                y += EntryHeight + 8;
            }
            content.Rect.SizeDelta = new Vector2(PanelWidth - 32, y);
            scroll.ContentHeight = y;
            // Not a line to tidy away: it runs the Scroll setter again now that ContentHeight has
            // changed, which matters when a filter leaves the list shorter than the current scroll
            // position.
            scroll.Scroll = scroll.Scroll;
        };

        var empty = Node("Empty", card, 60, 250, PanelWidth - 120, 160);
        Drawing(empty, "Icon", (PanelWidth - 120) / 2 - 36, 0, 72, 72, (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, new Color(238, 234, 255));
            MenuArt.FriendsIcon(p, r.Inflate(-14), new Color(90, 60, 200));
        });
        Label(empty, "Line", "No friends here yet. Add the players you meet from their card in a match.", 0, 84, PanelWidth - 120, 60, 17, MenuArt.InkSoft, align: TextAlign.Center, wrap: true);
        // Nothing in this builder switches the note on or off; that is left to the component that
        // receives it.
        friends.emptyNote = empty;

        var confirm = Panel(root, "RemoveFriend", 480, 240, "Remove friend");
        friends.confirmDialog = confirm.GameObject;
        friends.confirmDialogText = Label(confirm.Card, "Text", "", 28, 78, 424, 60, 19, MenuArt.Ink, wrap: true);
        // Gets no listener here, unlike Keep, which just closes the dialog. The button and the
        // empty text label go to the friends component, since both depend on which friend is being
        // removed.
        friends.confirmDialogButton = PillButton(confirm.Card, "Remove", "Remove", 268, 160, 184, 54, ButtonStyle.Danger);
        var keep = PillButton(confirm.Card, "Keep", "Keep", 28, 160, 184, 54, ButtonStyle.Quiet);
        keep.OnClick.AddListener(confirm.Close);
        return (panel, friends, confirm);
    }

    private static InputField FilterField(GameObject card, float x, float y, float w)
    {
        var box = Node("Filter", card, x, y, w, 44);
        var frame = box.AddComponent<Image>();
        frame.Shape = ImageShape.RoundedRect;
        // Half the box height of 44, which makes the ends fully round; change the two together.
        frame.CornerRadius = 22;
        frame.Color = Color.White;
        frame.Outline = MenuArt.CardLine;
        frame.OutlineThickness = 2f;
        var field = box.AddComponent<InputField>();
        field.Placeholder = "Find a friend";
        field.CharacterLimit = 24;
        field.FadeWhenDisabled = false;
        box.AddComponent<FocusStop>();
        Drawing(box, "Lens", 12, 10, 24, 24, (p, r) =>
        {
            // In the 24-wide box the ring has radius 7.2 and is shifted by (-2, -2), so its outer
            // edge on the diagonal lies close to (4, 4), where the handle begins.
            p.StrokeCircle(r.Center - new Vector2(2, 2), r.Width * 0.3f, 2.4f, MenuArt.InkSoft);
            p.Line(r.Center + new Vector2(4, 4), r.Center + new Vector2(10, 10), 3, MenuArt.InkSoft);
        });
        var viewport = new GameObject("Viewport", box);
        // The inset of 44 keeps typed text clear of the lens, which covers 12 to 36, and the mask
        // clips text that is longer than the box.
        viewport.Rect.Stretch(44, 0, 16, 0);
        viewport.AddComponent<Mask>();
        var text = new GameObject("Text", viewport);
        text.Rect.Stretch();
        text.AddComponent<FieldView>().FontSize = 18;
        return field;
    }

    /// <summary>One friend: picture, name, status, then challenge and remove.</summary>
    public static FriendEntry BuildEntry(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        const float w = PanelWidth - 32;
        var row = new GameObject("Friend", parent);
        // Uses the same anchor as the list content, because Relayout measures row positions from
        // that edge.
        row.Rect.AnchorAt(new Vector2(0.5f, 0));
        row.Rect.SizeDelta = new Vector2(w - 8, EntryHeight);
        var bg = row.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 16;
        bg.Color = Color.White;
        bg.Outline = MenuArt.CardLine;
        bg.OutlineThickness = 1.5f;
        bg.RaycastTarget = false;
        var entry = row.AddComponent<FriendEntry>();

        var holder = Node("Avatar", row, 12, 8, 60, 60);
        var disc = holder.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = new Color(238, 234, 255);
        disc.RaycastTarget = false;
        var picture = Node("FriendAvatar", holder, 3, 3, 54, 54);
        var avatar = picture.AddComponent<Image>();
        // A first picture until the caller sets the friend's own one; MenuArt.Avatars must
        // therefore hold at least one sprite.
        avatar.Sprite = MenuArt.Avatars[0];
        avatar.RaycastTarget = false;
        entry.avatar = avatar;

        // Covers 58 to 76 across and 50 to 68 down, so it overlaps the lower right of the avatar
        // disc, and the white outline separates the two. The grey colour matches the "Offline"
        // text a new row starts with.
        var dot = Node("StatusDot", row, 58, 50, 18, 18);
        var mark = dot.AddComponent<Image>();
        mark.Shape = ImageShape.Circle;
        mark.Color = new Color(190, 194, 214);
        mark.Outline = Color.White;
        mark.OutlineThickness = 3;
        mark.RaycastTarget = false;
        entry.statusIndicator = mark;

        entry.nameText = Label(row, "FriendName", "", 88, 12, 260, 30, 21, MenuArt.Ink, bold: true);
        entry.statusIndicatorText = Label(row, "Status", "Offline", 88, 42, 200, 22, 15, FriendEntry.OfflineColour, bold: true);

        // Laid out from the right edge of the 600-wide row: the remove button takes 544 to 588, a
        // gap of 10 follows, and this one takes 384 to 534. Neither button is stored in a
        // FriendEntry field or given a listener here, so code that needs them has to reach them
        // through the row's children, and their object names matter.
        var challenge = PillButton(row, "InviteFriendButton", "Challenge", w - 8 - 12 - 44 - 10 - 150, 15, 150, 46, ButtonStyle.Primary, 18);
        _ = challenge;
        var remove = Node("DeleteFriend", row, w - 8 - 12 - 44, 16, 44, 44);
        var ri = remove.AddComponent<Image>();
        ri.Shape = ImageShape.Circle;
        ri.Color = new Color(255, 236, 238);
        remove.AddComponent<Button>();
        remove.AddComponent<Springy>();
        remove.AddComponent<FocusStop>();
        Drawing(remove, "Bin", 11, 10, 22, 24, (p, r) =>
        {
            var red = MenuArt.Error;
            p.FillRoundedRect(new RectF(r.X + 3, r.Y + 7, r.Width - 6, r.Height - 7), 3, red);
            p.FillRoundedRect(new RectF(r.X, r.Y + 2, r.Width, 4), 2, red);
            p.FillRoundedRect(new RectF(r.Center.X - 4, r.Y - 1, 8, 4), 2, red);
            // Three slots at -4.5, 0 and 4.5 from the centre, drawn in the button's background
            // colour so that they look cut out of the bin.
            for (var i = -1; i <= 1; i++)
                p.Line(new Vector2(r.Center.X + i * 4.5f, r.Y + 11), new Vector2(r.Center.X + i * 4.5f, r.Bottom - 4), 1.6f, new Color(255, 236, 238));
        });
        // A row starts inactive, and Relayout gives inactive rows no space, so the caller has to
        // activate it after filling it in and then lay the list out again.
        row.SetActive(false);
        return entry;
    }

    // ---- the invitation dialog ------------------------------------------------------------------

    private static (MenuPanel, InvitationListener) BuildInvitation(GameObject root, InitMenuScript menu)
    {
        const float w = 520;
        const float h = 330;
        var panel = Panel(root, "InvitationDialog", w, h, "");
        // With this off and the Close button hidden, the player is led to the dialog's own
        // buttons, each of which passes an answer to hideDialog.
        panel.Dismissible = false;
        panel.Card.FindChild("Close")?.SetActive(false);
        var card = panel.Card;
        // Starts 30 above the card and ends at 58, which is why the title below begins at 70.
        var badge = Drawing(card, "Badge", w / 2 - 44, -30, 88, 88, (p, r) =>
        {
            p.FillCircle(r.Center + new Vector2(0, 3), r.Width / 2, new Color(0, 0, 40, 40));
            p.FillCircle(r.Center, r.Width / 2, MenuArt.Gold);
            p.FillCircle(r.Center, r.Width / 2 - 6, new Color(255, 244, 214));
            MenuArt.FriendsIcon(p, r.Inflate(-20), MenuArt.GoldDeep);
        });
        _ = badge;
        Label(card, "Title", "Private room invitation", 24, 70, w - 48, 34, 26, MenuArt.Ink, bold: true, align: TextAlign.Center);
        var text = Label(card, "Text", "", 24, 110, w - 48, 50, 19, MenuArt.InkSoft, align: TextAlign.Center, wrap: true);
        var stakeRow = Node("Stake", card, w / 2 - 130, 166, 260, 56);
        var pill = stakeRow.AddComponent<Image>();
        pill.Shape = ImageShape.RoundedRect;
        pill.CornerRadius = 28;
        pill.Color = new Color(255, 246, 222);
        pill.Outline = MenuArt.Gold.WithAlpha(0.7f);
        pill.OutlineThickness = 2;
        pill.RaycastTarget = false;
        Label(stakeRow, "Caption", "Stake", 20, 0, 70, 56, 16, MenuArt.InkSoft, bold: true);
        Drawing(stakeRow, "Coin", 92, 14, 28, 28, MenuArt.Coin);
        var stake = Label(stakeRow, "Amount", "", 128, 0, 120, 56, 26, MenuArt.Ink, bold: true);

        var reject = PillButton(card, "Reject", "Not now", 32, h - 84, 208, 56, ButtonStyle.Quiet);
        var accept = PillButton(card, "Accept", "Play", w - 32 - 208, h - 84, 208, 56, ButtonStyle.Primary);
        // Covers 160 to 360 and so overlaps both Not now (32 to 240) and Play (280 to 488). It
        // starts hidden, and whoever shows it has to hide the other two.
        var ok = PillButton(card, "Ok", "OK", w / 2 - 100, h - 84, 200, 56, ButtonStyle.Quiet);
        ok.GameObject.SetActive(false);

        var listener = panel.GameObject.AddComponent<InvitationListener>();
        listener.text = text;
        listener.payoutCoinsText = stake;
        listener.okButton = ok;
        listener.rejectButton = reject;
        listener.acceptButton = accept;
        listener.menuCanvas = menu.menuCanvas;
        listener.gameTitle = menu.gameTitle;
        // The states carry no motion of their own: they turn the listener's show and hide states
        // into opening and closing the panel. The IsOpen checks make it harmless for Sample to run
        // many times within one state.
        var animator = panel.GameObject.AddComponent<Animator>();
        animator.AddState(InvitationListener.ShowState, 0.22f).Sample = _ =>
        {
            if (!panel.IsOpen)
                panel.Open();
        };
        animator.AddState(InvitationListener.HideState, 0.15f).Sample = _ =>
        {
            if (panel.IsOpen)
                panel.Close();
        };
        listener.animator = animator;
        reject.OnClick.AddListener(() => listener.hideDialog("rejected"));
        // The answer is given first, then the friends panel is closed if it is open, so it does
        // not stay over the game. A missing canvas, one without a MenuPanel or a closed panel just
        // fails the pattern.
        accept.OnClick.AddListener(() =>
        {
            listener.hideDialog("accepted");
            if (listener.friendsCanvas?.GetComponent<MenuPanel>() is { IsOpen: true } open)
                open.Close();
        });
        ok.OnClick.AddListener(() => listener.hideDialog("ok"));
        return (panel, listener);
    }
}

/// <summary>
/// Gives the matching screen's invitation buttons the friends list, once the menu scene is built:
/// a friend picked there is challenged into the room the player waits in.
/// </summary>
public sealed class MatchingScreenInvites : Behaviour
{
    protected override void Start()
    {
        // Does nothing when the scene has no such screen. The ??= keeps a handler that was set
        // earlier, and the manager is again looked up at the time of the call.
        if (Runtime.FindObjectOfType<Multiplayer.Screens.ControlAvatars>(true) is { } screen)
            screen.InviteFriend ??= _ => GameManager.Instance.onlineManager?.GetBackendFriends();
    }
}
