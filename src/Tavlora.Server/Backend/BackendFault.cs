
/*
 * Carries a refusal from the services to the endpoints, which send Code, Message and Details as
 * JSON. The HTTP status is not stored but derived from Code.
 */
namespace Tavlora.Server.Backend;

/// <summary>A refused backend call: the code the client sees and the HTTP status it travels with.</summary>
public sealed class BackendFault : Exception
{
    public BackendFault(string code, string message, string details = "")
        : base(message)
    {
        Code = code;
        Details = details;
    }

    public BackendFault()
        : this(BackendErrorCodes.InvalidParameter, "Invalid request")
    {
    }

    /// <summary>
    /// A single string is the message, not the code; with two strings the first is the code.
    /// </summary>
    public BackendFault(string message)
        : this(BackendErrorCodes.InvalidParameter, message)
    {
    }

    /// <summary>
    /// Sets the properties itself because it must pass the inner exception to base and so cannot
    /// chain to the main constructor.
    /// </summary>
    public BackendFault(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = BackendErrorCodes.InvalidParameter;
        Details = "";
    }

    /// <summary>The code of a refusal for reaching a limit (answered 429 with Retry-After).</summary>
    public const string TooManyRequests = "TooManyRequests";

    public string Code { get; }

    public string Details { get; }

    /// <summary>
    /// A code not listed falls through to 503, so a new refusal code needs an arm here to be
    /// reported as a client error.
    /// </summary>
    public int Status => Code switch
    {
        BackendErrorCodes.InvalidParameter => 400,
        BackendErrorCodes.AccountNotFound or BackendErrorCodes.FriendNotFound => 404,
        BackendErrorCodes.InvalidEmailOrPassword or BackendErrorCodes.InvalidSocialToken or BackendErrorCodes.NotAuthenticated => 401,
        TooManyRequests or CoinErrorCodes.VideoLimitReached => 429,
        CoinErrorCodes.NotEnoughCoins or CoinErrorCodes.AlreadyOwned or CoinErrorCodes.BalanceLimit or CoinErrorCodes.ClipAlreadyPaid or CoinErrorCodes.KeyReused => 409,
        BackendErrorCodes.EmailAddressNotAvailable or BackendErrorCodes.LinkedAccountAlreadyClaimed or BackendErrorCodes.UsersAlreadyFriends => 409,
        _ => 503,
    };
}
