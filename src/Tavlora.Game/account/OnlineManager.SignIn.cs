using System.Globalization;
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

    /// <summary>Key of the account password in the credential store (never in the plain settings).</summary>
    public const string PasswordCredential = "password";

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
        // A returning e-mail player signs in by itself.
        if (Runtime.Settings.GetInt(AlreadyLoggedInSetting) == 1)
            LoginUserwithID();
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
            case EmailType when settings.HasKey(EmailSetting):
                // Start-up already checks when the last balance read passed; otherwise check now.
                if (settings.GetInt(AlreadyLoggedInSetting) != 1)
                    LoginUserwithID();
                return true;
            default:
                return false;
        }
    }

    // ---- e-mail sign-in ---------------------------------------------------------------------

    /// <summary>Stage 1 of the e-mail sign-in: the admin panel checks the credentials, then the backend signs in.</summary>
    public void LoginUserwithID() => LoginPlayerUsingAdminPanelApi();

    /// <summary>The credentials to sign in with: the stored account wins over the typed fields.</summary>
    private (string Email, string Password) SignInCredentials()
    {
        var settings = Runtime.Settings;
        if (settings.HasKey(EmailSetting))
            return (settings.GetString(EmailSetting), Runtime.Credentials.Get(PasswordCredential) ?? "");
        return (NormalizeEmail(loginEmail?.Text ?? ""), loginPassword?.Text ?? "");
    }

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
                if (!answer.IsJsonObject)
                {
                    GameLog.Log("No data converted");
                    CredentialCheckUnanswered?.Invoke();
                    return;
                }
                loginStatus = answer.Status;
                if (!answer.Status)
                {
                    ShowBusy?.Invoke(null);
                    ShowErrorText();
                    // A stored account that no longer opens is asked for again on the login screen.
                    ShowLoginHideCanvas();
                    return;
                }
                var settings = Runtime.Settings;
                settings.SetInt(PlayerIdSetting, answer.Id);
                settings.SetInt(AlreadyLoggedInSetting, 1);
                StoreEmailAccount(sentEmail, sentPassword);
                settings.SetString(LoggedTypeSetting, EmailType);
                StartDelayedBalanceRead();
                LoginWithEmailAccount();
            },
            error =>
            {
                GameLog.Log("Credential check error: " + error);
                CredentialCheckUnanswered?.Invoke();
            });
    }

    /// <summary>Stage 2: the backend e-mail sign-in, refused unless the admin panel passed the credentials.</summary>
    public void LoginWithEmailAccount()
    {
        showLoadingCanvas();
        loginInvalidEmailorPassword?.SetActive(false);
        (email, password) = SignInCredentials();
        if (!loginStatus)
        {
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
        backend.LoginWithEmailAddress(
            TitleId,
            sentEmail,
            sentPassword,
            result =>
            {
                backendPlayerId = result.PlayerId;
                loginCanvas?.SetActive(false);
                StoreEmailAccount(sentEmail, sentPassword);
                Runtime.Settings.SetString(LoggedTypeSetting, EmailType);
                if (result.NewlyCreated)
                {
                    setInitNewAccountData(false);
                    addCoinsRequest(StaticStrings.initCoinsCount);
                }
                else
                {
                    CheckIfFirstTitleLogin(result.PlayerId, false);
                }
                backend.GetUserData(
                    result.PlayerId,
                    data =>
                    {
                        var session = GameManager.Instance;
                        if (data.TryGetValue(MyPlayerData.PlayerName, out var name))
                            session.nameMy = name.Value;
                        else
                            session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.PlayerName] = session.nameMy ?? "" });
                        GetRoomServiceToken();
                    },
                    error =>
                    {
                        GameLog.Log("Get player data error: " + error.Message);
                        GetRoomServiceToken();
                    });
            },
            error => SignInFailed("Error logging in player with custom ID: " + error.Message));
    }

    private void StoreEmailAccount(string address, string secret)
    {
        Runtime.Settings.SetString(EmailSetting, address);
        Runtime.Credentials.Set(PasswordCredential, secret);
    }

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
                    CheckIfFirstTitleLogin(result.PlayerId, false);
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

    // ---- registration -----------------------------------------------------------------------

    /// <summary>The address as the game uses it: trimmed and lower-cased (the servers compare without case).</summary>
    public static string NormalizeEmail(string address) => (address ?? "").Trim().ToLowerInvariant();

    /// <summary>Whether the registration form may be sent.</summary>
    public static bool IsValidRegistration(string address, string secret, string repeated, string name) =>
        EmailPattern.IsMatch(NormalizeEmail(address)) && secret.Length >= 6 && name.Length > 0 && string.Equals(secret, repeated, StringComparison.Ordinal);

    /// <summary>Checks the form, then registers at the backend and the admin panel side by side.</summary>
    public void RegisterNewAccountWithID()
    {
        email = NormalizeEmail(regiterEmail?.Text ?? "");
        password = registerPassword?.Text ?? "";
        var repeated = registerPass2?.Text ?? "";
        nickname = registerNickname?.Text ?? "";
        phone = registerPhone?.Text ?? "";
        registerInvalidInput?.SetActive(false);
        if (!IsValidRegistration(email, password, repeated, nickname))
        {
            ShowRegistrationError(InvalidRegistrationText);
            return;
        }
        errorTextReg?.GameObject.SetActive(false);
        if (Backend is not { } backend)
        {
            GameLog.Log("Error registering new account with email: no game backend is configured");
            return;
        }
        ShowBusy?.Invoke("Creating your account…");
        var (sentEmail, sentPassword, sentName, sentPhone) = (email, password, nickname, phone);
        backend.RegisterUser(
            TitleId,
            sentEmail,
            sentPassword,
            false,
            result =>
            {
                backendPlayerId = result.PlayerId;
                registerCanvas?.SetActive(false);
                var settings = Runtime.Settings;
                settings.SetString(NicknameSetting, sentName);
                StoreEmailAccount(sentEmail, sentPassword);
                settings.SetString(PhoneSetting, sentPhone);
                settings.SetString(LoggedTypeSetting, EmailType);
                GameManager.Instance.nameMy = sentName;
                setInitNewAccountData(false);
                SetDisplayNameToPlayerId(result.PlayerId);
                GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    [MyPlayerData.LoggedTypeKey] = EmailType,
                    [MyPlayerData.PlayerName] = sentName,
                });
                showLoadingCanvas();
                SetSplashStatus("Signing in…");
                GetRoomServiceToken();
            },
            error =>
            {
                ShowBusy?.Invoke(null);
                GameLog.Log("Error registering new account with email: " + error.Message + "\n" + error.Details);
            });
        PostDataNewPlayer(sentName, sentEmail, sentPassword, sentPhone);
    }

    /// <summary>Only the admin-panel registration, with what the registration screen holds.</summary>
    public void PostDataofNewPlayer()
    {
        nickname = registerNickname?.Text ?? "";
        email = NormalizeEmail(regiterEmail?.Text ?? "");
        password = registerPassword?.Text ?? "";
        phone = registerPhone?.Text ?? "";
        PostDataNewPlayer(nickname, email, password, phone);
    }

    private void PostDataNewPlayer(string fullName, string address, string secret, string phoneNumber)
    {
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            GameLog.Log("Registration error: no admin panel is configured");
            return;
        }
        admin.PostUser(
            fullName,
            address,
            secret,
            10,
            phoneNumber,
            answer =>
            {
                GameLog.Log(answer.Text);
                if (answer.UserId == 0)
                {
                    ShowRegistrationError(EmailInUseText);
                    return;
                }
                Runtime.Settings.SetString(UsernameSetting, fullName);
                Runtime.Settings.SetInt(PlayerIdSetting, answer.UserId);
                GameLog.Log("New Player upload complete!");
                StartDelayedBalanceRead();
            },
            error => GameLog.Log("Registration error: " + error));
    }

    private void ShowRegistrationError(string text)
    {
        ShowBusy?.Invoke(null);
        if (errorTextReg is null)
            return;
        errorTextReg.Value = text;
        errorTextReg.GameObject.SetActive(true);
    }

    // ---- password recovery ------------------------------------------------------------------

    /// <summary>Asks the backend to mail a password-recovery link to the address on the reset screen.</summary>
    public void resetPassword()
    {
        resetPasswordInformationText?.GameObject.SetActive(false);
        var address = NormalizeEmail(resetPasswordEmail?.Text ?? "");
        if (Backend is not { } backend)
        {
            ShowResetAnswer(ResetFailedText);
            return;
        }
        ShowBusy?.Invoke("Sending the e-mail…");
        backend.SendAccountRecoveryEmail(TitleId, address, () => ShowResetAnswer(ResetSentText), error =>
        {
            GameLog.Log("Password recovery error: " + error.Message);
            ShowResetAnswer(ResetFailedText);
        });
    }

    private void ShowResetAnswer(string text)
    {
        ShowBusy?.Invoke(null);
        if (resetPasswordInformationText is null)
            return;
        resetPasswordInformationText.Value = text;
        resetPasswordInformationText.Color = text == ResetSentText ? LoginArt.Success : LoginArt.ErrorRed;
        resetPasswordInformationText.GameObject.SetActive(true);
    }

    // ---- social sign-in ---------------------------------------------------------------------

    /// <summary>Signs in at the social provider (its page opens in the browser), then at the backend.</summary>
    public void LoginWithFacebook()
    {
        if (GameServices.Current.SocialSignIn is not { } social)
        {
            SignInFailed("Error logging in player with custom ID: no social sign-in is configured");
            return;
        }
        showLoadingCanvas();
        SetSplashStatus("Waiting for the sign-in in your browser…");
        pendingSocial = social;
        social.SignIn(
            person =>
            {
                pendingSocial = null;
                if (IsDestroyed)
                    return;
                TakeSocialPerson(person);
                LoginWithSocialToken(person.AccessToken);
            },
            message =>
            {
                pendingSocial = null;
                if (IsDestroyed)
                    return;
                GameLog.Log("Social sign-in error: " + message);
                SocialSignInCancelled?.Invoke(message);
            });
    }

    /// <summary>Raised when the social sign-in ended without a person (cancelled, expired or unreachable).</summary>
    public event Action<string>? SocialSignInCancelled;

    /// <summary>Stops waiting for the browser sign-in.</summary>
    public void CancelSocialSignIn()
    {
        pendingSocial?.SignOut();
        pendingSocial = null;
    }

    private static void TakeSocialPerson(SocialSignInResult person)
    {
        var session = GameManager.Instance;
        session.nameMy = person.Name;
        session.avatarMyUrl = person.PictureUrl;
        // The engine draws no downloaded bitmaps: the person's picture is a face made from their id.
        session.facebookAvatar = MatchArt.AvatarFor("social:" + person.SocialId);
    }

    private void LoginWithSocialToken(string accessToken)
    {
        if (Backend is not { } backend)
        {
            SignInFailed("no game backend is configured");
            return;
        }
        SetSplashStatus("Signing in…");
        backend.LoginWithSocialAccount(
            TitleId,
            accessToken,
            true,
            result =>
            {
                backendPlayerId = result.PlayerId;
                var session = GameManager.Instance;
                if (result.NewlyCreated)
                {
                    setInitNewAccountData(true);
                    session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.AvatarIndexKey] = "fb" });
                }
                else
                {
                    CheckIfFirstTitleLogin(result.PlayerId, true);
                }
                SetDisplayNameToPlayerId(result.PlayerId);
                Runtime.Settings.SetString(LoggedTypeSetting, SocialType);
                var update = new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.LoggedTypeKey] = SocialType };
                if (result.NewlyCreated)
                {
                    update[MyPlayerData.PlayerName] = session.nameMy ?? "";
                    FinishSocialUpdate(update);
                    return;
                }
                backend.GetUserData(
                    result.PlayerId,
                    data =>
                    {
                        if (data.TryGetValue(MyPlayerData.PlayerName, out var stored))
                        {
                            session.nameMy = stored.Value;
                        }
                        else
                        {
                            update[MyPlayerData.PlayerName] = session.nameMy ?? "";
                            update[MyPlayerData.AvatarIndexKey] = "fb";
                        }
                        FinishSocialUpdate(update);
                    },
                    error =>
                    {
                        GameLog.Log("Get player data error: " + error.Message);
                        FinishSocialUpdate(update);
                    });
            },
            error => SignInFailed("Error logging in player with custom ID: " + error.Message + "\n" + error.Details));
    }

    private void FinishSocialUpdate(Dictionary<string, string> update)
    {
        update[MyPlayerData.PlayerAvatarUrlKey] = GameManager.Instance.avatarMyUrl ?? "";
        GameManager.Instance.myPlayerData.UpdateUserData(update);
        LinkAdminPanelThenToken();
    }

    /// <summary>Links a social account to the signed-in player, with the link's coin gift written to the record.</summary>
    public void LinkFacebookAccount()
    {
        if (GameServices.Current.SocialSignIn is not { } social || Backend is not { } backend)
        {
            SignInFailed("Error linking facebook account: no social sign-in is configured");
            return;
        }
        social.SignIn(
            person =>
            {
                if (IsDestroyed)
                    return;
                TakeSocialPerson(person);
                backend.LinkSocialAccount(person.AccessToken, true, () =>
                {
                    var session = GameManager.Instance;
                    Runtime.Settings.SetString(LoggedTypeSetting, SocialType);
                    session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
                    {
                        [MyPlayerData.LoggedTypeKey] = SocialType,
                        [MyPlayerData.PlayerAvatarUrlKey] = session.avatarMyUrl ?? "",
                        [MyPlayerData.PlayerName] = session.nameMy ?? "",
                        [MyPlayerData.AvatarIndexKey] = "fb",
                        [MyPlayerData.CoinsKey] = (session.myPlayerData.GetCoins() + StaticStrings.CoinsForLinkToFacebook).ToString(CultureInfo.InvariantCulture),
                    });
                    session.avatarMy = session.facebookAvatar;
                    SocialAccountLinked?.Invoke();
                }, error => SignInFailed("Error linking facebook account: " + error.Message + "\n" + error.Details));
            },
            message => GameLog.Log("Social sign-in error: " + message));
    }

    /// <summary>Raised after a social account was linked: the menu shows the new picture and name and hides its link button.</summary>
    public event Action? SocialAccountLinked;

    // ---- the record of a new account ----------------------------------------------------------

    /// <summary>Writes the initial record when the account has never played this game.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        Backend?.GetUserData(
            id,
            data =>
            {
                if (data.ContainsKey(MyPlayerData.TitleFirstLoginKey))
                    return;
                GameLog.Log("First login for this title. Set initial data");
                setInitNewAccountData(fb);
            },
            error => GameLog.Log("First login check error: " + error.Message));
    }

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
