/*
 * Runs the real sign-in scene without a window, sets the field texts directly and steps a frame so
 * that the form can react. FieldErrorOf gives the message beside a field, with an empty string for
 * none. The rules behind the messages are also checked without the screen, through the static
 * RegistrationProblems.
 */
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;

namespace Tavlora.Game.Tests.Account;

/// <summary>The registration form says which field is wrong, beside it, until it is put right; the reset card starts from the address typed to sign in.</summary>
public sealed class RegistrationFieldErrorTests
{
    private readonly GameRuntime runtime = new(new RuntimeOptions { RecordLog = true });

    /// <summary>
    /// The scene must be registered before it can be loaded by name, and one frame is run before a
    /// test looks for its screens.
    /// </summary>
    public RegistrationFieldErrorTests()
    {
        LoginSplashScene.Register(runtime);
        runtime.LoadScene(LoginSplashScene.Name);
        runtime.Step(0.02f);
    }

    private LoginScreens Screens => runtime.FindObjectOfType<LoginScreens>(true)!;

    private void Step() => runtime.Step(0.02f);

    [Fact]
    public void A_wrong_field_is_named_beside_it_after_sending_and_its_error_goes_when_it_is_fixed()
    {
        var s = Screens;
        runtime.Ui.TapObject(s.RegisterLink.GameObject);
        Step();
        // Two fields are right and two wrong: the repeat differs in its last character and the
        // nickname is empty.
        s.RegisterEmail.Text = "ann@example.com";
        s.RegisterPassword.Text = "secret1";
        s.RegisterRepeat.Text = "secret2";
        s.RegisterNickname.Text = "";
        // Nothing is said before the form is sent.
        Step();
        Assert.All(new[] { s.RegisterEmail, s.RegisterPassword, s.RegisterRepeat, s.RegisterNickname }, f => Assert.Equal("", s.FieldErrorOf(f)));

        s.RegisterButton.Click();
        Step();
        Assert.Equal("", s.FieldErrorOf(s.RegisterEmail));
        Assert.Equal("", s.FieldErrorOf(s.RegisterPassword));
        Assert.Equal("Not the same password", s.FieldErrorOf(s.RegisterRepeat));
        Assert.Equal("Choose a nickname", s.FieldErrorOf(s.RegisterNickname));
        // Both faults have a message at their own field, so the message for the whole form stays
        // hidden.
        Assert.False(s.RegisterError.GameObject.ActiveSelf);

        // After the first send, a corrected field loses its message on the next frame without
        // another send, while the nickname's message stays.
        s.RegisterRepeat.Text = "secret1";
        Step();
        Assert.Equal("", s.FieldErrorOf(s.RegisterRepeat));
        Assert.Equal("Choose a nickname", s.FieldErrorOf(s.RegisterNickname));
        s.RegisterNickname.Text = "Ann";
        Step();
        Assert.Equal("", s.FieldErrorOf(s.RegisterNickname));
    }

    /// <summary>
    /// The last four values are the expected messages for e-mail, password, repeat and nickname, in
    /// that order. Six characters are enough ("secret") and five are not ("12345"). The repeat is
    /// compared with case, so "Secret" does not match "secret", and a short password that is
    /// repeated correctly gets one message, not two.
    /// </summary>
    [Theory]
    [InlineData("a@b.co", "secret", "secret", "A", "", "", "", "")]
    [InlineData("Ann@Example.COM", "12345", "12345", "A", "", "At least 6 characters", "", "")]
    [InlineData("nobody", "secret", "Secret", "", "Not an e-mail address", "", "Not the same password", "Choose a nickname")]
    public void Each_field_has_its_own_problem(string email, string password, string repeat, string nickname, string e, string p, string r, string n) =>
        Assert.Equal((e, p, r, n), LoginScreens.RegistrationProblems(email, password, repeat, nickname));

    [Fact]
    public void The_reset_card_starts_with_the_address_typed_on_the_sign_in_card()
    {
        var s = Screens;
        // The spaces on both sides must be gone when the address reaches the reset card.
        s.LoginEmail.Text = " ann@example.com ";
        runtime.Ui.TapObject(s.ResetLink.GameObject);
        Step();
        Assert.True(s.Reset.ActiveSelf);
        Assert.Equal("ann@example.com", s.ResetEmail.Text);
    }
}
