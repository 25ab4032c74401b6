namespace Tavlora.Server.Realtime;

/// <summary>
/// What one account may do on this server, whatever number of connections it opens: at most
/// <see cref="ServerOptions.MaxConnectionsPerAccount"/> connections per service, one message rate shared by
/// all of them, and a number of invitations a minute. Without this one token would multiply every
/// per-connection limit by the connections it opens.
/// </summary>
internal sealed class AccountLimits(ServerOptions options, TimeProvider time)
{
    private readonly Lock gate = new();
    private readonly Dictionary<(RealtimeService Service, string UserId), Account> accounts = [];

    /// <summary>Counts a new connection of the account; null when it already holds as many as it may.</summary>
    public Account? TryOpen(RealtimeService service, string userId)
    {
        lock (gate)
        {
            if (!accounts.TryGetValue((service, userId), out var account))
            {
                accounts[(service, userId)] = account = new Account(options, time);
            }
            if (account.Connections >= options.MaxConnectionsPerAccount)
            {
                return null;
            }
            account.Connections++;
            return account;
        }
    }

    /// <summary>A connection counted by <see cref="TryOpen"/> has ended.</summary>
    public void Close(RealtimeService service, string userId, Account account)
    {
        lock (gate)
        {
            if (--account.Connections == 0)
            {
                accounts.Remove((service, userId));
            }
        }
    }

    /// <summary>One account's share of the server, over all its connections of one service.</summary>
    internal sealed class Account(ServerOptions options, TimeProvider time)
    {
        private static readonly TimeSpan InvitationWindow = TimeSpan.FromMinutes(1);
        private readonly Lock gate = new();
        private readonly TokenBucket messages = new(options.MessageBurst, options.MaxMessagesPerSecond, time);
        private readonly TokenBucket invitations = new(options.InvitationsPerMinute, options.InvitationsPerMinute / InvitationWindow.TotalSeconds, time);

        /// <summary>Connections open now; changed under the registry's lock.</summary>
        public int Connections { get; set; }

        /// <summary>Takes one message of the shared rate; false when the account is over it.</summary>
        public bool TakeMessage()
        {
            lock (gate)
            {
                return messages.Take();
            }
        }

        /// <summary>Takes one invitation of the minute's allowance; false when the account has sent its share.</summary>
        public bool TakeInvitation()
        {
            lock (gate)
            {
                return invitations.Take();
            }
        }
    }

    /// <summary>Up to <c>capacity</c> at once, refilled continuously at <c>perSecond</c>; not thread-safe.</summary>
    private sealed class TokenBucket(int capacity, double perSecond, TimeProvider time)
    {
        private double tokens = capacity;
        private long lastRefill = time.GetTimestamp();

        public bool Take()
        {
            var now = time.GetTimestamp();
            tokens = Math.Min(capacity, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * perSecond);
            lastRefill = now;
            if (tokens < 1)
            {
                return false;
            }
            tokens -= 1;
            return true;
        }
    }
}
