using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>Sign-in with a social account (its page opens in the browser), and linking one to the signed-in player.</summary>
public sealed partial class OnlineManager
{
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
        // Set before SignIn is called, so a callback that runs at once still leaves the field
        // null.
        pendingSocial = social;
        social.SignIn(
            person =>
            {
                pendingSocial = null;
                // The browser can answer after this manager is destroyed; the session must then
                // stay untouched.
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
        // Does nothing when no login is waiting. LinkFacebookAccount does not set pendingSocial,
        // so its browser sign-in is not stopped here.
        pendingSocial?.SignOut();
        pendingSocial = null;
    }

    /// <summary>
    /// Runs before the backend call because the later record writes read nameMy and avatarMyUrl
    /// from the session.
    /// </summary>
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
                    // The value "fb" makes MyPlayerData show session.facebookAvatar when the
                    // record is next loaded as the player's own.
                    session.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.AvatarIndexKey] = "fb" });
                }
                else
                {
                    CheckIfFirstTitleLogin(result.PlayerId, true);
                }
                SetDisplayNameToPlayerId(result.PlayerId);
                Runtime.Settings.SetString(LoggedTypeSetting, SocialType);
                // Gathers the entries that depend on the branch below, so they leave in a single
                // write.
                var update = new Dictionary<string, string>(StringComparer.Ordinal) { [MyPlayerData.LoggedTypeKey] = SocialType };
                // A new account has no stored name to respect, so the provider's name is written
                // without reading the record.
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
                        // A stored name wins: with "Ann" in the record and "Ann B." from the
                        // provider, the session goes back to "Ann" and the update carries no name.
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
                        // After a failed read the stored name is unknown, so the update leaves out
                        // name and avatar rather than overwrite them.
                        FinishSocialUpdate(update);
                    });
            },
            error => SignInFailed("Error logging in player with custom ID: " + error.Message + "\n" + error.Details));
    }

    private void FinishSocialUpdate(Dictionary<string, string> update)
    {
        update[MyPlayerData.PlayerAvatarUrlKey] = GameManager.Instance.avatarMyUrl ?? "";
        // The write reports through callbacks that only log, so the sign-in continues even if it
        // fails.
        GameManager.Instance.myPlayerData.UpdateUserData(update);
        LinkAdminPanelThenToken();
    }

    /// <summary>Links a social account to the signed-in player; the server credits the link's coin gift once.</summary>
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
                    });
                    // The server credited the link's gift; the balance read shows it.
                    GetUserDatabyId();
                    session.avatarMy = session.facebookAvatar;
                    // The server pays the link reward at the admin panel: the balance read brings it.
                    GetUserDatabyId();
                    SocialAccountLinked?.Invoke();
                }, error => SignInFailed("Error linking facebook account: " + error.Message + "\n" + error.Details));
            },
            message => GameLog.Log("Social sign-in error: " + message));
    }

    /// <summary>Raised after a social account was linked: the menu shows the new picture and name and hides its link button.</summary>
    public event Action? SocialAccountLinked;
}
