namespace Tavlora.Server.Storage;

/// <summary>Why a coin moved; the words the ledger stores and the operator pages show.</summary>
public static class LedgerReasons
{
    public const string Opening = "opening";
    public const string Bid = "bid";
    public const string Prize = "prize";
    public const string Purchase = "purchase";
    public const string Wheel = "wheel";
    public const string Video = "video";
    public const string Transfer = "transfer";
    public const string SignUp = "sign-up";
    public const string LinkGift = "link gift";
    public const string Invitation = "invitation";
    public const string Refund = "refund";
    public const string Operator = "operator";
}

/// <summary>One signed change of one user's balance within a ledger operation.</summary>
/// <param name="UserId">The admin-panel user whose balance moves.</param>
/// <param name="Amount">Coins added (positive) or taken (negative).</param>
/// <param name="Reason">One of <see cref="LedgerReasons"/>.</param>
/// <param name="Reference">What the change belongs to: a match id, a pack, a spin, a clip, the other user of a transfer (at most 200 characters).</param>
public sealed record LedgerDelta(long UserId, long Amount, string Reason, string Reference);

/// <summary>
/// A set of balance changes applied together or not at all, once per <see cref="IdempotencyKey"/>.
/// </summary>
/// <param name="IdempotencyKey">
/// Names the operation for its whole life (1 to 200 characters): a second operation with the same key is
/// not applied again. Keys are global, so a caller puts its own prefix in front (for instance
/// "match:{matchId}:settle" for a match's settlement, "u{userId}:{client key}" for a device's request).
/// </param>
/// <param name="Deltas">The changes; several may name one user (they are summed for the range check). May be empty.</param>
/// <param name="Actor">Who made the change, for the audit ("game", "server", "operator alice", ...).</param>
/// <param name="Result">
/// Text kept with the operation and handed back on a replay (what a retry must be told again, such as the
/// sector of a wheel spin); "" when there is nothing to keep.
/// </param>
public sealed record LedgerOperation(string IdempotencyKey, IReadOnlyList<LedgerDelta> Deltas, string Actor, string Result = "");

/// <summary>How a ledger operation ended.</summary>
public enum LedgerOutcome
{
    /// <summary>Applied now: its entries and the new balances are committed.</summary>
    Applied,

    /// <summary>An operation with the same key and the same changes was applied before; nothing changed now.</summary>
    Replayed,

    /// <summary>A delta names a user that does not exist; nothing changed.</summary>
    UnknownUser,

    /// <summary>A balance would go below 0 (or below the floor an operation asks); nothing changed.</summary>
    BelowZero,

    /// <summary>A balance would pass <see cref="IBackendStore.MaxBalance"/>; nothing changed.</summary>
    AboveMax,

    /// <summary>The key was used by an operation with other changes; nothing changed.</summary>
    KeyConflict,

    /// <summary>The operation's own condition refused it (already owned, free spin not due, cap reached...); nothing changed.</summary>
    Refused,
}

/// <summary>The answer of a ledger operation.</summary>
/// <param name="Outcome">Applied or replayed (<see cref="Succeeded"/>), or why nothing changed.</param>
/// <param name="Balances">The balance of every user the operation names, as committed now (on a replay: as they stand now); empty when refused.</param>
/// <param name="RefusedUserId">The user whose balance or existence refused the operation, when one did.</param>
/// <param name="Result">The <see cref="LedgerOperation.Result"/> kept with the operation (on a replay: the first one's).</param>
/// <param name="Detail">For <see cref="LedgerOutcome.Refused"/>: which condition refused it.</param>
public sealed record LedgerResult(LedgerOutcome Outcome, IReadOnlyDictionary<long, long> Balances, long? RefusedUserId = null, string Result = "", string Detail = "")
{
    public bool Succeeded => Outcome is LedgerOutcome.Applied or LedgerOutcome.Replayed;

    /// <summary>
    /// For each user in <see cref="Balances"/>, the id of its newest ledger entry when the balance was read: it
    /// grows with every change of that balance, so a device can tell an older figure from a newer one.
    /// </summary>
    public IReadOnlyDictionary<long, long> Versions { get; init; } = new Dictionary<long, long>();

    internal static LedgerResult Refusal(LedgerOutcome outcome, long? user = null, string detail = "") => new(outcome, new Dictionary<long, long>(), user, "", detail);
}

/// <summary>One entry of the ledger.</summary>
public sealed record LedgerEntryRow(long Id, long UserId, long Amount, long BalanceAfter, string Reason, string Reference, string IdempotencyKey, string Actor, long AtMs);

/// <summary>The whole-store check: the sum of every balance against the sum of every entry.</summary>
/// <param name="UsersOff">Users whose balance differs from the sum of their own entries (at most a few, for the operator to look at).</param>
public sealed record LedgerCheck(long BalanceSum, long EntrySum, long Users, long Entries, IReadOnlyList<long> UsersOff)
{
    public bool Holds => BalanceSum == EntrySum && UsersOff.Count == 0;
}

/// <summary>What a bought pack goes into: the record key of the list and the pack's index.</summary>
public sealed record PackPurchase(string PlayerId, string RecordKey, int PackIndex, long Price);

/// <summary>A spin of the wheel: its cost when not free, the time between free spins, and the sector the server drew.</summary>
public sealed record WheelSpin(long TurnCost, long FreeIntervalMs, int Sector, long Prize);

/// <summary>The wheel's server-side state of one user.</summary>
/// <param name="LastFreeSpinMs">When the last free spin was taken (Unix ms), or null: never, so the next one is free.</param>
public sealed record WheelState(long? LastFreeSpinMs);

/// <summary>
/// The coin ledger: every change of a balance is an entry (user, signed amount, reason, reference,
/// idempotency key, actor, time), and the balance in the user's row is the sum of its entries, kept in the
/// same transaction. An operation is refused whole when a balance would leave 0..<see cref="MaxBalance"/>.
/// </summary>
public partial interface IBackendStore
{
    /// <summary>
    /// Applies <paramref name="operation"/> in one transaction: every delta becomes a ledger entry, every named
    /// balance moves by the sum of its deltas, and the operation is recorded under its key. A balance that would
    /// go below 0 or above <see cref="MaxBalance"/>, or an unknown user, refuses the whole operation (nothing
    /// is written). A second call with the same key and the same deltas answers <see cref="LedgerOutcome.Replayed"/>
    /// and writes nothing; with other deltas <see cref="LedgerOutcome.KeyConflict"/>. A refused operation is not
    /// recorded: a later call with its key is tried afresh. Safe under any concurrency, across servers.
    /// </summary>
    /// <exception cref="ArgumentException">A key or reference out of length, or a delta beyond ±<see cref="MaxBalance"/>.</exception>
    /// <exception cref="StoreUnavailableException">The database cannot be written now; nothing was kept.</exception>
    Task<LedgerResult> ApplyLedgerAsync(LedgerOperation operation, long nowMs, CancellationToken ct);

    /// <summary>The operation recorded under <paramref name="idempotencyKey"/>, as a replay would answer it, or null when none is.</summary>
    Task<LedgerResult?> FindLedgerOperationAsync(string idempotencyKey, CancellationToken ct);

    /// <summary>A user's entries, newest first; with <paramref name="beforeId"/> only those older than that entry.</summary>
    Task<IReadOnlyList<LedgerEntryRow>> ListLedgerAsync(long userId, int limit, long? beforeId, CancellationToken ct);

    /// <summary>A user's balance and its version (the id of its newest entry), or null for an unknown user.</summary>
    Task<(long Coins, long Version)?> GetLedgerBalanceAsync(long userId, CancellationToken ct);

    /// <summary>Sums every balance and every entry (and finds users whose balance is not their entries' sum).</summary>
    Task<LedgerCheck> CheckLedgerAsync(CancellationToken ct);

    /// <summary>
    /// Buys a pack: takes its price and appends ;'index' to the player's bought list (a public record entry)
    /// in one transaction. Refused (<see cref="LedgerOutcome.Refused"/>, detail "owned") when the list holds
    /// the pack, <see cref="LedgerOutcome.BelowZero"/> when the balance is short. Idempotent on the key.
    /// </summary>
    Task<LedgerResult> BuyPackAsync(long userId, PackPurchase purchase, string idempotencyKey, long nowMs, CancellationToken ct);

    /// <summary>
    /// Spins the wheel in one transaction: free when no free spin was taken or the last one is at least
    /// <see cref="WheelSpin.FreeIntervalMs"/> old (the spin then becomes the last free one), else charged
    /// <see cref="WheelSpin.TurnCost"/> (refused <see cref="LedgerOutcome.BelowZero"/> when the balance is short
    /// of it, whatever the prize); the prize is credited in the same step. The result text is
    /// "sector;free(0|1);prize". Idempotent on the key: a replay answers the first spin's result.
    /// </summary>
    Task<LedgerResult> SpinWheelAsync(long userId, WheelSpin spin, string idempotencyKey, long nowMs, CancellationToken ct);

    Task<WheelState> GetWheelStateAsync(long userId, CancellationToken ct);

    /// <summary>
    /// Pays a rewarded video once per <paramref name="clipId"/> and at most <paramref name="perHour"/> times in
    /// the hour before <paramref name="nowMs"/>. Refused (<see cref="LedgerOutcome.Refused"/>) with detail
    /// "clip" or "cap". Idempotent on the key.
    /// </summary>
    Task<LedgerResult> RewardVideoAsync(long userId, string clipId, long reward, int perHour, string idempotencyKey, long nowMs, CancellationToken ct);
}
