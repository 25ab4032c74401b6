using System.Collections;
using Tavlora.Engine.Core;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;

namespace Tavlora.Game.Match;

/// <summary>
/// Players leaving a match in progress. A leave notice reaches each device at a different moment of
/// the current turn, so a seat is taken out at a point every device shares: a seat that is not the
/// current one at the end of the current turn, the current seat once the move under way (if any) has
/// arrived. Before the first turn, after the result, for a seat that no longer plays, and when the
/// departure ends the match, nothing can differ between devices and the seat goes at once.
/// </summary>
public sealed partial class GameGUIController
{
    // Departures noticed during a turn, in notice order, taken out when the turn ends.
    private readonly List<string> departuresAtTurnEnd = [];

    /// <summary>Seats whose departure waits for the end of the current turn (diagnostics and tests).</summary>
    public IReadOnlyList<string> DeparturesWaiting => departuresAtTurnEnd;

    /// <summary>The room reported that a player left.</summary>
    public void QueueDeparture(string id)
    {
        GameLog.Log("Player disconnected: " + id);
        // A match run elsewhere applies its leaves there; they arrive as actions to follow.
        if (Board is { RunsMatch: false })
            return;
        // Whatever the player sent before leaving is replayed first, wherever it still waits.
        StartCoroutine(TakeOutWhenShared(id));
    }

    private IEnumerator TakeOutWhenShared(string id)
    {
        while (RoomEventGate.Current.HasHeldFrom(id))
            yield return null;
        var seat = GetPlayerPosition(id);
        if (seat < 0 || !AllPlayersReady || FinishWindowActive || LeftMatch || !ChangesTheBoard(seat))
        {
            TakeOut(id);
            yield break;
        }
        if (seat != currentPlayerIndex)
        {
            departuresAtTurnEnd.Add(id);
            yield break;
        }
        // The current seat: its move under way lands first, then the turn moves on from it.
        while (Session.miniGame is Ludo.LudoGameController { WalksInFlight: > 0 } || RoomEventGate.Current.HasHeldFrom(id))
            yield return null;
        if (FinishWindowActive || LeftMatch)
        {
            TakeOut(id);
            yield break;
        }
        if (GetPlayerPosition(id) != currentPlayerIndex)
        {
            departuresAtTurnEnd.Add(id);
            yield break;
        }
        TakeOutAtTurnEnd();
        TakeOut(id);
    }

    /// <summary>
    /// Whether taking the seat out while the match goes on can change what later turns do: not for a
    /// seat that finished or is already out (only counts change), and not when it ends the match, since
    /// the last seat playing then takes its place at once on every device.
    /// </summary>
    private bool ChangesTheBoard(int seat)
    {
        if (Match is not { } match || !match.Plays(seat))
            return false;
        return match.State.PlayingCount - 1 >= 2;
    }

    /// <summary>The current turn ends: the seats that left during it are taken out before the next one starts.</summary>
    private void TakeOutAtTurnEnd()
    {
        if (departuresAtTurnEnd.Count == 0)
            return;
        var leaving = departuresAtTurnEnd.ToArray();
        departuresAtTurnEnd.Clear();
        foreach (var id in leaving)
            TakeOut(id);
    }

    private void TakeOut(string id)
    {
        var seat = GetPlayerPosition(id);
        if (seat >= 0)
            setPlayerDisconnected(seat);
    }
}
