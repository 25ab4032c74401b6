/*
 * Builds the game's main menu as an object graph and gathers its parts into one record that flows,
 * tests and the screenshot views use. Build creates the online manager, then the title, player
 * card, choices and icon rows, then the cards that cover them, and wires buttons to actions last,
 * because the wiring needs both ends to exist. The finished record is stored per device in the
 * current DeviceContext. Register adds the plain menu scene plus one scene per view name, each of
 * which builds the menu with made-up player data and then opens one screen. Two small behaviours
 * keep the hint on a disabled choice and the balance-pending row up to date each frame.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Match.Wheel;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>The parts of a built menu that flows and tests reach.</summary>
public sealed class MenuSceneObjects
{
    public required GameObject Root { get; init; }
    public required InitMenuScript Menu { get; init; }
    public required MenuFocus Focus { get; init; }
    public required Button PlayOnline { get; init; }
    public required Button PrivateRoom { get; init; }
    public required Button Practice { get; init; }
    public required Button Friends { get; init; }
    public required Button Shop { get; init; }
    public required Button Wheel { get; init; }
    public required Button Settings { get; init; }
    public required Text Balance { get; init; }
    /// <summary>
    /// The text itself. Whether it can be seen depends on its parent row, which PendingBalanceLine
    /// switches on and off.
    /// </summary>
    public required Text PendingLine { get; init; }
    public required MenuPanel SettingsPanel { get; init; }
    public required SettingsWindowController SettingsWindow { get; init; }
    public required MenuPanel ProfilePanel { get; init; }
    public required EditProfileController Profile { get; init; }
    public required MenuPanel RenamePanel { get; init; }
    public required MenuPanel RatePanel { get; init; }
    public required MenuPanel NotEnoughCoins { get; init; }
    public required MenuPanel SignOutPanel { get; init; }
    public required MenuPanel InvitePanel { get; init; }
    /// <summary>
    /// The shop screen with its tabs. The name Shop is already taken above by the button that opens
    /// it.
    /// </summary>
    public required ShopScreen Shop2 { get; init; }
    public required WheelScreen WheelScreen { get; init; }
    public required VideoAdPlayer Video { get; init; }
    /// <summary>The table, code and matching screens the menu's choices open.</summary>
    public required MatchScreens Screens { get; init; }
    public required Toast Toast { get; init; }
    public required CoinFlyer Coins { get; init; }

    /// <summary>"Return to your match", and the card of a match a server fault stopped.</summary>
    public required ReturnOffer ReturnOffer { get; init; }
}

/// <summary>
/// Builds "MenuScene", the home of the game: the player's card top-left (avatar, name, balance with its coin,
/// "+" toward the shops), the big choices in the middle (Play online, Private room, Practice), round buttons
/// for friends, shops, the wheel and settings, and the cards that open over the dimmed menu.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "MenuScene";

    /// <summary>Scene names that open the menu with one card open, for screenshots of each screen.</summary>
    public static readonly IReadOnlyList<string> Views =
        ["MenuScene.Settings", "MenuScene.Profile", "MenuScene.ChatShop", "MenuScene.EmojiShop", "MenuScene.Wheel", "MenuScene.WheelReady", "MenuScene.Video", "MenuScene.Table", "MenuScene.Keyboard", "MenuScene.Rename", "MenuScene.Invite", "MenuScene.CoinsShop", "MenuScene.NotEnoughCoins"];

    /// <summary>The menu built last on this device.</summary>
    public static MenuSceneObjects? Current
    {
        // Null until a menu has been built on this device. Reading uses Find, so a look at it does
        // not create a holder.
        get => DeviceContext.Current.Find<Holder>()?.Objects;
        // Get creates the holder on the first build, and later builds replace the record inside
        // it. An earlier menu therefore stays visible here until the next build has finished.
        private set => DeviceContext.Current.Get(() => new Holder()).Objects = value;
    }

    /// <summary>
    /// The device context is asked for state by type, so this private type serves as the key and
    /// other code cannot collide with it. It keeps the value separate for each device, where a
    /// static field would be shared.
    /// </summary>
    private sealed class Holder
    {
        public MenuSceneObjects? Objects;
    }

    public static readonly AudioClip Click = new("menu-click", Synth.Tone(0.05f, 1200, 820, 0.002f, 0.22f));
    public static readonly AudioClip CoinCue = new("menu-coin", Synth.Melody([(1319, 0.05f), (1760, 0.09f)], 0.22f));
    public static readonly AudioClip Purchase = new("menu-buy", Synth.Melody([(784, 0.07f), (988, 0.07f), (1319, 0.14f)], 0.25f));

    /// <summary>Registers the menu and its screenshot views.</summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(SceneName, rt => Build(rt));
        // Each view's scene captures its own name and builds with demo set. OpenView depends on
        // that, because the WheelReady view writes into the player data DemoPlayer creates.
        foreach (var view in Views)
            runtime.RegisterScene(view, rt => OpenView(Build(rt, demo: true), view));
    }

    /// <summary>Builds the menu into the current graph and answers its parts.</summary>
    public static MenuSceneObjects Build(GameRuntime runtime, bool demo = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Comes before DemoPlayer, which writes a balance into the manager, and before the menu
        // objects, so they are built over a session that is already filled.
        var online = OnlineManager.Create(runtime);
        if (demo)
            DemoPlayer(runtime, online);
        var root = new GameObject("Menu", null, runtime);
        root.Rect.Stretch();
        root.AddComponent<CustomGraphic>().OnDraw = MenuArt.Backdrop;
        var clickSource = AudioSource.Attach(root, "MenuSounds", Click, 0.45f);
        GameMusic.Play(root, GameMusic.Menu);

        var menu = root.AddComponent<InitMenuScript>();
        var title = BuildTitle(root);
        menu.gameTitle = title;
        // Holds the choices, icon rows and bottom row. The player card and the cards hang directly
        // on the root, so they are not children of the object handed to menuCanvas.
        var canvas = new GameObject("MenuCanvas", root);
        canvas.Rect.Stretch();
        menu.menuCanvas = canvas;

        var card = BuildPlayerCard(root, menu, out var balance, out var coinGlyph, out var pending, out var plus, out var refresh, out var avatarButton, out var pencil);
        // MenuFocus walks the focus stops in building order, so the order of these calls sets
        // where Tab goes within the canvas: the choices, the icon row, Matches and Leaders, then
        // the bottom row. Moving a call changes keyboard navigation even when the coordinates stay
        // the same.
        var (playOnline, privateBtn, practice, status) = BuildChoices(canvas, menu);
        var (friends, shopBtn, wheelBtn, settingsBtn) = BuildIconRow(canvas);
        var historyBtn = IconButton(canvas, "History", "Matches", 748, 34, 62, HistoryMenu.HistoryIcon);
        var leadersBtn = IconButton(canvas, "Leaderboard", "Leaders", 836, 34, 62, HistoryMenu.TrophyIcon);
        var (invite, rate, shot, quit) = BuildBottomRow(canvas, menu);

        // Cards over the dimmed menu, built after everything they cover.
        var screens = MatchScreens.Build(root);
        // The menu script reaches the table screens through these delegates, and TableScreenClosed
        // brings the news back when the table is closed.
        menu.OnlineTableScreen = screens.OpenTableScreen;
        menu.PracticeTableScreen = screens.OpenPractice;
        screens.Table.Closed += menu.TableScreenClosed;
        var panels = MenuPanels.Build(root, menu, card);
        var shop = ShopScreen.Build(root);
        menu.coinsTab = shop.CoinsTab.GameObject;
        var wheel = WheelScreen.Build(root);
        // The made-up player of the screenshot views has no account at the server: its wheel turns for show.
        wheel.Manager.WithoutServer = demo;
        var video = VideoAdPlayer.Build(root);
        menu.Ads = video;
        var history = HistoryCards.Build(root);
        var returnOffer = ReturnOffer.Build(root, canvas);

        var focus = root.AddComponent<MenuFocus>();
        // The table and matching screens have their own focus ring.
        focus.Suspended = () => video.Showing || video.LastShownFrame == runtime.FrameCount
            || screens.Table.GameObject.ActiveInHierarchy || screens.Matching.GameObject.ActiveInHierarchy;

        // Notices: the balance-changed one (tagged for the manager) and the general toast.
        var coinPanel = new GameObject("CoinUpdatePanel", root) { Tag = OnlineManager.CoinUpdatePanelTag };
        coinPanel.Rect.Stretch();
        var coinToast = MakeToast(coinPanel, "BalanceUpdated", 640, 150);
        coinToast.Line!.Value = "Balance updated";
        var toast = MakeToast(root, "Toast", 640, 596);
        menu.Notice = text =>
        {
            // Answers may come after the menu has gone.
            if (!toast.IsDestroyed)
                toast.Show(text);
        };

        // Coins fly above every card.
        var flyRoot = new GameObject("CoinFlyer", null, runtime);
        flyRoot.Rect.Stretch();
        var flyer = flyRoot.AddComponent<CoinFlyer>();
        // A function instead of a fixed point, so the coin glyph's position is read when the flyer
        // asks for it.
        flyer.Target = () => coinGlyph.Rect.WorldPosition;
        var coinSource = AudioSource.Attach(flyRoot, "CoinSounds", CoinCue, 0.3f);
        flyer.Landed += () =>
        {
            coinSource.Play();
            // The glyph jumps to 1.35 times its size and eases back to 1 in a quarter of a second.
            // Setting the scale outright means each landing starts from the same size, even if the
            // previous bounce is still running.
            coinGlyph.Rect.LocalScale = new Vector2(1.35f);
            runtime.Tweens.Scale(coinGlyph.Rect, Vector2.One, 0.25f, Engine.Animation.Ease.OutBack);
        };

        // Wiring.
        void OnClick(Button b, Action a) => b.OnClick.AddListener(() =>
        {
            clickSource.Play();
            a();
        });
        // The flag separates the two ways to the same table screen: false for Play online, true
        // for a private room.
        OnClick(playOnline, () => menu.OpenTableScreen(false));
        OnClick(privateBtn, () => menu.OpenTableScreen(true));
        OnClick(practice, menu.OpenPractice);
        OnClick(friends, menu.showFacebookFriends);
        // The shop's tabs are opened by index: 0 is chat, 1 is emoji and 2 is coins, as the
        // screenshot views also use them. The "+" beside the balance therefore goes straight to
        // coins.
        OnClick(shopBtn, () => shop.Open(0));
        OnClick(plus, () => shop.Open(2));
        OnClick(wheelBtn, wheel.Open);
        OnClick(settingsBtn, panels.Settings.Open);
        OnClick(historyBtn, history.OpenHistory);
        OnClick(leadersBtn, history.OpenLeaderboard);
        OnClick(avatarButton, panels.OpenProfile);
        OnClick(pencil, menu.showChangeDialog);
        OnClick(refresh, menu.RefreshCoinsBtnClick);
        OnClick(invite, () => panels.Invite.Open());
        OnClick(rate, () => panels.Rate.Open());
        OnClick(shot, menu.TakeScreenshot);
        OnClick(quit, menu.QuitApp);
        menu.FriendsList = panels.Invite.Open;
        Social.SocialMenu.Build(root, menu);
        // InitMenuScript was added to the root long before these parts existed, so anything it
        // runs before this point cannot count on them being set.
        menu.OnlineMultiplayerBtn = playOnline;
        menu.refreshCoinsBtn = refresh;
        menu.statusText = status;
        menu.coinsText = balance;
        menu.dialog = panels.NotEnoughCoins.GameObject;
        shop.WatchVideo.OnClick.AddListener(menu.ShowRewardedAd);
        menu.videoNote = shop.VideoNote;
        // Closes the shop first, so the wheel does not open on top of a card that is still open
        // and would come back into view afterwards.
        shop.OpenWheel.OnClick.AddListener(() =>
        {
            shop.Panel.Close();
            wheel.Open();
        });
        // The number of flying coins grows with the prize but stays between 4 and 14: a prize of
        // 100 gives 2 and is raised to 4, 500 gives 10, and 1000 gives 20 and is cut to 14. It is
        // decoration and does not change the balance.
        wheel.Manager.Rewarded += coins => flyer.Fly(wheel.Manager.Circle!.Rect.WorldPosition, Math.Clamp(coins / 50, 4, 14));
        // A finished video sends a fixed 8 coins from the point (640, 360), whatever the reward
        // is.
        video.Finished += () => flyer.Fly(new Vector2(640, 360), 8);
        panels.NotEnoughCoinsGetCoins.OnClick.AddListener(() =>
        {
            panels.NotEnoughCoins.Close();
            shop.Open(2);
        });

        // The pending line: what the shown balance still waits for.
        var pendingHost = pending.GameObject.Parent!;
        // Placed on the root and not on the row it controls, so its updates do not depend on a row
        // that it switches off itself.
        root.AddComponent<PendingBalanceLine>().Set(pending, pendingHost);


        var objects = new MenuSceneObjects
        {
            Root = root,
            Menu = menu,
            Focus = focus,
            PlayOnline = playOnline,
            PrivateRoom = privateBtn,
            Practice = practice,
            Friends = friends,
            Shop = shopBtn,
            Wheel = wheelBtn,
            Settings = settingsBtn,
            Balance = balance,
            PendingLine = pending,
            SettingsPanel = panels.Settings,
            SettingsWindow = panels.SettingsWindow,
            ProfilePanel = panels.Profile,
            Profile = panels.ProfileEditor,
            RenamePanel = panels.Rename,
            RatePanel = panels.Rate,
            NotEnoughCoins = panels.NotEnoughCoins,
            SignOutPanel = panels.SignOut,
            InvitePanel = panels.Invite,
            Shop2 = shop,
            WheelScreen = wheel,
            Video = video,
            Screens = screens,
            Toast = toast,
            Coins = flyer,
            ReturnOffer = returnOffer,
        };
        // Published last, so code that reads Current does not meet a half-built menu.
        Current = objects;
        return objects;
    }

    /// <summary>
    /// The screenshot views run without a sign-in: a made-up player with a balance stands in, so every
    /// screen shows what a signed-in player sees. Only the views registered for screenshots do this.
    /// </summary>
    private static void DemoPlayer(GameRuntime runtime, OnlineManager online)
    {
        var session = GameManager.Instance;
        // A name or avatar already in the session is kept; the made-up ones fill gaps. The name is
        // then copied into the player record below, so both agree.
        session.nameMy ??= "Ann";
        session.avatarMy ??= MenuArt.Avatars[3];
        var stamp = DateTimeOffset.UnixEpoch;
        // Despite its name this is a past moment, 1 hour 12 minutes ago: at 15:00 it stands for
        // 13:48. It is stored as the time of the last free spin, as tick digits in invariant
        // culture so the device's language cannot alter the text.
        var now = runtime.WallClock.LocalNow.AddHours(-1).AddMinutes(-12).Ticks.ToString(CultureInfo.InvariantCulture);
        session.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>(StringComparer.Ordinal)
        {
            [MyPlayerData.PlayerName] = new(session.nameMy, stamp, UserDataPermission.Public),
            [MyPlayerData.AvatarIndexKey] = new("3", stamp, UserDataPermission.Public),
            [MyPlayerData.ChatsKey] = new(";'0';'2'", stamp, UserDataPermission.Public),
            [MyPlayerData.EmojiKey] = new(";'1'", stamp, UserDataPermission.Public),
            [MyPlayerData.FortuneWheelLastFreeKey] = new(now, stamp, UserDataPermission.Public),
        }, false);
        // The shown and the confirmed balance get the same number. PendingBalanceLine stays hidden
        // once ConfirmedCoins has a value, so the views show a settled balance.
        online.playerCoins = 12500;
        online.SetConfirmedForDemo(12500);
    }

    private static void OpenView(MenuSceneObjects m, string view)
    {
        // Each name in Views has a case here. A name added there without one would still register,
        // but its scene would show the plain menu with no card open.
        switch (view)
        {
            case "MenuScene.Settings":
                m.SettingsPanel.Open();
                break;
            case "MenuScene.Profile":
                m.ProfilePanel.Open();
                break;
            case "MenuScene.ChatShop":
                m.Shop2.Open(0);
                break;
            case "MenuScene.EmojiShop":
                m.Shop2.Open(1);
                break;
            case "MenuScene.Wheel":
                m.WheelScreen.Open();
                // The screen is set up explicitly before the button press is simulated, because
                // both happen within this one call and the turn must find a prepared wheel. Build
                // has set WithoutServer for demo menus, so no account is needed.
                m.WheelScreen.Manager.SetUpScreen();
                m.WheelScreen.Manager.TurnWheelButtonClick();
                break;
            case "MenuScene.WheelReady":
                // Puts the last free spin one hour further back than the waiting time, so the wait
                // is over when the screen opens. It replaces DemoPlayer's more recent time and has
                // to be written before Open.
                var due = m.Root.Runtime.WallClock.LocalNow.AddHours(-(WheelScreen.FreeSpinHours + 1)).Ticks.ToString(CultureInfo.InvariantCulture);
                GameManager.Instance.myPlayerData.data![MyPlayerData.FortuneWheelLastFreeKey] = new(due, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
                m.WheelScreen.Open();
                break;
            case "MenuScene.Video":
                m.Menu.ShowRewardedAd();
                break;
            case "MenuScene.Table":
                m.Menu.OpenPractice();
                break;
            case "MenuScene.Rename":
                m.Menu.showChangeDialog();
                break;
            case "MenuScene.Invite":
                m.InvitePanel.Open();
                break;
            case "MenuScene.CoinsShop":
                m.Shop2.Open(2);
                break;
            case "MenuScene.NotEnoughCoins":
                m.NotEnoughCoins.Open();
                break;
            case "MenuScene.Keyboard":
                // After the window has reported its pointer, as a player's key press would come.
                m.Focus.Invoke(() => m.Focus.FocusOn(m.PrivateRoom), 0.2f);
                break;
        }
    }

    /// <summary>
    /// Takes the centre of the notice, unlike the other builders, which take the top-left corner;
    /// half of the 440 by 48 box is subtracted to convert. The result starts inactive and appears
    /// when it is shown.
    /// </summary>
    private static Toast MakeToast(GameObject parent, string name, float cx, float cy)
    {
        var go = Node(name, parent, cx - 220, cy - 24, 440, 48);
        var toast = go.AddComponent<Toast>();
        var g = go.AddComponent<CustomGraphic>();
        // Lets clicks through, so a notice does not block the controls beneath it while it is on
        // screen.
        g.RaycastTarget = false;
        var line = new GameObject("Line", go);
        line.Rect.Stretch(16, 0, 16, 0);
        var t = line.AddComponent<Text>();
        t.FontSize = 18;
        t.Bold = true;
        toast.Line = t;
        g.OnDraw = (p, r) =>
        {
            var a = toast.Opacity;
            // The pill fits its text plus 56 units of padding, up to the width of the box: a text
            // 200 wide gives a pill of 256, and one 500 wide is held at 440. The text is measured
            // at size 18 bold, which must match the font set above.
            var w = MathF.Min(r.Width, p.MeasureText(t.Value, 18, true).X + 56);
            var pill = RectF.FromCenter(r.Center, new Vector2(w, r.Height));
            MenuArt.Shadow(p, pill, r.Height / 2, 12, (byte)(90 * a));
            p.FillRoundedRect(pill, r.Height / 2, new Color(24, 28, 74).WithAlpha(0.94f * a));
            p.StrokeRoundedRect(pill, r.Height / 2, 1.5f, MenuArt.Gold.WithAlpha(0.7f * a));
            // The text colour is set while the background is drawn, so pill, outline, shadow and
            // text follow the same opacity and fade together.
            t.Color = Color.White.WithAlpha(a);
        };
        go.SetActive(false);
        return toast;
    }

    // ---- the pieces -----------------------------------------------------------------------------

    private static GameObject BuildTitle(GameObject root)
    {
        var title = new GameObject("GameTitle", root);
        title.Rect.Stretch();
        // The shadow is a second copy of the title, built first so the white one covers it. It
        // starts 4 units lower and is moved down 5 more, 9 in all. Both copies must carry the same
        // text and size.
        var shadow = Label(title, "TitleShadow", "Tavlora", 340, 134, 600, 100, 88, new Color(6, 8, 36, 120), bold: true, align: TextAlign.Center);
        shadow.GameObject.Rect.AnchoredPosition += new Vector2(0, 5);
        Label(title, "Title", "Tavlora", 340, 130, 600, 100, 88, Color.White, bold: true, align: TextAlign.Center);
        Drawing(title, "Stripe", 544, 236, 192, 8, (p, r) =>
        {
            // Four bars with three gaps of 4 fill the width: at 192 each bar is 45 wide, they
            // start at 0, 49, 98 and 147, and the last ends exactly at 192.
            var w = (r.Width - 12) / 4;
            for (var i = 0; i < 4; i++)
                p.FillRoundedRect(new RectF(r.X + (i * (w + 4)), r.Y, w, r.Height), r.Height / 2, Palette.Cycle[i]);
        });
        Label(title, "Tagline", "Roll the dice, race your pawns, bring all four home.", 340, 252, 600, 30, 19, MenuArt.TextSoft, align: TextAlign.Center);
        foreach (var (x, y, s) in new[] { (356f, 142f, 22f), (902f, 124f, 16f), (934f, 206f, 12f), (322f, 222f, 12f) })
            Sparkle.Make(title, x, y, s);
        return title;
    }

    /// <summary>
    /// Builds the card and hands back what Build still has to wire. The avatar image and the name
    /// go straight into the menu script, which is why it is passed in.
    /// </summary>
    private static GameObject BuildPlayerCard(GameObject root, InitMenuScript menu, out Text balance, out GameObject coinGlyph, out Text pending, out Button plus, out Button refresh, out Button avatarButton, out Button pencil)
    {
        var card = Card(root, "PlayerCard", 28, 24, 404, 118, MenuArt.Card, 18, 16).GameObject;
        var avatar = Node("Avatar", card, 16, 16, 84, 84);
        var ring = avatar.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.White;
        ring.Outline = MenuArt.Gold;
        ring.OutlineThickness = 3;
        avatarButton = avatar.AddComponent<Button>();
        avatar.AddComponent<Springy>();
        avatar.AddComponent<FocusStop>();
        var face = new GameObject("Face", avatar);
        face.Rect.Stretch(6, 6, 6, 6);
        var faceImage = face.AddComponent<Image>();
        faceImage.Sprite = MenuArt.Avatars[0];
        faceImage.RaycastTarget = false;
        menu.playerAvatar = faceImage;
        var name = Label(card, "Name", "", 114, 14, 236, 34, 24, MenuArt.Ink, bold: true);
        menu.playerName = name;
        // The white that IconButton offers its drawing is ignored here, since white would vanish
        // on the light card; the other small buttons on this card choose their own ink as well.
        pencil = IconButton(card, "Rename", "", 356, 16, 34, (p, r, _) => MenuArt.PencilIcon(p, r, MenuArt.InkSoft));
        Flat(pencil, new Color(236, 238, 250));
        coinGlyph = Drawing(card, "Coin", 114, 56, 30, 30, (p, r) => MenuArt.Coin(p, r));
        balance = Label(card, "Balance", "0", 152, 52, 150, 38, 28, MenuArt.Ink, bold: true);
        plus = IconButton(card, "AddCoins", "", 312, 56, 32, (p, r, _) =>
        {
            var c = r.Center;
            p.FillRoundedRect(RectF.FromCenter(c, new Vector2(r.Width * 0.8f, r.Width * 0.2f)), 2, MenuArt.Navy);
            p.FillRoundedRect(RectF.FromCenter(c, new Vector2(r.Width * 0.2f, r.Width * 0.8f)), 2, MenuArt.Navy);
        });
        Flat(plus, MenuArt.Gold);
        refresh = IconButton(card, "RefreshCoins", "", 354, 56, 32, (p, r, _) =>
        {
            var c = r.Center;
            var rad = r.Width * 0.4f;
            p.FillArc(c, rad * 0.7f, rad, 40, 320, MenuArt.InkSoft);
            // The arrowhead's base lies at angle 40, where the arc's band has its end, and reaches
            // from 0.45 to 1.25 of the radius. That is wider than the band, which runs from 0.7 to
            // 1, so it reads as an arrow.
            p.FillPolygon([MenuMath.Polar(c, rad * 1.25f, 40), MenuMath.Polar(c, rad * 0.45f, 40), MenuMath.Polar(c, rad * 0.95f, 75)], MenuArt.InkSoft);
        });
        Flat(refresh, new Color(236, 238, 250));
        var pendingRow = Node("Pending", card, 114, 90, 280, 20);
        pending = Label(pendingRow, "Line", "", 22, 0, 258, 20, 14, MenuArt.InkSoft, bold: true);
        // Starts with an empty drawing because the real one needs the finished object for its
        // clock; it is put in place just below.
        var spin = Drawing(pendingRow, "Spinner", 0, 1, 18, 18, (_, _) => { });
        // Under an open card the spinner holds still: nobody sees it turn through the dim.
        var spinAt = 0.0;
        spin.GetComponent<CustomGraphic>()!.OnDraw = (p, r) =>
        {
            if (!MenuPanel.AnyOpen)
                spinAt = spin.Runtime.Time;
            MenuArt.Spinner(p, r.Center, r.Width / 2, spinAt, MenuArt.GoldDeep);
        };
        pendingRow.SetActive(false);
        return card;
    }

    /// <summary>A round button of the light card: a plain fill, no outline.</summary>
    private static void Flat(Button b, Color colour)
    {
        // Expects a button that carries an Image, as those from IconButton do; on one without it
        // this would fail.
        var img = b.GetComponent<Image>()!;
        img.Color = colour;
        img.Outline = null;
    }

    private static (Button Online, Button Private, Button Practice, Text Status) BuildChoices(GameObject canvas, InitMenuScript menu)
    {
        const float y = 304;
        const float w = 300;
        const float h = 250;
        const float gap = 36;
        // Centres the row in a width of 1280: three tiles of 300 and two gaps of 36 take 972, so
        // the first starts at 154, the others at 490 and 826, and the last ends at 1126.
        var x0 = (1280 - ((3 * w) + (2 * gap))) / 2;
        var online = Tile(canvas, "PlayOnline", x0, y, w, h, "Play online", "Bid coins against real players, two or four at a table.", TileStyle.Gold,
            (p, c, rad, back) => MenuArt.GlobeIcon(p, c, rad, MenuArt.Navy, back));
        var onlineNote = Label(online.GameObject, "NoCoins", "Get coins in the shop to play", 16, h - 40, w - 32, 26, 15, new Color(150, 30, 30), bold: true, align: TextAlign.Center);
        var noCoins = onlineNote.GameObject.AddComponent<ShowWhenDisabled>();
        noCoins.Watched = online;
        // The hint is for a balance that was read; before the first read nothing is said.
        noCoins.When = () => menu.BalanceKnown;
        var privateRoom = Tile(canvas, "PrivateRoom", x0 + w + gap, y, w, h, "Private room", "Open a table for your friends and share its code.", TileStyle.White,
            (p, c, rad, back) => MenuArt.KeyIcon(p, c, rad, new Color(90, 60, 200), back));
        var practice = Tile(canvas, "Practice", x0 + (2 * (w + gap)), y, w, h, "Practice", "Play against bots on this device, for no coins.", TileStyle.Glass,
            (p, c, rad, _) => MenuArt.DieIcon(p, c, rad * 0.9f));
        var statusRow = Node("Status", canvas, 340, 570, 600, 30);
        var status = Label(statusRow, "StatusText", "", 0, 0, 600, 30, 18, MenuArt.TextSoft, bold: true, align: TextAlign.Center);
        return (online, privateRoom, practice, status);
    }

    private enum TileStyle
    {
        Gold,
        White,
        Glass,
    }

    private static Button Tile(GameObject parent, string name, float x, float y, float w, float h, string title, string line, TileStyle style, Action<IPainter, Vector2, float, Color> icon)
    {
        var go = Node(name, parent, x, y, w, h);
        var button = go.AddComponent<Button>();
        button.FadeWhenDisabled = true;
        go.AddComponent<Springy>();
        go.AddComponent<FocusStop>();
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 22;
        img.Shadow = 18;
        img.Color = style switch
        {
            TileStyle.Gold => MenuArt.Gold,
            TileStyle.White => MenuArt.Card,
            _ => new Color(255, 255, 255, 34),
        };
        // The glass tile is nearly transparent, so it gets an outline to mark its edge and loses
        // the shadow, which would show through the fill.
        if (style == TileStyle.Glass)
        {
            img.Outline = new Color(255, 255, 255, 120);
            img.OutlineThickness = 2;
            img.Shadow = 0;
        }
        var ink = style == TileStyle.Glass ? Color.White : MenuArt.Ink;
        var sub = style == TileStyle.Glass ? MenuArt.TextSoft : style == TileStyle.Gold ? new Color(92, 60, 10) : MenuArt.InkSoft;
        var back = style switch
        {
            TileStyle.Gold => new Color(255, 226, 140),
            TileStyle.White => new Color(238, 234, 255),
            _ => new Color(255, 255, 255, 40),
        };
        Drawing(go, "Icon", (w / 2) - 46, 26, 92, 92, (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, back);
            // The icon gets the disc's colour along with its centre and radius, so it can paint
            // gaps that look cut out. With the 92-unit box the disc has radius 46 and the icon
            // about 31.
            icon(p, r.Center, r.Width * 0.34f, back);
        });
        Label(go, "Title", title, 16, 126, w - 32, 40, 30, ink, bold: true, align: TextAlign.Center);
        Label(go, "Line", line, 24, 168, w - 48, 44, 15, sub, align: TextAlign.Center, wrap: true);
        return button;
    }

    private static (Button Friends, Button Shop, Button Wheel, Button Settings) BuildIconRow(GameObject canvas)
    {
        // The buttons stand 88 apart, leaving 26 between circles of 62. Matches at 748 and Leaders
        // at 836, placed in Build, continue the same row to the left, so a change of spacing or
        // height must be made there too.
        const float y = 34;
        const float s = 62;
        var friends = IconButton(canvas, "Friends", "Friends", 924, y, s, MenuArt.FriendsIcon);
        var shop = IconButton(canvas, "Shop", "Shop", 1012, y, s, MenuArt.ShopIcon);
        var wheel = IconButton(canvas, "Wheel", "Wheel", 1100, y, s, MenuArt.WheelIcon);
        var settings = IconButton(canvas, "Settings", "Settings", 1188, y, s, MenuArt.GearIcon);
        return (friends, shop, wheel, settings);
    }

    private static (Button Invite, Button Rate, Button Screenshot, Button Quit) BuildBottomRow(GameObject canvas, InitMenuScript menu)
    {
        // Put together by hand because it holds an icon, a caption and a reward text, where
        // PillButton offers a single label. It therefore has to add Springy and FocusStop itself,
        // or it would lose the hover effect and keyboard access.
        var invite = Node("Invite", canvas, 28, 640, 356, 50);
        var img = invite.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 25;
        img.Color = new Color(255, 255, 255, 26);
        img.Outline = MenuArt.Gold.WithAlpha(0.8f);
        img.OutlineThickness = 2;
        var button = invite.AddComponent<Button>();
        invite.AddComponent<Springy>();
        invite.AddComponent<FocusStop>();
        Drawing(invite, "Friends", 12, 9, 32, 32, (p, r) => MenuArt.FriendsIcon(p, r, MenuArt.Gold));
        Label(invite, "Caption", "Invite friends", 52, 5, 150, 40, 18, Color.White, bold: true);
        var reward = Label(invite, "Reward", "", 196, 5, 142, 40, 16, MenuArt.Gold, bold: true, align: TextAlign.Right);
        reward.GameObject.AddComponent<InviteRewardTextScript>();
        var rate = PillButton(canvas, "Rate", "Rate us", 852, 644, 124, 44, ButtonStyle.Outline, 17);
        var shot = PillButton(canvas, "Screenshot", "Screenshot", 988, 644, 144, 44, ButtonStyle.Outline, 17);
        var quit = PillButton(canvas, "Quit", "Quit", 1144, 644, 108, 44, ButtonStyle.Outline, 17);
        Label(canvas, "Keys", "Tab or arrows move · Enter chooses · Esc goes back", 380, 652, 460, 24, 14, MenuArt.TextMuted, align: TextAlign.Center);
        return (button, rate, shot, quit);
    }
}

/// <summary>Shows its object only while a watched button cannot be used (the reason a choice is greyed).</summary>
public sealed class ShowWhenDisabled : Behaviour
{
    public Selectable? Watched { get; set; }

    /// <summary>A further condition for showing it.</summary>
    public Func<bool>? When { get; set; }

    protected override void Update()
    {
        // Changes the text's alpha instead of deactivating the object, so this update keeps
        // running and can show the hint again. A missing When counts as true, because null is not
        // false: a disabled button without a condition shows the text, and one whose condition
        // answers false hides it.
        if (GetComponent<Text>() is { } t && Watched is not null)
            t.Color = t.Color.WithAlpha(!Watched.Interactable && When?.Invoke() != false ? 1f : 0f);
    }
}

/// <summary>The player card's line under the balance: shown while the admin panel has not confirmed the balance.</summary>
public sealed class PendingBalanceLine : Behaviour
{
    private Text? line;
    private GameObject? row;

    /// <summary>
    /// Has to be called once after the component is added; until then Update returns without doing
    /// anything.
    /// </summary>
    public void Set(Text text, GameObject host)
    {
        line = text;
        row = host;
    }

    protected override void Update()
    {
        if (line is null || row is null)
            return;
        var online = GameManager.Instance.onlineManager;
        var text = PendingText(online);
        // The row goes with its text, so an empty text also hides the spinner beside it.
        row.SetActive(text.Length > 0);
        line.Value = text;
    }

    /// <summary>What the line says: only that the balance has not been read yet. Every change is the server's answer, so nothing waits to be saved.</summary>
    public static string PendingText(OnlineManager? online)
    {
        if (online is null)
            return "";
        // With no confirmed balance the message appears if at least one of the two services
        // exists. When both are missing nothing could answer, so the line stays empty and the
        // spinner does not turn forever.
        if (online.ConfirmedCoins is null)
            return GameServices.Current.AdminPanel is null && GameServices.Current.Coins is null ? "" : "Checking your balance…";
        return "";
    }
}
