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
    /// <summary>Takes seat <paramref name="i"/> out of the match: the rules apply its leave, the scene shows it.</summary>
    public void setPlayerDisconnected(int i)
    {
        if (i < 0 || i >= playerObjects.Count || Match is not { } match)
            return;
        // A seat already taken out (gone at set-up, then reported leaving) is not counted twice.
        if (match.Left(i))
            return;
        requiredToStart--;
        if (FinishWindowActive)
            return;
        if (Board?.Perform(new LeaveAction(i)) is { } events)
            ShowOutcome(events);
    }

    /// <summary>Shows a seat the rules have taken out: greyed, its dice and countdown gone, its pawns home.</summary>
    private void ShowLeft(int i, IReadOnlyList<int> pawnsSentHome)
    {
        var seat = playerObjects[i];
        SeatLeft?.Invoke(i);
        var finished = Match?.Finished(i) == true;
        Avatar(seat)?.PlayerLeftRoom(finished);
        seat.dice?.GameObject.SetActive(false);
        seat.timer?.GameObject.SetActive(false);
        foreach (var p in pawnsSentHome)
        {
            var pawn = seat.pawns[p];
            if (pawn.currentPosition >= 0 && pawn.currentPosition < pawn.path.Length)
                pawn.path[pawn.currentPosition].RemovePawn(pawn);
            pawn.GoToInitPosition(false);
        }
    }

    /// <summary>The local player leaves the match (or, having finished, sees the result window).</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (LeftMatch)
            return;
        if (SettlesHere)
            Online?.AddGameDetailsToAdminPanel();
        if (iFinished && !finishWindow && !botsOnly)
        {
            ShowGameFinishWindow();
            return;
        }
        LeftMatch = true;
        StopTimers();
        Runtime.Settings.SetInt("GamesPlayed", Runtime.Settings.GetInt("GamesPlayed", 1) + 1);
        if (room is not null)
        {
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            // A server-run match is left through its session, which then sends no more intents.
            if (serverMatch is { } match)
                match.Leave();
            else
                room.LeaveRoom();
        }
        if (Online is { } online)
            online.roomOwner = false;
        Session.roomOwner = false;
        var playedForCoins = PlaysForCoins;
        Session.resetAllData();
        if (!playedForCoins)
        {
            // Nothing to save: straight back to the menu.
            LoadMenu();
            return;
        }
        Online?.AddCoinsUsingUserIDSingle();
        StartCoroutine(loadMainMenu());
    }

    /// <summary>Returns to the menu once the coins are saved; after a long wait the player may go anyway.</summary>
    public IEnumerator loadMainMenu()
    {
        LeavingOverlay?.SetActive(true);
        LeavingAnywayButton?.SetActive(false);
        if (LeavingStatus is not null)
            LeavingStatus.Value = "Saving your coins…";
        var started = Runtime.Time;
        while (Online?.CoinsUpdatedSuccessfully != true)
        {
            if (Runtime.Time - started >= MatchSetup.Current.coinSaveGiveUpSeconds)
            {
                if (LeavingStatus is not null)
                    LeavingStatus.Value = "Saving is taking long. You can go to the menu; your balance updates later.";
                LeavingAnywayButton?.SetActive(true);
            }
            yield return new WaitForSeconds(1f);
        }
        LoadMenu();
    }

    /// <summary>The way out offered when saving the coins takes too long.</summary>
    public void LeaveWithoutWaiting() => LoadMenu();

    /// <summary>The window's close button was pressed and the player is being asked whether to leave.</summary>
    public bool CloseAsked { get; private set; }

    public const string LeaveBodyForCoins = "If you leave now you lose your entry bid.";
    public const string LeaveBodyPractice = "This practice match will end.";
    public const string LeaveBodyOnClose = "Closing the game leaves the match.";

    /// <summary>
    /// Answers the window's close button: mid-match it asks as the leave button does and keeps
    /// the window open for the answer; a match already over, left or finished closes at once.
    /// </summary>
    public bool OnCloseRequested()
    {
        if (LeftMatch || FinishWindowActive || iFinished || !GameObject.ActiveInHierarchy)
            return false;
        CloseAsked = true;
        if (LeaveConfirmBody is not null)
            LeaveConfirmBody.Value = LeaveBodyOnClose + " " + (PlaysForCoins ? LeaveBodyForCoins : LeaveBodyPractice);
        LeaveConfirmWindow?.SetActive(true);
        GameLog.Log("Close asked in a match");
        return true;
    }

    /// <summary>The player chose to stay after a close request: the leave dialog is back to its usual words.</summary>
    public void CancelClose()
    {
        CloseAsked = false;
        if (LeaveConfirmBody is not null)
            LeaveConfirmBody.Value = PlaysForCoins ? LeaveBodyForCoins : LeaveBodyPractice;
    }

    /// <summary>Starts the same practice match again: mode, seats and colour as this one.</summary>
    public void PlayAgain()
    {
        if (!IsPractice)
            return;
        LeftMatch = true;
        StopTimers();
        Runtime.Settings.SetInt("GamesPlayed", Runtime.Settings.GetInt("GamesPlayed", 1) + 1);
        OfflineMatch.PlayAgain(Runtime);
    }

    private void LoadMenu()
    {
        if (CloseAsked)
        {
            // The player left because the window was closing: close it now, the match is left.
            GameLog.Log("Leaving for the close request");
            Runtime.Platform.Quit();
            return;
        }
        if (Runtime.HasScene("MenuScene"))
            Runtime.LoadScene("MenuScene");
        else
            GameLog.Log("Scene is not registered: MenuScene");
    }
}
