using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;

namespace Tavlora.Server.Backend;

/// <summary>
/// Every password check and every new password hash of the server passes here. Failed attempts are limited
/// per account and per client address (token buckets of System.Threading.RateLimiting), an unknown account
/// costs the same hashing work as a known one, and only a few hashes run at once, so a guessing flood
/// queues here while sign-ins that need no password keep their cores.
/// </summary>
public sealed class PasswordGate : IDisposable
{
    private readonly ServerOptions options;
    private readonly SemaphoreSlim hashers;
    private readonly PartitionedRateLimiter<string> perAccount;
    private readonly PartitionedRateLimiter<string> perAddress;
    private readonly Lazy<string> decoy;

    public PasswordGate(ServerOptions options)
    {
        this.options = options;
        hashers = new SemaphoreSlim(Math.Max(1, options.MaxConcurrentPasswordHashes));
        perAccount = Buckets(options.PasswordAttemptsPerAccount, options.PasswordAttemptWindow);
        perAddress = Buckets(options.PasswordAttemptsPerAddress, options.PasswordAttemptWindow);
        // A hash of nothing anybody knows, with the current cost: checked when the name is unknown.
        decoy = new Lazy<string>(() => Secrets.HashPassword(Secrets.NewToken(), options.PasswordHashIterations));
    }

    /// <summary>
    /// Lets a password check of <paramref name="account"/> from <paramref name="address"/> go ahead, or
    /// throws <see cref="TooManyAttemptsException"/> when either has used up its failed attempts.
    /// </summary>
    public void Admit(string account, IPAddress? address)
    {
        // Only looks: a right password costs nothing, so a player's own sign-ins never lock them out.
        Refuse(perAddress, AddressKey(address));
        Refuse(perAccount, AccountKey(account));
    }

    // Buckets refill continuously, so a spent one soon holds a fraction of an attempt: only a whole one admits.
    private static void Refuse(PartitionedRateLimiter<string> limiter, string key)
    {
        if (limiter.GetStatistics(key) is { CurrentAvailablePermits: >= 1 })
            return;
        // With less than one attempt left this takes nothing and answers how long until there is one.
        Take(limiter, key);
    }

    /// <summary>Counts a failed check against the account and the address.</summary>
    public void Failed(string account, IPAddress? address)
    {
        perAddress.AttemptAcquire(AddressKey(address)).Dispose();
        perAccount.AttemptAcquire(AccountKey(account)).Dispose();
    }

    private static string AddressKey(IPAddress? address) => "address " + (address?.ToString() ?? "unknown");

    private static string AccountKey(string account) => "account " + account.Trim().ToLowerInvariant();

    /// <summary>Checks a password against a stored hash; with no hash (unknown account) the same work is done and false answered.</summary>
    public async Task<bool> VerifyAsync(string password, string? storedHash, CancellationToken ct)
    {
        var known = storedHash is not null;
        var hash = storedHash ?? decoy.Value;
        var ok = await RunAsync(() => Secrets.VerifyPassword(password, hash), ct);
        return known && ok;
    }

    /// <summary>A new salted hash, computed within the bound on concurrent hashes.</summary>
    public Task<string> HashAsync(string password, CancellationToken ct) =>
        RunAsync(() => Secrets.HashPassword(password, options.PasswordHashIterations), ct);

    private async Task<T> RunAsync<T>(Func<T> hash, CancellationToken ct)
    {
        if (!await hashers.WaitAsync(options.PasswordQueueTimeout, ct))
            throw new TooManyAttemptsException(options.PasswordQueueTimeout, "The server is busy checking passwords");
        try
        {
            return hash();
        }
        finally
        {
            hashers.Release();
        }
    }

    private static PartitionedRateLimiter<string> Buckets(int attempts, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, attempts),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = window / Math.Max(1, attempts),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    internal static void Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
            return;
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(60);
        throw new TooManyAttemptsException(wait, "Too many attempts");
    }

    /// <summary>A limiter of attempts per key: <paramref name="attempts"/> at once, then one more every window / attempts.</summary>
    internal static PartitionedRateLimiter<string> Limiter(int attempts, TimeSpan window) => Buckets(attempts, window);

    public void Dispose()
    {
        hashers.Dispose();
        perAccount.Dispose();
        perAddress.Dispose();
    }
}

/// <summary>A limit was reached; the caller may try again after <see cref="RetryAfter"/>.</summary>
public sealed class TooManyAttemptsException : Exception
{
    public TooManyAttemptsException()
        : this(TimeSpan.FromSeconds(60), "Too many attempts")
    {
    }

    public TooManyAttemptsException(string message)
        : this(TimeSpan.FromSeconds(60), message)
    {
    }

    public TooManyAttemptsException(string message, Exception innerException)
        : base(message, innerException)
    {
        RetryAfter = TimeSpan.FromSeconds(60);
    }

    public TooManyAttemptsException(TimeSpan retryAfter, string what)
        : base(what + ", try again in " + Seconds(retryAfter).ToString(CultureInfo.InvariantCulture) + " s")
    {
        RetryAfter = retryAfter;
    }

    public TimeSpan RetryAfter { get; }

    /// <summary>Whole seconds to wait, at least one.</summary>
    public int RetrySeconds => Seconds(RetryAfter);

    private static int Seconds(TimeSpan t) => Math.Max(1, (int)Math.Ceiling(t.TotalSeconds));
}
