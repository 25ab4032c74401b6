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
    /// <summary>The board's report that the current seat has brought its pawns home.</summary>
    public void FinishedGame()
    {
        if (Session.currentPlayer is not { } seat)
            return;
        SetFinishGame(seat.id, string.Equals(seat.id, myId, StringComparison.Ordinal));
    }

    /// <summary>Records a finish, pays the local player for first or second place and moves the turn on.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished)
            return;
        var s = GetPlayerPosition(id);
        if (s < 0)
        {
            GameLog.Log("Finish of an id with no seat: " + id);
            return;
        }
        var seat = playerObjects[s];
        var avatar = Avatar(seat);
        // A finish reported twice (a repeated event) must not give the seat a second place.
        if (avatar is { finished: true } || playersFinished.Contains(seat))
            return;
        GameLog.Log("SET FINISH");
        ActivePlayersInRoom--;
        playersFinished.Add(seat);
        var n = playersFinished.Count;
        if (avatar is not null)
        {
            if (avatar.Name is not null)
                avatar.Name.Value = "";
            avatar.Active = false;
            avatar.finished = true;
            if (n == 1)
                avatar.Crown?.SetActive(true);
        }
        seat.dice?.GameObject.SetActive(false);
        // The place is announced before the turn moves on, as on the devices that learn of it from the room.
        avatar?.setPositionSprite(n);
        SeatFinished?.Invoke(s, n);
        if (me)
        {
            if (room is not null)
                room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            iFinished = true;
            if (PlaysForCoins)
                room?.RaiseEvent((byte)EnumRoom.FinishedGame, id);
            GameLog.Log("set finish call finish turn");
            SendFinishTurn();
            if (PlaysForCoins)
                PayPlace(n);
        }
        else if (Session.currentPlayer is { isBot: true })
        {
            SendFinishTurn();
        }
        CheckPlayersIfShouldFinishGame();
    }

    private void PayPlace(int place)
    {
        if (Online is not { } online || place > 2)
            return;
        var data = Session.myPlayerData;
        var prize = place == 1 ? firstPlacePrize : secondPlacePrize;
        var extra = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.TotalEarningsKey] = (data.GetTotalEarnings() + prize).ToString(CultureInfo.InvariantCulture),
        };
        if (place == 1 && Session.type == MyGameType.TwoPlayer)
            extra[MyPlayerData.TwoPlayerWinsKey] = (data.GetTwoPlayerWins() + 1).ToString(CultureInfo.InvariantCulture);
        else if (place == 1 && Session.type == MyGameType.FourPlayer)
            extra[MyPlayerData.FourPlayerWinsKey] = (data.GetFourPlayerWins() + 1).ToString(CultureInfo.InvariantCulture);
        var coins = online.ChangeCoinsWithAdminPanel(prize, extra);
        GameLog.Log("Coins After Adding Prize is : " + coins.ToString(CultureInfo.InvariantCulture) + " " + prize.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the match when at most one seat still plays.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive)
            return;
        var n = ActivePlayersInRoom;
        if (n <= 0)
        {
            StopAndFinishGame();
        }
        else if (n == 1 && !iFinished)
        {
            StopAndFinishGame();
        }
        else if (n == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished && !botsOnly)
        {
            TIPButtonObject?.SetActive(true);
            // The place is known at once; a practice match may run the rest faster.
            var place = myIndex < playerObjects.Count ? playersFinished.IndexOf(playerObjects[myIndex]) + 1 : 0;
            if (place > 0 && finishBanner is { Place: 0 })
                finishBanner.Show(place, IsPractice);
        }
    }

    /// <summary>Marks the first active bot seat as finished; false when no bot still plays.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var seat in playerObjects)
        {
            if (seat.isBot && Avatar(seat) is { Active: true } avatar)
            {
                avatar.finished = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>Appends every bot still on the board to the finishers, in seat order.</summary>
    public void AddBotToListOfWinners()
    {
        for (var s = 0; s < playerObjects.Count; s++)
        {
            var seat = playerObjects[s];
            if (!seat.isBot || Avatar(seat) is not { Active: true } avatar || playersFinished.Contains(seat))
                continue;
            playersFinished.Add(seat);
            avatar.finished = true;
            avatar.Active = false;
            avatar.setPositionSprite(playersFinished.Count);
            if (playersFinished.Count == 1)
                avatar.Crown?.SetActive(true);
            SeatFinished?.Invoke(s, playersFinished.Count);
        }
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    /// <summary>Shows the result window once.</summary>
    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive)
            return;
        FinishWindowActive = true;
        // The result is shown at normal speed, whatever the rest of the match ran at.
        Runtime.TimeScale = 1f;
        finishBanner?.Hide();
        resultShownAt = Runtime.Time;
        StopTimers();
        var others = playerObjects.Where(s => Avatar(s) is { Active: true, finished: false }).ToList();
        if (GameFinishWindow is not null)
        {
            GameFinishWindow.localPlayerId = room?.LocalPlayer?.NickName ?? myId;
            GameFinishWindow.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
            if (!PlaysForCoins)
            {
                // A match for no coins shows places only.
                foreach (var prize in GameFinishWindow.PrizeMainObjects)
                    prize.SetActive(false);
            }
            GameFinishWindow.ShowPlayAgain(IsPractice);
        }
        WinSound?.Play();
        StartCoroutine(PlayTheStarSounds());
        ResultShown?.Invoke();
    }

    public IEnumerator PlayTheStarSounds()
    {
        yield return new WaitForSeconds(0.1f);
        star1Sound?.Play();
        yield return new WaitForSeconds(0.3f);
        star2Sound?.Play();
        yield return new WaitForSeconds(0.3f);
        star3Sound?.Play();
    }

    /// <summary>
    /// The coin saving status of the result window. The exit waits for the coins to be saved; if no
    /// post succeeds within a sensible time the player is told and may leave all the same, so a
    /// failing admin panel never holds anyone in a finished match.
    /// </summary>
    private void UpdateCoinStatus()
    {
        if (coinsUpdationStatus is null)
            return;
        bool ready;
        if (!PlaysForCoins)
        {
            coinsUpdationStatus.Value = "Played for fun: no coins at stake";
            ready = true;
        }
        else if (Online?.CoinsUpdatedSuccessfully == true)
        {
            coinsUpdationStatus.Value = "Your coins are saved";
            ready = true;
        }
        else if (resultShownAt is { } shown && Runtime.Time - shown >= MatchSetup.Current.coinSaveGiveUpSeconds)
        {
            coinsUpdationStatus.Value = "Saving is taking long. You can leave; your balance updates later.";
            ready = true;
        }
        else
        {
            coinsUpdationStatus.Value = "Data is being Saved in Cloud!";
            ready = false;
        }
        if (exitButton is not null)
            exitButton.Interactable = ready;
        if (shareButton is not null)
            shareButton.Interactable = ready;
    }

    public void TIPButton() => TIPObject?.SetActive(!TIPObject.ActiveSelf);

    /// <summary>Shares a screenshot of the result with the store address.</summary>
    public void ShareScreenShot()
    {
        var text = StaticStrings.ShareScreenShotText + " " + StaticStrings.StorePageAddress + StaticStrings.AndroidPackageName;
        GameLog.Log("Share: " + text);
        // On a desktop the share sheet is the clipboard plus a picture in the screenshots folder.
        Runtime.Platform.SetClipboardText(text);
        var file = ShareScreenshotName(Runtime.WallClock.LocalNow);
        Runtime.Platform.CaptureScreenshot(file);
        FriendAddedNotice?.Show(ShareNotice(file));
    }

    /// <summary>The result picture's file name, one per moment so shares never overwrite each other.</summary>
    public static string ShareScreenshotName(DateTime at) =>
        "tavlora-result-" + at.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>What the notice says after a share.</summary>
    public static string ShareNotice(string file) => "Result copied, picture saved: screenshots/" + file;
}
