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
    /// <summary>
    /// Shows a seat the rules have finished with its place (1 is first); for the local player, also
    /// tells the room and pays the place.
    /// </summary>
    private void ShowFinish(int s, int place)
    {
        if (s < 0 || s >= playerObjects.Count)
            return;
        var seat = playerObjects[s];
        GameLog.Log("SET FINISH");
        playersFinished.Add(seat);
        if (Avatar(seat) is { } avatar)
        {
            if (avatar.Name is not null)
                avatar.Name.Value = "";
            if (place == 1)
                avatar.Crown?.SetActive(true);
            avatar.setPositionSprite(place);
        }
        seat.dice?.GameObject.SetActive(false);
        SeatFinished?.Invoke(s, place);
        if (s != myIndex || botsOnly || !string.Equals(seat.id, myId, StringComparison.Ordinal))
            return;
        if (room is not null)
            room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
        iFinished = true;
        if (SettlesHere)
        {
            room?.RaiseEvent((byte)EnumRoom.FinishedGame, myId);
            PayPlace(place);
        }
    }

    /// <summary>
    /// Sets the match as if <paramref name="seats"/> had finished in that order and shows it: a later
    /// moment of a match for a person or a screenshot to look at. The match goes on from there.
    /// </summary>
    public void StageFinishes(IReadOnlyList<int> seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        if (Match is not { } match || match.State.IsOver)
            return;
        var state = match.State;
        var done = seats.Where(match.Plays).Distinct().ToList();
        var text = BoardNotation.Format(state) + string.Concat(done.Select(s => " " + s.ToString(CultureInfo.InvariantCulture) + ":done"));
        var playing = Enumerable.Range(0, state.SeatCount).Where(s => match.Plays(s) && !done.Contains(s)).ToList();
        var next = playing.Count == 0 ? -1 : playing.FirstOrDefault(s => s >= state.CurrentSeat, playing[0]);
        if (next >= 0)
            text += " " + next.ToString(CultureInfo.InvariantCulture) + ":turn";
        match.Load(BoardNotation.Parse(text, state.Mode, state.SeatCount, state.Board.SeatPositions));
        var events = new List<MatchEvent>();
        var place = state.Places.Count;
        foreach (var s in done)
            events.Add(new Rules.SeatFinished(s, ++place));
        if (playing.Count <= 1)
        {
            foreach (var s in playing)
                events.Add(new Rules.SeatFinished(s, ++place));
            events.Add(new MatchEnded([.. state.Places, .. done, .. playing]));
        }
        ShowOutcome(events);
        if (playing.Count > 1 && next != state.CurrentSeat)
        {
            ShowTurnIfNew();
        }
    }

    /// <summary>The local player has its place while others play on: the tip button and the banner.</summary>
    private void ShowOwnPlace()
    {
        TIPButtonObject?.SetActive(true);
        // The place is known at once; a practice match may run the rest faster.
        var place = myIndex < playerObjects.Count ? playersFinished.IndexOf(playerObjects[myIndex]) + 1 : 0;
        if (place > 0 && finishBanner is { Place: 0 })
            finishBanner.Show(place, IsPractice);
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

    /// <summary>The match is over (the rules gave every place): the countdowns stop and the result shows.</summary>
    public void StopAndFinishGame()
    {
        StopTimers();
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
        // Seats without a place that have not left (a match ended with a seat still on the board).
        var others = playerObjects.Where((s, i) => Match?.Plays(i) == true).ToList();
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
        else if (serverMatch is not null)
        {
            // Nothing was posted from here: the server settled, and the balance shown is its answer.
            coinsUpdationStatus.Value = ServerCoinStatus();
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
        if (recordNoteText is not null)
            recordNoteText.Value = RecordNoteShown();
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
