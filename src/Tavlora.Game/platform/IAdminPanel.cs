namespace Tavlora.Game.Platform;

/// <summary>A failed admin-panel request: a transport failure (no status) or an HTTP error status with the answer's text.</summary>
public sealed record AdminPanelError(int? HttpStatus, string Message)
{
    public override string ToString() => HttpStatus is int s ? s + " " + Message : Message;
}

/// <summary>An answer that the game only logs.</summary>
public sealed record AdminTextAnswer(string Text);

/// <summary>Answer of a registration: the text as received and its value as a decimal integer (0: e-mail in use).</summary>
public sealed record AdminUserIdAnswer(string Text, int UserId);

/// <summary>
/// Answer of a credential check. <paramref name="IsJsonObject"/> false means the text was no JSON object
/// (the game logs "No data converted"); <paramref name="Id"/> is meaningful only when <paramref name="Status"/> is true.
/// </summary>
public sealed record AdminStatusAnswer(string Text, bool IsJsonObject, bool Status, int Id);

/// <summary>Answer of a balance read; <paramref name="Coins"/> is meaningful only when <paramref name="IsJsonObject"/> is true.</summary>
public sealed record AdminCoinsAnswer(string Text, bool IsJsonObject, int Coins);

/// <summary>
/// The admin-panel web service: the six operations the game sends, with the answers it reads. Every
/// operation answers exactly once, through one of its two callbacks, on the engine's main thread; an HTTP
/// error status or a transport failure arrives as the error callback. Requests are never retried.
/// </summary>
public interface IAdminPanel
{
    /// <summary>The admin-panel user id this client acts for, or 0 before a credential check, registration or link.</summary>
    int SignedInUserId { get; }

    /// <summary>"api/webapis/PostUser": register a user. An answer that is no decimal integer arrives as an error.</summary>
    void PostUser(string fullName, string email, string password, int coins, string phone, Action<AdminUserIdAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>"api/webapis/CheckUserStatus": check e-mail credentials.</summary>
    void CheckUserStatus(string email, string password, Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>"api/webapis/GetSingleUserById?Id=": read a user's balance.</summary>
    void GetSingleUserById(int id, Action<AdminCoinsAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>"api/webapis/PostCoinsSingleUser": set a user's whole balance.</summary>
    void PostCoinsSingleUser(int id, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>"api/webapis/PostCoinsUser": move coins from one user to another.</summary>
    void PostCoinsUser(int removeFrom, int addTo, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>"api/webapis/PostGame": report a match left by the player.</summary>
    void PostGame(string gameName, string amount, string commission, string status, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>
    /// Link the player signed in at the game backend to its admin-panel user, creating the user with the
    /// starting balance of its kind on first contact. This is how guests and social players, who never
    /// register an e-mail here, get an admin-panel id (the same answer shape as the credential check).
    /// </summary>
    void LinkBackendPlayer(Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError);

    /// <summary>Forgets the user this client acts for and its proof (at sign-out).</summary>
    void SignOut();
}
