/*
 * Assembles the waiting screen as a tree of objects and hands their references to a ControlAvatars
 * controller, whose methods run when the buttons are clicked. Build creates the root and its
 * controllers first, because BuildArena, BuildSideCard and BuildFailedWindow fill in their fields.
 * Moving parts such as the countdown, the spinners and the code tiles are painted by callbacks
 * that read the search state, the session and the controller while drawing, so they need no update
 * call. Labels and visibility on the side card are instead pulled from that state by a
 * SideCardWatcher, once a frame.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using static Tavlora.Game.Multiplayer.Screens.ScreenUi;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// Builds the matching screen: the avatar places around a small board (the local player below, the
/// opponents around), the countdown of the search as a ring, and a side card with the table, or for a
/// private room its code in large digits with the copy button and the host's start button.
/// </summary>
public static class MatchingScreen
{
    /// <summary>
    /// Middle of the board in canvas units. With the seat offsets, the places span x 108 to 772,
    /// which keeps them clear of the side card starting at 850.
    /// </summary>
    private static readonly Vector2 ArenaCentre = new(440, 384);

    /// <summary>Where the opponent places sit around the board: seat 0 across, seats 1 and 2 at the sides.</summary>
    private static readonly Vector2[] SeatOffsets = [new(0, -206), new(-252, 0), new(252, 0)];

    /// <summary>Makes the (hidden) matching screen under <paramref name="canvas"/> and answers its controller.</summary>
    public static ControlAvatars Build(GameObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = new GameObject("MatchPlayers", canvas);
        root.Rect.Stretch();
        // Hidden before the components are attached, so the screen is put together out of sight
        // and waits to be opened.
        root.SetActive(false);
        var backdrop = root.AddComponent<CustomGraphic>();
        backdrop.OnDraw = ScreenArt.Backdrop;
        // Both controllers sit on the root: MatchScreens.Build looks up SetMyData through the
        // ControlAvatars returned here, so moving one to another object would break that lookup.
        var screen = root.AddComponent<ControlAvatars>();
        var opener = root.AddComponent<SetMyData>();
        opener.controlAvatars = screen;
        screen.matchPlayersCanvas = root;
        var focus = root.AddComponent<FocusGroup>();
        screen.playerJoin = AudioSource.Attach(root, "PlayerJoinSound", ScreenSounds.PlayerJoin, 0.5f);
        screen.playerLeft = AudioSource.Attach(root, "PlayerLeftSound", ScreenSounds.PlayerLeft, 0.5f);

        screen.titleText = Label(root, "Title", "Finding opponents", 90, 22, 700, 46, 32, Color.White, bold: true, align: TextAlign.Center);
        screen.statusText = Label(root, "MatchStatus", "", 90, 66, 700, 28, 18, ScreenArt.OnDarkSoft, bold: true, align: TextAlign.Center);

        // Shares its corner with the leave button below. They run different actions, CancelSearch
        // here and CancelWaitingForPlayer there, so one of the two should be showing at a time.
        var back = PillButton(root, "BackButton", "<  Cancel", 36, 28, 140, 46, ButtonStyle.Glass, 18);
        back.OnClick.AddListener(screen.CancelSearch);
        opener.backButton = back.GameObject;
        var leave = PillButton(root, "CancelButton", "<  Leave room", 36, 28, 170, 46, ButtonStyle.Glass, 18);
        leave.OnClick.AddListener(screen.CancelWaitingForPlayer);
        screen.CancelButton = leave.GameObject;
        // Esc closes the failure window first, then presses whichever corner button is visible and
        // usable. Going through Click runs the same listeners as a tap, and when neither button
        // qualifies the key does nothing.
        focus.Back = () =>
        {
            if (screen.FailedToJoinRoomWindow is { ActiveSelf: true })
                screen.CloseFailedWindow();
            else if (back is { Interactable: true } && back.GameObject.ActiveInHierarchy)
                back.Click();
            else if (leave is { Interactable: true } && leave.GameObject.ActiveInHierarchy)
                leave.Click();
        };

        // Order matters here: siblings added later are drawn on top, so the failure window must
        // follow the arena and the card, and the notice comes last.
        BuildArena(root, screen, opener);
        BuildSideCard(root, screen);
        BuildFailedWindow(root, screen);
        screen.notice = Notice.Build(root);
        // Set after BuildSideCard, which creates this button. Outside a private room being created
        // the button is hidden, and the focus group then falls back to its first usable stop.
        focus.Initial = screen.startButtonPrivate;
        return screen;
    }

    /// <summary>
    /// Builds three opponent places and the local player's own. The arrays handed to the controller
    /// share one index, the seat number, so entry 1 in each of them belongs to the left place.
    /// </summary>
    private static void BuildArena(GameObject root, ControlAvatars screen, SetMyData opener)
    {
        var c = ArenaCentre;
        // The board motif with the search countdown as a ring around it.
        Drawing(root, "Board", c.X - 110, c.Y - 110, 220, 220, (p, r) => DrawBoardMotif(p, r, root.Runtime.Time));
        var places = new GameObject[3];
        var avatars = new GameObject[3];
        var images = new Image[3];
        var names = new Text[3];
        var invites = new GameObject[3];
        var bars = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy per pass, because the callbacks run after the loop has ended. Capturing i
            // itself would leave them all reading 3, which is past the end of invites.
            var seat = i;
            // Seat 0 is centred on (440, 178), so its 160 by 156 place starts at (360, 100).
            var pos = c + SeatOffsets[i];
            var place = Node("Seat" + i.ToString(CultureInfo.InvariantCulture), root, pos.X - 80, pos.Y - 78, 160, 156);
            places[i] = place;
            // Created before the frame and the spinner because their callbacks check whether it is
            // active.
            var avatar = new GameObject("OppoAvatar", place);
            Drawing(place, "Frame", 0, 0, 160, 156, (p, r) =>
            {
                var centre = new Vector2(r.Center.X, r.Y + 58);
                p.FillCircle(centre, 52, new Color(255, 255, 255, 22));
                // Dashed ring of 24 strokes, 15 degrees apart and 7 degrees long: 2 to 9, 17 to
                // 24, and so on up to 347 to 354.
                for (var k = 0; k < 24; k++)
                    p.FillArc(centre, 50, 53, (k * 15) + 2, (k * 15) + 9, new Color(255, 255, 255, 70));
                // The player's name, the invite button and this text share the strip under the
                // circle, so it is written when neither of the others is there.
                if (!avatar.ActiveSelf && !invites[seat].ActiveSelf)
                    p.Text("Waiting...", new RectF(r.X, r.Y + 118, r.Width, 28), 16, ScreenArt.OnDarkSoft, TextAlign.Center);
            });
            var bar = Drawing(place, "OppoProgressBar", 0, 0, 160, 116, (p, r) =>
            {
                // The spinner turns 300 degrees per second, so an offset of 0.3 seconds sets
                // neighbouring seats 90 degrees apart.
                if (!avatar.ActiveSelf)
                    ScreenArt.Spinner(p, new Vector2(r.Center.X, r.Y + 58), 60, root.Runtime.Time + (seat * 0.3), ScreenArt.Gold, 0.08f);
            });
            bars[i] = bar;
            avatar.SetActive(false);
            // Centres the picture on (80, 58) of the place, the same point the dashed ring and the
            // spinner are drawn around. Move all three together.
            Place(avatar, 28, 6, 104, 104);
            // A disc of radius 56 behind a picture of radius 48 leaves a white rim 8 wide.
            Drawing(avatar, "Ring", -4, -4, 112, 112, (p, r) =>
            {
                p.FillCircle(r.Center + new Vector2(0, 4), 56, new Color(0, 0, 20, 60));
                p.FillCircle(r.Center, 56, Color.White);
            });
            var imageGo = Node("OppoAvatarImage", avatar, 4, 4, 96, 96);
            var image = imageGo.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = Color.White;
            image.RaycastTarget = false;
            images[i] = image;
            // The player's own name under the picture they chose.
            var nameLabel = Label(avatar, "Name", "", -28, 112, 160, 28, 17, Color.White, bold: true, align: TextAlign.Center);
            nameLabel.ShrinkToFit = true;
            names[i] = nameLabel;
            avatars[i] = avatar;
            var invite = PillButton(place, "InviteToJoin", "+  Invite", 25, 116, 110, 36, ButtonStyle.Glass, 16);
            // InviteFriend is looked up at the click, so it may be set after the screen is built.
            // With no handler the button copies the room code instead, through ShareCode.
            invite.OnClick.AddListener(() =>
            {
                if (screen.InviteFriend is { } inviteFriend)
                    inviteFriend(seat);
                else
                    screen.ShareCode();
            });
            invites[i] = invite.GameObject;
        }
        // Handed over once the loop has filled the arrays.
        screen.SeatPlaces = places;
        screen.OppoAvatar = avatars;
        screen.OppoAvatarImage = images;
        screen.OppoNames = names;
        screen.InviteToJoinButtons = invites;
        screen.OppoProgressBar = bars;

        // The local player, below the board.
        var me = c + new Vector2(0, 206);
        // Centred on (440, 590). The gold disc and the picture both centre on (90, 62) inside this
        // node, which gives a rim 8 wide.
        var mine = Node("MyPlace", root, me.X - 90, me.Y - 78, 180, 156);
        Drawing(mine, "MyRing", 30, 2, 120, 120, (p, r) =>
        {
            p.FillCircle(r.Center + new Vector2(0, 4), 60, new Color(0, 0, 20, 60));
            p.FillCircle(r.Center, 60, ScreenArt.Gold);
        });
        var myImage = Node("MyAvatar", mine, 38, 10, 104, 104).AddComponent<Image>();
        myImage.Shape = ImageShape.Circle;
        myImage.RaycastTarget = false;
        opener.avatar = myImage;
        opener.nameText = Label(mine, "MyName", "You", 0, 122, 180, 30, 19, Color.White, bold: true, align: TextAlign.Center);
    }

    /// <summary>
    /// Keeps no state of its own: what it paints follows from the search state, the session and the
    /// time passed in.
    /// </summary>
    private static void DrawBoardMotif(IPainter p, RectF r, double time)
    {
        var c = r.Center;
        var search = RoomSearchState.Current;
        // A private room has no countdown, and once the game scene has started the count no longer
        // applies. Both cases get the spinner and the bouncing dots.
        var searching = search.searchingStarted && GameManager.Instance.type != MyGameType.Private && !GameManager.Instance.gameSceneStarted;
        // The countdown ring drains over the search window; in a room a spinner shows the wait.
        if (searching)
        {
            // Share of the search window still left; half of it draws an arc of 180 degrees. The
            // clamp keeps the arc between nothing and a full circle if the timer runs below zero
            // or above the window.
            var share = Math.Clamp(search.timerRoomSearching / RoomSearchState.SearchWindowSeconds, 0, 1);
            p.FillArc(c, 98, 108, 0, 360, new Color(255, 255, 255, 30));
            p.FillArc(c, 98, 108, 0, 360 * share, ScreenArt.Gold);
        }
        else
        {
            ScreenArt.Spinner(p, c, 108, time * 0.6, new Color(255, 255, 255, 150), 0.06f);
        }
        var board = new RectF(c.X - 76, c.Y - 76, 152, 152);
        p.FillRoundedRect(new RectF(board.X, board.Y + 6, board.Width, board.Height), 22, new Color(0, 0, 20, 70));
        p.FillRoundedRect(board, 22, Palette.BoardBase);
        // Half the board less 6, so 70. With a margin of 4 the yards cover 4 to 74 and 78 to 148,
        // leaving a gap of 4 between them.
        var q = board.Width / 2 - 6;
        // Clockwise from the lower left. The index also picks the colour from Palette.Cycle, so
        // reordering the corners recolours the board.
        var corners = new[] { new Vector2(board.X + 4, board.Bottom - 4 - q), new Vector2(board.X + 4, board.Y + 4), new Vector2(board.Right - 4 - q, board.Y + 4), new Vector2(board.Right - 4 - q, board.Bottom - 4 - q) };
        for (var i = 0; i < 4; i++)
        {
            var yard = new RectF(corners[i].X, corners[i].Y, q, q);
            p.FillRoundedRect(yard, 16, Palette.Cycle[i].Lighter(0.1f));
            p.FillCircle(yard.Center, q * 0.3f, Color.White.WithAlpha(0.9f));
        }
        if (searching)
        {
            // The cast drops the fraction: 9.8 shows as 9, and the last second shows 0.
            var seconds = ((int)search.timerRoomSearching).ToString(CultureInfo.InvariantCulture);
            p.FillCircle(c, 34, ScreenArt.Navy);
            p.Text(seconds, new RectF(c.X - 34, c.Y - 34, 68, 68), 30, Color.White, TextAlign.Center, bold: true);
        }
        else
        {
            p.FillCircle(c, 30, ScreenArt.Navy);
            for (var i = 0; i < 3; i++)
            {
                // Each dot trails the one before by 0.8 radians. Cutting off the negative half of
                // the sine lets a dot rest for half the cycle, which takes about 1.26 seconds, and
                // the highest rise is 5.
                var up = MathF.Max(0, MathF.Sin((float)(time * 5) - (i * 0.8f))) * 5;
                p.FillCircle(new Vector2(c.X - 12 + (i * 12), c.Y - up), 4, Color.White);
            }
        }
    }

    /// <summary>
    /// Two panels share the top of the card, the room code and the table details, and the start
    /// button and the long-wait box share its foot. The watcher at the end settles most of what is
    /// shown.
    /// </summary>
    private static void BuildSideCard(GameObject root, ControlAvatars screen)
    {
        var card = Card(root, "SideCard", 850, 110, 380, 540, 24);
        // Pinned by its top edge, so the card can grow and shrink with what it shows.
        card.Rect.Pivot = new Vector2(0.5f, 0);
        // The position now refers to the middle of the top edge, hence half the width of 380 added
        // to the left edge at 850. It has to be set again because the pivot has moved.
        card.Rect.AnchoredPosition = new Vector2(850 + 190, 110);
        // The callbacks below keep this session object and read its fields when they run, so later
        // changes appear without rebuilding the card.
        var session = GameManager.Instance;

        // A private room's code, for its creator.
        var code = Node("RoomIDObject", card, 0, 0, 380, 236);
        screen.RoomIDObject = code;
        Label(code, "CodeLabel", "Room code", 0, 24, 380, 26, 17, ScreenArt.InkSoft, bold: true, align: TextAlign.Center);
        // Holds the code but is drawn clear: the tiles painted over it read its value. Giving it a
        // visible colour would print the code twice.
        screen.RoomIDText = Label(code, "RoomIDText", ControlAvatars.FetchingText, 20, 56, 340, 76, 24, Color.Clear, bold: true, align: TextAlign.Center);
        Drawing(code, "CodeDigits", 20, 56, 340, 76, (p, r) => DrawCode(p, r, screen.RoomIDText.Value, root.Runtime.Time));
        // The leading spaces keep the centred caption clear of the copy glyph drawn at the left of
        // the button.
        var share = PillButton(code, "ShareButton", "      Copy invitation", 40, 152, 300, 52, ButtonStyle.Outline, 18);
        share.OnClick.AddListener(screen.ShareCode);
        Drawing(share.GameObject, "CopyGlyph", 46, 14, 24, 24, (p, r) => ScreenArt.CopyGlyph(p, r, share.Interactable ? ScreenArt.Ink : ScreenArt.InkSoft.WithAlpha(0.5f)));
        screen.shareButton = share;

        // The table of the match, for everyone else.
        var table = Node("TableInfo", card, 0, 0, 380, 236);
        Label(table, "TableLabel", "Your table", 0, 24, 380, 26, 17, ScreenArt.InkSoft, bold: true, align: TextAlign.Center);
        var mode = Label(table, "Mode", "", 0, 58, 380, 34, 26, ScreenArt.Ink, bold: true, align: TextAlign.Center);
        var players = Label(table, "Players", "", 0, 94, 380, 24, 16, ScreenArt.InkSoft, align: TextAlign.Center);
        Drawing(table, "Pawn", 150, 126, 80, 92, (p, r) =>
        {
            // A name that matches none of the choices yields an empty tuple, whose default colour
            // is then replaced by blue.
            var colour = ScreenArt.PawnColours.FirstOrDefault(x => x.Name == GameConfigrationController.selectedColor).Colour;
            ScreenArt.Pawn(p, r, colour == default ? Palette.Blue : colour);
        });

        Drawing(card, "Divider", 30, 244, 320, 2, (p, r) => p.FillRect(r, ScreenArt.CardLine));
        Label(card, "BidLabel", "Bid", 30, 262, 150, 24, 15, ScreenArt.InkSoft, bold: true, align: TextAlign.Center);
        Label(card, "PrizeLabel", "Winner takes", 200, 262, 150, 24, 15, ScreenArt.InkSoft, bold: true, align: TextAlign.Center);
        // Two columns 150 wide, at 0 and 170, line up with the labels above them.
        Drawing(card, "Stakes", 30, 288, 320, 50, (p, r) =>
        {
            TableScreen.CoinAmount(p, new RectF(r.X, r.Y, 150, r.Height), Menu.PriceText.Counter(session.payoutCoins), 30, ScreenArt.Ink);
            TableScreen.CoinAmount(p, new RectF(r.X + 170, r.Y, 150, r.Height), GameConfigrationController.prizeAmount, 30, ScreenArt.GoldDeep);
        });

        var rules = Label(card, "RuleLine", "", 30, 346, 320, 46, 15, ScreenArt.InkSoft, align: TextAlign.Center, wrap: true);

        var start = PillButton(card, "StartButtonPrivate", "Start match", 30, 420, 320, 62, ButtonStyle.Gold, 23);
        start.OnClick.AddListener(screen.StartGamePrivate);
        screen.startButtonPrivate = start;
        var startHint = Label(card, "StartHint", "", 30, 490, 320, 26, 15, ScreenArt.InkSoft, align: TextAlign.Center);

        // Covers 380 to 520 on the card, overlapping the rule line and the place of the start
        // button. The watcher hides the rule line while this box is up.
        var longWait = Node("LongTimeMessage", card, 20, 380, 340, 140);
        screen.longTimeMessage = longWait;
        var waitBox = longWait.AddComponent<CustomGraphic>();
        waitBox.RaycastTarget = false;
        waitBox.OnDraw = (p, r) => p.FillRoundedRect(r, 16, new Color(255, 240, 205));
        Label(longWait, "LongWaitText", "This is taking longer than usual.", 20, 14, 300, 26, 16, new Color(120, 74, 0), bold: true, align: TextAlign.Center);
        var stop = PillButton(longWait, "CancelGameButton", "Stop waiting", 60, 60, 220, 50, ButtonStyle.Outline, 18);
        stop.OnClick.AddListener(screen.cancelMatching);
        screen.cancelGameButton = stop.GameObject;
        longWait.SetActive(false);

        // What the card shows follows the room: kept in step once a frame by a small watcher.
        var watcher = card.AddComponent<SideCardWatcher>();
        // Runs when the card is enabled and again in each update, so it must stay cheap and give
        // the same result when repeated. It sits on the card itself, which stays active while its
        // children are switched on and off.
        watcher.Refresh = () =>
        {
            var creating = ControlAvatars.CreatingPrivateRoom;
            // The tall size makes room for the start button with its hint, ending at 516, or the
            // long-wait box, ending at 520. Without them the rule line ends at 392, so 410 is
            // enough.
            card.Rect.SizeDelta = new Vector2(380, creating || longWait.ActiveSelf ? 540 : 410);
            table.SetActive(!creating);
            start.GameObject.SetActive(creating);
            startHint.GameObject.SetActive(creating);
            startHint.Value = start.Interactable ? "Everyone in? Start the match." : "Needs at least one more player";
            // The mode's number is the index, so RuleLines must keep the order of MyGameMode. The
            // clamp makes a value outside the list use the nearest line instead of throwing.
            rules.Value = TableScreen.RuleLines[Math.Clamp((int)session.mode, 0, TableScreen.RuleLines.Count - 1)];
            rules.GameObject.SetActive(screen.longTimeMessage is not { ActiveSelf: true });
            mode.Value = session.mode switch { MyGameMode.Master => "Master", MyGameMode.Quick => "Quick", _ => "Classic" };
            players.Value = session.type == MyGameType.Private ? "Private room, up to " + session.requiredPlayers.ToString(CultureInfo.InvariantCulture) + " players" : session.requiredPlayers.ToString(CultureInfo.InvariantCulture) + " players";
        };
    }

    /// <summary>The code in eight large tiles, two groups of four; "Fetching..." with a spinner until it exists.</summary>
    private static void DrawCode(IPainter p, RectF r, string code, double time)
    {
        // Text that is not a complete code of ASCII digits counts as a status message and is
        // written beside a spinner. The tiles are laid out for exactly eight digits, so a change
        // to CodeLength means changing them too.
        if (code.Length != EnterPrivateCodeDialogController.CodeLength || !code.All(char.IsAsciiDigit))
        {
            ScreenArt.Spinner(p, new Vector2(r.X + 96, r.Center.Y), 14, time, ScreenArt.GoldDeep);
            p.Text(code, new RectF(r.X + 120, r.Y, r.Width - 120, r.Height), 24, ScreenArt.InkSoft, TextAlign.Left, bold: true);
            return;
        }
        const float gap = 5;
        const float groupGap = 16;
        // Eight tiles have seven gaps, six narrow and one wide. At a width of 340 that is (340 -
        // 30 - 16) / 8 = 36.75 per tile.
        var w = (r.Width - (6 * gap) - groupGap) / 8;
        var x = r.X;
        for (var i = 0; i < 8; i++)
        {
            var tile = new RectF(x, r.Y + 4, w, r.Height - 8);
            p.FillRoundedRect(new RectF(tile.X, tile.Y + 3, tile.Width, tile.Height), 10, new Color(0, 0, 30, 24));
            p.FillRoundedRect(tile, 10, ScreenArt.Navy);
            p.Text(code[i..(i + 1)], tile, 34, Color.White, TextAlign.Center, bold: true);
            // The wide gap follows the fourth tile: it starts at 125.25, the fifth at 178, and the
            // eighth ends at 340, the right edge.
            x += w + (i == 3 ? groupGap : gap);
        }
    }

    /// <summary>
    /// A dialog with a focus group of its own, so while it is shown it takes the keys from the
    /// screen beneath. Esc and the button both end in CloseFailedWindow.
    /// </summary>
    private static void BuildFailedWindow(GameObject root, ControlAvatars screen)
    {
        var shade = Shade(root, "FailedToJoinRoomWindow", ScreenArt.Dim);
        shade.AddComponent<FocusGroup>().Back = screen.CloseFailedWindow;
        var card = Card(shade, "Card", 400, 200, 480, 300, 24);
        // Not interactable, so the focus group leaves the card out of its keyboard stops.
        card.AddComponent<Button>().Interactable = false;
        Drawing(card, "Icon", 206, 26, 68, 68, (p, r) =>
        {
            p.FillCircle(r.Center, 34, ScreenArt.Error.Lighter(0.85f));
            p.FillCircle(r.Center, 24, ScreenArt.Error);
            p.Text("!", r, 34, Color.White, TextAlign.Center, bold: true);
        });
        Label(card, "Title", "Couldn't join the room", 0, 104, 480, 38, 27, ScreenArt.Ink, bold: true, align: TextAlign.Center);
        Label(card, "FailedToJoinRoomText", "The room is full or closed, or its host has left.", 40, 146, 400, 50, 16, ScreenArt.InkSoft, align: TextAlign.Center, wrap: true);
        var ok = PillButton(card, "OkButton", "Back to the tables", 90, 212, 300, 58, ButtonStyle.Gold, 20);
        ok.OnClick.AddListener(screen.CloseFailedWindow);
        // Set here because the button did not exist when the group was added.
        shade.GetComponent<FocusGroup>()!.Initial = ok;
        shade.SetActive(false);
        screen.FailedToJoinRoomWindow = shade;
    }
}

/// <summary>Runs a refresh of its card once a frame while shown, and pops the card in when it appears.</summary>
public sealed class SideCardWatcher : Behaviour
{
    /// <summary>
    /// May be unset: the component is added to the card before its refresh is assigned, and until
    /// then both callers do nothing.
    /// </summary>
    public Action? Refresh { get; set; }

    protected override void Update() => Refresh?.Invoke();

    protected override void OnEnable()
    {
        // Refreshes before the pop, so the card appears with its current content and height. The
        // pop then scales it from 0.94 to full size in 0.22 seconds, about its pivot.
        Refresh?.Invoke();
        ScreenUi.Pop(GameObject, 0.94f, 0.22f);
    }
}
