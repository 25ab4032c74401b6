using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;

namespace Tavlora.Server.Backend;

/// <summary>
/// Every password check and every new password hash of the server passes here. Failed attempts are limited
/// per client address, per account and address pair, and per account (token buckets of
/// System.Threading.RateLimiting); the limits slow the guesser, not the owner: an account whose attempts
/// are used up is still open to an address with no recent failures, so guesses from elsewhere never lock
/// its owner out. An unknown account costs the same hashing work as a known one, and only a few hashes run
/// at once, sign-ins before new accounts, so a guessing or registration flood queues here while sign-ins
/// that need no password keep their cores and password sign-ins keep their turn.
/// </summary>
public sealed class PasswordGate : IDisposable
{
    private readonly ServerOptions options;
    private readonly HashSlots hashers;
    private readonly PartitionedRateLimiter<string> perAccount;
    private readonly PartitionedRateLimiter<string> perAddress;
    private readonly PartitionedRateLimiter<string> perPair;
    private readonly PartitionedRateLimiter<string> registrations;
    private readonly Lazy<string> decoy;

    public PasswordGate(ServerOptions options)
    {
        this.options = options;
        hashers = new HashSlots(Math.Max(1, options.MaxConcurrentPasswordHashes));
        perAccount = Buckets(options.PasswordAttemptsPerAccount, options.PasswordAttemptWindow);
        perAddress = Buckets(options.PasswordAttemptsPerAddress, options.PasswordAttemptWindow);
        perPair = Buckets(options.PasswordAttemptsPerAccount, options.PasswordAttemptWindow);
        registrations = Buckets(options.RegistrationsPerAddress, options.RegistrationWindow);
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
        var addressKey = AddressKey(address);
        Refuse(perAddress, addressKey);
        Refuse(perPair, PairKey(account, address));
        var accountKey = AccountKey(account);
        if (perAccount.GetStatistics(accountKey) is { CurrentAvailablePermits: < 1 } && !Clean(addressKey))
        {
            // The account is being guessed at; only an address that has not failed lately may still try.
            Take(perAccount, accountKey);
        }
    }

    // No failed check from this address within the window: its bucket is full.
    private bool Clean(string addressKey) =>
        perAddress.GetStatistics(addressKey) is not { } s || s.CurrentAvailablePermits >= Math.Max(1, options.PasswordAttemptsPerAddress);

    /// <summary>Counts a new account made from <paramref name="address"/>, or throws <see cref="TooManyAttemptsException"/> past the limit.</summary>
    public void AdmitRegistration(IPAddress? address) => Take(registrations, AddressKey(address));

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
        perPair.AttemptAcquire(PairKey(account, address)).Dispose();
        perAccount.AttemptAcquire(AccountKey(account)).Dispose();
    }

    private static string AddressKey(IPAddress? address) => "address " + (address?.ToString() ?? "unknown");

    private static string AccountKey(string account) => "account " + account.Trim().ToLowerInvariant();

    private static string PairKey(string account, IPAddress? address) => AccountKey(account) + " from " + AddressKey(address);

    /// <summary>Checks a password against a stored hash; with no hash (unknown account) the same work is done and false answered.</summary>
    public async Task<bool> VerifyAsync(string password, string? storedHash, CancellationToken ct)
    {
        var known = storedHash is not null;
        var hash = storedHash ?? decoy.Value;
        var ok = await RunAsync(() => Secrets.VerifyPassword(password, hash), newAccount: false, ct);
        return known && ok;
    }

    /// <summary>
    /// A new salted hash, computed within the bound on concurrent hashes; <paramref name="newAccount"/>
    /// (a registration) waits behind sign-ins and takes at most half of the hashers.
    /// </summary>
    public Task<string> HashAsync(string password, CancellationToken ct, bool newAccount = false) =>
        RunAsync(() => Secrets.HashPassword(password, options.PasswordHashIterations), newAccount, ct);

    private async Task<T> RunAsync<T>(Func<T> hash, bool newAccount, CancellationToken ct)
    {
        if (!await hashers.WaitAsync(newAccount, options.PasswordQueueTimeout, ct))
            throw new TooManyAttemptsException(options.PasswordQueueTimeout, "The server is busy checking passwords");
        try
        {
            return hash();
        }
        finally
        {
            hashers.Release(newAccount);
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
        perAccount.Dispose();
        perAddress.Dispose();
        perPair.Dispose();
        registrations.Dispose();
    }
}

/// <summary>
/// The hashers: a fixed number of slots, granted first come first served among sign-ins, and to new
/// accounts only while no sign-in waits and fewer than half the slots (at least one) hash for new accounts.
/// </summary>
internal sealed class HashSlots(int slots)
{
    private readonly Lock gate = new();
    private readonly int newAccountSlots = Math.Max(1, slots / 2);
    private readonly LinkedList<TaskCompletionSource<bool>> signIns = new();
    private readonly LinkedList<TaskCompletionSource<bool>> newAccounts = new();
    private int busy;
    private int busyForNewAccounts;

    /// <summary>True once a slot is this caller's; false after <paramref name="timeout"/> without one.</summary>
    public async Task<bool> WaitAsync(bool newAccount, TimeSpan timeout, CancellationToken ct)
    {
        LinkedListNode<TaskCompletionSource<bool>> node;
        lock (gate)
        {
            var queue = newAccount ? newAccounts : signIns;
            if (signIns.Count == 0 && queue.Count == 0 && Free(newAccount))
            {
                Take(newAccount);
                return true;
            }
            node = queue.AddLast(new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
        }
        using var expiry = CancellationTokenSource.CreateLinkedTokenSource(ct);
        expiry.CancelAfter(timeout);
        using (expiry.Token.Register(() => GiveUp(node)))
        {
            var granted = await node.Value.Task;
            if (!granted)
                ct.ThrowIfCancellationRequested();
            return granted;
        }
    }

    public void Release(bool newAccount)
    {
        lock (gate)
        {
            busy--;
            if (newAccount)
                busyForNewAccounts--;
            Grant();
        }
    }

    private void GiveUp(LinkedListNode<TaskCompletionSource<bool>> node)
    {
        lock (gate)
        {
            // Already granted: the slot is the caller's, and it releases it as usual.
            if (node.List is null)
                return;
            node.List.Remove(node);
        }
        node.Value.TrySetResult(false);
    }

    // Under the gate.
    private void Grant()
    {
        while (busy < slots)
        {
            if (signIns.First is { } signIn)
            {
                signIns.RemoveFirst();
                Take(false);
                signIn.Value.TrySetResult(true);
            }
            else if (newAccounts.First is { } fresh && Free(true))
            {
                newAccounts.RemoveFirst();
                Take(true);
                fresh.Value.TrySetResult(true);
            }
            else
            {
                return;
            }
        }
    }

    private bool Free(bool newAccount) => busy < slots && (!newAccount || busyForNewAccounts < newAccountSlots);

    private void Take(bool newAccount)
    {
        busy++;
        if (newAccount)
            busyForNewAccounts++;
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
