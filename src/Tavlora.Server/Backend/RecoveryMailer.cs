using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Tavlora.Server.Backend;

/// <summary>
/// Sends account e-mails through SMTP when a server is configured, and otherwise writes each as an .eml
/// file to the outbox folder of the data folder, where an operator (or a test) can open it.
/// </summary>
public sealed partial class RecoveryMailer(ServerOptions options, ILogger<RecoveryMailer> log)
{
    /// <summary>The folder of unsent e-mails.</summary>
    public string OutboxDir => Path.Combine(options.DataDir, "outbox");

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.SmtpFrom));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };

        if (string.IsNullOrWhiteSpace(options.SmtpHost))
        {
            Directory.CreateDirectory(OutboxDir);
            var path = Path.Combine(OutboxDir, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".eml");
            await message.WriteToAsync(path, ct);
            LogOutbox(log, path);
            return;
        }

        using var client = new SmtpClient();
        await client.ConnectAsync(options.SmtpHost, options.SmtpPort, SecureSocketOptions.Auto, ct);
        if (!string.IsNullOrEmpty(options.SmtpUser))
            await client.AuthenticateAsync(options.SmtpUser, options.SmtpPassword ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
        LogSent(log, options.SmtpHost);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "No SMTP server configured: e-mail written to {Path}")]
    private static partial void LogOutbox(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "E-mail handed to SMTP server {Host}")]
    private static partial void LogSent(ILogger logger, string host);
}
