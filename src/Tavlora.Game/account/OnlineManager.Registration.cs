using System.Text.RegularExpressions;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>Registration at the backend and the admin panel side by side, and password recovery.</summary>
public sealed partial class OnlineManager
{
    // ---- registration -----------------------------------------------------------------------

    /// <summary>The address as the game uses it: trimmed and lower-cased (the servers compare without case).</summary>
    public static string NormalizeEmail(string address) => (address ?? "").Trim().ToLowerInvariant();

    /// <summary>Whether the registration form may be sent.</summary>
    public static bool IsValidRegistration(string address, string secret, string repeated, string name) =>
        IsEmailAddress(address) && (secret ?? "").Length >= 6 && !string.IsNullOrEmpty(name) && string.Equals(secret, repeated, StringComparison.Ordinal);

    /// <summary>Whether the address, trimmed and lower-cased, matches the registration pattern.</summary>
    public static bool IsEmailAddress(string address)
    {
        try
        {
            // A null address becomes an empty string in NormalizeEmail, so the pattern never
            // receives null.
            return EmailPattern.IsMatch(NormalizeEmail(address));
        }
        catch (RegexMatchTimeoutException)
        {
            // An address that takes the pattern this long to judge is no address.
            return false;
        }
    }

    /// <summary>An invitation code as typed: trimmed and upper-cased, null when empty.</summary>
    public static string? InvitationCode(string? typed)
    {
        var code = (typed ?? "").Trim().ToUpperInvariant();
        return code.Length == 0 ? null : code;
    }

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
                StoreEmailAccount(sentEmail, result.DeviceToken);
                settings.SetString(PhoneSetting, sentPhone);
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
            },
            InvitationCode(registerInvitationCode?.Text));
        PostDataNewPlayer(sentName, sentEmail, sentPassword, sentPhone);
        password = "";
    }

    /// <summary>Only the admin-panel registration, with what the registration screen holds.</summary>
    public void PostDataofNewPlayer()
    {
        // Overwrites the shared fields with the current form and posts them without running
        // IsValidRegistration.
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
                // An id of 0 means the panel made no new player. Returning here leaves the stored
                // username and player id as they were; an answer of 42 would be stored as the id.
                if (answer.UserId == 0)
                {
                    ShowRegistrationError(EmailInUseText);
                    return;
                }
                Runtime.Settings.SetString(UsernameSetting, fullName);
                Runtime.Settings.SetInt(PlayerIdSetting, answer.UserId);
                GameLog.Log("New Player upload complete!");
                // Comes after the new player id is stored, so the delayed read finds it in the
                // settings.
                StartDelayedBalanceRead();
            },
            error => GameLog.Log("Registration error: " + error));
    }

    private void ShowRegistrationError(string text)
    {
        // Runs before the null check, so the busy notice goes even when the screen has no error
        // text.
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
            ShowResetAnswer(ResetFailedText, success: false);
            return;
        }
        ShowBusy?.Invoke("Sending the e-mail…");
        resetOpenLinkButton?.GameObject.SetActive(false);
        backend.SendAccountRecoveryEmail(TitleId, address, () =>
        {
            // The server inside this program has no mail server: the mail is a file on this machine.
            if (GameServices.Current.LocalMailbox is { } mailbox)
            {
                resetMailAddress = address;
                ShowResetAnswer(LocalMailText(mailbox.Folder), success: true);
                resetOpenLinkButton?.GameObject.SetActive(true);
                return;
            }
            ShowResetAnswer(ResetSentText, success: true);
        }, error =>
        {
            GameLog.Log("Password recovery error: " + error.Message);
            ShowResetAnswer(ResetFailedText, success: false);
        });
    }

    /// <summary>What the reset screen says when the built-in server wrote the e-mail to a folder.</summary>
    public static string LocalMailText(string folder) => "No mail server here: the e-mail was written to " + folder;

    /// <summary>The reset screen's button once the built-in server wrote the e-mail: the link of that e-mail opens in the browser.</summary>
    public Button? resetOpenLinkButton;

    private string resetMailAddress = "";

    /// <summary>Opens the reset link of the e-mail the built-in server just wrote (only its own reset page).</summary>
    public void OpenLocalResetLink()
    {
        if (GameServices.Current.LocalMailbox?.LatestResetLink(resetMailAddress) is { } link)
        {
            Runtime.Platform.OpenUrl(link);
            return;
        }
        GameLog.Log("No reset e-mail found in the local outbox");
        ShowResetAnswer(ResetFailedText, success: false);
    }

    private void ShowResetAnswer(string text, bool success)
    {
        ShowBusy?.Invoke(null);
        if (resetPasswordInformationText is null)
            return;
        resetPasswordInformationText.Value = text;
        resetPasswordInformationText.Color = success ? LoginArt.Success : LoginArt.ErrorRed;
        resetPasswordInformationText.GameObject.SetActive(true);
    }
}
