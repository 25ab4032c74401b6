using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The player's sign-out: everything this device knew of the account is forgotten (every setting, the
/// device token, which the backend ends too, and the admin token) and "LoginSplash" opens on the login screen. A guest is warned first,
/// since the guest account and its coins cannot be reached again from this device.
/// </summary>
public static class AccountSignOut
{
    public const string ConfirmName = "SignOutConfirm";

    public const string GuestWarningTitle = "Sign out of the guest account?";

    public const string GuestWarningText = "A guest account lives only on this device. After signing out, this account and its coins cannot be reached again.";

    /// <summary>Whether the signed-in player is a guest, whose sign-out asks for a confirmation.</summary>
    public static bool NeedsGuestWarning(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Settings.GetString(OnlineManager.LoggedTypeSetting) == OnlineManager.GuestType;
    }

    /// <summary>
    /// The sign-out control's action: a guest sees the warning and confirms or cancels; anyone else is
    /// signed out at once. Answers true when the sign-out happened now.
    /// </summary>
    public static bool RequestSignOut(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!NeedsGuestWarning(runtime))
        {
            SignOut(runtime);
            return true;
        }
        ShowGuestWarning(runtime);
        return false;
    }

    /// <summary>Signs out without asking: clears the device's sign-in and loads "LoginSplash".</summary>
    public static void SignOut(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Context.Run(() =>
        {
            CloseWarning(runtime);
            OnlineManager.LeaveSession(runtime);
            var services = GameServices.Current;
            if (services.Room is { State: not RoomClientState.Disconnected } room)
            {
                // The close is answered later; the next sign-in connects once it is done.
                LoginSplashNotice.Current.RoomConnectionClosing = true;
                room.Disconnect();
            }
            services.Chat?.Disconnect();
            // The backend ends the device token, so a copy of it signs in nowhere any more.
            services.Backend?.SignOut(runtime.Credentials.Get(OnlineManager.DeviceTokenCredential), () => GameLog.Log("Device token ended"));
            runtime.Credentials.Delete(OnlineManager.DeviceTokenCredential);
            services.AdminPanel?.SignOut();
            services.SocialSignIn?.SignOut();
            runtime.Settings.DeleteAll();
            runtime.Credentials.Delete(OnlineManager.PasswordCredential);
            LoginSplashNotice.Current.ConnectionWasLost = false;
            GameLog.Log("Signed out");
            if (runtime.HasScene(OnlineManager.LoginSceneName))
                runtime.LoadScene(OnlineManager.LoginSceneName);
            else
                GameLog.Log("Scene is not registered: " + OnlineManager.LoginSceneName);
        });
    }

    /// <summary>The guest's warning, over whatever is on the screen; Esc or "Stay" cancels.</summary>
    public static GameObject ShowGuestWarning(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CloseWarning(runtime);
        var overlay = new GameObject(ConfirmName, null, runtime);
        overlay.Rect.SizeDelta = runtime.ReferenceSize;
        overlay.AddComponent<Image>().Color = new Color(8, 10, 30, 170);
        var card = Ui.Panel("Card", overlay, Vector2.Zero, new Vector2(500, 260), LoginArt.CardColour, radius: 18);
        card.GetComponent<Image>()!.Shadow = 16;
        Ui.Label("Title", card, GuestWarningTitle, new Vector2(0, -80), new Vector2(460, 40), 24, LoginArt.Ink, true);
        var body = Ui.Label("Body", card, GuestWarningText, new Vector2(0, -20), new Vector2(440, 72), 17, LoginArt.Muted);
        body.Wrap = true;
        // Staying is the main action: the safe one.
        var stay = LoginArt.GoldButton(card, "Stay", "Stay signed in", new Vector2(112, 74), new Vector2(200, 52));
        stay.OnClick.AddListener(() => CloseWarning(runtime));
        var leave = LoginArt.SecondaryButton(card, "SignOut", "Sign out", new Vector2(-112, 74), new Vector2(200, 52));
        leave.OnClick.AddListener(() => SignOut(runtime));
        overlay.AddComponent<EscapeCloses>();
        return overlay;
    }

    private static void CloseWarning(GameRuntime runtime)
    {
        foreach (var old in runtime.Roots.Where(r => r.Name == ConfirmName && !r.IsDestroyed).ToList())
            old.Destroy();
    }
}

/// <summary>What "LoginSplash" should tell the player when it opens: the device was dropped by the servers.</summary>
public sealed class LoginSplashNotice
{
    public static LoginSplashNotice Current => DeviceContext.Current.Get(() => new LoginSplashNotice());

    /// <summary>The room service dropped the device; the splash says so while it signs in again.</summary>
    public bool ConnectionWasLost { get; set; }

    /// <summary>The signed-out player's room connection is still closing; its end is no loss.</summary>
    public bool RoomConnectionClosing { get; set; }
}
