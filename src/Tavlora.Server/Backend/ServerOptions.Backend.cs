namespace Tavlora.Server;

/// <summary>Settings of the game backend, the admin panel and the local social sign-in provider.</summary>
public sealed partial class ServerOptions
{
    /// <summary>When set, sign-ins must name this title id.</summary>
    public string? BackendTitleId { get; set; }

    /// <summary>Starting balance at the admin panel of a guest (first known by its session ticket).</summary>
    public long StartingCoinsGuest { get; set; } = 5000;

    /// <summary>Starting balance at the admin panel of a user registered with e-mail.</summary>
    public long StartingCoinsEmail { get; set; } = 5000;

    /// <summary>Starting balance at the admin panel of a player first known through a social sign-in.</summary>
    public long StartingCoinsSocial { get; set; } = 20000;

    /// <summary>Smallest amount of a coin transfer between users.</summary>
    public long MinimumTransfer { get; set; } = 500;

    /// <summary>Coins a transfer must leave with the sender (the game allows sending only less than the balance).</summary>
    public long TransferKeepAtLeast { get; set; } = 1;

    /// <summary>Name of the operator created at start when no operator exists yet (with <see cref="OperatorPassword"/>).</summary>
    public string? OperatorName { get; set; }

    /// <summary>Password of <see cref="OperatorName"/>; never logged.</summary>
    public string? OperatorPassword { get; set; }

    /// <summary>
    /// One-time code for creating the first operator at /admin/setup. When neither this nor an operator
    /// setting is given and no operator exists, a code is generated and written to the log once.
    /// </summary>
    public string? OperatorSetupCode { get; set; }

    /// <summary>PBKDF2-SHA256 iterations for new password hashes (stored hashes keep their own count).</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(1);

    public TimeSpan RoomTokenLifetime { get; set; } = TimeSpan.FromHours(12);

    public TimeSpan AdminTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    public TimeSpan SocialTokenLifetime { get; set; } = TimeSpan.FromDays(7);

    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Address used in links of e-mails and in picture addresses, e.g. "https://play.example.org"; the request's own address when unset.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>SMTP server for account-recovery e-mails; when unset they are written to the outbox folder of the data folder.</summary>
    public string? SmtpHost { get; set; }

    public int SmtpPort { get; set; } = 587;

    public string? SmtpUser { get; set; }

    public string? SmtpPassword { get; set; }

    public string SmtpFrom { get; set; } = "Tavlora <no-reply@tavlora.invalid>";
}
