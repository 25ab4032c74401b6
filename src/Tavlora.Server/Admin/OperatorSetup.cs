using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Backend;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Admin;

/// <summary>
/// How the first operator comes to be, with no password built in: from the operator settings at start, or
/// with a one-time setup code (from the settings, or generated and written to the log once) at /admin/setup.
/// </summary>
public sealed partial class OperatorSetup(IBackendStore store, ServerOptions options, TimeProvider time, ILogger<OperatorSetup> log)
{
    private readonly Lock gate = new();
    private string? code;
    private string? usedCode;

    public async Task InitializeAsync(CancellationToken ct)
    {
        if (!string.IsNullOrWhiteSpace(options.OperatorName) && !string.IsNullOrEmpty(options.OperatorPassword)
            && await store.FindOperatorAsync(options.OperatorName.Trim(), ct) is null)
        {
            await store.TryCreateOperatorAsync(options.OperatorName.Trim(), Secrets.HashPassword(options.OperatorPassword, options.PasswordHashIterations), time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            LogCreated(log, options.OperatorName.Trim());
        }
        if (await store.CountOperatorsAsync(ct) > 0)
            return;
        lock (gate)
            code = string.IsNullOrWhiteSpace(options.OperatorSetupCode) ? Secrets.NewToken()[..16] : options.OperatorSetupCode.Trim();
        if (string.IsNullOrWhiteSpace(options.OperatorSetupCode))
            LogCode(log, code);
        else
            LogCodeConfigured(log);
    }

    /// <summary>Uses the setup code once; false when it is wrong or already used.</summary>
    public bool TryUseCode(string given)
    {
        lock (gate)
        {
            if (code is null || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given.Trim()), Encoding.UTF8.GetBytes(code)))
                return false;
            usedCode = code;
            code = null;
            return true;
        }
    }

    /// <summary>Gives the code back after a use that created nothing (invalid name or password).</summary>
    public void Restore()
    {
        lock (gate)
        {
            code ??= usedCode;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Name} created from the settings")]
    private static partial void LogCreated(ILogger logger, string name);

    // The one secret this server writes to its log, on purpose: it is the only way in before any operator
    // exists, it works once, and only until the first operator is made.
    [LoggerMessage(Level = LogLevel.Warning, Message = "No operator exists yet. Create the first one at /admin/setup with the one-time code {Code}")]
    private static partial void LogCode(ILogger logger, string code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "No operator exists yet. Create the first one at /admin/setup with the configured setup code")]
    private static partial void LogCodeConfigured(ILogger logger);
}
