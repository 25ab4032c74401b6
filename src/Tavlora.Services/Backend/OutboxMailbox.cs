using System.Text.RegularExpressions;
using Tavlora.Game.Platform;

namespace Tavlora.Services.Backend;

/// <summary>
/// The outbox folder of a server on this machine: one .eml file per e-mail it could not send. Only
/// the link of the server's own reset page is taken from a mail, so a file dropped there cannot make
/// the game open any other address.
/// </summary>
public sealed partial class OutboxMailbox(string folder, Uri serverAddress) : ILocalMailbox
{
    public string Folder { get; } = folder;

    public string? LatestResetLink(string address)
    {
        if (!Directory.Exists(Folder) || string.IsNullOrWhiteSpace(address))
            return null;
        var expected = serverAddress.GetLeftPart(UriPartial.Authority) + BackendRoutes.ResetPasswordPage + "?token=";
        foreach (var file in new DirectoryInfo(Folder).GetFiles("*.eml").OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).Take(50))
        {
            string text;
            try
            {
                text = Decode(File.ReadAllText(file.FullName));
            }
            catch (IOException)
            {
                continue;
            }
            if (ToLine().Match(text) is not { Success: true } to || !to.Value.Contains(address.Trim(), StringComparison.OrdinalIgnoreCase))
                continue;
            var link = Link().Match(text);
            return link.Success && link.Value.StartsWith(expected, StringComparison.Ordinal) ? link.Value : null;
        }
        return null;
    }

    /// <summary>Undoes quoted-printable line folding and the escaped "=" that long lines of a mail get.</summary>
    private static string Decode(string mail) =>
        mail.Replace("=\r\n", "", StringComparison.Ordinal).Replace("=\n", "", StringComparison.Ordinal).Replace("=3D", "=", StringComparison.Ordinal);

    [GeneratedRegex(@"^To:.*$", RegexOptions.Multiline | RegexOptions.IgnoreCase, 1000)]
    private static partial Regex ToLine();

    [GeneratedRegex(@"https?://[^\s""<>]+reset-password\?token=[A-Za-z0-9_%\-]+", RegexOptions.None, 1000)]
    private static partial Regex Link();
}
