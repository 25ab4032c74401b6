using Tavlora.Contracts.Match;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Rules;

namespace Tavlora.Game.Multiplayer;

/// <summary>
/// Feeds a server-run match into the game scene: every match event that carries an action of the
/// rules (a roll, a move, a time-out played for a seat, a leave) is followed by the scene's board
/// through the same rules as the server's, a turn that is over passing first as the server passed it;
/// the local player's taps go to the server as intents. The scene holds the server's state and shows
/// it as it shows a match it runs itself.
/// </summary>
public sealed class ServerMatchSource : IMatchRunner
{
    private readonly LudoGameController board;
    private readonly Action<byte, object?>? sendIntent;
    private readonly ServerMatchSession? session;

    /// <param name="sendIntent">Sends an intent to the server (the room's raise of an event).</param>
    public ServerMatchSource(LudoGameController board, Action<byte, object?> sendIntent)
    {
        this.board = board ?? throw new ArgumentNullException(nameof(board));
        this.sendIntent = sendIntent ?? throw new ArgumentNullException(nameof(sendIntent));
        board.Runner = this;
    }

    /// <summary>
    /// A source whose taps go through the device's session: an intent is sent only when the server's
    /// state (which the board may show a little later) makes it due, and only once.
    /// </summary>
    public ServerMatchSource(LudoGameController board, ServerMatchSession session)
    {
        this.board = board ?? throw new ArgumentNullException(nameof(board));
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        board.Runner = this;
    }

    /// <summary>Intents this source has sent (taps that became an intent).</summary>
    public int IntentsSent { get; private set; }

    /// <summary>Match events this device could not follow (a server it does not agree with), for diagnostics and tests.</summary>
    public List<string> Faults { get; } = [];

    /// <summary>One match event from the server (sender <see cref="MatchWire.ServerActor"/>), in the order it sent them.</summary>
    public void OnMatchEvent(int code, string? payload)
    {
        if (board.Match is not { } match)
            return;
        var action = ServerMatchFollower.ActionOf(code, payload);
        if (ServerMatchFollower.PassesTurnFirst(code, action))
        {
            while (match.State.Phase == MatchPhase.TurnOver)
            {
                if (board.Follow(new EndTurnAction(match.State.CurrentSeat)) is null)
                    break;
            }
        }
        if (action is null)
            return;
        if (match.Refusal(action) is { } reason)
        {
            var fault = "Event " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + " \"" + payload + "\": " + reason;
            Faults.Add(fault);
            GameLog.Warn("Server-run match: cannot follow " + fault);
            return;
        }
        board.Follow(action);
    }

    public bool Roll(int seat)
    {
        if (!(session is not null ? session.Roll() : Send(MatchWire.DiceRoll, null)))
            return false;
        IntentsSent++;
        return true;
    }

    public void Move(int seat, int pawn)
    {
        if (session is not null ? session.Move(pawn) : Send(MatchWire.PawnMove, pawn))
            IntentsSent++;
    }

    private bool Send(byte code, object? content)
    {
        sendIntent!(code, content);
        return true;
    }
}
