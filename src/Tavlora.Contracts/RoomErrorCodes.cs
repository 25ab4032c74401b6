namespace Tavlora.Contracts;

/// <summary>Codes of the room service's failure notices; the message text explains each case.</summary>
public static class RoomErrorCodes
{
    public const int NoMatchFound = 1;
    public const int RoomNameTaken = 2;
    public const int RoomNotFound = 3;
    public const int RoomFull = 4;
    public const int RoomClosed = 5;
    public const int InvalidOperation = 6;
    public const int InvalidArgument = 7;
    public const int NotAuthenticated = 8;
    public const int FrameTooLarge = 9;
    public const int RateLimited = 10;
    public const int BadFrame = 11;
    public const int ServerError = 12;

    /// <summary>A full public room whose match did not start in time was closed; search again.</summary>
    public const int MatchNotStarted = 13;

    /// <summary>A search would have made a second waiting public room for the same account.</summary>
    public const int AlreadyWaiting = 14;

    /// <summary>An intent of a server-run match that the match refuses; it counts as a violation.</summary>
    public const int IntentRefused = 15;

    /// <summary>A rejoin found no running match with a seat of this account to come back to.</summary>
    public const int NoMatchToRejoin = 16;

    /// <summary>The seat came back on another connection, which takes it over; this one is outside the room.</summary>
    public const int SeatTakenOver = 17;

    /// <summary>
    /// The room lives on another server of the cluster: the notice names that server's address and the
    /// room; connect there and join the room by name.
    /// </summary>
    public const int RoomElsewhere = 20;
}
