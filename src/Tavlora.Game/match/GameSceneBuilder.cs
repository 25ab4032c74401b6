/*
 * Builds the match scene in code and wires its objects to the match controller. Build enters the
 * runtime's context and runs BuildInContext, which makes the canvas, controller, board, four
 * player cards, side panels and windows in a fixed order; later steps use what earlier ones stored
 * in the shared GameGUIController. The finished references go into one GameSceneObjects, set in
 * the context and read back through Current. The dialogs start hidden, and button listeners and
 * MatchKeyboard show them or pass the player's choice to gui. Positions are offsets from the
 * parent's centre with y growing downwards, so the bottom cards have a positive y.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match;

/// <summary>The objects of a built game scene that other code and tests reach directly.</summary>
public sealed class GameSceneObjects
{
    /// <summary>
    /// The members are required and init-only, so the builder has to supply them together and a
    /// half-filled instance does not compile.
    /// </summary>
    public required GameObject Canvas { get; init; }
    public required GameGUIController Gui { get; init; }
    public required LudoBoard Board { get; init; }
    /// <summary>
    /// Four entries indexed by board position, in the order of CardPosition; entry 0 is the local
    /// player's card.
    /// </summary>
    public required PlayerAvatarController[] Avatars { get; init; }
    /// <summary>
    /// The side button during play. It opens the confirmation or, once the player has finished,
    /// leaves at once; LeaveConfirmButton is the one inside the dialog that carries the leave out.
    /// </summary>
    public required Button LeaveButton { get; init; }
    public required GameObject LeaveConfirm { get; init; }
    public required Button LeaveConfirmButton { get; init; }
    public required Button ChatButton { get; init; }
    public required GameFinishWindowController Result { get; init; }
    public required Button ExitButton { get; init; }
    /// <summary>
    /// Starts hidden on the saving overlay. Its object is also handed to gui as
    /// LeavingAnywayButton, so a test that presses it has to wait until it is shown.
    /// </summary>
    public required Button LeaveAnywayButton { get; init; }
}

/// <summary>
/// Builds the match scene: the board in the middle, an avatar card beside each yard with its
/// countdown ring and dice, the prizes, chat and leave buttons, and the windows of the match
/// (leave confirmation, player information, result, saving status, connectivity dialogs).
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";
    /// <summary>
    /// The board is centred on the canvas, so it spans -320 to 320 both ways. The card, dice and
    /// chat positions below are plain numbers chosen around that span; changing the size means
    /// checking them too.
    /// </summary>
    public const float BoardSize = 640f;

    private const float CardWidth = 236f;
    private const float CardHeight = 100f;
    /// <summary>
    /// Cards sit at plus and minus this x. With a width of 236 the right-hand ones span 389 to 625,
    /// which leaves a 69-unit strip between the board's edge at 320 and the card.
    /// </summary>
    private const float CardX = 507f;
    /// <summary>
    /// With a height of 100 the lower cards span 186 to 286. The space between -186 and 186 in each
    /// column holds the prizes and turn warning on the left, and the buttons, banner and chat on
    /// the right.
    /// </summary>
    private const float CardY = 236f;
    /// <summary>
    /// Near the middle of the strip between board and card: (320 + 389) / 2 is 354.5.
    /// </summary>
    private const float DiceX = 356f;

    /// <summary>The objects of the scene last built on the current device.</summary>
    public static GameSceneObjects? Current => DeviceContext.Current.Find<GameSceneObjects>();

    /// <summary>
    /// The callback builds on the runtime it is handed, not on the captured one, and drops the
    /// result; callers that load the scene by name get the objects through Current.
    /// </summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(SceneName, rt => Build(rt));
    }

    /// <summary>Card centre of a board position: 0 bottom-left, then clockwise.</summary>
    public static Vector2 CardPosition(int position) => position switch
    {
        0 => new Vector2(-CardX, CardY),
        1 => new Vector2(-CardX, -CardY),
        2 => new Vector2(CardX, -CardY),
        _ => new Vector2(CardX, CardY),
    };

    /// <summary>
    /// The match settings are read while building: offlineMode, the mode and botsOnly decide
    /// titles, texts and the speed control. They have to be set before this call, since the labels
    /// made here do not follow later changes by themselves.
    /// </summary>
    public static GameSceneObjects Build(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GameSceneObjects? built = null;
        // The result leaves the callback through a captured local, so the non-null return below
        // relies on Run finishing the callback before it returns. An exception inside must reach
        // the caller, or null would be returned.
        runtime.Context.Run(() => built = BuildInContext(runtime));
        return built!;
    }

    /// <summary>
    /// Must run inside the runtime's context, because Current and the session lookups in the
    /// helpers depend on the context of the moment. Build is the way in.
    /// </summary>
    private static GameSceneObjects BuildInContext(GameRuntime runtime)
    {
        ConnectivityDialogs.Ensure(runtime);
        var canvas = new GameObject("GameCanvas", null, runtime);
        canvas.Rect.SizeDelta = runtime.ReferenceSize;
        var background = new GameObject("Background", canvas);
        background.Rect.SizeDelta = runtime.ReferenceSize;
        var bg = background.AddComponent<CustomGraphic>();
        // The backdrop is scenery only, so it is kept out of pointer hits.
        bg.RaycastTarget = false;
        bg.OnDraw = MatchArt.DrawBackground;

        // The match controller comes first so its set-up runs before the pawns record their yard spots.
        var guiObject = new GameObject("GameGUIController", canvas);
        guiObject.Rect.SizeDelta = Vector2.Zero;
        // This one component is passed to nearly all the helpers below, which fill its fields and
        // attach its methods as listeners. It therefore has to exist before them.
        var gui = guiObject.AddComponent<GameGUIController>();
        Menu.GameMusic.Play(guiObject, Menu.GameMusic.Match);
        gui.myTurnSource = AudioSource.Attach(guiObject, "myTurn", LudoSounds.MyTurn);
        gui.oppoTurnSource = AudioSource.Attach(guiObject, "oppoTurn", LudoSounds.OpponentTurn);
        gui.WinSound = AudioSource.Attach(guiObject, "win", LudoSounds.Fanfare);
        gui.star1Sound = AudioSource.Attach(guiObject, "star1", MatchSounds.Star1);
        gui.star2Sound = AudioSource.Attach(guiObject, "star2", MatchSounds.Star2);
        gui.star3Sound = AudioSource.Attach(guiObject, "star3", MatchSounds.Star3);

        var board = LudoBoardBuilder.Build(canvas, Vector2.Zero, BoardSize);
        // Board and controller refer to each other: the board's controller gets both the object
        // and the component, and gui receives the board's pawns, dice, locks and yard spots. A
        // board built again would need both directions set again.
        board.Controller.GameGui = guiObject;
        board.Controller.gUIController = gui;
        gui.ludoBoard = board.ludoBoard;
        gui.PlayersPawns = board.PlayersPawns;
        gui.PlayersDices = board.PlayersDices;
        gui.HomeLockObjects = board.HomeLockObjects;
        gui.playersPawnsColors = board.playersPawnsColors;
        gui.playersPawnsMultiple = board.playersPawnsMultiple;
        gui.positionImages = board.YardSpotSets;

        var cards = new GameObject("Cards", canvas);
        cards.Rect.SizeDelta = runtime.ReferenceSize;
        // The arrays are allocated before the loop because BuildCard and BuildBubble write
        // straight into gui's slots by position. Without this step the first card would fail on a
        // null array.
        var avatars = new PlayerAvatarController[4];
        gui.Players = new GameObject[4];
        gui.PlayersTimers = new UpdatePlayerTimer[4];
        gui.PlayersAvatarsButton = new Button[4];
        gui.PlayersChatBubbles = new GameObject[4];
        gui.PlayersChatBubblesText = new Text[4];
        gui.PlayersChatBubblesImage = new Image[4];
        // One set of place badges serves both the cards and the result table. The table reads
        // entries 0 to 3, so there must be at least four.
        var badges = MatchArt.PlaceBadges();
        for (var p = 0; p < 4; p++)
        {
            avatars[p] = BuildCard(cards, gui, p, badges, guiObject);
            gui.Players[p] = avatars[p].GameObject;
            // Puts each dice beside its card, on the side towards the board. Position 1 is top
            // left, so it gets (-356, -236); position 3 is bottom right and gets (356, 236).
            board.PlayersDices[p].Rect.AnchoredPosition = new Vector2(p is 0 or 1 ? -DiceX : DiceX, p is 0 or 3 ? CardY : -CardY);
        }

        BuildPrizeCard(canvas, gui);
        // Comes before the chat is built, because BuildChat needs the chat button's object. The
        // button's icon copes with that by looking up gui.ChatWindow at each draw and treating
        // null as closed.
        var side = BuildSideButtons(canvas, gui, out var chatButton, out var leaveButton);
        _ = side;
        BuildFinishBanner(canvas, gui);
        BuildTurnWarning(canvas, gui);
        var feedback = new GameObject("Feedback", canvas);
        feedback.Rect.SizeDelta = runtime.ReferenceSize;
        var callouts = feedback.AddComponent<MatchCallouts>();
        // The component is added first and given its references afterwards, so code in it that
        // runs on being added cannot count on gui or board yet.
        callouts.gui = gui;
        callouts.board = board;
        gui.Callouts = callouts;
        var chat = Social.SocialMatch.BuildChat(canvas, gui, ChatPanelArea, chatButton.GameObject);

        var (leaveConfirm, leaveConfirmButton) = BuildLeaveConfirm(canvas, gui);
        // A player who has finished, while the result is not yet showing, leaves without being
        // asked. In other cases the press first cancels a pending close request, then shows the
        // confirmation, so the question is about this press and not the earlier request.
        leaveButton.OnClick.AddListener(() =>
        {
            if (gui.iFinished && !gui.FinishWindowActive)
            {
                gui.LeaveGame(false);
            }
            else
            {
                gui.CancelClose();
                leaveConfirm.SetActive(true);
            }
        });
        // Has to be stored before BuildFriendParts, which takes this window and the chat made
        // above as arguments.
        gui.PlayerInfoWindow = BuildPlayerInfo(canvas);
        Social.SocialMatch.BuildFriendParts(canvas, gui, gui.PlayerInfoWindow, chat);
        var (result, exit) = BuildResultWindow(canvas, gui, badges);
        gui.GameFinishWindow = result;
        var anyway = BuildLeavingOverlay(canvas, gui);

        var keys = guiObject.AddComponent<MatchKeyboard>();
        // Fields are set after AddComponent, which is why MatchKeyboard declares them nullable and
        // checks them.
        keys.gui = gui;
        keys.leaveConfirm = leaveConfirm;

        var objects = new GameSceneObjects
        {
            Canvas = canvas,
            Gui = gui,
            Board = board,
            Avatars = avatars,
            LeaveButton = leaveButton,
            LeaveConfirm = leaveConfirm,
            LeaveConfirmButton = leaveConfirmButton,
            ChatButton = chatButton,
            Result = result,
            ExitButton = exit,
            LeaveAnywayButton = anyway,
        };
        // Registered last, so Current hands out the new scene only when all its parts exist. A
        // failure earlier in the build leaves the context's entry untouched by this method.
        runtime.Context.Set(objects);
        return objects;
    }

    // ---- avatar cards -----------------------------------------------------------------------------

    private static PlayerAvatarController BuildCard(GameObject parent, GameGUIController gui, int p, Sprite[] badges, GameObject guiObject)
    {
        // The two flags mirror the layout: position 0 is neither, 1 is top, 2 is top and right, 3
        // is right. They must agree with CardPosition, or text and bubbles would face the wrong
        // way.
        var right = p is 2 or 3;
        var top = p is 1 or 2;
        var card = new GameObject("Player" + p, parent);
        card.Rect.AnchoredPosition = CardPosition(p);
        card.Rect.SizeDelta = new Vector2(CardWidth, CardHeight);

        // The glow is 14 units larger than the body in both directions, so a rim of 7 shows on
        // each side. It starts hidden and is handed to the avatar controller as TurnGlow.
        var glow = Ui.Panel("TurnGlow", card, Vector2.Zero, new Vector2(CardWidth + 14, CardHeight + 14), MatchArt.Gold.WithAlpha(0.85f), radius: 20);
        glow.GetComponent<Image>()!.RaycastTarget = false;
        glow.SetActive(false);

        var body = Ui.Panel("Body", card, Vector2.Zero, new Vector2(CardWidth, CardHeight), MatchArt.Card, radius: 16);
        var bodyImage = body.GetComponent<Image>()!;
        bodyImage.Shadow = 10;
        bodyImage.Outline = MatchArt.CardLine;
        bodyImage.OutlineThickness = 1.5f;

        var stripe = new GameObject("ColourStripe", card);
        // With y growing downwards this is 50 - 5 = 45, a line along the card's lower edge.
        stripe.Rect.AnchoredPosition = new Vector2(0, CardHeight / 2 - 5);
        stripe.Rect.SizeDelta = new Vector2(CardWidth - 40, 6);
        var stripeArt = stripe.AddComponent<CustomGraphic>();
        stripeArt.RaycastTarget = false;
        // The colour is looked up at each draw, because gui's position colours may be set or
        // changed after the card is built. While the array is too short for p, the palette's own
        // colour for that index is used.
        stripeArt.OnDraw = (painter, r) =>
        {
            var colours = gui.PositionColours;
            var c = colours.Length > p ? colours[p] : Palette.Cycle[p];
            painter.FillRoundedRect(r, 3, c);
        };

        // The avatar sits 54 units in from the card's outer edge: x is -64 on a left card and 64
        // on a right one, so the two sides mirror each other and the names face the board.
        var avatarX = right ? CardWidth / 2 - 54 : -CardWidth / 2 + 54;
        var main = new GameObject("Main", card);
        main.Rect.AnchoredPosition = new Vector2(avatarX, 2);
        main.Rect.SizeDelta = new Vector2(70, 70);
        var disc = main.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = new Color(232, 228, 240);
        disc.RaycastTarget = false;
        var picture = new GameObject("Picture", main);
        picture.Rect.SizeDelta = new Vector2(64, 64);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.Sprite = MatchArt.Avatar(p);
        pictureImage.RaycastTarget = false;

        var ringBack = new GameObject("RingTrack", card);
        ringBack.Rect.AnchoredPosition = main.Rect.AnchoredPosition;
        ringBack.Rect.SizeDelta = new Vector2(86, 86);
        var track = ringBack.AddComponent<Image>();
        track.Shape = ImageShape.Ring;
        // The ring is 86 across and 6 thick, so its opening is 74 and leaves 2 units of air around
        // the 70-unit disc. The countdown ring below uses the same size and place and has to stay
        // equal to this track.
        track.RingThickness = 6;
        track.Color = new Color(40, 44, 70, 30);
        track.RaycastTarget = false;

        var timerObject = new GameObject("Timer", card);
        timerObject.Rect.AnchoredPosition = main.Rect.AnchoredPosition;
        timerObject.Rect.SizeDelta = new Vector2(86, 86);
        var ring = timerObject.AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = 6;
        ring.RadialFill = true;
        ring.FillAmount = 1;
        // Two degrees a step: smooth to the eye, and a dozen frames a second rather than every frame.
        ring.FillSteps = 180;
        ring.RaycastTarget = false;
        var timer = timerObject.AddComponent<UpdatePlayerTimer>();
        timer.timer = ring;
        // Position 0 is the local player's seat, as the "You" label on that card also assumes.
        timer.myTimer = p == 0;
        timer.GUIController = guiObject;
        timer.audioSources = [AudioSource.Attach(timerObject, "warning", LudoSounds.Warning)];
        // Hidden until a turn starts it, so the faint track alone shows on an idle card.
        timerObject.SetActive(false);
        gui.PlayersTimers[p] = timer;

        // The rest of the card's width goes to the text: 236 - 54 - 44 - 12 = 126. On a left card
        // its centre is -64 + 44 + 63 = 43, so it runs from -20 to 106; a right card mirrors this
        // to -106 to 20.
        var textW = CardWidth - 54 - 44 - 12;
        var textX = right ? avatarX - 44 - textW / 2 : avatarX + 44 + textW / 2;
        var name = Ui.Label("Name", card, "", new Vector2(textX, -10), new Vector2(textW, 28), 17, MatchArt.Ink, true, right ? TextAlign.Right : TextAlign.Left);
        // The name is filled in later and can be of any length, so the type shrinks to stay within
        // the 126 units.
        name.ShrinkToFit = true;
        var role = Ui.Label("Role", card, p == 0 ? "You" : "", name.GameObject.Rect.AnchoredPosition + new Vector2(0, 24), new Vector2(textW, 20), 14, MatchArt.Muted, false, right ? TextAlign.Right : TextAlign.Left);
        _ = role;

        var crown = new GameObject("Crown", card);
        crown.Rect.AnchoredPosition = main.Rect.AnchoredPosition + new Vector2(0, -50);
        crown.Rect.SizeDelta = new Vector2(44, 30);
        var crownArt = crown.AddComponent<CustomGraphic>();
        crownArt.RaycastTarget = false;
        crownArt.OnDraw = MatchArt.DrawCrown;
        crown.SetActive(false);

        var badge = new GameObject("Place", card);
        // The place badge sits at the avatar's lower corner on the side towards the text, hence
        // the change of sign for right-hand cards. Its sprite is left unset here; the controller
        // gets the image and the badge set to choose from.
        badge.Rect.AnchoredPosition = main.Rect.AnchoredPosition + new Vector2(right ? -28 : 28, 26);
        badge.Rect.SizeDelta = new Vector2(32, 32);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.RaycastTarget = false;
        badge.SetActive(false);

        var left = new GameObject("LeftMark", card);
        left.Rect.AnchoredPosition = main.Rect.AnchoredPosition + new Vector2(0, 30);
        left.Rect.SizeDelta = new Vector2(56, 22);
        var leftArt = left.AddComponent<CustomGraphic>();
        leftArt.RaycastTarget = false;
        leftArt.OnDraw = MatchArt.DrawLeftMark;
        left.SetActive(false);

        var button = card.AddComponent<Button>();
        // Switching the button off only stops presses; the card shows a player and should not look
        // faded for it.
        button.FadeWhenDisabled = false;
        gui.PlayersAvatarsButton[p] = button;

        BuildBubble(card, gui, p, top);

        // Added after the parts are made and then given references to them. Crown, badge, left
        // mark and glow are hidden by now, so a fresh card shows only picture, name and an idle
        // ring.
        var avatar = card.AddComponent<PlayerAvatarController>();
        avatar.Name = name;
        avatar.MainObject = main;
        avatar.leftRoomObject = left;
        avatar.PlayerLeftRoomAudio = AudioSource.Attach(card, "left", MatchSounds.PlayerLeft);
        avatar.Crown = crown;
        avatar.Position = badgeImage;
        avatar.PositionSprites = badges;
        avatar.TurnGlow = glow;
        return avatar;
    }

    /// <summary>
    /// Makes one hidden bubble holding both a text and an emoji image, and stores the three in
    /// gui's slot p. The emoji starts hidden, so showing one message kind means switching the other
    /// off.
    /// </summary>
    private static void BuildBubble(GameObject card, GameGUIController gui, int p, bool top)
    {
        // Bubbles open on the outer side of the card, towards the screen edge, where no button or card sits.
        var bubble = Ui.Panel("ChatBubble", card, new Vector2(0, top ? -CardHeight / 2 - 34 : CardHeight / 2 + 34), new Vector2(190, 52), Color.White, radius: 18);
        var img = bubble.GetComponent<Image>()!;
        img.Shadow = 6;
        img.RaycastTarget = false;
        var text = Ui.Label("Text", bubble, "", Vector2.Zero, new Vector2(176, 44), 16, MatchArt.Ink, true);
        text.Wrap = true;
        var emoji = new GameObject("Emoji", bubble);
        emoji.Rect.SizeDelta = new Vector2(46, 46);
        var emojiImage = emoji.AddComponent<Image>();
        emojiImage.RaycastTarget = false;
        emoji.SetActive(false);
        var animator = bubble.AddComponent<Animator>();
        var state = animator.AddState("MessageBubbleAnimation", 3f);
        // Pops the bubble in: while t is below 0.08 the scale follows the ease, for example t =
        // 0.04 gives it 0.5, and from then on it stays at 1. The exact 1 at the end matters, since
        // the bubble would otherwise keep an odd size.
        state.Sample = t => bubble.Rect.LocalScale = Vector2.One * (t < 0.08f ? Easing.Apply(Ease.OutBack, t / 0.08f) : 1f);
        // Placed at 3, the same length as the state, so the bubble hides itself when the animation
        // has played out. Shortening the state means moving this event with it.
        state.AddEvent(3f, () => bubble.SetActive(false));
        bubble.SetActive(false);
        gui.PlayersChatBubbles[p] = bubble;
        gui.PlayersChatBubblesText[p] = text;
        gui.PlayersChatBubblesImage[p] = emojiImage;
    }

    // ---- prizes, side buttons, chat ------------------------------------------------------------

    private static void BuildPrizeCard(GameObject parent, GameGUIController gui)
    {
        // Centred in the left column and 150 high, so it covers -75 to 75 between the two left
        // cards. The practice speed control and the turn warning take the space below it.
        var card = Ui.Panel("Prizes", parent, new Vector2(-CardX, 0), new Vector2(CardWidth, 150), MatchArt.Card, radius: 16);
        card.GetComponent<Image>()!.Shadow = 10;
        var session = GameManager.Instance;
        var title = session.offlineMode || MatchSetup.Current.botsOnly ? "PRACTICE MATCH" : "PRIZES";
        Ui.Label("Title", card, title, new Vector2(0, -52), new Vector2(CardWidth - 20, 24), 15, MatchArt.Muted, true);
        Ui.Label("Mode", card, session.mode + " mode", new Vector2(0, 56), new Vector2(CardWidth - 20, 20), 13, MatchArt.Muted);
        // The rows are built in practice matches too, so gui's prize fields are set whichever kind
        // of match runs.
        gui.firstPrizeObject = PrizeRow(card, "1st", MatchArt.Gold, new Vector2(0, -6), out var first);
        gui.SecondPrizeObject = PrizeRow(card, "2nd", MatchArt.Silver, new Vector2(0, 28), out var second);
        gui.firstPrizeText = first;
        gui.secondPrizeText = second;
        if (session.offlineMode || MatchSetup.Current.botsOnly)
        {
            // Nothing is at stake: the card says so instead of showing prizes of 0.
            var note = Ui.Label("NoCoins", card, "Just for fun: no coins at stake", new Vector2(0, 8), new Vector2(CardWidth - 30, 50), 16, MatchArt.Ink, true);
            note.Wrap = true;
        }
        // Narrower than the check above: a bots-only match that is not offline gets the practice
        // title and note but no speed control.
        if (session.offlineMode)
            PracticeSpeed.Build(parent, gui, new Vector2(-CardX, 104), CardWidth);
    }

    /// <summary>
    /// Makes one prize line: medal with its rank, coin, and an amount that starts at "0". The
    /// amount goes out as a Text so gui can write the real figure once it knows it.
    /// </summary>
    private static GameObject PrizeRow(GameObject parent, string label, Color medal, Vector2 at, out Text amount)
    {
        var row = new GameObject("Prize" + label, parent);
        row.Rect.AnchoredPosition = at;
        row.Rect.SizeDelta = new Vector2(CardWidth - 30, 30);
        var pill = Ui.Panel("Medal", row, new Vector2(-62, 0), new Vector2(48, 26), medal, radius: 13);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label("Label", pill, label, Vector2.Zero, new Vector2(48, 26), 15, new Color(70, 50, 20), true);
        var coin = new GameObject("Coin", row);
        coin.Rect.AnchoredPosition = new Vector2(-20, 0);
        coin.Rect.SizeDelta = new Vector2(22, 22);
        var coinArt = coin.AddComponent<CustomGraphic>();
        coinArt.RaycastTarget = false;
        coinArt.OnDraw = MatchArt.DrawCoin;
        amount = Ui.Label("Amount", row, "0", new Vector2(38, 0), new Vector2(96, 28), 22, MatchArt.Ink, true, TextAlign.Left);
        return row;
    }

    // The right column between the two right-hand cards: a row of buttons on top (chat, sound,
    // leave), below it the place card once the player has finished, and the chat panel, which
    // opens here, off the board, so it never hides a pawn.
    private const float ButtonRowY = -126f;
    /// <summary>
    /// Diameter of the icon buttons and height of their row. Row and chat panel are derived from
    /// it: the row spans -153 to -99, and the panel starts 8 units below at -91 and ends at 179,
    /// just above the lower card's edge at 186.
    /// </summary>
    private const float RoundButton = 54f;

    private static GameObject BuildSideButtons(GameObject parent, GameGUIController gui, out Button chat, out Button leave)
    {
        var panel = new GameObject("SideButtons", parent);
        panel.Rect.AnchoredPosition = new Vector2(CardX, ButtonRowY);
        panel.Rect.SizeDelta = new Vector2(CardWidth, RoundButton);
        // Works out as x = -91 for chat and -25 for sound, with a 12-unit gap. LEAVE takes what
        // remains: 236 - 108 - 24 = 104 units wide, centred at 66, which puts another gap of 12
        // before it.
        chat = MakeRoundButton(panel, "ChatButton", new Vector2(-CardWidth / 2 + RoundButton / 2, 0), (p, r) => DrawChatIcon(p, r, gui.ChatWindow?.ActiveSelf == true));
        gui.ChatButton = chat;
        chat.OnClick.AddListener(gui.ShowHideChatWindow);
        // Made without an icon, because the drawing needs the SoundToggle that can only be
        // attached once the button exists. The drawing is set two steps later and reads Muted each
        // time.
        var sound = MakeRoundButton(panel, "SoundButton", new Vector2(-CardWidth / 2 + RoundButton * 1.5f + 12, 0), null);
        var toggle = sound.GameObject.AddComponent<SoundToggle>();
        toggle.button = sound;
        // Finds the child by the name MakeRoundButton gives it; renaming "Icon" there would make
        // this line fail on null.
        sound.GameObject.FindChild("Icon")!.GetComponent<CustomGraphic>()!.OnDraw = (p, r) => SoundToggle.DrawSpeaker(p, r, toggle.Muted, new Color(70, 60, 150));
        var leaveWidth = CardWidth - 2 * RoundButton - 24;
        leave = MakeButton(panel, "LeaveButton", "LEAVE", new Vector2(CardWidth / 2 - leaveWidth / 2, 0), new Vector2(leaveWidth, 48), false, out _);
        var tip = MakeButton(parent, "TipButton", "TIP", new Vector2(CardX, 120), new Vector2(120, 40), true, out _);
        tip.OnClick.AddListener(gui.TIPButton);
        tip.GameObject.SetActive(false);
        gui.TIPButtonObject = tip.GameObject;
        var tipPanel = Ui.Panel("Tip", parent, new Vector2(CardX, -20), new Vector2(CardWidth + 20, 110), MatchArt.Card, radius: 14);
        tipPanel.GetComponent<Image>()!.Shadow = 8;
        var tipText = Ui.Label("Text", tipPanel, "You have finished and your place is safe. Watch the others play on; the result shows when the match ends.", Vector2.Zero, new Vector2(CardWidth, 96), 14, MatchArt.Ink);
        tipText.Wrap = true;
        tipPanel.SetActive(false);
        gui.TIPObject = tipPanel;
        return panel;
    }

    /// <summary>Where the chat panel opens: the right column, clear of the board.</summary>
    public static readonly RectF ChatPanelArea = new(CardX - 120, ButtonRowY + RoundButton / 2 + 8, 240, 270);

    // ---- windows --------------------------------------------------------------------------------

    private static GameObject Overlay(GameObject parent, string name)
    {
        // Covers the whole reference area with a dimming image and returns it still shown. Callers
        // put their card inside it and hide the overlay once contents and keys are in place.
        var overlay = new GameObject(name, parent);
        overlay.Rect.SizeDelta = parent.Runtime.ReferenceSize;
        var dim = overlay.AddComponent<Image>();
        dim.Color = new Color(8, 10, 30, 160);
        return overlay;
    }

    private static (GameObject, Button) BuildLeaveConfirm(GameObject parent, GameGUIController gui)
    {
        var overlay = Overlay(parent, "LeaveConfirm");
        var card = Ui.Panel("Card", overlay, Vector2.Zero, new Vector2(440, 230), MatchArt.Card, radius: 18);
        card.GetComponent<Image>()!.Shadow = 16;
        Ui.Label("Title", card, "Leave the match?", new Vector2(0, -68), new Vector2(400, 40), 28, MatchArt.Ink, true);
        // The wording is picked once, while building. The label is also handed to gui as
        // LeaveConfirmBody, so it can be rewritten later.
        var offline = GameManager.Instance.offlineMode || MatchSetup.Current.botsOnly;
        var body = Ui.Label("Body", card, offline ? GameGUIController.LeaveBodyPractice : GameGUIController.LeaveBodyForCoins, new Vector2(0, -14), new Vector2(390, 56), 17, MatchArt.Muted);
        body.Wrap = true;
        var stay = MakeButton(card, "Stay", "STAY", new Vector2(-96, 62), new Vector2(160, 50), false, out _);
        // Staying also drops a pending close request; hiding the dialog alone would leave that
        // request unanswered.
        stay.OnClick.AddListener(() =>
        {
            overlay.SetActive(false);
            gui.CancelClose();
        });
        var leave = MakeButton(card, "Leave", "LEAVE", new Vector2(96, 62), new Vector2(160, 50), true, out _);
        leave.OnClick.AddListener(() =>
        {
            // Leaving first: a leave that answers the window's close request ends in quitting.
            gui.LeaveGame(false);
            overlay.SetActive(false);
        });
        gui.LeaveConfirmWindow = overlay;
        gui.LeaveConfirmBody = body;
        // Keys: the ring starts on Stay, Esc stays.
        Keys(overlay, stay, () => stay.Click());
        overlay.SetActive(false);
        return (overlay, leave);
    }

    private static PlayerInfoController BuildPlayerInfo(GameObject parent)
    {
        var overlay = Overlay(parent, "PlayerInfo");
        var card = Ui.Panel("Card", overlay, Vector2.Zero, new Vector2(460, 420), MatchArt.Card, radius: 18);
        card.GetComponent<Image>()!.Shadow = 16;
        var info = overlay.AddComponent<PlayerInfoController>();
        // The controller sits on the overlay it shows and hides, so it becomes inactive together
        // with the window.
        info.window = overlay;
        var pic = new GameObject("Avatar", card);
        pic.Rect.AnchoredPosition = new Vector2(-150, -140);
        pic.Rect.SizeDelta = new Vector2(88, 88);
        info.avatar = pic.AddComponent<Image>();
        info.avatar.RaycastTarget = false;
        info.defaultAvatar = MatchArt.Avatar(0);
        info.playername = Ui.Label("Name", card, "", new Vector2(40, -156), new Vector2(280, 36), 26, MatchArt.Ink, true, TextAlign.Left);
        info.playerId = Ui.Label("Id", card, "", new Vector2(40, -124), new Vector2(280, 22), 14, MatchArt.Muted, false, TextAlign.Left);
        // Order matters: the values made in the loop are handed out by index below, so a label
        // added or moved here needs the same change in those assignments.
        string[] labels = ["Coins", "Total earnings", "Games played", "Games won", "Win rate", "2-player wins", "4-player wins"];
        var values = new Text[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            // Rows are 28 units apart from -74 down to -74 + 6 * 28 = 94, which leaves room above
            // the close button at 160 for about one more.
            var y = -74 + i * 28;
            Ui.Label("L" + i, card, labels[i], new Vector2(-90, y), new Vector2(200, 24), 16, MatchArt.Muted, false, TextAlign.Left);
            values[i] = Ui.Label("V" + i, card, "", new Vector2(110, y), new Vector2(160, 24), 17, MatchArt.Ink, true, TextAlign.Right);
        }
        info.CurrentMoneyValue = values[0];
        info.TotalEarningsValue = values[1];
        info.GamesPlayedValue = values[2];
        info.GamesWonValue = values[3];
        info.WinRateValue = values[4];
        info.TwoPlayerWinsValue = values[5];
        info.FourPlayerWinsValue = values[6];
        var close = MakeButton(card, "Close", "CLOSE", new Vector2(0, 160), new Vector2(160, 44), true, out _);
        close.OnClick.AddListener(info.Hide);
        Keys(overlay, close, info.Hide);
        overlay.SetActive(false);
        return info;
    }

    private static (GameFinishWindowController, Button) BuildResultWindow(GameObject parent, GameGUIController gui, Sprite[] badges)
    {
        // The holder stays active and carries the controller, while only the window inside it is
        // hidden. That keeps the controller reachable and running before the result is shown.
        var holder = new GameObject("GameFinishWindow", parent);
        holder.Rect.SizeDelta = parent.Runtime.ReferenceSize;
        var window = Overlay(holder, "Window");
        var card = Ui.Panel("Card", window, new Vector2(0, 10), new Vector2(560, 500), MatchArt.Card, radius: 20);
        card.GetComponent<Image>()!.Shadow = 18;
        var crown = new GameObject("Crown", card);
        crown.Rect.AnchoredPosition = new Vector2(0, -250);
        crown.Rect.SizeDelta = new Vector2(96, 64);
        var crownArt = crown.AddComponent<CustomGraphic>();
        crownArt.RaycastTarget = false;
        crownArt.OnDraw = MatchArt.DrawCrown;
        Ui.Label("Title", card, "Match over", new Vector2(0, -188), new Vector2(500, 44), 34, MatchArt.Ink, true);

        // These arrays share one index, the row from the top. Only the first two rows get a prize,
        // so the prize lists have two entries and must not be read with row 2 or 3.
        var rows = new GameObject[4];
        var names = new Text[4];
        var backs = new GameObject[4];
        var places = new GameObject[4];
        var pictures = new Image[4];
        var prizes = new List<GameObject>();
        var prizeTexts = new List<Text>();
        for (var i = 0; i < 4; i++)
        {
            var row = new GameObject("Row" + i, card);
            row.Rect.AnchoredPosition = new Vector2(0, GameFinishWindowController.RowTop + i * GameFinishWindowController.RowStep);
            row.Rect.SizeDelta = new Vector2(500, 58);
            var back = Ui.Panel("Mine", row, Vector2.Zero, new Vector2(500, 58), MatchArt.Gold.WithAlpha(0.28f), radius: 14);
            back.GetComponent<Image>()!.RaycastTarget = false;
            back.SetActive(false);
            // At y = 30 the line falls just past the row's lower edge at 29, so it separates
            // neighbouring rows without crossing the highlight.
            var line = Ui.Panel("Line", row, new Vector2(0, 30), new Vector2(480, 1), MatchArt.CardLine, ImageShape.Rect);
            line.GetComponent<Image>()!.RaycastTarget = false;
            var place = new GameObject("Place", row);
            place.Rect.AnchoredPosition = new Vector2(-214, 0);
            place.Rect.SizeDelta = new Vector2(40, 40);
            var placeImage = place.AddComponent<Image>();
            placeImage.Sprite = badges[i];
            placeImage.RaycastTarget = false;
            var pic = new GameObject("Avatar", row);
            pic.Rect.AnchoredPosition = new Vector2(-160, 0);
            pic.Rect.SizeDelta = new Vector2(46, 46);
            pictures[i] = pic.AddComponent<Image>();
            pictures[i].RaycastTarget = false;
            names[i] = Ui.Label("Name", row, "", new Vector2(-20, 0), new Vector2(220, 30), 21, MatchArt.Ink, true, TextAlign.Left);
            if (i < 2)
            {
                var prize = new GameObject("Prize", row);
                prize.Rect.AnchoredPosition = new Vector2(170, 0);
                prize.Rect.SizeDelta = new Vector2(140, 36);
                var coin = new GameObject("Coin", prize);
                coin.Rect.AnchoredPosition = new Vector2(-46, 0);
                coin.Rect.SizeDelta = new Vector2(24, 24);
                var coinArt = coin.AddComponent<CustomGraphic>();
                coinArt.RaycastTarget = false;
                coinArt.OnDraw = MatchArt.DrawCoin;
                prizeTexts.Add(Ui.Label("Amount", prize, "0", new Vector2(16, 0), new Vector2(96, 30), 21, MatchArt.Ink, true, TextAlign.Left));
                prizes.Add(prize);
            }
            rows[i] = row;
            backs[i] = back;
            places[i] = place;
        }
        var status = Ui.Label("CoinStatus", card, "", new Vector2(0, 158), new Vector2(500, 24), 15, MatchArt.Muted);
        var exit = MakeButton(card, "Exit", "EXIT", new Vector2(90, 208), new Vector2(150, 50), true, out _);
        // Leaving from the result passes true, where the leave button and the confirmation pass
        // false; keep the difference when adding another way out.
        exit.OnClick.AddListener(() => gui.LeaveGame(true));
        var share = MakeButton(card, "Share", "SHARE", new Vector2(-90, 208), new Vector2(150, 50), false, out _);
        share.OnClick.AddListener(gui.ShareScreenShot);
        // The start positions suit EXIT and SHARE alone. EXIT spans 15 to 165 and this button 85
        // to 255, so the row has to be spread out when the hidden ones are shown; the controller
        // gets all four objects for that.
        var again = MakeButton(card, "PlayAgain", "PLAY AGAIN", new Vector2(170, 208), new Vector2(170, 50), true, out _);
        again.OnClick.AddListener(gui.PlayAgain);
        again.GameObject.SetActive(false);
        // A server-run match's record, to check its dice later: saved to the player's records folder.
        var save = MakeButton(card, "SaveRecord", "SAVE RECORD", new Vector2(0, 208), new Vector2(170, 50), false, out _);
        save.OnClick.AddListener(gui.SaveRecord);
        save.GameObject.SetActive(false);
        var note = Ui.Label("RecordNote", card, "", new Vector2(0, 128), new Vector2(500, 34), 13, MatchArt.Muted);
        note.Wrap = true;
        gui.recordNoteText = note;
        // A server-run match's dice, checked on this device against the commitment when the match ends.
        var diceCheck = new GameObject("DiceCheck", card);
        diceCheck.Rect.AnchoredPosition = new Vector2(-172, -212);
        diceCheck.Rect.SizeDelta = new Vector2(150, 30);
        var shield = new GameObject("Shield", diceCheck);
        shield.Rect.AnchoredPosition = new Vector2(-62, 0);
        shield.Rect.SizeDelta = new Vector2(48, 56);
        // The shield is laid out at 48 by 56 and halved by the scale, so it appears as 24 by 28
        // beside the text.
        shield.Rect.LocalScale = new Vector2(0.5f, 0.5f);
        var shieldArt = shield.AddComponent<CustomGraphic>();
        shieldArt.RaycastTarget = false;
        var diceCheckText = Ui.Label("Text", diceCheck, "", new Vector2(22, 0), new Vector2(130, 24), 14, MatchArt.Muted, true, TextAlign.Left);
        diceCheck.SetActive(false);
        gui.playAgainButton = again.GameObject;
        gui.coinsUpdationStatus = status;
        gui.exitButton = exit;
        gui.shareButton = share;
        // Keys: Enter leaves by EXIT, Esc too (the card has no other way back).
        Keys(window, exit, () => exit.Click());
        window.SetActive(false);

        // Comes after the window is complete, as the controller only receives references. A new
        // part of the window has to be assigned here as well before the controller can use it.
        var controller = holder.AddComponent<GameFinishWindowController>();
        controller.Window = window;
        controller.AvatarsMain = rows;
        controller.Names = names;
        controller.Backgrounds = backs;
        controller.placeIndicators = places;
        controller.PrizeMainObjects = [.. prizes];
        controller.prizeText = [.. prizeTexts];
        controller.AvatarImages = pictures;
        controller.PlayAgainButton = again.GameObject;
        controller.ExitButton = exit.GameObject;
        controller.ShareButton = share.GameObject;
        controller.SaveRecordButton = save.GameObject;
        controller.DiceCheck = diceCheck;
        controller.DiceCheckText = diceCheckText;
        // Set only now because the drawing reads the controller, which did not exist when the
        // shield was made. It asks for DiceVerified at each draw, so a result that arrives later
        // shows without further wiring.
        shieldArt.OnDraw = (p, r) => Replay.ReplayView.DrawShield(p, r, controller.DiceVerified);
        // Stays behind the assignments, so the controller already has its rows and other parts
        // when it runs.
        controller.HideRows();
        return (controller, exit);
    }

    private static Button BuildLeavingOverlay(GameObject parent, GameGUIController gui)
    {
        var overlay = Overlay(parent, "Leaving");
        var card = Ui.Panel("Card", overlay, Vector2.Zero, new Vector2(460, 200), MatchArt.Card, radius: 18);
        card.GetComponent<Image>()!.Shadow = 16;
        var spinner = new GameObject("Spinner", card);
        spinner.Rect.AnchoredPosition = new Vector2(0, -50);
        spinner.Rect.SizeDelta = new Vector2(44, 44);
        var spin = spinner.AddComponent<CustomGraphic>();
        spin.RaycastTarget = false;
        spin.OnDraw = (p, r) =>
        {
            // The angle advances 300 degrees per unit of Time and wraps: at 1.5 it is 450 % 360 =
            // 90, and a full turn takes 1.2. Wrapping before the cast to float keeps the angle
            // small however long the game has run.
            var start = (float)(spinner.Runtime.Time * 300 % 360);
            p.FillArc(r.Center, r.Width / 2 - 5, r.Width / 2, 0, 360, new Color(40, 44, 70, 30));
            p.FillArc(r.Center, r.Width / 2 - 5, r.Width / 2, start, start + 100, MatchArt.Gold);
        };
        var status = Ui.Label("Status", card, "Saving your coins…", new Vector2(0, 8), new Vector2(420, 52), 18, MatchArt.Ink, true);
        status.Wrap = true;
        var anyway = MakeButton(card, "GoToMenu", "GO TO MENU", new Vector2(0, 66), new Vector2(200, 46), true, out _);
        // The way out without waiting for the save. It starts hidden, and gui gets its object to
        // show it when needed.
        anyway.OnClick.AddListener(gui.LeaveWithoutWaiting);
        anyway.GameObject.SetActive(false);
        gui.LeavingOverlay = overlay;
        gui.LeavingStatus = status;
        gui.LeavingAnywayButton = anyway.GameObject;
        // Back is null, so this dialog offers no action for Esc; the focus group still marks it as
        // shown, which keeps MatchKeyboard from opening the leave confirmation over it.
        Keys(overlay, anyway, null);
        overlay.SetActive(false);
        return anyway;
    }

    // ---- feedback ---------------------------------------------------------------------------------

    private static void BuildFinishBanner(GameObject parent, GameGUIController gui)
    {
        // Covers -87 to 91 in the right column, the same space in which the chat panel opens. Size
        // or position changes have to consider both.
        var card = Ui.Panel("FinishBanner", parent, new Vector2(CardX, 2), new Vector2(CardWidth, 178), MatchArt.Card, radius: 16);
        var image = card.GetComponent<Image>()!;
        image.Shadow = 10;
        image.Outline = MatchArt.Gold;
        image.OutlineThickness = 2.5f;
        var crown = Ui.Drawing("Crown", card, new Vector2(0, -62), new Vector2(48, 32), MatchArt.DrawCrown);
        crown.GetComponent<CustomGraphic>()!.RaycastTarget = false;
        var banner = card.AddComponent<FinishBanner>();
        banner.Title = Ui.Label("Title", card, "", new Vector2(0, -26), new Vector2(CardWidth - 20, 32), 23, MatchArt.Ink, true);
        banner.Body = Ui.Label("Body", card, "", new Vector2(0, 10), new Vector2(CardWidth - 28, 40), 14, MatchArt.Muted);
        banner.Body.Wrap = true;
        var speed = Ui.Drawing("SpeedSwitch", card, new Vector2(0, 58), new Vector2(CardWidth - 32, 44), banner.DrawSwitch);
        // The switch is drawn by the banner but has to be pressed, so its drawing takes pointer
        // hits, unlike the crown's.
        speed.GetComponent<CustomGraphic>()!.RaycastTarget = true;
        var click = speed.AddComponent<Button>();
        click.OnClick.AddListener(banner.ToggleSpeed);
        speed.SetActive(false);
        banner.SpeedSwitch = speed;
        gui.finishBanner = banner;
        card.SetActive(false);
    }

    private static void BuildTurnWarning(GameObject parent, GameGUIController gui)
    {
        // Beside the local player's own card (bottom left), where its countdown ring runs.
        var card = Ui.Panel("TurnWarning", parent, new Vector2(-CardX, CardY - CardHeight / 2 - 58), new Vector2(CardWidth + 8, 96), MatchArt.Card, radius: 14);
        card.GetComponent<Image>()!.Shadow = 12;
        // Attached before the edge is made, because the edge's drawing reads Serious from it at
        // each draw. Gold turns to red as soon as that value changes.
        var warning = card.AddComponent<TurnWarning>();
        var edge = Ui.Drawing("Edge", card, Vector2.Zero, new Vector2(CardWidth + 8, 96), (p, r) =>
        {
            var c = warning.Serious ? new Color(226, 48, 72) : MatchArt.Gold;
            p.StrokeRoundedRect(r, 14, 2.5f, c);
            p.FillRoundedRect(new RectF(r.X + 10, r.Y + 12, 5, r.Height - 24), 2.5f, c);
        });
        edge.GetComponent<CustomGraphic>()!.RaycastTarget = false;
        warning.Title = Ui.Label("Title", card, "", new Vector2(10, -26), new Vector2(CardWidth - 28, 22), 15, new Color(196, 36, 60), true, TextAlign.Left);
        warning.Body = Ui.Label("Body", card, "", new Vector2(10, 12), new Vector2(CardWidth - 28, 48), 15, MatchArt.Ink, true, TextAlign.Left);
        warning.Body.Wrap = true;
        gui.turnWarning = warning;
        card.SetActive(false);
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>A round, outlined icon button; the icon draws itself (and may change with state).</summary>
    public static Button MakeRoundButton(GameObject parent, string name, Vector2 at, Action<IPainter, RectF>? icon)
    {
        // The child is named "Icon" and covers 56 percent of the button, about 30 units of 54.
        // Callers may pass null and set its drawing later, as the sound button does.
        var go = Ui.Panel(name, parent, at, new Vector2(RoundButton, RoundButton), Color.White, ImageShape.Circle);
        var img = go.GetComponent<Image>()!;
        img.Shadow = 3;
        img.Outline = new Color(120, 110, 200);
        img.OutlineThickness = 2;
        var art = Ui.Drawing("Icon", go, Vector2.Zero, new Vector2(RoundButton * 0.56f, RoundButton * 0.56f), icon);
        art.GetComponent<CustomGraphic>()!.RaycastTarget = false;
        var button = go.AddComponent<Button>();
        var click = AudioSource.Attach(go, "click", MatchSounds.Click, 0.4f);
        // The click sound is registered here, before the button is returned, so callers only add
        // what the press should do.
        button.OnClick.AddListener(click.Play);
        return button;
    }

    /// <summary>Gives a button made by <see cref="MakeButton"/> the primary (gold) or the secondary (outlined) look.</summary>
    public static void SetPrimary(GameObject button, bool primary)
    {
        // Can be called again to switch a button's look, as both branches set colour, shadow and
        // outline. The object needs an Image; a missing "Label" child is tolerated and just leaves
        // the text colour alone.
        ArgumentNullException.ThrowIfNull(button);
        var img = button.GetComponent<Image>()!;
        img.Color = primary ? MatchArt.Gold : Color.White;
        img.Shadow = primary ? 6 : 3;
        img.Outline = primary ? null : new Color(120, 110, 200);
        img.OutlineThickness = 2;
        if (button.FindChild("Label")?.GetComponent<Text>() is { } text)
            text.Color = primary ? new Color(60, 40, 10) : new Color(70, 60, 150);
    }

    // A speech bubble; while the panel is open the bubble is filled, so the same button reads as "on".
    private static void DrawChatIcon(IPainter p, RectF r, bool open)
    {
        var ink = new Color(70, 60, 150);
        var body = new RectF(r.X, r.Y + r.Height * 0.06f, r.Width, r.Height * 0.7f);
        // The tail starts 1 unit above the body's lower edge so no gap shows at the joint. That is
        // less than the 2.2-unit border left below, so the white filling does not cut into it.
        var tail = new Vector2[] { new(body.X + body.Width * 0.22f, body.Bottom - 1), new(body.X + body.Width * 0.18f, r.Bottom), new(body.X + body.Width * 0.46f, body.Bottom - 1) };
        p.FillRoundedRect(body, body.Height * 0.42f, ink);
        p.FillPolygon(tail, ink);
        // Closed, a white inset leaves an ink outline; open, the body stays solid. The dots take
        // the opposite colour, so they are readable in both states.
        if (!open)
            p.FillRoundedRect(body.Inflate(-2.2f), body.Height * 0.36f, Color.White);
        var dots = open ? Color.White : ink;
        for (var i = -1; i <= 1; i++)
            p.FillCircle(new Vector2(body.Center.X + i * body.Width * 0.24f, body.Center.Y), body.Height * 0.1f, dots);
    }

    /// <summary>A button: gold when primary, outlined otherwise.</summary>
    public static Button MakeButton(GameObject parent, string name, string label, Vector2 at, Vector2 size, bool primary, out Text text)
    {
        // Half the height as radius gives fully rounded ends: a 160 by 50 button gets 25.
        var go = Ui.Panel(name, parent, at, size, Color.White, radius: size.Y / 2);
        text = Ui.Label("Label", go, label, Vector2.Zero, size, 18, Color.White, true);
        // Has to follow the label, which is made white and gets its real colour here. In the other
        // order SetPrimary would find no label, and the text would stay white on a white secondary
        // button.
        SetPrimary(go, primary);
        var button = go.AddComponent<Button>();
        var click = AudioSource.Attach(go, "click", MatchSounds.Click, 0.4f);
        button.OnClick.AddListener(click.Play);
        return button;
    }


    /// <summary>
    /// The fixed culture keeps the minus sign and digits the same whatever language the device
    /// uses.
    /// </summary>
    internal static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keyboard use of a dialog: a focus ring over its buttons starting on <paramref name="first"/>, Enter, and Esc as <paramref name="back"/>.</summary>
    internal static FocusGroup Keys(GameObject dialog, Selectable first, Action? back)
    {
        // Put on the dialog object itself, so the group is shown and hidden with it. MatchKeyboard
        // steps back while a group is shown, so a dialog without one would share Esc with the
        // match.
        var keys = dialog.AddComponent<FocusGroup>();
        keys.Initial = first;
        keys.Back = back;
        return keys;
    }
}

/// <summary>Escape opens or closes the leave confirmation (M, on the sound button, mutes); the board itself takes Space, Enter and 1–4.</summary>
public sealed class MatchKeyboard : Behaviour
{
    public GameGUIController? gui;
    public GameObject? leaveConfirm;

    protected override void Update()
    {
        // The builder sets the field right after adding the component, so an update before that
        // does nothing.
        if (gui is null)
            return;
        var input = Runtime.Input;
        // A dialog shown (the leave confirmation itself among them) answers its own keys.
        if (FocusGroup.AnyShown || FocusGroup.KeysTaken(Runtime))
            return;
        // The result window is excluded, since leaving from there goes through its EXIT button and
        // needs no confirmation.
        if (input.WasPressed(Key.Escape) && leaveConfirm is not null && !gui.FinishWindowActive)
        {
            // While the confirmation is shown its own focus group answers Esc and the check above
            // returns early, so a press that gets here normally finds it hidden and opens it.
            var open = !leaveConfirm.ActiveSelf;
            // Escape answers a close request with "stay", as the stay button does.
            gui.CancelClose();
            leaveConfirm.SetActive(open);
        }
    }
}
