using System.Text.RegularExpressions;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The sign-in side: guest, e-mail and social sign-in, registration, password recovery, the first-login
/// check, and the screens of "LoginSplash" the flows show and hide.
/// </summary>
public sealed partial class OnlineManager
{
    // Device settings of the sign-in.
    public const string LoggedTypeSetting = "LoggedType";
    public const string AlreadyLoggedInSetting = "AlreadyLoggedIn";
    public const string UniqueIdentifierSetting = "unique_identifier";
    public const string EmailSetting = "email_account";
    public const string NicknameSetting = "nickname";
    public const string PhoneSetting = "phone";
    public const string UsernameSetting = "Username";

    /// <summary>
    /// Key under which earlier versions kept the account password in the credential store. Nothing is
    /// written there any more: a password found there is read once, to trade it for a device token, and deleted.
    /// </summary>
    public const string PasswordCredential = "password";

    /// <summary>Key of the device token in the credential store: what the device signs in with instead of a password.</summary>
    public const string DeviceTokenCredential = "device_token";

    // The login types, also written to the player's record.
    public const string GuestType = "Guest";
    public const string EmailType = "EmailAccount";
    public const string SocialType = "Facebook";

    // Texts the player sees, as the game has always worded them.
    public const string InvalidRegistrationText = "Password don't match or invalid input!";
    public const string EmailInUseText = "Email already in use!";
    public const string ResetSentText = "Email sent to your address. Check your inbox";
    public const string ResetFailedText = "Account with specified email doesn't exist";

    /// <summary>The registration e-mail pattern, matched case-sensitively after trimming and lower-casing.</summary>
    public static readonly Regex EmailPattern = new(
        "^(?(\")(\".+?(?<!\\\\)\"@)|(([0-9a-z]((\\.(?!\\.))|[-!#\\$%&'\\*\\+/=\\?\\^`\\{\\}\\|~\\w])*)(?<=[0-9a-z])@))(?(\\[)(\\[(\\d{1,3}\\.){3}\\d{1,3}\\])|(([0-9a-z][-\\w]*[0-9a-z]*\\.)+[a-z0-9][\\-a-z0-9]{0,22}[a-z0-9]))$",
        RegexOptions.CultureInvariant,
        TimeSpan.FromSeconds(1));

    /// <summary>The room-service token of this sign-in (also the chat service's).</summary>
    public string authToken = "";

    /// <summary>Credentials of the e-mail sign-in or registration under way; the password is never logged.</summary>
    public string email = "";
    public string password = "";
    public string nickname = "";
    public string phone = "";

    /// <summary>Result of the last admin-panel credential check in this run.</summary>
    public bool loginStatus;

    // The screens of "LoginSplash", set by the scene; any of them may be missing.
    public GameObject? splashCanvas;
    public GameObject? loginCanvas;
    public GameObject? loadingCanvasHide;
    public InputField? loginEmail;
    public InputField? loginPassword;
    public GameObject? loginInvalidEmailorPassword;
    public Text? errorText;
    public GameObject? registerCanvas;
    public InputField? regiterEmail;
    public InputField? registerPassword;
    public InputField? registerPass2;
    public InputField? registerNickname;
    public InputField? registerPhone;

    /// <summary>The registration's optional invitation code (the inviter's player id, as the share text gives it).</summary>
    public InputField? registerInvitationCode;
    public GameObject? registerInvalidInput;
    public Text? errorTextReg;
    public InputField? resetPasswordEmail;
    public Text? resetPasswordInformationText;

    /// <summary>The line under the splash spinner saying what the device waits for.</summary>
    public Text? splashStatusText;

    /// <summary>The screens' own busy line (spinner and text) while a request of theirs is out.</summary>
    public Action<string?>? ShowBusy;

    /// <summary>Raised when the credential check could not be made (no answer, or an answer of the wrong form).</summary>
    public event Action? CredentialCheckUnanswered;

    private ISocialSignIn? pendingSocial;

    private static Platform.IGameBackend? Backend => GameServices.Current.Backend;

    private static string TitleId => StaticStrings.BackendTitleID;

    // ---- start-up ---------------------------------------------------------------------------

    protected override void Start()
    {
        // A returning e-mail player signs in by itself: with the device token, or once more with the
        // password an earlier version stored, which is then traded for a token and forgotten.
        if (storedSignInAsked)
            return;
        if (HasDeviceToken)
            LoginWithDeviceToken();
        else if (HasLegacyPassword)
            MigrateLegacyPassword();
    }

    private bool HasDeviceToken => Runtime.Credentials.Get(DeviceTokenCredential) is { Length: > 0 };

    private bool HasLegacyPassword => Runtime.Credentials.Get(PasswordCredential) is { Length: > 0 };

    // The one sign-in with a password an earlier version stored: its stage 2 uses the same values.
    private bool migratingLegacyPassword;

    // A sign-in with what the device stores is out and not yet answered (start-up and the splash both ask).
    private bool storedSignInAsked;

    /// <summary>
    /// A credential file of an earlier version holds the e-mail player's password: it is deleted at
    /// once and used one last time to sign in, which leaves a device token in its place. Without a
    /// stored e-mail account there is nothing to sign in with, and the splash shows the login screen.
    /// </summary>
    private void MigrateLegacyPassword()
    {
        var settings = Runtime.Settings;
        var stored = Runtime.Credentials.Get(PasswordCredential) ?? "";
        Runtime.Credentials.Delete(PasswordCredential);
        if (stored.Length == 0 || !settings.HasKey(EmailSetting) || settings.GetString(LoggedTypeSetting) != EmailType)
            return;
        GameLog.Log("Stored password found: trading it for a device token");
        migratingLegacyPassword = true;
        storedSignInAsked = true;
        (email, password) = (settings.GetString(EmailSetting), stored);
        LoginPlayerUsingAdminPanelApi();
    }

    /// <summary>
    /// Signs a returning player in again with what the device holds: the stored e-mail account, the
    /// installation's guest identifier, or the social provider. Answers false when nothing is stored to sign in with.
    /// </summary>
    public bool ResumeStoredSignIn()
    {
        var settings = Runtime.Settings;
        switch (settings.GetString(LoggedTypeSetting))
        {
            case GuestType when settings.HasKey(UniqueIdentifierSetting):
                Login();
                return true;
            case SocialType:
                LoginWithFacebook();
                return true;
            case EmailType when storedSignInAsked:
                // Start-up has already sent it; its answer is awaited.
                return true;
            case EmailType when HasDeviceToken:
                LoginWithDeviceToken();
                return true;
            case EmailType when HasLegacyPassword:
                MigrateLegacyPassword();
                return true;
            default:
                return false;
        }
    }

    // ---- e-mail sign-in ---------------------------------------------------------------------

    /// <summary>Stage 1 of the e-mail sign-in: the admin panel checks the credentials, then the backend signs in.</summary>
    public void LoginUserwithID() => LoginPlayerUsingAdminPanelApi();

    /// <summary>
    /// The credentials to sign in with: what the player typed (no password is kept on the device), or
    /// during the one migration sign-in the address and password an earlier version stored.
    /// </summary>
    private (string Email, string Password) SignInCredentials() =>
        migratingLegacyPassword ? (email, password) : (NormalizeEmail(loginEmail?.Text ?? ""), loginPassword?.Text ?? "");

    private void LoginPlayerUsingAdminPanelApi()
    {
        (email, password) = SignInCredentials();
        if (email.Length == 0 && password.Length == 0)
        {
            ShowErrorText();
            return;
        }
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            GameLog.Log("Credential check error: no admin panel is configured");
            CredentialCheckUnanswered?.Invoke();
            return;
        }
        ShowBusy?.Invoke("Checking your account…");
        SetSplashStatus("Checking your account…");
        var (sentEmail, sentPassword) = (email, password);
        admin.CheckUserStatus(
            sentEmail,
            sentPassword,
            answer =>
            {
                storedSignInAsked = false;
                if (!answer.IsJsonObject)
                {
                    ForgetMigrationValues();
                    GameLog.Log("No data converted");
                    CredentialCheckUnanswered?.Invoke();
                    return;
                }
                loginStatus = answer.Status;
                if (!answer.Status)
                {
                    ForgetMigrationValues();
                    password = "";
                    ShowBusy?.Invoke(null);
                    ShowErrorText();
                    // A stored account that no longer opens is asked for again on the login screen.
                    ShowLoginHideCanvas();
                    return;
                }
                var settings = Runtime.Settings;
                settings.SetInt(PlayerIdSetting, answer.Id);
                settings.SetInt(AlreadyLoggedInSetting, 1);
                settings.SetString(EmailSetting, sentEmail);
                settings.SetString(LoggedTypeSetting, EmailType);
                StartDelayedBalanceRead();
                LoginWithEmailAccount();
            },
            error =>
            {
                storedSignInAsked = false;
                ForgetMigrationValues();
                GameLog.Log("Credential check error: " + error);
                CredentialCheckUnanswered?.Invoke();
            });
    }

    /// <summary>A migration sign-in that did not pass: what the player types next is what counts.</summary>
    private void ForgetMigrationValues()
    {
        if (!migratingLegacyPassword)
            return;
        migratingLegacyPassword = false;
        password = "";
    }

    /// <summary>Stage 2: the backend e-mail sign-in, refused unless the admin panel passed the credentials.</summary>
    public void LoginWithEmailAccount()
    {
        showLoadingCanvas();
        loginInvalidEmailorPassword?.SetActive(false);
        (email, password) = SignInCredentials();
        migratingLegacyPassword = false;
        if (!loginStatus)
        {
            password = "";
            ShowLoginHideCanvas();
            return;
        }
        if (Backend is not { } backend)
        {
            SignInFailed("no game backend is configured");
            return;
        }
        SetSplashStatus("Signing in…");
        var (sentEmail, sentPassword) = (email, password);
        // The password lives only as long as this request: never stored, never kept.
        password = "";
        backend.LoginWithEmailAddress(
            TitleId,
            sentEmail,
            sentPassword,
            result =>
            {
                backendPlayerId = result.PlayerId;
                loginCanvas?.SetActive(false);
                StoreEmailAccount(sentEmail, result.DeviceToken);
                if (result.NewlyCreated)
                {
                    setInitNewAccountData(false);
                    addCoinsRequest(StaticStrings.initCoinsCount);
                }
                else
                {
                    CheckIfFirstTitleLogin(result.PlayerId, false);
                }
                ReadOwnNameThen(backend, result.PlayerId, GetRoomServiceToken);
            },
            error => SignInFailed("Error logging in player with custom ID: " + error.Message));
    }

    /// <summary>Reads the player's own record: its "PlayerName" becomes the session's name (or the session's is written), then <paramref name="then"/>.</summary>
    private static void ReadOwnNameThen(Platform.IGameBackend backend, string playerId, Action then) =>
        backend.GetUserData(
            playerId,
            data =>
            {
                var session = GameManager.Instance;
                if (data.TryGetValue(MyPlayerData.PlayerName, out var name))
                    session.nameMy = name.Value;
                else
                    session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.PlayerName] = session.nameMy ?? "" });
                then();
            },
            error =>
            {
                GameLog.Log("Get player data error: " + error.Message);
                then();
            });

    /// <summary>Keeps what the next start signs in with: the address (to show) and the device token, never the password.</summary>
    private void StoreEmailAccount(string address, string? deviceToken)
    {
        var settings = Runtime.Settings;
        settings.SetString(EmailSetting, address);
        settings.SetString(LoggedTypeSetting, EmailType);
        Runtime.Credentials.Delete(PasswordCredential);
        if (deviceToken is { Length: > 0 })
            Runtime.Credentials.Set(DeviceTokenCredential, deviceToken);
        else
            GameLog.Warn("The backend gave no device token: the next start asks for the password");
    }

    // ---- device-token sign-in ---------------------------------------------------------------

    /// <summary>
    /// The returning e-mail player's sign-in with the device token of the last password sign-in. The
    /// admin-panel user comes through the backend session, as a guest's does. A token the backend
    /// refuses (a sign-out, a password reset, its age) is forgotten and the login screen asks, with the
    /// address filled in; a backend that cannot be reached shows the connection-lost dialog.
    /// </summary>
    public void LoginWithDeviceToken()
    {
        var token = Runtime.Credentials.Get(DeviceTokenCredential) ?? "";
        if (storedSignInAsked)
            return;
        if (token.Length == 0 || Backend is not { } backend)
        {
            ShowLoginHideCanvas();
            return;
        }
        showLoadingCanvas();
        SetSplashStatus("Signing in…");
        storedSignInAsked = true;
        backend.LoginWithDeviceToken(
            TitleId,
            token,
            result =>
            {
                storedSignInAsked = false;
                backendPlayerId = result.PlayerId;
                loginStatus = true;
                loginCanvas?.SetActive(false);
                Runtime.Settings.SetString(LoggedTypeSetting, EmailType);
                CheckIfFirstTitleLogin(result.PlayerId, false);
                ReadOwnNameThen(backend, result.PlayerId, LinkAdminPanelThenToken);
            },
            error =>
            {
                storedSignInAsked = false;
                if (error.Code is BackendErrorCodes.NotAuthenticated or BackendErrorCodes.AccountNotFound)
                {
                    GameLog.Log("Device token refused: signing in with the password again");
                    Runtime.Credentials.Delete(DeviceTokenCredential);
                    Runtime.Settings.SetInt(AlreadyLoggedInSetting, 0);
                    if (loginEmail is not null && loginEmail.Text.Length == 0)
                        loginEmail.Text = Runtime.Settings.GetString(EmailSetting);
                    loginCanvas?.SetActive(true);
                    ShowLoginHideCanvas();
                    DeviceTokenRefused?.Invoke();
                    return;
                }
                SignInFailed("Error signing in with the device token: " + error.Message);
            });
    }

    /// <summary>Raised when the backend refused the stored device token and the login screen took over.</summary>
    public event Action? DeviceTokenRefused;

    // ---- guest sign-in ----------------------------------------------------------------------

    /// <summary>Guest sign-in with the installation's identifier, made once and kept.</summary>
    public void Login()
    {
        var settings = Runtime.Settings;
        var customId = settings.GetString(UniqueIdentifierSetting);
        if (customId.Length == 0)
        {
            // The identifier is the guest's only credential: a cryptographic random one, never a seeded draw.
            customId = Guid.NewGuid().ToString("D");
            settings.SetString(UniqueIdentifierSetting, customId);
        }
        if (Backend is not { } backend)
        {
            SignInFailed("no game backend is configured");
            return;
        }
        showLoadingCanvas();
        SetSplashStatus("Signing in as a guest…");
        backend.LoginWithCustomId(
            TitleId,
            customId,
            true,
            result =>
            {
                backendPlayerId = result.PlayerId;
                var update = new Dictionary<string, string>(StringComparer.Ordinal);
                if (result.NewlyCreated)
                {
                    setInitNewAccountData(false);
                    update[MyPlayerData.PlayerName] = NewGuestName(Runtime.Random);
                    addCoinsRequest(StaticStrings.initCoinsCount);
                }
                else
                {
                    // An account made by another game of the backend may have no name here yet:
                    // it gets a guest name rather than showing "Error" to everyone.
                    CheckIfFirstTitleLogin(result.PlayerId, false, data =>
                    {
                        if (!data.ContainsKey(MyPlayerData.PlayerName))
                            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.PlayerName] = NewGuestName(Runtime.Random) });
                    });
                }
                update[MyPlayerData.LoggedTypeKey] = GuestType;
                SetDisplayNameToPlayerId(result.PlayerId);
                GameManager.Instance.myPlayerData.UpdateUserData(update);
                Runtime.Settings.SetString(LoggedTypeSetting, GuestType);
                showLoadingCanvas();
                LinkAdminPanelThenToken();
            },
            error => SignInFailed("Error logging in player with custom ID: " + error.Message));
        // No e-mail credential check runs beside it: with an address typed it would race a second
        // sign-in to the end, and with nothing typed it only showed an error line behind the splash.
    }

    /// <summary>"Guest" followed by six digits, each drawn from 0 to 8.</summary>
    public static string NewGuestName(Engine.Core.IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var digits = new char[6];
        for (var i = 0; i < digits.Length; i++)
            digits[i] = (char)('0' + random.Range(0, 9));
        return "Guest" + new string(digits);
    }

    /// <summary>
    /// Guests and social players get their admin-panel user through the backend sign-in, so their
    /// balance lives at the admin panel like an e-mail player's; then the sign-in completes.
    /// </summary>
    private void LinkAdminPanelThenToken()
    {
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            GameLog.Log("Admin panel link error: no admin panel is configured");
            GetRoomServiceToken();
            return;
        }
        SetSplashStatus("Reading your coins…");
        admin.LinkBackendPlayer(
            answer =>
            {
                if (answer.IsJsonObject && answer.Status)
                {
                    Runtime.Settings.SetInt(PlayerIdSetting, answer.Id);
                    singleUserId = answer.Id;
                    GetUserDatabyId();
                }
                else
                {
                    GameLog.Log("Admin panel link refused: " + answer.Text);
                }
                GetRoomServiceToken();
            },
            error =>
            {
                GameLog.Log("Admin panel link error: " + error);
                GetRoomServiceToken();
            });
    }

    // ---- the record of a new account ----------------------------------------------------------

    /// <summary>Writes the initial record when the account has never played this game.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb) => CheckIfFirstTitleLogin(id, fb, null);

    /// <param name="thenWith">Called with the record read, after the initial record (if any) was sent.</param>
    private void CheckIfFirstTitleLogin(string id, bool fb, Action<IReadOnlyDictionary<string, UserDataRecord>>? thenWith)
    {
        if (Backend is not { } backend)
            return;
        firstLoginChecks++;
        backend.GetUserData(
            id,
            data =>
            {
                firstLoginChecks--;
                if (!data.ContainsKey(MyPlayerData.TitleFirstLoginKey))
                {
                    GameLog.Log("First login for this title. Set initial data");
                    setInitNewAccountData(fb);
                }
                thenWith?.Invoke(data);
            },
            error =>
            {
                firstLoginChecks--;
                GameLog.Log("First login check error: " + error.Message);
            });
    }

    // First-login checks still reading: the sign-in's own record is read after what they write.
    private int firstLoginChecks;

    /// <summary>Writes the record of a new account.</summary>
    public void setInitNewAccountData(bool fb) => GameManager.Instance.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(fb));

    private static void SetDisplayNameToPlayerId(string playerId) =>
        Backend?.UpdateUserTitleDisplayName(playerId, name => GameLog.Log("Display name set: " + name), error => GameLog.Log("Display name error: " + error.Message));

    // ---- screens ------------------------------------------------------------------------------

    /// <summary>Hides the login screen and shows the splash screen.</summary>
    public void showLoadingCanvas()
    {
        ShowBusy?.Invoke(null);
        loginCanvas?.SetActive(false);
        registerCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    /// <summary>Shows the login screen and hides the splash screen.</summary>
    public void ShowLoginHideCanvas()
    {
        ShowBusy?.Invoke(null);
        loadingCanvasHide?.SetActive(true);
        splashCanvas?.SetActive(false);
    }

    private void ShowErrorText() => errorText?.GameObject.SetActive(true);

    private void SetSplashStatus(string text)
    {
        if (splashStatusText is not null)
            splashStatusText.Value = text;
    }

    /// <summary>A backend sign-in failed: logged, and the connection-lost dialog is the only way on.</summary>
    private void SignInFailed(string message)
    {
        GameLog.Log(message);
        ShowConnectionLost();
    }

    /// <summary>Shows the connection-lost dialog (built on first use).</summary>
    public void ShowConnectionLost()
    {
        ShowBusy?.Invoke(null);
        ConnectivityDialogs.ShowConnectionLost(Runtime);
        ConnectionLostShown?.Invoke();
    }

    /// <summary>Raised when the connection-lost dialog was shown by a failed sign-in.</summary>
    public event Action? ConnectionLostShown;

    /// <summary>Writes the backend's error message to the log; nothing else.</summary>
    public static void OnBackendError(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        GameLog.Log(error.Message);
    }
}
