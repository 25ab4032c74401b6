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

    /// <summary>Coins credited the first time a player links a social account (once per player and once per social account).</summary>
    public long LinkGiftCoins { get; set; } = 15000;

    /// <summary>Rewarded videos paid per player within any hour.</summary>
    public int VideoRewardsPerHour { get; set; } = 6;

    /// <summary>Time between free spins of the wheel (the first spin of a new player is free).</summary>
    public TimeSpan WheelFreeInterval { get; set; } = CoinTables.WheelFreeInterval;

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

    /// <summary>How long a device token of a password sign-in lets the device sign in again without the password.</summary>
    public TimeSpan DeviceTokenLifetime { get; set; } = TimeSpan.FromDays(90);

    /// <summary>Coins credited to the inviter when a new player signs up with the inviter's invitation code.</summary>
    public long InvitationReward { get; set; } = 250;

    /// <summary>
    /// Address used in links of e-mails and in picture addresses, e.g. "https://play.example.org". Never
    /// taken from a request (a forged Host header would otherwise choose where reset links point); when
    /// unset, the server's own first listening address.
    /// </summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Host names the server answers, separated by ";" ("*" for any); other Host headers get 400.</summary>
    public string AllowedHosts { get; set; } = "*";

    /// <summary>Failed password checks of one account (e-mail or operator name) within <see cref="PasswordAttemptWindow"/>.</summary>
    public int PasswordAttemptsPerAccount { get; set; } = 10;

    /// <summary>Failed password checks from one client address within <see cref="PasswordAttemptWindow"/>.</summary>
    public int PasswordAttemptsPerAddress { get; set; } = 30;

    /// <summary>The window the password-attempt limits refill over (evenly, one attempt at a time).</summary>
    public TimeSpan PasswordAttemptWindow { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Password hashes computed at once; the rest wait, so password-less sign-ins keep their cores.</summary>
    public int MaxConcurrentPasswordHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>How long a password check waits for a free hasher before "busy, try again" is answered.</summary>
    public TimeSpan PasswordQueueTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Recovery e-mails to one address within <see cref="RecoveryMailWindow"/>.</summary>
    public int RecoveryMailsPerAddress { get; set; } = 3;

    /// <summary>Recovery e-mails asked for by one client address within <see cref="RecoveryMailWindow"/>.</summary>
    public int RecoveryMailsPerClient { get; set; } = 10;

    public TimeSpan RecoveryMailWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How often expired tickets, tokens, reset links and sign-in requests are deleted.</summary>
    public TimeSpan ExpiredSweepInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>SMTP server for account-recovery e-mails; when unset they are written to the outbox folder of the data folder.</summary>
    public string? SmtpHost { get; set; }

    public int SmtpPort { get; set; } = 587;

    public string? SmtpUser { get; set; }

    public string? SmtpPassword { get; set; }

    public string SmtpFrom { get; set; } = "Tavlora <no-reply@tavlora.invalid>";
}
