using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>First seat whose id equals <paramref name="id"/>, or −1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(s => string.Equals(s.id, id, StringComparison.Ordinal));

    // The scene's board, found when the match is set up.
    private LudoGameController? board;

    /// <summary>The board and the match it holds; null in a scene without a board.</summary>
    private LudoGameController? Board => board is { IsDestroyed: false } ? board : board = Session.miniGame as LudoGameController;

    /// <summary>The match this scene shows.</summary>
    public MatchModel? Match => Board?.Match;

    // The match's turn last shown (and the position loads before it), so a turn is started on the screen once.
    private (int Loads, int Turn) shownTurn;

    /// <summary>Shows the turn the rules have given, if it is not shown yet (and the match has begun here).</summary>
    private void ShowTurnIfNew()
    {
        if (Match?.State is not { IsOver: false } state || !AllPlayersReady || LeftMatch || FinishWindowActive)
            return;
        if (shownTurn == (Match!.Loads, state.TurnNumber))
            return;
        currentPlayerIndex = state.CurrentSeat;
        SetTurn();
    }

    /// <summary>Starts showing the turn of the current seat.</summary>
    public void SetTurn()
    {
        if (LeftMatch || playerObjects.Count == 0)
            return;
        GameLog.Log("SET TURN CALLED");
        if (Match?.State is { } state)
        {
            currentPlayerIndex = state.CurrentSeat;
            shownTurn = (Match!.Loads, state.TurnNumber);
        }
        var seat = playerObjects[currentPlayerIndex];
        seat.dice?.DisableDiceShadow();
        Session.currentPlayer = seat;
        TurnsStarted++;
        TurnStarted?.Invoke(currentPlayerIndex);
        if (locksOpenedUnshown)
        {
            locksOpenedUnshown = false;
            Board?.ShowHomeLocksOpened();
        }
        if (string.Equals(seat.id, myId, StringComparison.Ordinal))
            SetMyTurn();
        else if (seat.isBot)
            BotTurn();
        else
            SetOpponentTurn();
    }

    // The rules opened every home lock as the turn began; shown after the turn's start.
    private bool locksOpenedUnshown;

    public void SetMyTurn()
    {
        Session.isMyTurn = true;
        Session.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        GameLog.Log("Opponent turn");
        oppoTurnSource?.Play();
        Session.isMyTurn = false;
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        Session.isMyTurn = false;
        GameLog.Log("Bot Turn");
        StartTimer();
        Session.miniGame?.BotTurn(true);
    }

    /// <summary>
    /// The board's ask, about a second after the last move of a turn the rules have ended: seats that
    /// left during the turn go, then the turn passes (a local player's turn end goes to the room).
    /// </summary>
    public void SendFinishTurn()
    {
        TakeOutAtTurnEnd();
        if (FinishWindowActive || LeftMatch || Match?.State is not { Phase: MatchPhase.TurnOver } state)
            return;
        var seat = state.CurrentSeat;
        if (PlaysForCoins && seat == myIndex && !state.IsBot(seat))
            room?.RaiseEvent((byte)EnumRoom.NextPlayerTurn, myIndex);
        GameLog.Log("PLAYER BEFORE: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        var ownTurn = seat == myIndex;
        PassTurn(seat);
        if (ownTurn)
            Session.miniGame?.setOpponentTurn();
    }

    /// <summary>Ends a bot's turn; every device does it itself, without an event.</summary>
    public void BotDelay() => SendFinishTurn();

    /// <summary>Applies the turn end of <paramref name="seat"/> and shows what follows.</summary>
    private void PassTurn(int seat)
    {
        if (Board?.Perform(new EndTurnAction(seat)) is { } events)
            ShowOutcome(events);
        GameLog.Log("PLAYER AFTER: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Shows what the rules decided beyond the board: finishes and places, seats leaving, the next
    /// turn, opened home locks, the end of the match.
    /// </summary>
    public void ShowOutcome(IReadOnlyList<MatchEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var ended = false;
        var turn = false;
        foreach (var e in events)
        {
            switch (e)
            {
                case Rules.SeatFinished finished:
                    ShowFinish(finished.Seat, finished.Place);
                    break;
                case Rules.SeatLeft left:
                    ShowLeft(left.Seat, left.PawnsSentHome);
                    break;
                case HomeLocksOpened:
                    locksOpenedUnshown = true;
                    break;
                case Rules.TurnStarted:
                    turn = true;
                    break;
                case MatchEnded:
                    ended = true;
                    break;
            }
        }
        if (ended)
        {
            StopAndFinishGame();
            return;
        }
        if (turn)
        {
            // Seats that left during the turn that just ended go before the next is shown.
            TakeOutAtTurnEnd();
            ShowTurnIfNew();
        }
        if (iFinished && !botsOnly && !FinishWindowActive)
            ShowOwnPlace();
    }

    /// <summary>Shows the countdown of the current seat and hides all others (which refills them).</summary>
    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            var current = i == currentPlayerIndex;
            seat.timer?.GameObject.SetActive(current);
            Avatar(seat)?.SetTurnGlow(current);
        }
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects)
        {
            seat.timer?.GameObject.SetActive(false);
            Avatar(seat)?.SetTurnGlow(false);
        }
    }

    public void PauseTimers()
    {
        if (Session.currentPlayer?.timer is { } t)
            t.Pause();
    }

    public void restartTimer()
    {
        if (Session.currentPlayer?.timer is { } t)
            t.restartTimer();
    }
}
