using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;

namespace Tavlora.Game.Tests.Account;

/// <summary>The sign-in screens by keyboard: Tab moves between the shown card's fields, Enter submits, Esc goes back.</summary>
public sealed class LoginKeyboardTests
{
    private readonly GameRuntime runtime = new(new RuntimeOptions { RecordLog = true });

    public LoginKeyboardTests()
    {
        LoginSplashScene.Register(runtime);
        runtime.LoadScene(LoginSplashScene.Name);
        runtime.Step(0.02f);
    }

    private LoginScreens Screens => runtime.FindObjectOfType<LoginScreens>(true)!;

    private void Press(Key key)
    {
        runtime.Input.KeyDown(key);
        runtime.Step(0.02f);
    }

    [Fact]
    public void Tab_walks_the_fields_and_buttons_of_the_shown_card_only_and_wraps()
    {
        var s = Screens;
        Assert.True(s.Login.ActiveSelf);
        var seen = new List<Selectable?>();
        for (var i = 0; i < 8; i++)
        {
            Press(Key.Tab);
            seen.Add((Selectable?)runtime.Ui.Focused ?? s.RingOn);
        }
        Assert.Equal([s.GuestButton, s.LoginEmail, s.LoginPassword, s.SignInButton, s.SocialButton, s.RegisterLink, s.ResetLink, s.GuestButton], seen);

        // Enter on a button the ring is on presses that button: the link opens its card.
        runtime.Ui.Focus(null);
        while (s.RingOn != s.RegisterLink)
            Press(Key.Tab);
        Press(Key.Enter);
        Assert.True(s.Registration.ActiveSelf);
        var fields = new List<Selectable?>();
        for (var i = 0; i < 7; i++)
        {
            Press(Key.Tab);
            fields.Add((Selectable?)runtime.Ui.Focused ?? s.RingOn);
        }
        Assert.Equal([s.RegisterEmail, s.RegisterPassword, s.RegisterRepeat, s.RegisterNickname, s.RegisterPhone, s.RegisterInvitation], fields.Take(6));
        Assert.IsType<Button>(fields[6]);
    }

    [Fact]
    public void Enter_in_a_field_submits_the_form_and_Esc_ends_the_edit_then_goes_back_to_login()
    {
        var s = Screens;
        runtime.Ui.TapObject(s.RegisterLink.GameObject);
        runtime.Step(0.02f);
        runtime.Ui.Focus(s.RegisterEmail);
        // Text that cannot pass as an address makes the submit visible: the error below appears
        // only if Enter reached the form.
        runtime.Input.Type("not an address");
        Press(Key.Enter);
        Assert.Null(runtime.Ui.Focused);
        Assert.True(s.RegisterError.GameObject.ActiveSelf);
        Assert.Equal(OnlineManager.InvalidRegistrationText, s.RegisterError.Value);

        // Esc in a field first ends the edit, so a stray press never throws away the form; the next goes back.
        runtime.Ui.Focus(s.RegisterNickname);
        Press(Key.Escape);
        Assert.Null(runtime.Ui.Focused);
        Assert.True(s.Registration.ActiveSelf);
        Press(Key.Escape);
        Assert.True(s.Login.ActiveSelf);
        Assert.False(s.Registration.ActiveSelf);
    }
}
