/*
 * Registers the sign-in scene and runs it from start-up to the submitted form. Build makes the
 * hidden cards, then the connectivity dialogs, then the OnlineManager, which Attach connects to
 * fields and buttons, and last StartScriptController, whose Start picks the first card. From then
 * on LoginScreens passes clicks and keys to the manager, which reports back through the shared
 * text objects, ShowBusy and its events. The shown card is not stored; it is read from the cards'
 * active flags. Previews build the same cards without a manager, so online can be null.
 */
using System.Numerics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Match;

namespace Tavlora.Game.Account;

/// <summary>Which screen of "LoginSplash" a preview opens on (for pictures of each screen).</summary>
public enum LoginPreview
{
    /// <summary>
    /// Register makes a scene for each of these values, so a new one gets its scene without further
    /// code. ShowPreview needs a case for it, or it opens on the login card as this value does.
    /// </summary>
    Login,
    Register,
    Reset,
    Splash,
    ConnectionLost,
}

/// <summary>
/// The first scene: splash, login, registration and password-reset screens on one background, the
/// online manager that signs in, and the start-up choice between login and splash.
/// </summary>
public static class LoginSplashScene
{
    public const string Name = OnlineManager.LoginSceneName;

    /// <summary>The preview scenes' names: "LoginSplash.Register" and so on.</summary>
    public static string PreviewName(LoginPreview preview) => Name + "." + preview;

    /// <summary>Registers "LoginSplash" and its preview scenes.</summary>
    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(Name, Build);
        // The loop variable is new in each round, so each registered callback keeps its own
        // preview value.
        foreach (var preview in Enum.GetValues<LoginPreview>())
            runtime.RegisterScene(PreviewName(preview), rt => BuildPreview(rt, preview));
        runtime.RegisterScene(CoinTransferPreview, rt =>
        {
            var root = new GameObject("CoinTransfer", null, rt);
            root.Rect.SizeDelta = rt.ReferenceSize;
            root.AddComponent<Engine.UI.CustomGraphic>().OnDraw = LoginArt.Background;
            AddCoinsUsingUserIDManager.Build(root);
        });
        runtime.RegisterScene(SignOutWarningPreview, rt =>
        {
            var root = new GameObject("SignOutWarning", null, rt);
            root.Rect.SizeDelta = rt.ReferenceSize;
            root.AddComponent<Engine.UI.CustomGraphic>().OnDraw = LoginArt.Background;
            AccountSignOut.ShowGuestWarning(rt);
        });
    }

    /// <summary>A scene showing the coin-transfer window alone (for its picture).</summary>
    public const string CoinTransferPreview = "CoinTransfer";

    /// <summary>A scene showing the guest's sign-out warning (for its picture).</summary>
    public const string SignOutWarningPreview = "SignOutWarning";

    /// <summary>
    /// Shared by the real scene and the previews. The cards come back hidden, so the caller has to
    /// see that one is shown.
    /// </summary>
    private static LoginScreens BuildScreens(GameRuntime runtime)
    {
        var root = new GameObject("LoginSplash", null, runtime);
        root.Rect.SizeDelta = runtime.ReferenceSize;
        root.AddComponent<Engine.UI.CustomGraphic>().OnDraw = LoginArt.Background;
        var screens = root.AddComponent<LoginScreens>();
        // Fills the card and field properties, which are null until then; Attach and ShowPreview
        // both depend on it.
        screens.Build();
        return screens;
    }

    private static void Build(GameRuntime runtime)
    {
        var screens = BuildScreens(runtime);
        // After the screens, so that opening at start on a device without a network it covers them.
        ConnectivityDialogs.Ensure(runtime);
        var online = OnlineManager.Create(runtime);
        // Must follow BuildScreens, because it copies references to the finished cards and fields
        // into the manager.
        screens.Attach(online);
        // Start reads the four fields set below, so they are filled in the same call that adds the
        // component.
        var start = screens.GameObject.AddComponent<StartScriptController>();
        start.splashCanvas = screens.Splash;
        start.LoginCanvas = screens.Login;
        start.screens = screens;
    }

    private static void BuildPreview(GameRuntime runtime, LoginPreview preview)
    {
        // No OnlineManager is created here, so the buttons that Attach would connect do nothing in
        // a preview.
        var screens = BuildScreens(runtime);
        screens.ShowPreview(preview);
        if (preview == LoginPreview.ConnectionLost)
            ConnectivityDialogs.ShowConnectionLost(runtime);
    }
}

/// <summary>
/// Chooses the first screen of "LoginSplash": the login screen on a device that never signed in, the
/// splash screen otherwise, from where a returning player is signed in again with what the device holds.
/// </summary>
public sealed class StartScriptController : Behaviour
{
    public GameObject? splashCanvas;
    public GameObject? LoginCanvas;
    public GameObject? menuCanvas;
    public LoginScreens? screens;

    protected override void Start()
    {
        // Only the presence of the setting decides between login and splash; its value is not
        // looked at here.
        var stored = Runtime.Settings.HasKey(OnlineManager.LoggedTypeSetting);
        var notice = LoginSplashNotice.Current;
        screens?.SetConnectionNotice(notice.ConnectionWasLost);
        // The notice outlives the scene, so it is cleared once read; otherwise the next start of
        // this scene would report the same loss again.
        notice.ConnectionWasLost = false;
        if (!stored)
        {
            LoginCanvas?.SetActive(true);
            splashCanvas?.SetActive(false);
            return;
        }
        LoginCanvas?.SetActive(false);
        // The splash has to be active before the resume below, since OnCheckUnanswered recognises
        // an automatic sign-in by Splash.ActiveSelf. If the resume returns false the login card
        // replaces the splash; with no manager the splash stays.
        splashCanvas?.SetActive(true);
        // What takes a returning guest or social player on from the splash: the stored identity.
        if (GameManager().onlineManager is { } online && !online.ResumeStoredSignIn())
            screens?.ShowLogin();
    }

    /// <summary>Shows the object tagged "Menu Canvas" and keeps it.</summary>
    public void HideAllElements()
    {
        // The scan of the objects is a second try when the tag lookup finds nothing. If both fail,
        // menuCanvas is null and nothing is shown.
        menuCanvas = Runtime.FindWithTag("Menu Canvas") ?? Runtime.AllObjects(true).FirstOrDefault(o => o.Tag == "Menu Canvas");
        menuCanvas?.SetActive(true);
    }

    private static Core.GameManager GameManager() => Core.GameManager.Instance;
}

/// <summary>The four screens of "LoginSplash" and their keyboard: Tab moves between fields, Enter submits, Esc goes back.</summary>
public sealed class LoginScreens : Behaviour
{
    /// <summary>
    /// The cards and controls below are null until Build has run; the null-forgiving initialisers
    /// only quiet the compiler.
    /// </summary>
    public GameObject Splash { get; private set; } = null!;
    public GameObject Login { get; private set; } = null!;
    public GameObject Registration { get; private set; } = null!;
    public GameObject Reset { get; private set; } = null!;

    public InputField LoginEmail { get; private set; } = null!;
    public InputField LoginPassword { get; private set; } = null!;
    public Text LoginError { get; private set; } = null!;
    public Text LoginHint { get; private set; } = null!;
    public Button GuestButton { get; private set; } = null!;
    public Button SignInButton { get; private set; } = null!;
    public Button SocialButton { get; private set; } = null!;
    public Button RegisterLink { get; private set; } = null!;
    public Button ResetLink { get; private set; } = null!;

    public InputField RegisterEmail { get; private set; } = null!;
    public InputField RegisterPassword { get; private set; } = null!;
    public InputField RegisterRepeat { get; private set; } = null!;
    public InputField RegisterNickname { get; private set; } = null!;
    public InputField RegisterPhone { get; private set; } = null!;

    /// <summary>On the reset card once the built-in server wrote the e-mail to a folder: opens its link.</summary>
    public Button ResetOpenLink { get; private set; } = null!;

    /// <summary>The invitation code of the friend who shared the game (their code from the share text).</summary>
    public InputField RegisterInvitation { get; private set; } = null!;
    public Text RegisterHint { get; private set; } = null!;
    public Text RegisterError { get; private set; } = null!;
    public Button RegisterButton { get; private set; } = null!;

    public InputField ResetEmail { get; private set; } = null!;
    public Text ResetInformation { get; private set; } = null!;
    public Button ResetButton { get; private set; } = null!;

    public Text SplashStatus { get; private set; } = null!;
    public Text SplashNotice { get; private set; } = null!;
    public Button SplashCancel { get; private set; } = null!;

    /// <summary>
    /// Keyed by card: the wait row and its text, the buttons to pause, and the lines to hide
    /// because the row takes their place. The splash has no entry, so SetBusy does not change it.
    /// </summary>
    private readonly Dictionary<GameObject, (GameObject Row, Text Text, Button[] Buttons, GameObject?[] Lines)> busy = [];
    /// <summary>
    /// Null until Attach, and in previews for good, which is why the actions below call it with a
    /// null check.
    /// </summary>
    private OnlineManager? online;

    public const string LoginErrorText = "Check your e-mail and password.";
    public const string UnreachableText = "Cannot reach the game servers. Try again soon.";
    public const string SocialNotCompletedText = "The social sign-in was not completed.";
    public const string ConnectionLostNotice = "The connection to the game servers was lost.";

    /// <summary>Makes the four cards; all hidden until the start-up chooses one.</summary>
    public void Build()
    {
        BuildLogin();
        BuildRegistration();
        BuildReset();
        BuildSplash();
        foreach (var card in new[] { Login, Registration, Reset, Splash })
        {
            // Tab from a field goes on to the card's buttons too, not only to the next field.
            foreach (var field in card.GetComponentsInChildren<InputField>(includeInactive: true))
                field.TabToNextField = false;
            // Added after the card's content, so the ring is the last child and paints over the
            // buttons.
            AddRing(card);
            card.SetActive(false);
        }
    }

    /// <summary>The button the keyboard's ring is on (fields show their own frame), or null.</summary>
    public Selectable? RingOn { get; private set; }

    /// <summary>
    /// The runtime time of the last Tab step; the ring's pulse is counted from here, so it starts
    /// afresh at each stop.
    /// </summary>
    private double ringMovedAt;

    /// <summary>
    /// Each card has its own ring object, but they share the one RingOn, and a ring paints only
    /// when that button is inside its own card.
    /// </summary>
    private void AddRing(GameObject card)
    {
        var ring = new GameObject("FocusRing", card);
        ring.Rect.Stretch();
        var g = ring.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        g.OnDraw = (p, _) =>
        {
            if (RingOn is not { } on || !on.GameObject.ActiveInHierarchy || !on.GameObject.IsChildOf(card))
                return;
            // A matrix without an inverse, such as one with zero scale, gives no position to draw
            // at, so this paint is skipped.
            if (!System.Numerics.Matrix3x2.Invert(ring.Rect.WorldMatrix, out var toRing))
                return;
            var local = on.Rect.LocalRect;
            // Takes the button's corners to world space and then into the ring's space. The card's
            // PopIn scale cancels out here and is applied once, when the ring itself is painted.
            var world = on.Rect.WorldMatrix * toRing;
            var a = System.Numerics.Vector2.Transform(local.Min, world);
            var b = System.Numerics.Vector2.Transform(local.Min + local.Size, world);
            // Min and Abs keep the size positive even if a transform swaps the corners. The margin
            // is 5 on each side: a 380 by 48 button gets a 390 by 58 ring, whose corner radius is
            // then capped at 20.
            var r = new Engine.Core.RectF(MathF.Min(a.X, b.X) - 5, MathF.Min(a.Y, b.Y) - 5, MathF.Abs(b.X - a.X) + 10, MathF.Abs(b.Y - a.Y) + 10);
            var pulse = Multiplayer.Screens.FocusPulse.At(Runtime.Time - ringMovedAt);
            p.StrokeRoundedRect(r, MathF.Min(r.Height / 2, 20), 3, LoginArt.Gold.WithAlpha(pulse));
        };
    }

    /// <summary>Tab: the next field or button of the card, in its order, wrapping.</summary>
    private void TabOn(GameObject card)
    {
        // Disabled controls are left out, so Tab passes over the buttons that SetBusy has paused.
        var stops = card.GetComponentsInChildren<Selectable>().Where(x => x.Interactable && x.GameObject.ActiveInHierarchy).ToList();
        if (stops.Count == 0)
            return;
        // The field that Tab has just left comes before the ringed button as the starting point.
        Selectable? from = Runtime.Ui.TabbedFrom ?? RingOn;
        var at = from is null ? -1 : stops.IndexOf(from);
        // With no starting point, or one that is no longer a stop, at is -1 and the first stop is
        // chosen. From the last of five stops, (4 + 1) % 5 is 0, so it wraps to the first.
        var next = stops[(at + 1) % stops.Count];
        ringMovedAt = Runtime.Time;
        if (next is InputField field)
        {
            // A focused field shows its own gold frame, so the ring is taken away to leave a
            // single mark.
            RingOn = null;
            Runtime.Ui.Focus(field);
        }
        else
        {
            RingOn = next;
        }
    }

    private void BuildLogin()
    {
        // Positions are offsets from the card's centre with y growing downwards, so on this card,
        // 640 high, they run from -320 at the top to 320 at the bottom.
        Login = LoginArt.Card(GameObject, "LoginCanvas", new Vector2(460, 640));
        LoginArt.Brand(Login, -262);
        Ui.Label("Tagline", Login, "Race your pawns home. Play for coins.", new Vector2(0, -194), new Vector2(400, 24), 15, LoginArt.Muted);
        GuestButton = LoginArt.GoldButton(Login, "GuestButton", "Play as guest", new Vector2(0, -134), new Vector2(380, 60), 23);
        Ui.Drawing("Divider", Login, new Vector2(0, -80), new Vector2(380, 20), (p, r) =>
        {
            var c = r.Center;
            // The two lines stop 92 short of the centre on either side, which leaves 184 for the
            // words; at a width of 380 each line is 98 long.
            p.Line(new Vector2(r.X, c.Y), new Vector2(c.X - 92, c.Y), 1.5f, LoginArt.FieldLine);
            p.Line(new Vector2(c.X + 92, c.Y), new Vector2(r.Right, c.Y), 1.5f, LoginArt.FieldLine);
            p.Text("or sign in with e-mail", r, 13, LoginArt.Muted, Engine.Rendering.TextAlign.Center, true);
        });
        LoginEmail = LoginArt.Field(Login, "LoginEmail", "E-MAIL", "you@example.com", new Vector2(0, -18), 380, InputContentType.Email, 128);
        LoginPassword = LoginArt.Field(Login, "LoginPassword", "PASSWORD", "Your password", new Vector2(0, 62), 380, InputContentType.Password, 128);
        LoginError = Line(Login, "ErrorText", LoginErrorText, new Vector2(0, 104), LoginArt.ErrorRed);
        // Lies on the same spot as LoginError, so code that shows one of the two has to hide the
        // other.
        LoginHint = Line(Login, "InvalidEmailOrPassword", UnreachableText, new Vector2(0, 104), LoginArt.ErrorRed);
        SignInButton = LoginArt.SecondaryButton(Login, "SignInButton", "Sign in", new Vector2(0, 150), new Vector2(380, 48));
        SocialButton = LoginArt.SecondaryButton(Login, "SocialButton", "Continue with a social account", new Vector2(0, 208), new Vector2(380, 48));
        // Moves the caption right to make room for the mark drawn at the left end of the button.
        SocialButton.GameObject.FindChild("Label")!.Rect.AnchoredPosition = new Vector2(14, 0);
        Ui.Drawing("SocialMark", SocialButton.GameObject, new Vector2(-156, 0), new Vector2(26, 26), (p, r) =>
        {
            // Two people: the friends a social account brings along.
            var c = r.Center;
            p.FillCircle(c, 13, Ludo.Palette.Blue);
            p.FillCircle(c + new Vector2(-4, -3), 3.2f, Engine.Core.Color.White);
            // With an inner radius of 0, the sweep from 270 to 450 fills a half disc, the
            // shoulders under the head.
            p.FillArc(c + new Vector2(-4, 7), 0, 6, 270, 450, Engine.Core.Color.White);
            p.FillCircle(c + new Vector2(5, -2), 2.6f, Engine.Core.Color.White.WithAlpha(0.8f));
            p.FillArc(c + new Vector2(5, 7), 0, 5, 270, 450, Engine.Core.Color.White.WithAlpha(0.8f));
        });
        RegisterLink = LoginArt.LinkButton(Login, "RegisterLink", "Create an account", new Vector2(-96, 270), new Vector2(170, 30));
        ResetLink = LoginArt.LinkButton(Login, "ResetLink", "Forgot password?", new Vector2(100, 270), new Vector2(160, 30));
        AddBusyRow(Login, new Vector2(0, 104), [GuestButton, SignInButton, SocialButton, RegisterLink, ResetLink], [LoginError.GameObject, LoginHint.GameObject]);
    }

    private void BuildRegistration()
    {
        Registration = LoginArt.Card(GameObject, "RegisterCanvas", new Vector2(460, 640));
        Ui.Label("Title", Registration, "Create your account", new Vector2(0, -258), new Vector2(400, 40), 28, LoginArt.Ink, true);
        Ui.Label("Subtitle", Registration, "Your coins and wins follow you to any device.", new Vector2(0, -224), new Vector2(400, 22), 15, LoginArt.Muted);
        RegisterEmail = LoginArt.Field(Registration, "RegisterEmail", "E-MAIL", "you@example.com", new Vector2(0, -154), 380, InputContentType.Email, 128);
        RegisterPassword = LoginArt.Field(Registration, "RegisterPassword", "PASSWORD", "At least 6 characters", new Vector2(0, -80), 380, InputContentType.Password, 128);
        RegisterRepeat = LoginArt.Field(Registration, "RegisterPass2", "REPEAT PASSWORD", "The same password again", new Vector2(0, -6), 380, InputContentType.Password, 128);
        RegisterNickname = LoginArt.Field(Registration, "RegisterNickname", "NICKNAME", "The name other players see", new Vector2(0, 68), 380, InputContentType.Standard, 24);
        // Two fields of 184 centred at -98 and 98 cover -190 to -6 and 6 to 190: the 380 of the
        // fields above, with a gap of 12.
        RegisterPhone = LoginArt.Field(Registration, "RegisterPhone", "PHONE (OPTIONAL)", "+1 555 0100", new Vector2(-98, 142), 184, InputContentType.Standard, 32);
        RegisterInvitation = LoginArt.Field(Registration, "RegisterInvitation", "INVITED BY (OPTIONAL)", "Friend's code", new Vector2(98, 142), 184, InputContentType.Standard, 32);
        RegisterHint = Line(Registration, "InvalidInput", "Use a password of at least 6 characters.", new Vector2(0, 190), LoginArt.Muted);
        // Line returns its text hidden, but this hint is meant to be seen before anything has been
        // sent.
        RegisterHint.GameObject.SetActive(true);
        RegisterError = Line(Registration, "ErrorTextReg", "", new Vector2(0, 190), LoginArt.ErrorRed);
        var back = LoginArt.SecondaryButton(Registration, "BackButton", "Back", new Vector2(-118, 246), new Vector2(144, 52));
        back.OnClick.AddListener(ShowLogin);
        RegisterButton = LoginArt.GoldButton(Registration, "RegisterButton", "Create account", new Vector2(78, 246), new Vector2(224, 52));
        AddBusyRow(Registration, new Vector2(0, 190), [back, RegisterButton], [RegisterHint.GameObject, RegisterError.GameObject]);
        // Each field's error sits on its caption's line, at the right: the card never moves.
        fieldErrors =
        [
            (RegisterEmail, FieldError(Registration, "RegisterEmailError", new Vector2(0, -154))),
            (RegisterPassword, FieldError(Registration, "RegisterPasswordError", new Vector2(0, -80))),
            (RegisterRepeat, FieldError(Registration, "RegisterPass2Error", new Vector2(0, -6))),
            (RegisterNickname, FieldError(Registration, "RegisterNicknameError", new Vector2(0, 68))),
        ];
    }

    /// <summary>
    /// The order must match the problems array in ShowFieldErrors, which pairs the two by index. It
    /// is empty until BuildRegistration fills it.
    /// </summary>
    private (InputField Field, Text Error)[] fieldErrors = [];

    /// <summary>Set once the form was sent with a mistake: from then on each field says what is wrong with it, until it is right.</summary>
    private bool registrationTried;

    private static Text FieldError(GameObject card, string name, Vector2 fieldAt)
    {
        // The offset of -34, the height of 18 and the size of 12 repeat those of the caption in
        // LoginArt.Field, so change them together. The caption is aligned left and the error
        // right, which lets them share the line.
        var t = Ui.Label(name, card, "", fieldAt + new Vector2(0, -34), new Vector2(380, 18), 12, LoginArt.ErrorRed, true, Tavlora.Engine.Rendering.TextAlign.Right);
        // The label lies across the caption's line and must not take the pointer.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>What is wrong with each field of the registration form, "" where nothing is.</summary>
    public static (string Email, string Password, string Repeat, string Nickname) RegistrationProblems(string email, string password, string repeat, string nickname) =>
        (OnlineManager.IsEmailAddress(email) ? "" : "Not an e-mail address",
         password.Length >= 6 ? "" : "At least 6 characters",
         string.Equals(password, repeat, StringComparison.Ordinal) ? "" : "Not the same password",
         nickname.Length > 0 ? "" : "Choose a nickname");

    /// <summary>The error beside a registration field ("" when none is shown).</summary>
    public string FieldErrorOf(InputField field) => fieldErrors.FirstOrDefault(e => ReferenceEquals(e.Field, field)).Error?.Value ?? "";

    /// <summary>
    /// Runs on each update and watches the general error line, so the manager does not need to know
    /// about the errors beside the fields.
    /// </summary>
    private void ShowFieldErrors()
    {
        // Matches this one text only; another registration error stays on the general line.
        if (RegisterError.GameObject.ActiveSelf && RegisterError.Value == OnlineManager.InvalidRegistrationText)
        {
            // The one line for every mistake gives way to a word beside each field.
            registrationTried = true;
            RegisterError.GameObject.SetActive(false);
        }
        // Worked out anew each time, so a message goes away as the user corrects the field. With
        // "secret1" and "secret2" as passwords, only the repeat field gets a text. Once the four
        // are right the flag falls, and a later mistake stays quiet until the form is sent again.
        var (email, password, repeat, nickname) = registrationTried
            ? RegistrationProblems(RegisterEmail.Text, RegisterPassword.Text, RegisterRepeat.Text, RegisterNickname.Text)
            : ("", "", "", "");
        // Same order as fieldErrors.
        string[] problems = [email, password, repeat, nickname];
        for (var i = 0; i < fieldErrors.Length; i++)
            fieldErrors[i].Error.Value = problems[i];
        // The general hint under the form returns once the fields are right.
        if (registrationTried && problems.All(p => p.Length == 0))
            registrationTried = false;
    }

    private void BuildReset()
    {
        Reset = LoginArt.Card(GameObject, "ResetCanvas", new Vector2(460, 420));
        Ui.Label("Title", Reset, "Reset your password", new Vector2(0, -160), new Vector2(400, 40), 28, LoginArt.Ink, true);
        var body = Ui.Label("Body", Reset, "Enter the e-mail you registered with. We will send you a link to choose a new password.", new Vector2(0, -104), new Vector2(380, 48), 15, LoginArt.Muted);
        body.Wrap = true;
        ResetEmail = LoginArt.Field(Reset, "ResetPasswordEmail", "E-MAIL", "you@example.com", new Vector2(0, -4), 380, InputContentType.Email, 128);
        ResetInformation = Line(Reset, "ResetPasswordInformationText", "", new Vector2(0, 42), LoginArt.Success);
        // Line makes texts 24 high; the longer answers on this card need room for a second line.
        ResetInformation.Rect.SizeDelta = new Vector2(390, 40);
        ResetInformation.Wrap = true;
        ResetOpenLink = LoginArt.LinkButton(Reset, "OpenResetLink", "Open the link", new Vector2(0, 82), new Vector2(160, 28));
        ResetOpenLink.GameObject.SetActive(false);
        var back = LoginArt.SecondaryButton(Reset, "BackButton", "Back", new Vector2(-118, 128), new Vector2(144, 52));
        back.OnClick.AddListener(ShowLogin);
        ResetButton = LoginArt.GoldButton(Reset, "ResetButton", "Send link", new Vector2(78, 128), new Vector2(224, 52));
        AddBusyRow(Reset, new Vector2(0, 48), [back, ResetButton], [ResetInformation.GameObject]);
    }

    private void BuildSplash()
    {
        Splash = LoginArt.Card(GameObject, "SplashCanvas", new Vector2(420, 320));
        LoginArt.Brand(Splash, -96);
        SplashNotice = Line(Splash, "Notice", ConnectionLostNotice, new Vector2(0, -20), LoginArt.ErrorRed);
        LoginArt.Spinner(Splash, new Vector2(0, 34), 46, LoginArt.Ink);
        SplashStatus = Ui.Label("Status", Splash, "Signing in…", new Vector2(0, 84), new Vector2(380, 26), 17, LoginArt.Ink);
        SplashCancel = LoginArt.LinkButton(Splash, "CancelLink", "Cancel", new Vector2(0, 124), new Vector2(120, 28));
        // Shown while a social sign-in is under way. Back also reads this flag, so it decides
        // whether Esc cancels on the splash.
        SplashCancel.GameObject.SetActive(false);
        SplashCancel.OnClick.AddListener(CancelSocial);
    }

    /// <summary>
    /// Makes a message line that starts hidden; the caller or the manager activates it when it has
    /// something to say.
    /// </summary>
    private static Text Line(GameObject card, string name, string value, Vector2 position, Engine.Core.Color colour)
    {
        var t = Ui.Label(name, card, value, position, new Vector2(400, 24), 14, colour, true);
        t.Wrap = true;
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// Call once for a card, after its buttons and lines exist. A second call would replace the
    /// entry and leave the first row on the card, out of reach of SetBusy.
    /// </summary>
    private void AddBusyRow(GameObject card, Vector2 position, Button[] buttons, GameObject?[] lines)
    {
        var text = LoginArt.WaitLine(card, "Busy", position, 260, out var row);
        row.SetActive(false);
        busy[card] = (row, text, buttons, lines);
    }

    /// <summary>Connects the screens to the online manager that signs in through them.</summary>
    public void Attach(OnlineManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // Attach is meant to run once per LoginScreens: a second call would add the click and
        // event handlers again, and one click would then start two requests.
        online = manager;
        manager.splashCanvas = Splash;
        manager.loginCanvas = Login;
        manager.loadingCanvasHide = Login;
        manager.loginEmail = LoginEmail;
        manager.loginPassword = LoginPassword;
        // Passed as an object, not as a Text; its wording is set in this class, by
        // OnCheckUnanswered and OnSocialCancelled.
        manager.loginInvalidEmailorPassword = LoginHint.GameObject;
        manager.errorText = LoginError;
        manager.registerCanvas = Registration;
        manager.regiterEmail = RegisterEmail;
        manager.registerPassword = RegisterPassword;
        manager.registerPass2 = RegisterRepeat;
        manager.registerNickname = RegisterNickname;
        manager.registerPhone = RegisterPhone;
        manager.registerInvitationCode = RegisterInvitation;
        manager.registerInvalidInput = RegisterHint.GameObject;
        manager.errorTextReg = RegisterError;
        manager.resetPasswordEmail = ResetEmail;
        manager.resetPasswordInformationText = ResetInformation;
        manager.splashStatusText = SplashStatus;
        // The manager calls this with a text when a wait begins and with null when it ends.
        manager.ShowBusy = SetBusy;
        manager.CredentialCheckUnanswered += OnCheckUnanswered;
        manager.SocialSignInCancelled += _ => OnSocialCancelled();

        GuestButton.OnClick.AddListener(() =>
        {
            // Clears the message of the last attempt, so that it does not stand beside the new
            // one.
            HideLoginLines();
            manager.Login();
        });
        SignInButton.OnClick.AddListener(SubmitLogin);
        SocialButton.OnClick.AddListener(() =>
        {
            HideLoginLines();
            manager.LoginWithFacebook();
            // The link is on the splash card, so it can be seen only while that card is shown.
            SplashCancel.GameObject.SetActive(true);
        });
        RegisterLink.OnClick.AddListener(() => ShowCard(Registration));
        ResetLink.OnClick.AddListener(() =>
        {
            // An answer to an earlier request must not greet the user when the card opens again.
            ResetInformation.GameObject.SetActive(false);
            // The address already typed to sign in is the one to reset.
            if (LoginEmail.Text.Trim().Length > 0)
                ResetEmail.Text = LoginEmail.Text.Trim();
            ShowCard(Reset);
        });
        // These handlers go straight to the manager, which reads the input from the fields handed
        // over above.
        RegisterButton.OnClick.AddListener(manager.RegisterNewAccountWithID);
        ResetButton.OnClick.AddListener(manager.resetPassword);
        ResetOpenLink.OnClick.AddListener(manager.OpenLocalResetLink);
        manager.resetOpenLinkButton = ResetOpenLink;
    }

    // ---- the screens' own actions -----------------------------------------------------------

    private void SubmitLogin()
    {
        HideLoginLines();
        online?.LoginUserwithID();
    }

    private void HideLoginLines()
    {
        LoginError.GameObject.SetActive(false);
        LoginHint.GameObject.SetActive(false);
    }

    private void OnCheckUnanswered()
    {
        // Ends the wait first, so that the buttons work again before a message appears.
        SetBusy(null);
        if (Splash.ActiveSelf)
        {
            // An automatic sign-in that cannot reach the servers cannot go on.
            online?.ShowConnectionLost();
            return;
        }
        // The two lines share one place, so the error goes before the hint is shown.
        LoginError.GameObject.SetActive(false);
        LoginHint.Value = UnreachableText;
        LoginHint.GameObject.SetActive(true);
    }

    /// <summary>
    /// Reached from the manager's event and directly from CancelSocial. Each step sets a fixed
    /// state, so running it twice in a row ends in the same picture.
    /// </summary>
    private void OnSocialCancelled()
    {
        SplashCancel.GameObject.SetActive(false);
        ShowLogin();
        LoginError.GameObject.SetActive(false);
        LoginHint.Value = SocialNotCompletedText;
        LoginHint.GameObject.SetActive(true);
    }

    private void CancelSocial()
    {
        online?.CancelSocialSignIn();
        OnSocialCancelled();
    }

    /// <summary>Shows the login screen (and no other).</summary>
    public void ShowLogin() => ShowCard(Login);

    private void ShowCard(GameObject card)
    {
        // Passing null ends the wait on the card being left, so its buttons work when it is shown
        // again.
        SetBusy(null);
        // Otherwise the keyboard would still write into a field of the card that is about to be
        // hidden.
        Runtime.Ui.Focus(null);
        LoginArt.Show(card, Login, Registration, Reset, Splash);
    }

    /// <summary>The splash says the servers dropped the device while it signs in again.</summary>
    public void SetConnectionNotice(bool shown) => SplashNotice.GameObject.SetActive(shown);

    /// <summary>Shows what the shown card waits for (null: nothing), with its buttons paused meanwhile.</summary>
    public void SetBusy(string? text)
    {
        foreach (var (card, (row, label, buttons, lines)) in busy)
        {
            // Only an active card can become busy, so show the card before calling this with a
            // text. With the login card shown, its row appears and its five buttons pause, while
            // the rows of the registration and reset cards go off and their buttons work.
            var on = text is not null && card.ActiveSelf;
            row.SetActive(on);
            label.Value = text ?? "";
            foreach (var b in buttons)
                b.Interactable = !on;
            if (on)
            {
                // These lines are not brought back when the wait ends; whoever ends it shows the
                // line that fits the outcome, as OnCheckUnanswered does.
                foreach (var l in lines)
                    l?.SetActive(false);
            }
        }
    }

    /// <summary>The shown card, or null.</summary>
    public GameObject? ShownCard => new[] { Login, Registration, Reset, Splash }.FirstOrDefault(c => c.ActiveSelf);

    // ---- keyboard -------------------------------------------------------------------------------

    protected override void Update()
    {
        // Placed before the early return, so the field errors stay current even while a dialog
        // holds the keyboard.
        ShowFieldErrors();
        var input = Runtime.Input;
        var card = ShownCard;
        // While the sign-out confirmation or the connection dialog is open, the keys must not act
        // on the card behind it. The confirmation is recognised by the name of its root object.
        if (card is null || Runtime.Roots.Any(r => r.Name == AccountSignOut.ConfirmName && !r.IsDestroyed) || DialogOpen())
            return;
        // Drops the ring when its card is no longer shown, so Enter cannot press a hidden button,
        // and when a field takes the focus.
        if (RingOn is { } on && (!on.GameObject.IsChildOf(card) || Runtime.Ui.Focused is not null))
            RingOn = null;
        if (input.WasPressed(Key.Tab))
            TabOn(card);
        // Enter presses the ringed button only if it was not submitted from a field; otherwise it
        // submits the card. A ringed button that is paused also falls through to Submit, which
        // does nothing while the card's wait row is showing.
        if (input.WasPressed(Key.Enter) && Runtime.Ui.SubmittedFrom is null && RingOn is Button ringed && ringed.Interactable)
            ringed.Click();
        else if (input.WasPressed(Key.Enter))
            Submit(card);
        else if (input.WasPressed(Key.Escape))
            Back(card);
    }

    /// <summary>
    /// A missing manager object or component counts as no dialog.
    /// </summary>
    private bool DialogOpen() => Core.GameManager.Instance.connectionLost?.GetComponent<ConnectionLostController>() is { IsShown: true };

    private void Submit(GameObject card)
    {
        // Stops a second Enter from sending the form again while the first request is pending. The
        // splash has no entry and passes this test, but no branch below handles it.
        if (busy.TryGetValue(card, out var b) && b.Row.ActiveSelf)
            return;
        // The guest sign-in needs both fields empty: with an address typed and no password, Enter
        // presses the sign-in button instead.
        if (card == Login)
        {
            // With nothing typed, Enter plays as a guest, the screen's main action.
            if (LoginEmail.Text.Length == 0 && LoginPassword.Text.Length == 0)
                GuestButton.Click();
            else
                SignInButton.Click();
        }
        else if (card == Registration)
        {
            RegisterButton.Click();
        }
        else if (card == Reset)
        {
            ResetButton.Click();
        }
    }

    private void Back(GameObject card)
    {
        // Esc leaves the login card as it is, and on the splash it acts only while the cancel link
        // is active.
        if (card == Registration || card == Reset)
            ShowLogin();
        else if (card == Splash && SplashCancel.GameObject.ActiveSelf)
            CancelSocial();
    }

    // ---- previews ---------------------------------------------------------------------------------

    /// <summary>Puts the screens in a state worth a picture, without signing in.</summary>
    public void ShowPreview(LoginPreview preview)
    {
        switch (preview)
        {
            case LoginPreview.Register:
                ShowCard(Registration);
                RegisterEmail.Text = "ann@example.com";
                RegisterPassword.Text = "secret1";
                // Differs from the password on purpose. The general error activated below makes
                // the next Update put "Not the same password" beside this field.
                RegisterRepeat.Text = "secret2";
                RegisterNickname.Text = "Ann";
                // Has to go, because the error line takes the same place.
                RegisterHint.GameObject.SetActive(false);
                RegisterError.Value = OnlineManager.InvalidRegistrationText;
                RegisterError.GameObject.SetActive(true);
                break;
            case LoginPreview.Reset:
                ShowCard(Reset);
                ResetEmail.Text = "ann@example.com";
                ResetInformation.Value = OnlineManager.ResetSentText;
                ResetInformation.GameObject.SetActive(true);
                break;
            case LoginPreview.Splash:
                ShowCard(Splash);
                SplashStatus.Value = "Signing in as a guest…";
                break;
            case LoginPreview.ConnectionLost:
                ShowCard(Splash);
                SetConnectionNotice(true);
                SplashStatus.Value = "Signing in again…";
                break;
            // Serves the Login value and also a value that has no case of its own.
            default:
                ShowCard(Login);
                break;
        }
    }
}
