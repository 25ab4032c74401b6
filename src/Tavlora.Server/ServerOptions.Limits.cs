/*
 * Holds part of the server's settings together with the check that their numbers are usable.
 * Setting a property checks nothing; a bad value is found only when RangeProblem walks the entries
 * that NumericSettings yields. Each entry is built by Whole, Seconds or Span, which compare the
 * value with inclusive bounds and word the range for the message. ServerHost.StartAsync asks
 * RangeProblem before it builds anything, so a bad number stops the start before the data folder
 * is opened. A new numeric setting goes unchecked until it gets a line in NumericSettings.
 */
using System.Globalization;

namespace Tavlora.Server;

/// <summary>Limits that keep one account or one address from crowding out the others, and the range check of every numeric setting.</summary>
public sealed partial class ServerOptions
{
    /// <summary>Connections one account may hold at once on this server, per service (room, chat).</summary>
    public int MaxConnectionsPerAccount { get; set; } = 4;

    /// <summary>Private messages (invitations) one account may send a minute.</summary>
    public int InvitationsPerMinute { get; set; } = 20;

    /// <summary>A full public room whose match has not started this long after it filled is closed and its players sent back to searching.</summary>
    public TimeSpan RoomStartTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>New e-mail accounts (backend registrations and admin-panel users) one client address may make within <see cref="RegistrationWindow"/>.</summary>
    public int RegistrationsPerAddress { get; set; } = 10;

    /// <summary>
    /// Time span that RegistrationsPerAddress is counted over; the range check takes one second to
    /// 366 days, so zero stops the start.
    /// </summary>
    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Upper bound of the coin settings, 2147483647. It is a long like the parameters of Whole, so
    /// the comparison itself cannot overflow.
    /// </summary>
    private const long Balance = int.MaxValue;
    /// <summary>
    /// 366 days, so that a span of one whole year passes even when it is a leap year.
    /// </summary>
    private static readonly TimeSpan Year = TimeSpan.FromDays(366);

    /// <summary>Every numeric setting with the range it must lie in.</summary>
    internal IEnumerable<(string Name, object Value, bool InRange, string Range)> NumericSettings()
    {
        // The order of these lines decides which problem is reported when several settings are out
        // of range. The values are read as the sequence is walked, so each walk sees the current
        // settings.
        yield return Whole(nameof(StartingCoinsGuest), StartingCoinsGuest, 0, Balance);
        yield return Whole(nameof(StartingCoinsEmail), StartingCoinsEmail, 0, Balance);
        yield return Whole(nameof(StartingCoinsSocial), StartingCoinsSocial, 0, Balance);
        yield return Whole(nameof(LinkGiftCoins), LinkGiftCoins, 0, Balance);
        yield return Whole(nameof(InvitationReward), InvitationReward, 0, Balance);
        yield return Whole(nameof(VideoRewardsPerHour), VideoRewardsPerHour, 0, 1_000_000);
        // Starts at 1 where its neighbours start at 0: a minimum of zero is refused.
        yield return Whole(nameof(MinimumTransfer), MinimumTransfer, 1, Balance);
        yield return Whole(nameof(TransferKeepAtLeast), TransferKeepAtLeast, 0, Balance);
        yield return Whole(nameof(PasswordHashIterations), PasswordHashIterations, 1000, 100_000_000);
        yield return Whole(nameof(PasswordAttemptsPerAccount), PasswordAttemptsPerAccount, 1, 1_000_000);
        yield return Whole(nameof(PasswordAttemptsPerAddress), PasswordAttemptsPerAddress, 1, 1_000_000);
        yield return Whole(nameof(MaxConcurrentPasswordHashes), MaxConcurrentPasswordHashes, 1, 1024);
        yield return Whole(nameof(RecoveryMailsPerAddress), RecoveryMailsPerAddress, 1, 1_000_000);
        yield return Whole(nameof(RecoveryMailsPerClient), RecoveryMailsPerClient, 1, 1_000_000);
        yield return Whole(nameof(RegistrationsPerAddress), RegistrationsPerAddress, 1, 1_000_000);
        yield return Whole(nameof(SmtpPort), SmtpPort, 1, 65535);
        // Zero is allowed for both silo ports, since ServerHost then picks a free port; SmtpPort
        // has no such meaning for zero and starts at 1.
        yield return Whole(nameof(SiloPort), SiloPort, 0, 65535);
        yield return Whole(nameof(SiloGatewayPort), SiloGatewayPort, 0, 65535);
        yield return Whole(nameof(MaxFrameBytes), MaxFrameBytes, 256, 16 * 1024 * 1024);
        yield return Whole(nameof(MaxMessagesPerSecond), MaxMessagesPerSecond, 1, 1_000_000);
        yield return Whole(nameof(MessageBurst), MessageBurst, 1, 1_000_000);
        yield return Whole(nameof(MaxViolations), MaxViolations, 0, 1_000_000);
        yield return Whole(nameof(MaxConnectionsPerAccount), MaxConnectionsPerAccount, 1, 10_000);
        yield return Whole(nameof(InvitationsPerMinute), InvitationsPerMinute, 1, 1_000_000);
        yield return Span(nameof(SessionLifetime), SessionLifetime, TimeSpan.FromMinutes(1), Year);
        yield return Span(nameof(RoomTokenLifetime), RoomTokenLifetime, TimeSpan.FromMinutes(1), Year);
        yield return Span(nameof(AdminTokenLifetime), AdminTokenLifetime, TimeSpan.FromMinutes(1), Year);
        yield return Span(nameof(SocialTokenLifetime), SocialTokenLifetime, TimeSpan.FromMinutes(1), Year);
        yield return Span(nameof(WheelFreeInterval), WheelFreeInterval, TimeSpan.FromSeconds(1), Year);
        yield return Span(nameof(DeviceTokenLifetime), DeviceTokenLifetime, TimeSpan.FromMinutes(1), Year);
        yield return Span(nameof(PasswordResetLifetime), PasswordResetLifetime, TimeSpan.FromMinutes(1), Year);
        yield return Span(nameof(PasswordAttemptWindow), PasswordAttemptWindow, TimeSpan.FromSeconds(1), Year);
        yield return Span(nameof(PasswordQueueTimeout), PasswordQueueTimeout, TimeSpan.FromMilliseconds(1), TimeSpan.FromMinutes(10));
        yield return Span(nameof(RecoveryMailWindow), RecoveryMailWindow, TimeSpan.FromSeconds(1), Year);
        yield return Span(nameof(RegistrationWindow), RegistrationWindow, TimeSpan.FromSeconds(1), Year);
        yield return Span(nameof(ExpiredSweepInterval), ExpiredSweepInterval, TimeSpan.FromSeconds(1), TimeSpan.FromDays(1));
        yield return Span(nameof(HeartbeatTimeout), HeartbeatTimeout, TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1));
        yield return Span(nameof(AuthTimeout), AuthTimeout, TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1));
        yield return Span(nameof(LobbyPushInterval), LobbyPushInterval, TimeSpan.FromMilliseconds(1), TimeSpan.FromMinutes(1));
        yield return Span(nameof(RoomStartTimeout), RoomStartTimeout, TimeSpan.FromMilliseconds(100), TimeSpan.FromHours(1));
        // The Match settings are plain numbers of seconds, fractions allowed. A turn must last at
        // least 0.01 seconds, while the three waits below may be zero.
        yield return Seconds(nameof(MatchTurnSeconds), MatchTurnSeconds, 0.01, 3600);
        yield return Seconds(nameof(MatchBotFillSeconds), MatchBotFillSeconds, 0, 3600);
        yield return Seconds(nameof(MatchBotDelaySeconds), MatchBotDelaySeconds, 0, 3600);
        yield return Seconds(nameof(MatchSeedWaitSeconds), MatchSeedWaitSeconds, 0, 60);
    }

    /// <summary>The first setting outside its range, as one line naming it; null when all are in range.</summary>
    public string? RangeProblem()
    {
        // Stops at the first bad entry, so an operator with two wrong settings learns of the
        // second only at the next start.
        foreach (var (name, value, inRange, range) in NumericSettings())
        {
            if (!inRange)
            {
                // Invariant formatting keeps the line the same on every machine. A SiloPort of
                // 70000 gives "The setting SiloPort is 70000; it must be 0 to 65535."
                return "The setting " + name + " is " + string.Format(CultureInfo.InvariantCulture, "{0}", value) + "; it must be " + range + ".";
            }
        }
        return null;
    }

    /// <summary>
    /// Both bounds are inclusive: with 1 to 65535, 1 and 65535 pass and 0 fails. An int setting
    /// widens to long without loss.
    /// </summary>
    private static (string, object, bool, string) Whole(string name, long value, long min, long max) =>
        (name, value, value >= min && value <= max, string.Create(CultureInfo.InvariantCulture, $"{min} to {max}"));

    /// <summary>
    /// NaN fails both comparisons and so counts as out of range; infinity fails against the finite
    /// bounds.
    /// </summary>
    private static (string, object, bool, string) Seconds(string name, double value, double min, double max) =>
        (name, value, value >= min && value <= max, string.Create(CultureInfo.InvariantCulture, $"{min} to {max} seconds"));

    /// <summary>
    /// Spans print in the constant format, so one second to Year reads "00:00:01 to 366.00:00:00".
    /// </summary>
    private static (string, object, bool, string) Span(string name, TimeSpan value, TimeSpan min, TimeSpan max) =>
        (name, value, value >= min && value <= max, string.Create(CultureInfo.InvariantCulture, $"{min} to {max}"));
}
