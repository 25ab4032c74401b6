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

namespace Tavlora.Game.Match;

public sealed partial class GameGUIController
{
    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>First seat whose id equals <paramref name="id"/>, or −1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(s => string.Equals(s.id, id, StringComparison.Ordinal));

    /// <summary>Moves the turn to the next active seat after <paramref name="current"/>; the seat itself comes last.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        var n = playerObjects.Count;
        if (n == 0)
            return;
        // Callers keep a seat active; the bound only guards against a caller that did not.
        for (var k = current + 1; k <= current + n; k++)
        {
            currentPlayerIndex = ((k % n) + n) % n;
            Session.currentPlayer = playerObjects[currentPlayerIndex];
            if (Avatar(playerObjects[currentPlayerIndex])?.Active != false)
                return;
        }
    }

    /// <summary>Starts the turn of the current seat.</summary>
    public void SetTurn()
    {
        if (LeftMatch || playerObjects.Count == 0)
            return;
        GameLog.Log("SET TURN CALLED");
        var seat = playerObjects[currentPlayerIndex];
        seat.dice?.DisableDiceShadow();
        Session.currentPlayer = seat;
        TurnsStarted++;
        TurnStarted?.Invoke(currentPlayerIndex);
        (Session.miniGame as LudoGameController)?.OpenHomeLocksIfFrozen();
        if (string.Equals(seat.id, myId, StringComparison.Ordinal))
            SetMyTurn();
        else if (seat.isBot)
            BotTurn();
        else
            SetOpponentTurn();
    }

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

    /// <summary>Ends the current seat's turn and starts the next one (the board calls it about a second after the last move).</summary>
    public void SendFinishTurn()
    {
        TakeOutAtTurnEnd();
        if (FinishWindowActive || ActivePlayersInRoom < 2 || LeftMatch)
            return;
        if (Session.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        if (PlaysForCoins)
            room?.RaiseEvent((byte)EnumRoom.NextPlayerTurn, myIndex);
        GameLog.Log("PLAYER BEFORE: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture));
        setCurrentPlayerIndex(myIndex);
        GameLog.Log("PLAYER AFTER: " + currentPlayerIndex.ToString(CultureInfo.InvariantCulture) + " isbot: " + playerObjects[currentPlayerIndex].isBot);
        SetTurn();
        Session.miniGame?.setOpponentTurn();
    }

    /// <summary>Ends a bot's turn; every device does it itself, without an event.</summary>
    public void BotDelay()
    {
        TakeOutAtTurnEnd();
        if (FinishWindowActive)
            return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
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
