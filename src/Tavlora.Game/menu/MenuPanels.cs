/*
 * Builds the menu's pop-up cards in code and connects their controls to InitMenuScript and to the
 * settings and profile controllers. MenuPanels.Build makes the cards under one root and returns
 * them together, so the caller can open them and attach what is left open here. Some builders also
 * store objects in the menu script, which later reads or shows them. Cards whose content can
 * change refresh it when they open, not when they are built. The name fields draw themselves
 * through FieldView, which finds its input field by walking up the object tree.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>The menu's cards: settings, profile, rename, rate, not enough coins, sign-out and invite.</summary>
public sealed class MenuPanels
{
    public required MenuPanel Settings { get; init; }
    public required SettingsWindowController SettingsWindow { get; init; }
    public required MenuPanel Profile { get; init; }
    public required EditProfileController ProfileEditor { get; init; }
    public required MenuPanel Rename { get; init; }
    public required MenuPanel Rate { get; init; }
    public required MenuPanel NotEnoughCoins { get; init; }
    /// <summary>
    /// Handed out because no click action is attached here; whoever calls Build decides how the
    /// player gets coins.
    /// </summary>
    public required Button NotEnoughCoinsGetCoins { get; init; }
    public required MenuPanel SignOut { get; init; }
    public required MenuPanel Invite { get; init; }

    public void OpenProfile() => Profile.Open();

    /// <summary>
    /// The menu's playerName and playerAvatar must be set before this call, since BuildProfile
    /// passes on their values at once. The card properties are required, so a newly added one that
    /// is not filled in below stops the build of the program.
    /// </summary>
    public static MenuPanels Build(GameObject root, InitMenuScript menu, GameObject playerCard)
    {
        var (settings, window, signOut) = BuildSettings(root, menu);
        var (profile, editor) = BuildProfile(root, menu);
        var rename = BuildRename(root, menu);
        var rate = BuildRate(root, menu);
        var (dialog, getCoins) = BuildNotEnoughCoins(root);
        var invite = BuildInvite(root, menu);
        return new MenuPanels
        {
            Settings = settings,
            SettingsWindow = window,
            Profile = profile,
            ProfileEditor = editor,
            Rename = rename,
            Rate = rate,
            NotEnoughCoins = dialog,
            NotEnoughCoinsGetCoins = getCoins,
            SignOut = signOut,
            Invite = invite,
        };
    }

    /// <summary>
    /// Returns the settings card, its controller and the sign-out card. The first and last have the
    /// same type, so swapping them would compile and open the wrong card.
    /// </summary>
    private static (MenuPanel, SettingsWindowController, MenuPanel) BuildSettings(GameObject root, InitMenuScript menu)
    {
        const float w = 600;
        const float h = 600;
        var panel = Panel(root, "SettingsWindow", w, h, "Settings");
        var card = panel.Card;
        var window = panel.GameObject.AddComponent<SettingsWindowController>();
        // Top of the next row, shared with Row, which moves it on by 62. Six rows start at 84 to
        // 394 and leave it at 456. The buttons begin at 518, so one more row of 48 units fits and
        // a second would run into them.
        var y = 84f;

        // The label also forms the names of the row's objects, so changing the wording renames
        // them too.
        Toggle Row(string label, string hint, bool on, Action<IPainter, RectF> icon)
        {
            Drawing(card, label + "Icon", 32, y + 6, 36, 36, icon);
            Label(card, label, label, 84, y, 360, 28, 19, MenuArt.Ink, bold: true);
            Label(card, label + "Hint", hint, 84, y + 26, 380, 22, 14, MenuArt.InkSoft);
            var toggle = Switch(card, label + "Switch", w - 100, y + 8, on);
            y += 62;
            return toggle;
        }

        var music = Row("Music", "Background music in the menu and matches", true, (p, r) => NoteIcon(p, r));
        var sound = Row("Sound effects", "Dice, pawns, coins and buttons", true, (p, r) => MenuArt.SpeakerIcon(p, r, MenuArt.InkSoft, true));
        var all = Row("All game sounds", "Off mutes the whole game", true, (p, r) => MenuArt.SpeakerIcon(p, r, MenuArt.InkSoft, false));
        var reminder = Row("Free spin reminder", "A desktop notice when the wheel's free spin is due", true, (p, r) => MenuArt.WheelIcon(p, r, MenuArt.InkSoft));
        var invites = Row("Room invitations", "Friends can invite you to private rooms", true, (p, r) => MenuArt.KeyIcon(p, r.Center, r.Width * 0.4f, MenuArt.InkSoft, MenuArt.Card));
        var requests = Row("Friend requests in a match", "Players you meet can ask to be friends", true, (p, r) => MenuArt.FriendsIcon(p, r, MenuArt.InkSoft));

        // The music and sound switches drive the on/off pair the window keeps for each.
        var musicOn = new GameObject("MusicOn", music.GameObject);
        var musicOff = new GameObject("MusicOff", music.GameObject);
        var soundOn = new GameObject("SoundOn", sound.GameObject);
        var soundOff = new GameObject("SoundOff", sound.GameObject);
        window.BGMusic = music;
        window.musicOn = musicOn;
        window.musicOff = musicOff;
        window.soundOn = soundOn;
        window.soundOff = soundOff;
        window.Sounds = all;
        // The controller takes 1 for on and 0 for off here, while SoundsToggled below receives the
        // switch's value directly.
        music.OnValueChanged.AddListener(on => window.MusicBtnClick(on ? 1 : 0));
        sound.OnValueChanged.AddListener(on => window.SoundBtnClick(on ? 1 : 0));
        all.OnValueChanged.AddListener(window.SoundsToggled);
        // These three switches share one path by setting key, so another of the same kind needs
        // only its row and a pair in this list. Each pass has its own key and toggle, so each
        // listener keeps its own key.
        foreach (var (key, toggle) in new[] { (StaticStrings.NotificationsKey, reminder), (StaticStrings.PrivateRoomKey, invites), (StaticStrings.FriendsRequestesKey, requests) })
        {
            // Registering the toggle is what lets the opening handler below refresh it.
            window.Switches[key] = toggle;
            toggle.OnValueChanged.AddListener(on => window.SetSwitch(key, on));
        }
        // The stored settings are read again at each opening, so a change made elsewhere shows up.
        // Setting without notifying matters: otherwise a refresh would run the listeners above as
        // if the player had pressed the switches.
        panel.Opened += () =>
        {
            // The 1 is the fallback, so music shows as on until a choice is stored. A value other
            // than 1 shows as off.
            music.SetIsOnWithoutNotify(window.Runtime.Settings.GetInt(Account.OnlineManager.MusicSettingKey, 1) == 1);
            sound.SetIsOnWithoutNotify(window.Runtime.Settings.GetInt(Account.OnlineManager.SoundSettingKey, 1) == 1);
            // This setting counts the other way round from the two above: 0 shows the switch as on
            // and another value as off.
            all.SetIsOnWithoutNotify(window.Runtime.Settings.GetInt(StaticStrings.SoundsKey) == 0);
            foreach (var (key, toggle) in window.Switches)
                toggle.SetIsOnWithoutNotify(window.IsOn(key));
        };

        var privacy = PillButton(card, "Privacy", "Privacy policy", 32, h - 82, 180, 48, ButtonStyle.Quiet, 17);
        privacy.OnClick.AddListener(window.OpenPrivacyBtn);
        var signOutButton = PillButton(card, "SignOut", "Sign out", w - 212, h - 82, 180, 48, ButtonStyle.Danger, 17);

        // Signing out takes two steps: the button on the settings card only opens this one, and
        // the menu's switchUser runs from its confirm button.
        var confirm = Panel(root, "SignOutConfirm", 520, 300, "Sign out?");
        confirm.Dismissible = true;
        var warn = Label(confirm.Card, "Warning", "", 32, 80, 456, 110, 17, MenuArt.InkSoft, wrap: true);
        var yes = PillButton(confirm.Card, "Confirm", "Sign out", 282, 214, 206, 54, ButtonStyle.Danger, 19);
        var no = PillButton(confirm.Card, "Cancel", "Stay", 32, 214, 206, 54, ButtonStyle.Quiet, 19);
        no.OnClick.AddListener(confirm.Close);
        yes.OnClick.AddListener(menu.switchUser);
        signOutButton.OnClick.AddListener(() =>
        {
            // Chosen at the click and not while building, so it fits the account in use at that
            // moment. A guest has no password to come back with, so the loss is spelled out.
            warn.Value = menu.IsGuest
                ? "You are playing as a guest. After signing out, this guest account and its coins cannot be reached again from this device."
                : "You will need your e-mail and password to sign in again. Your coins stay with your account.";
            confirm.Open();
        });
        return (panel, window, confirm);
    }

    private static void NoteIcon(IPainter p, RectF r)
    {
        var s = r.Width;
        var c = r.Center;
        // The note heads lie so that each stem's right edge passes just outside its head, and the
        // stems end near the heads' centres.
        p.FillCircle(c + new Vector2(-s * 0.16f, s * 0.22f), s * 0.14f, MenuArt.InkSoft);
        p.FillCircle(c + new Vector2(s * 0.22f, s * 0.14f), s * 0.14f, MenuArt.InkSoft);
        p.FillRect(new RectF(c.X - (s * 0.06f), c.Y - (s * 0.32f), s * 0.07f, s * 0.56f), MenuArt.InkSoft);
        p.FillRect(new RectF(c.X + (s * 0.32f), c.Y - (s * 0.4f), s * 0.07f, s * 0.56f), MenuArt.InkSoft);
        // The beam slopes with the stems: its left end starts at the left stem's top, and its
        // right end at 0.39 is the right stem's outer edge, 0.32 plus its width of 0.07.
        p.FillPolygon([new Vector2(c.X - (s * 0.06f), c.Y - (s * 0.32f)), new Vector2(c.X + (s * 0.39f), c.Y - (s * 0.4f)), new Vector2(c.X + (s * 0.39f), c.Y - (s * 0.26f)), new Vector2(c.X - (s * 0.06f), c.Y - (s * 0.18f))], MenuArt.InkSoft);
    }

    /// <summary>
    /// Builds three levels: the box with frame and input, a viewport that clips, and the text.
    /// FieldView takes the frame from the object that holds the InputField, so those two must stay
    /// together and be in place before FieldView wakes.
    /// </summary>
    private static InputField NameField(GameObject card, string name, float x, float y, float w)
    {
        var box = Node(name, card, x, y, w, 54);
        var frame = box.AddComponent<Image>();
        frame.Shape = ImageShape.RoundedRect;
        frame.CornerRadius = 14;
        frame.Color = Color.White;
        frame.Outline = MenuArt.CardLine;
        frame.OutlineThickness = 2.5f;
        var field = box.AddComponent<InputField>();
        field.Placeholder = "Your name";
        field.CharacterLimit = InitMenuScript.MaxNameLength;
        field.FadeWhenDisabled = false;
        box.AddComponent<FocusStop>();
        var viewport = new GameObject("Viewport", box);
        viewport.Rect.Stretch(14, 0, 14, 0);
        // FieldView moves a long text to the left of its area; without the mask the start would be
        // drawn over the frame and the card.
        viewport.AddComponent<Mask>();
        var text = new GameObject("Text", viewport);
        text.Rect.Stretch();
        text.AddComponent<FieldView>();
        return field;
    }

    private static (MenuPanel, EditProfileController) BuildProfile(GameObject root, InitMenuScript menu)
    {
        const float w = 720;
        const float h = 540;
        var panel = Panel(root, "EditProfile", w, h, "Your profile");
        var card = panel.Card;
        var editor = panel.GameObject.AddComponent<EditProfileController>();
        Label(card, "NameCaption", "NAME", 34, 80, 200, 20, 13, MenuArt.InkSoft, bold: true);
        editor.changeName = NameField(card, "ProfileName", 32, 102, w - 64);
        var tooShort = Label(card, "TooShort", "The name is too short", 36, 160, 400, 22, 15, MenuArt.Error, bold: true);
        editor.tooShortText = tooShort.GameObject;
        Label(card, "AvatarCaption", "PICTURE", 34, 190, 200, 20, 13, MenuArt.InkSoft, bold: true);
        var grid = Node("Grid", card, 32, 214, w - 64, 220);
        editor.gridView = grid;
        // The editor gets the menu's own name and picture objects, so it can work on what the main
        // screen shows.
        editor.PlayerNameMain = menu.playerName;
        editor.PlayerAvatarMain = menu.playerAvatar;
        // Called by the editor for each picture. It creates the button but does not add it to the
        // editor's list.
        editor.MakeButton = (index, sprite) =>
        {
            // The list's length picks the cell, so it has to grow between calls or two pictures
            // land on the same spot. With 9 present the next goes to column 2, row 1, at x 188 and
            // y 110.
            var n = editor.buttons.Count;
            const float cell = 92;
            // Seven columns end at 644 of the grid's 656 units. Two rows end at 194 of 220, so 14
            // pictures fit and a third row would reach the buttons below.
            var col = n % 7;
            var row = n / 7;
            var go = Node("Avatar" + index, grid, (col * (cell + 1)) + 2, (row * (cell + 14)) + 4, cell - 8, cell - 8);
            var frame = go.AddComponent<Image>();
            frame.Shape = ImageShape.Circle;
            frame.Color = Color.White;
            go.AddComponent<Button>();
            go.AddComponent<Springy>();
            go.AddComponent<FocusStop>();
            var pic = new GameObject("Picture", go);
            // The inset leaves a ring of the frame visible around the picture, and the controller
            // gets both images.
            pic.Rect.Stretch(6, 6, 6, 6);
            var img = pic.AddComponent<Image>();
            img.Sprite = sprite;
            // Keeps the picture from catching the pointer, so a press reaches the button beneath
            // it.
            img.RaycastTarget = false;
            var controller = go.AddComponent<ProfilePictureController>();
            controller.picture = img;
            controller.frame = frame;
            return controller;
        };
        var save = PillButton(card, "Save", "Save", w - 232, h - 84, 200, 54, ButtonStyle.Primary);
        var cancel = PillButton(card, "Cancel", "Cancel", 32, h - 84, 160, 54, ButtonStyle.Quiet);
        save.OnClick.AddListener(() => editor.Save());
        cancel.OnClick.AddListener(panel.Close);
        // Lets the editor close the card itself without knowing the panel.
        editor.Hide = panel.Close;
        // The editor prepares its content at each opening, so edits dropped with Cancel depend on
        // SetUp to be replaced.
        panel.Opened += editor.SetUp;
        // Placed between the two buttons: Cancel ends at 192, this runs from 206 to 476, and Save
        // starts at 488. A wider button would overlap it.
        SocialLink.Build(card, panel, 206, h - 84, 270);
        return (panel, editor);
    }

    private static MenuPanel BuildRename(GameObject root, InitMenuScript menu)
    {
        var panel = Panel(root, "ChangeName", 520, 310, "Change your name");
        var card = panel.Card;
        var field = NameField(card, "NewName", 32, 90, 456);
        var tooShort = Label(card, "TooShort", "The name is too short", 36, 150, 400, 22, 15, MenuArt.Error, bold: true);
        // Starts hidden; the menu receives it below as tooShortText and controls when it appears.
        tooShort.GameObject.SetActive(false);
        // The number is plain text, separate from the MaxNameLength that limits the field, so the
        // two have to be changed together.
        Label(card, "Hint", "Up to 20 letters. Everyone at your table sees it.", 36, 178, 448, 22, 14, MenuArt.InkSoft);
        var ok = PillButton(card, "Ok", "Rename", 288, 226, 200, 54, ButtonStyle.Primary);
        var cancel = PillButton(card, "Cancel", "Cancel", 32, 226, 160, 54, ButtonStyle.Quiet);
        ok.OnClick.AddListener(menu.changeUserName);
        cancel.OnClick.AddListener(panel.Close);
        // Enter and the Rename button lead to the same method. The submitted text is ignored here
        // because the menu holds the field itself, assigned just below.
        field.OnSubmit.AddListener(_ => menu.changeUserName());
        menu.changeDialog = panel.GameObject;
        menu.inputNewName = field;
        menu.tooShortText = tooShort.GameObject;
        return panel;
    }

    private static MenuPanel BuildRate(GameObject root, InitMenuScript menu)
    {
        var panel = Panel(root, "RateWindow", 520, 320, "Enjoying Tavlora?");
        var card = panel.Card;
        Drawing(card, "Stars", 110, 84, 300, 50, (p, r) =>
        {
            // Star centres lie at 30, 90, 150, 210 and 270 in a drawing 300 wide, so the row is
            // centred. With a radius of 22 the gaps are 16 units.
            for (var i = 0; i < 5; i++)
                BoardArtStar(p, new Vector2(r.X + 30 + (i * 60), r.Center.Y), 22);
        });
        Label(card, "Ask", "A rating in the store helps other players find the game.", 32, 146, 456, 50, 17, MenuArt.InkSoft, align: TextAlign.Center, wrap: true);
        var rate = PillButton(card, "RateNow", "Rate now", 288, 236, 200, 54, ButtonStyle.Primary);
        var later = PillButton(card, "Later", "Later", 32, 236, 160, 54, ButtonStyle.Quiet);
        rate.OnClick.AddListener(menu.RateGame);
        later.OnClick.AddListener(panel.Close);
        menu.rateWindow = panel.GameObject;
        return panel;
    }

    private static void BoardArtStar(IPainter p, Vector2 c, float r) => Ludo.BoardArt.DrawStar(p, c, r, MenuArt.Gold, MenuArt.GoldDeep);

    /// <summary>
    /// Returns the button along with the card, since only OK gets its action here.
    /// </summary>
    private static (MenuPanel, Button) BuildNotEnoughCoins(GameObject root)
    {
        var panel = Panel(root, "NotEnoughCoins", 500, 300, "Not enough coins");
        var card = panel.Card;
        Drawing(card, "Coins", 40, 92, 64, 64, (p, r) =>
        {
            MenuArt.Coin(p, RectF.FromCenter(r.Center + new Vector2(-10, 6), new Vector2(44)));
            // Drawn second, so this coin overlaps the first one.
            MenuArt.Coin(p, RectF.FromCenter(r.Center + new Vector2(12, -6), new Vector2(44)));
        });
        Label(card, "Why", "Your balance does not cover this. Watch a short video or spin the wheel to earn coins.", 124, 84, 344, 90, 17, MenuArt.InkSoft, wrap: true);
        var get = PillButton(card, "GetCoins", "Get coins", 268, 214, 200, 54, ButtonStyle.Primary);
        var ok = PillButton(card, "Ok", "OK", 32, 214, 160, 54, ButtonStyle.Quiet);
        ok.OnClick.AddListener(panel.Close);
        return (panel, get);
    }

    private static MenuPanel BuildInvite(GameObject root, InitMenuScript menu)
    {
        var panel = Panel(root, "Invite", 560, 340, "Invite friends");
        var card = panel.Card;
        Drawing(card, "Friends", 36, 92, 84, 84, (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, new Color(238, 234, 255));
            MenuArt.FriendsIcon(p, r.Inflate(-14), new Color(90, 60, 200));
        });
        var reward = Label(card, "Reward", "", 140, 88, 380, 36, 26, MenuArt.Ink, bold: true);
        // The label is created empty; this behaviour writes the reward into it when it wakes,
        // taking the amount from StaticStrings.
        reward.GameObject.AddComponent<InviteRewardTextScript>();
        Label(card, "How", "Send the invitation to a friend: when they sign up with your code, the coins are yours.", 140, 126, 384, 60, 16, MenuArt.InkSoft, wrap: true);
        var code = Label(card, "Code", "", 140, 190, 384, 26, 15, MenuArt.Ink, bold: true);
        // Read at each opening because the code may still be null when the card is built. Null
        // leaves the line blank.
        panel.Opened += () => code.Value = InitMenuScript.OwnInvitationCode is { } own ? "Your code: " + own : "";
        var copy = PillButton(card, "Copy", "Copy invitation", 300, 256, 228, 54, ButtonStyle.Primary, 19);
        var room = PillButton(card, "Room", "Private room", 32, 256, 200, 54, ButtonStyle.Quiet, 19);
        copy.OnClick.AddListener(() =>
        {
            menu.ShareGame();
            panel.Close();
        });
        room.OnClick.AddListener(() =>
        {
            // The card closes before the table screen is requested, so the two are not open
            // together.
            panel.Close();
            menu.OpenTableScreen(true);
        });
        return panel;
    }
}

/// <summary>
/// Shows an input field: its text or placeholder, a blinking caret while focused, the end of a long text
/// kept in view, and a gold outline while it has the focus.
/// </summary>
public sealed class FieldView : Behaviour
{
    /// <summary>
    /// Set together with the frame in Awake. It stays null when no ancestor has an input field, and
    /// then nothing is drawn.
    /// </summary>
    private InputField? field;
    private Image? frame;

    public float FontSize { get; set; } = 22;

    protected override void Awake()
    {
        // Climbs until an InputField turns up, starting at the parent. The frame is overwritten at
        // each step, so it ends up as the image beside that field; from Text the walk passes
        // Viewport and stops at the box.
        for (var o = GameObject.Parent; o is not null && field is null; o = o.Parent)
        {
            field = o.GetComponent<InputField>();
            frame = o.GetComponent<Image>();
        }
        var g = GameObject.AddComponent<CustomGraphic>();
        // Lets presses pass through the drawn text to the input field behind it.
        g.RaycastTarget = false;
        g.OnDraw = Draw;
    }

    protected override void Update()
    {
        // The outline is written at each update, so a colour set on the frame from elsewhere does
        // not last.
        if (frame is not null && field is not null)
            frame.Outline = field.IsFocused ? MenuArt.Gold : MenuArt.CardLine;
    }

    private void Draw(IPainter p, RectF r)
    {
        if (field is null)
            return;
        var box = r.Inflate(-2);
        var text = field.DisplayText;
        // The placeholder needs an empty field without focus; an empty field with focus shows just
        // the caret.
        if (text.Length == 0 && !field.IsFocused)
        {
            p.Text(field.Placeholder, box, FontSize, new Color(150, 154, 184), TextAlign.Left);
            return;
        }
        var width = p.MeasureText(text, FontSize).X;
        // Zero while the text fits. A text 300 wide in a box of 200 shifts by 104, which puts the
        // line's right end on the box's right edge. The extra 4 units leave room for the caret.
        var shift = MathF.Max(0, width + 4 - box.Width);
        var line = box with { X = box.X - shift, Width = MathF.Max(box.Width, width + 4) };
        // Painted before the text so the letters stay readable on top of the highlight.
        if (field.AllSelected)
            p.FillRoundedRect(new RectF(line.X - 2, r.Center.Y - (FontSize * 0.7f), width + 4, FontSize * 1.4f), 3, MenuArt.Gold.WithAlpha(0.35f));
        p.Text(text, line, FontSize, MenuArt.Ink, TextAlign.Left);
        // The caret is visible for the first 0.6 of each second.
        if (field.IsFocused && (Runtime.Time % 1.0) < 0.6)
        {
            // The caret follows the end of the text, so it stays in view when a long line is
            // shifted.
            var x = line.X + width + 2;
            p.FillRoundedRect(new RectF(x, r.Center.Y - (FontSize * 0.62f), 2.5f, FontSize * 1.24f), 1.2f, MenuArt.Ink);
        }
    }
}
