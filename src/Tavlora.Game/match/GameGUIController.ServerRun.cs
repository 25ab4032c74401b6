using System.Globalization;
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Platform;
using Tavlora.Rules;

namespace Tavlora.Game.Match;

/// <summary>
/// A match the server runs. The scene shows it as it shows any match, but the server decides: the seats
/// and the first seat come from its start, every roll, move, time-out and leave is one of its events
/// followed through the rules (<see cref="ServerMatchView"/>), the local player's taps become intents,
/// and the bid, the prizes, the statistics and the report are the server's. The scene charges, pays,
/// posts and reports nothing; the result card shows the places and prizes the server settled, the
/// balance the server answers, and offers the match record to save.
/// </summary>
public sealed partial class GameGUIController
{
    private ServerMatchSession? serverMatch;

    /// <summary>The server runs this match (a runner is attached to the board).</summary>
    public bool ServerRun => serverMatch is not null;

    /// <summary>The part of the scene that feeds the server's events to the board; null unless server-run.</summary>
    public ServerMatchView? ServerView { get; private set; }

    /// <summary>The server's settlement of this match, once its end arrived.</summary>
    public MatchEndInfo? ServerEnd { get; private set; }

    /// <summary>Where the result card saved the match record; null until saved.</summary>
    public string? SavedRecordPath { get; private set; }

    /// <summary>What saving the record last answered (its place, or why it failed); empty before.</summary>
    public string RecordNote { get; private set; } = "";

    /// <summary>This device takes the bid, pays the places and reports the match (a coin match nobody else runs).</summary>
    private bool SettlesHere => PlaysForCoins && serverMatch is null;

    /// <summary>The device's server-run match that this scene shows: started, with a seat for this device, in the room now.</summary>
    private ServerMatchSession? ServerMatchToShow() =>
        !offline && !botsOnly && Online?.ServerMatch is { Started: true, MySeat: >= 0, Left: false } match && ServerMatchSession.IsServerRun(room?.CurrentRoom)
            ? match
            : null;

    /// <summary>The seats as the server gave them, in its seat order: names and pictures from the matching screen.</summary>
    private void BuildServerSeats(MatchStartInfo start)
    {
        myId = start.Seats[serverMatch!.MySeat];
        PlayersIDs = [.. start.Seats];
        names = [];
        avatars = [];
        playerObjects = [];
        for (var i = 0; i < start.Seats.Count; i++)
        {
            var id = start.Seats[i];
            var slot = Session.opponentsIDs.IndexOf(id);
            string name;
            Engine.Rendering.Sprite? avatar;
            if (i == serverMatch.MySeat)
            {
                name = Session.nameMy ?? id;
                avatar = Session.avatarMy;
            }
            else if (slot >= 0 && slot < Session.opponentsNames.Count && !string.IsNullOrEmpty(Session.opponentsNames[slot]))
            {
                name = Session.opponentsNames[slot];
                avatar = slot < Session.opponentsAvatars.Count ? Session.opponentsAvatars[slot] : null;
            }
            else
            {
                name = ServerMatchFollower.IsBot(id) ? BotName(start.MatchId, i) : id;
                avatar = null;
            }
            names.Add(name);
            avatars.Add(avatar);
            playerObjects.Add(new PlayerObject(name, id, avatar ?? MatchArt.AvatarFor(id)));
        }
    }

    /// <summary>A server bot's name, the same on every device of the match.</summary>
    public static string BotName(string matchId, int seat)
    {
        ArgumentNullException.ThrowIfNull(matchId);
        var hash = 17;
        foreach (var c in matchId)
            hash = unchecked(hash * 31 + c);
        var number = 100000 + (int)((uint)unchecked(hash + seat * 7919) % 900000);
        return "Guest" + number.ToString(CultureInfo.InvariantCulture);
    }

    private void AttachServerMatch()
    {
        if (serverMatch is null || Board is not { } b || Match is null)
            return;
        ServerView = GameObject.AddComponent<ServerMatchView>();
        ServerView.Attach(serverMatch, b, this);
    }

    /// <summary>
    /// Shows the match where it stands at once (taken up again after a drop or a restart, or far behind the
    /// server's events): the board set to <paramref name="state"/> with nothing walking, the places and
    /// the seats gone, the turn of the seat to play with <paramref name="countdownMs"/> left on its countdown
    /// (a full one when 0), and the local player's choice of pawns when it has rolled.
    /// </summary>
    public void ShowMatchNow(MatchState state, int countdownMs)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Board is not { } board || Match is not { } match || LeftMatch)
            return;
        var before = match.State;
        board.ShowNow(state);
        for (var i = 0; i < state.Places.Count; i++)
        {
            var seat = state.Places[i];
            if (seat < playerObjects.Count && !playersFinished.Contains(playerObjects[seat]))
                ShowFinish(seat, i + 1);
        }
        for (var seat = 0; seat < state.SeatCount && seat < playerObjects.Count; seat++)
        {
            if (state.HasLeft(seat) && !before.HasLeft(seat))
                ShowLeft(seat, []);
        }
        if (state.IsOver || FinishWindowActive)
            return;
        ShowTurnIfNew();
        if (state.CurrentSeat == myIndex && state.Phase != MatchPhase.AwaitingRoll)
        {
            // Rolled already: the dice waits for no tap; the pawns the roll offers do.
            board.setOpponentTurn();
            board.OfferChoice();
        }
        if (countdownMs > 0 && state.CurrentSeat < playerObjects.Count && playerObjects[state.CurrentSeat].timer is { } timer)
            timer.RunFrom(countdownMs / 1000f);
        if (iFinished && !botsOnly)
            ShowOwnPlace();
    }

    /// <summary>
    /// The server settled the match: the result card shows its places (ranked ids first down) and its
    /// prizes, the balance is read again from the server, and the record can be saved.
    /// </summary>
    public void ShowServerSettlement(MatchEndInfo end)
    {
        ArgumentNullException.ThrowIfNull(end);
        ServerEnd = end;
        Online?.GetUserDatabyId();
        if (!FinishWindowActive)
            StopAndFinishGame();
        if (GameFinishWindow is null)
            return;
        var placed = end.Places.Select(id => playerObjects.FirstOrDefault(p => string.Equals(p.id, id, StringComparison.Ordinal))).OfType<PlayerObject>().ToList();
        var others = playerObjects.Where(p => !placed.Contains(p)).ToList();
        firstPlacePrize = end.Prizes.Count > 0 ? end.Prizes[0] : 0;
        secondPlacePrize = end.Prizes.Count > 1 ? end.Prizes[1] : 0;
        foreach (var prize in GameFinishWindow.PrizeMainObjects)
            prize.SetActive(true);
        GameFinishWindow.showWindow(placed, others, firstPlacePrize, secondPlacePrize);
        var record = serverMatch?.Record();
        GameFinishWindow.ShowSaveRecord(GameServices.Current.Records is not null && record is not null);
        if (record is not null)
        {
            // Every roll recomputed from the revealed seed and the commitment, and the places replayed.
            var check = MatchReplay.Verify(record);
            if (!check.Ok)
                GameLog.Warn("The dice of match " + record.MatchId + " do not verify: " + check.Fault);
            GameFinishWindow.ShowDiceCheck(check.Ok);
        }
    }

    /// <summary>The server could not go on with the match and refunded every bid: the player is told and goes back to the menu.</summary>
    public void ShowServerAbort(string reason)
    {
        GameLog.Warn("Server-run match aborted: " + reason);
        MatchEndNotice.ShowOnNextScreen(Runtime, MatchEndNotice.AbortedTitle, MatchEndNotice.AbortedBody);
        LeaveGame(false);
    }

    /// <summary>The server played the local player's expired turn: told each time; the expiry that takes the seat out sends the player back.</summary>
    public void ShowServerTimeOut(int count)
    {
        if (Match?.State is { } state && myIndex < state.SeatCount && state.Status(myIndex) == SeatStatus.Left)
        {
            MatchEndNotice.ShowOnNextScreen(Runtime, MatchEndNotice.MissedTurnsTitle, MatchEndNotice.MissedTurnsBody(count, true));
            LeaveGame(false);
            return;
        }
        turnWarning?.MoveMadeForYou(count, UpdatePlayerTimer.AllowedMissedTurns);
    }

    /// <summary>The result card's "Save record": the match record goes to the player's records folder, and the player is told where.</summary>
    public void SaveRecord()
    {
        if (serverMatch?.Record() is not { } record || GameServices.Current.Records is not { } shelf)
            return;
        try
        {
            SavedRecordPath = shelf.Save(record);
            RecordNote = "Record saved: " + SavedRecordPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            GameLog.Warn("The match record could not be saved: " + e.Message);
            RecordNote = "The record could not be saved: " + e.Message;
        }
        FriendAddedNotice?.Show(RecordNote);
    }

    /// <summary>The record's place as the card shows it: the folder on one line, the file on the next, so a long path stays inside the card.</summary>
    private string RecordNoteShown()
    {
        if (SavedRecordPath is not { } path)
            return RecordNote;
        var cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return cut <= 0 ? RecordNote : "Record saved in " + path[..(cut + 1)] + "\n" + path[(cut + 1)..];
    }

    /// <summary>The result card's line under the rows for a server-run match: who settled, and the balance the server answered.</summary>
    private string ServerCoinStatus() =>
        ServerEnd is null
            ? "The server is settling the match…"
            : "Settled by the server. Your balance: " + Menu.PriceText.Counter(Online?.playerCoins ?? 0) + " coins";
}
