/*
 * Builds the HTML for the reset form and for a plain notice, returning strings and leaving token
 * checks and password saving to the caller and the posted endpoint.
 */
using Tavlora.Server.Admin;

namespace Tavlora.Server.Backend;

/// <summary>The password-reset page opened from the recovery e-mail.</summary>
internal static class ResetPages
{
    /// <summary>
    /// The reset token travels in a hidden field, so it comes back with the post; the "csrf" field
    /// name must equal Csrf.FieldName. A null error leaves out the note, and minlength is enforced
    /// by the browser only.
    /// </summary>
    public static string Form(string token, string csrf, string? error) => Ui.Card("Choose a new password",
        "<h1>Choose a new password</h1>" +
        (error is null ? "" : "<div class=\"note err\">" + Ui.E(error) + "</div>") +
        "<form method=\"post\" action=\"/api/account/reset-password\">" +
        "<input type=\"hidden\" name=\"csrf\" value=\"" + Ui.E(csrf) + "\"><input type=\"hidden\" name=\"token\" value=\"" + Ui.E(token) + "\">" +
        "<label for=\"password\">New password (at least 6 characters)</label><input id=\"password\" type=\"password\" name=\"password\" autocomplete=\"new-password\" required minlength=\"6\">" +
        "<label for=\"password2\">Repeat it</label><input id=\"password2\" type=\"password\" name=\"password2\" autocomplete=\"new-password\" required minlength=\"6\">" +
        "<button type=\"submit\">Save password</button></form>");

    public static string Message(string title, string text) => Ui.Card(title, "<h1>" + Ui.E(title) + "</h1><p class=\"muted\">" + Ui.E(text) + "</p>");
}
