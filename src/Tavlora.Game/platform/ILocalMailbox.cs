namespace Tavlora.Game.Platform;

/// <summary>
/// The e-mails of a server running on this machine that has no mail server to send them through: it
/// writes them to a folder instead. The player owns that machine, so the game may say where they are
/// and open the link of the newest one.
/// </summary>
public interface ILocalMailbox
{
    /// <summary>The folder the server writes its e-mails to.</summary>
    string Folder { get; }

    /// <summary>The password-reset link of the newest e-mail to <paramref name="address"/>, or null when there is none.</summary>
    string? LatestResetLink(string address);
}
