namespace Tavlora.Server.Realtime;

/// <summary>
/// A chat user: its connections, its status, who follows it and whom it follows. Followers are told of
/// every status change; a user with no connection left is offline to them. Following lasts while the
/// user is connected; a reconnecting client adds its friends again. Pushes to the user's own
/// connections are awaited one after another, so each connection sees this user's frames in order.
/// A user's status is shown only to the players it has on its friends list (the backend's): anyone
/// else who asks to follow it is answered offline and told nothing later.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class PresenceGrain(TimeProvider time, Storage.IBackendStore store) : Grain, IPresenceGrain
{
    private static readonly TimeSpan PushTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan IdleGrace = TimeSpan.FromMinutes(2);

    /// <summary>Players one user may follow at once; past it further ids are not followed (and get no status).</summary>
    public const int MaxFollowing = 1000;
    private readonly Dictionary<string, IChatConnectionObserver> connections = new(StringComparer.Ordinal);
    private readonly HashSet<string> followers = new(StringComparer.Ordinal);
    private readonly HashSet<string> following = new(StringComparer.Ordinal);
    private int status = ChatUserStatus.Offline;
    private string? message;
    private IGrainTimer? idleCheck;

    private string AppId => this.GetPrimaryKeyString().Split(RealtimeKeys.Separator)[0];

    private string UserId => this.GetPrimaryKeyString()[(AppId.Length + 1)..];

    public Task Attach(string connectionId, IChatConnectionObserver observer)
    {
        connections[connectionId] = observer;
        return Task.CompletedTask;
    }

    public async Task Detach(string connectionId)
    {
        if (!connections.Remove(connectionId) || connections.Count > 0)
        {
            return;
        }
        var wasVisible = Visible(status);
        status = ChatUserStatus.Offline;
        message = null;
        foreach (var id in following.ToList())
        {
            await Presence(id).Unfollow(UserId);
        }
        following.Clear();
        if (wasVisible != ChatUserStatus.Offline)
        {
            await NotifyFollowers();
        }
        ScheduleIdleCheck();
    }

    public async Task SetStatus(int newStatus, string? newMessage)
    {
        status = newStatus;
        message = newMessage;
        await NotifyFollowers();
    }

    public Task<(int Status, string? Message)> Follow(string followerId)
    {
        followers.Add(followerId);
        var shown = Visible(status);
        return Task.FromResult((shown, shown == ChatUserStatus.Offline ? null : message));
    }

    public Task Unfollow(string followerId)
    {
        followers.Remove(followerId);
        ScheduleIdleCheck();
        return Task.CompletedTask;
    }

    public async Task<(string User, int Status, string? Message)[]> AddFriends(string[] userIds)
    {
        var answers = new List<(string, int, string?)>();
        // One read for the whole request: who has this user on its list, and so lets it see its status.
        var consenting = new HashSet<string>(await store.ListPlayersBefriendingAsync(UserId, CancellationToken.None), StringComparer.Ordinal);
        foreach (var id in userIds.Distinct(StringComparer.Ordinal))
        {
            if (id == UserId || (!following.Contains(id) && following.Count >= MaxFollowing))
            {
                continue;
            }
            if (!consenting.Contains(id))
            {
                // A stranger's status is nobody's business: it looks offline, and no change of it follows.
                answers.Add((id, ChatUserStatus.Offline, null));
                continue;
            }
            following.Add(id);
            var (s, m) = await Presence(id).Follow(UserId);
            answers.Add((id, s, m));
        }
        return [.. answers];
    }

    public async Task RemoveFriends(string[] userIds)
    {
        foreach (var id in userIds.Distinct(StringComparer.Ordinal))
        {
            if (following.Remove(id))
            {
                await Presence(id).Unfollow(UserId);
            }
        }
    }

    public async Task Deliver(string frame)
    {
        foreach (var (id, observer) in connections.ToList())
        {
            try
            {
                await observer.ChatFrame(frame).WaitAsync(PushTimeout, time);
            }
            catch (Exception ex) when (ex is TimeoutException or OrleansException or ObjectDisposedException or InvalidOperationException)
            {
                // A connection that cannot take frames is gone; the gateway detaches it when its socket ends.
                connections.Remove(id);
            }
        }
    }

    private async Task NotifyFollowers()
    {
        var shown = Visible(status);
        var text = RealtimeJson.Write(new StatusNotice(UserId, shown, shown == ChatUserStatus.Offline ? null : message));
        foreach (var id in followers.ToList())
        {
            await Presence(id).Deliver(text);
        }
    }

    // A user nobody follows and who is not connected is forgotten, but only after a while: a client that
    // reconnects at once must find its followers still here, and deactivating at once would race with it.
    private void ScheduleIdleCheck()
    {
        if (followers.Count > 0 || connections.Count > 0)
        {
            return;
        }
        idleCheck?.Dispose();
        idleCheck = this.RegisterGrainTimer(() =>
        {
            if (followers.Count == 0 && connections.Count == 0)
            {
                DeactivateOnIdle();
            }
            return Task.CompletedTask;
        }, IdleGrace, Timeout.InfiniteTimeSpan);
    }

    // Invisible users look offline to everyone else.
    private static int Visible(int s) => s == ChatUserStatus.Invisible ? ChatUserStatus.Offline : s;

    private IPresenceGrain Presence(string userId) => GrainFactory.GetGrain<IPresenceGrain>(RealtimeKeys.Presence(AppId, userId));
}

/// <summary>A public channel: every published message goes to every subscriber, the sender included.</summary>
[CollectionAgeLimit(AlwaysActive = true)]
public sealed class ChannelGrain : Grain, IChannelGrain
{
    private readonly Dictionary<string, IChatConnectionObserver> subscribers = new(StringComparer.Ordinal);
    private IGrainTimer? idleCheck;

    public Task Subscribe(string connectionId, IChatConnectionObserver observer)
    {
        subscribers[connectionId] = observer;
        return Task.CompletedTask;
    }

    public Task Unsubscribe(string connectionId)
    {
        subscribers.Remove(connectionId);
        if (subscribers.Count == 0)
        {
            // Later, not now: a subscription arriving meanwhile must not land on a dying activation.
            idleCheck?.Dispose();
            idleCheck = this.RegisterGrainTimer(() =>
            {
                if (subscribers.Count == 0)
                {
                    DeactivateOnIdle();
                }
                return Task.CompletedTask;
            }, TimeSpan.FromMinutes(2), Timeout.InfiniteTimeSpan);
        }
        return Task.CompletedTask;
    }

    public Task Publish(string frame)
    {
        foreach (var observer in subscribers.Values)
        {
            observer.ChatFrame(frame).Ignore();
        }
        return Task.CompletedTask;
    }
}
