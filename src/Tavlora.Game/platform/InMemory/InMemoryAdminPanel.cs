using System.Globalization;
using Tavlora.Engine.Core;

namespace Tavlora.Game.Platform.InMemory;

/// <summary>
/// The users, balances and match reports behind one or more <see cref="InMemoryAdminPanel"/> clients, with
/// the hosted admin panel's rules: starting balances by kind of player, a unique e-mail, transfers that
/// never go below the game's limits. Not thread-safe: game tests run on one thread.
/// </summary>
public sealed class InMemoryAdminWorld
{
    internal sealed class User
    {
        public required int Id { get; init; }
        public string FullName { get; set; } = "";
        public string? Email { get; set; }
        public string? Password { get; set; }
        public string Phone { get; set; } = "";
        public string? BackendPlayerId { get; set; }
        public long Coins { get; set; }
    }

    /// <summary>One match report as received.</summary>
    public sealed record GameReport(int UserId, string GameName, string Amount, string Commission, string Status);

    internal readonly Dictionary<int, User> users = [];
    private int nextId = 1;

    /// <param name="backend">The backend whose players <see cref="InMemoryAdminPanel.LinkBackendPlayer"/> links; null when not used.</param>
    public InMemoryAdminWorld(InMemoryBackendWorld? backend = null)
    {
        Backend = backend;
        // The backend's coin operations move these balances, as the hosted backend's move the panel's.
        if (backend is not null)
            backend.Admin = this;
    }

    internal InMemoryBackendWorld? Backend { get; }

    /// <summary>Starting balance of an e-mail or guest user.</summary>
    public long StartingCoins { get; set; } = 5000;

    /// <summary>Starting balance of a user first known through a social sign-in.</summary>
    public long StartingCoinsSocial { get; set; } = 20000;

    /// <summary>Smallest amount of a transfer between users.</summary>
    public long MinimumTransfer { get; set; } = 500;

    /// <summary>Match reports in the order received.</summary>
    public List<GameReport> Games { get; } = [];

    /// <summary>A user's balance, or null for an unknown id.</summary>
    public long? PeekCoins(int id) => users.TryGetValue(id, out var u) ? u.Coins : null;

    /// <summary>Sets a user's balance, as an operator would.</summary>
    public void SetCoins(int id, long coins) => Move(users[id], coins - users[id].Coins);

    /// <summary>Grows with every change of any balance: a balance's version.</summary>
    internal long Version { get; private set; }

    /// <summary>The version of each user's balance (the change that made it).</summary>
    internal readonly Dictionary<int, long> versions = [];

    /// <summary>Called after every change of a balance, with the user.</summary>
    internal event Action<int>? BalanceChanged;

    /// <summary>Moves a balance as one ledger entry would.</summary>
    internal void Move(User user, long delta)
    {
        user.Coins += delta;
        versions[user.Id] = ++Version;
        BalanceChanged?.Invoke(user.Id);
    }

    internal long VersionOf(int id) => versions.TryGetValue(id, out var v) ? v : 0;

    /// <summary>The answers of coin operations by their scoped key: a repeat gets the first answer.</summary>
    internal readonly Dictionary<string, object> coinOperations = new(StringComparer.Ordinal);

    /// <summary>When each user last took the wheel's free spin.</summary>
    internal readonly Dictionary<int, DateTimeOffset> lastFreeSpin = [];

    /// <summary>Rewarded videos paid, by user: when and for which clip.</summary>
    internal readonly Dictionary<int, List<(DateTimeOffset At, string Clip)>> videos = [];

    /// <summary>Records that a user took the wheel's free spin at <paramref name="at"/> (as a player who has spun before).</summary>
    public void TookFreeSpin(int userId, DateTimeOffset at) => lastFreeSpin[userId] = at;

    /// <summary>Rewarded videos paid per user within an hour.</summary>
    public int VideoRewardsPerHour { get; set; } = 6;

    /// <summary>Time between free spins; a new player's first spin is free.</summary>
    public TimeSpan WheelFreeInterval { get; set; } = Contracts.CoinTables.WheelFreeInterval;

    /// <summary>The wheel's draws: r from 1 to total − 1.</summary>
    public Random WheelRandom { get; set; } = new(1);

    internal User Create()
    {
        var u = new User { Id = nextId++ };
        users[u.Id] = u;
        return u;
    }

    /// <summary>The user holding a backend player's coins, linked (or made with the starting balance of its kind) at first contact.</summary>
    internal User UserOfPlayer(string playerId)
    {
        var user = users.Values.FirstOrDefault(u => u.BackendPlayerId == playerId);
        if (user is not null)
            return user;
        var email = Backend?.PeekEmail(playerId);
        user = email is null ? null : users.Values.FirstOrDefault(u => u.BackendPlayerId is null && string.Equals(u.Email, email, StringComparison.OrdinalIgnoreCase));
        if (user is null)
        {
            user = Create();
            user.Coins = Backend?.IsSocial(playerId) == true ? StartingCoinsSocial : StartingCoins;
        }
        user.BackendPlayerId = playerId;
        return user;
    }
}

/// <summary>
/// An admin panel held in memory, answering with the same texts and refusals as the hosted one. A client
/// acts for the user of its last passed credential check, registration or backend link, as the hosted
/// panel's client does with its proof of identity. Answers are posted to the given queue.
/// </summary>
public sealed class InMemoryAdminPanel : IAdminPanel
{
    private readonly InMemoryAdminWorld world;
    private readonly MainThreadQueue queue;
    private readonly IGameBackend? backend;
    private int signedIn;

    public InMemoryAdminPanel(InMemoryAdminWorld world, MainThreadQueue queue, IGameBackend? backend = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.backend = backend;
    }

    /// <summary>When set, asked before every operation (by its method name); a non-null error fails the call.</summary>
    public Func<string, AdminPanelError?>? Fault { get; set; }

    public int SignedInUserId => signedIn;

    /// <summary>Every request as sent (operation name and its fields), for assertions on what the game sent.</summary>
    public List<(string Operation, IReadOnlyDictionary<string, string> Fields)> Sent { get; } = [];

    public void PostUser(string fullName, string email, string password, int coins, string phone, Action<AdminUserIdAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(PostUser), Fields(("FullName", fullName), ("Email", email), ("Password", "***"), ("Coins", Num(coins)), ("Phone", phone)), onAnswer, onError, () =>
        {
            var mail = (email ?? "").Trim();
            if (mail.Length == 0 || !mail.Contains('@') || string.IsNullOrEmpty(password))
                throw Refuse(400, "Email and Password are required");
            if (world.users.Values.Any(u => string.Equals(u.Email, mail, StringComparison.OrdinalIgnoreCase)))
                return new AdminUserIdAnswer("0", 0);
            // The "Coins" field is accepted but never decides a balance: the panel's own setting does.
            var user = world.Create();
            user.FullName = fullName ?? "";
            user.Email = mail;
            user.Password = password;
            user.Phone = phone ?? "";
            user.Coins = world.StartingCoins;
            signedIn = user.Id;
            return new AdminUserIdAnswer(Num(user.Id), user.Id);
        });

    public void CheckUserStatus(string email, string password, Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(CheckUserStatus), Fields(("Email", email), ("Password", "***")), onAnswer, onError, () =>
        {
            var user = world.users.Values.FirstOrDefault(u => string.Equals(u.Email, (email ?? "").Trim(), StringComparison.OrdinalIgnoreCase));
            if (user is null || user.Password != password)
                return new AdminStatusAnswer("{\"Status\":false,\"ID\":0}", true, false, 0);
            signedIn = user.Id;
            return new AdminStatusAnswer("{\"Status\":true,\"ID\":" + Num(user.Id) + "}", true, true, user.Id);
        });

    public void GetSingleUserById(int id, Action<AdminCoinsAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(GetSingleUserById), Fields(("Id", Num(id))), onAnswer, onError, () =>
        {
            var user = Authorize(id);
            return new AdminCoinsAnswer("{\"ID\":" + Num(user.Id) + ",\"Coins\":" + Num(user.Coins) + "}", true, checked((int)user.Coins));
        });

    public void PostCoinsSingleUser(int id, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(PostCoinsSingleUser), Fields(("ID", Num(id)), ("Coins", Num(coins))), onAnswer, onError, () =>
        {
            var user = Authorize(id);
            if (coins < 0)
                throw Refuse(400, "Coins must not be negative");
            // The ledger keeps the balance: a post of another figure is refused with it.
            if (coins != user.Coins)
                throw Refuse(409, "{\"ID\":" + Num(id) + ",\"Coins\":" + Num(user.Coins) + "}");
            return new AdminTextAnswer("Coins of user " + Num(id) + " set to " + Num(coins));
        });

    public void PostCoinsUser(int removeFrom, int addTo, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(PostCoinsUser), Fields(("RemoveFrom", Num(removeFrom)), ("AddTo", Num(addTo)), ("Coins", Num(coins))), onAnswer, onError, () =>
        {
            var from = Authorize(removeFrom);
            if (!world.users.TryGetValue(addTo, out var to))
                throw Refuse(404, "No user with ID " + Num(addTo));
            if (to == from)
                throw Refuse(400, "Coins cannot be sent to the sender");
            if (coins < world.MinimumTransfer)
                throw Refuse(400, "A transfer is at least " + Num(world.MinimumTransfer) + " coins");
            if (coins >= from.Coins)
                throw Refuse(409, "Not enough coins: a transfer must leave the sender at least 1 coin");
            world.Move(from, -coins);
            world.Move(to, coins);
            return new AdminTextAnswer("Sent " + Num(coins) + " coins from user " + Num(from.Id) + " to user " + Num(to.Id));
        });

    public void PostGame(string gameName, string amount, string commission, string status, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(PostGame), Fields(("GameName", gameName), ("Amount", amount), ("Commission", commission), ("Status", status)), onAnswer, onError, () =>
        {
            var user = Authorize(signedIn);
            world.Games.Add(new InMemoryAdminWorld.GameReport(user.Id, gameName ?? "", amount ?? "", commission ?? "", status ?? ""));
            return new AdminTextAnswer("Game recorded");
        });

    public void LinkBackendPlayer(Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Run(nameof(LinkBackendPlayer), Fields(), onAnswer, onError, () =>
        {
            var playerId = backend?.SignedInPlayerId ?? throw Refuse(401, "Sign in at the game backend first");
            var user = world.UserOfPlayer(playerId);
            signedIn = user.Id;
            return new AdminStatusAnswer("{\"Status\":true,\"ID\":" + Num(user.Id) + "}", true, true, user.Id);
        });

    public void SignOut() => signedIn = 0;

    private InMemoryAdminWorld.User Authorize(int id)
    {
        if (signedIn == 0)
            throw Refuse(401, "Not signed in: check credentials, register or link the backend player first");
        if (id != signedIn)
            throw Refuse(401, "Not allowed: this call may name only the signed-in user");
        return world.users[id];
    }

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static Dictionary<string, string> Fields(params (string Key, string? Value)[] fields) =>
        fields.ToDictionary(f => f.Key, f => f.Value ?? "", StringComparer.Ordinal);

    private static RefusalException Refuse(int status, string text) => new(new AdminPanelError(status, text));

    private void Run<T>(string operation, Dictionary<string, string> fields, Action<T> onAnswer, Action<AdminPanelError> onError, Func<T> body)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        ArgumentNullException.ThrowIfNull(onError);
        Sent.Add((operation, fields));
        if (Fault?.Invoke(operation) is AdminPanelError injected)
        {
            queue.Post(() => onError(injected));
            return;
        }
        try
        {
            var answer = body();
            queue.Post(() => onAnswer(answer));
        }
        catch (RefusalException e)
        {
            queue.Post(() => onError(e.Error));
        }
    }

    private sealed class RefusalException(AdminPanelError error) : Exception(error.Message)
    {
        public AdminPanelError Error { get; } = error;
    }
}
