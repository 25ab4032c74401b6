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
    /// <summary>Turns the match prepared by the menu and the room into a playable board, then waits for every device.</summary>
    public void SetUpMatch()
    {
        var setup = MatchSetup.Current;
        offline = Session.offlineMode;
        botsOnly = setup.botsOnly;
        serverMatch = ServerMatchToShow();

        CountDevicesToWaitFor();
        AnnounceReady();
        ApplyColourChoice(setup.selectedColor);
        ChargeEntryBid();
        currentPlayerIndex = 0;
        myId = LocalPlayerId();
        if (serverMatch?.Follower?.Start is { } start)
        {
            // The server's seats in its order (by id, ordinally, as below).
            BuildServerSeats(start);
        }
        else
        {
            BuildSeats();
            // By id, compared ordinally, so every device, whatever its locale, holds the same order.
            SortSeatsById();
        }
        foreach (var seat in playerObjects)
            GameLog.Log(seat.id);
        var diagonal = playerObjects.Count == 2 && SecondPlayerOnDiagonal;
        ChoosePositionsInUse(diagonal);
        FindLocalSeat();
        // The local player sits at the bottom.
        MapSeatsToPositions(diagonal);
        GiveFirstTurn();
        StartMatch();
        AttachServerMatch();
        SetPrizes(setup.prizeAmount);
        ShowHomeLocks();
        CountSeatsAlreadyReady();
        // A match that cannot be played ends now; otherwise wait for every device.
        if (Match is null)
            EndUnplayableMatch();
        StartCoroutine(waitForPlayersToStart());
        OpenRequestedPlayerCard(setup.openPlayerCard);
    }

    private void CountDevicesToWaitFor()
    {
        requiredToStart = Session.requiredPlayers;
        if (Session.type == MyGameType.Private)
            requiredToStart = 2;
        // The server started the match: nobody else is waited for.
        if (serverMatch is not null)
            requiredToStart = 0;
    }

    private void AnnounceReady()
    {
        if (SettlesHere)
            room?.RaiseEvent((byte)EnumRoom.ReadyToPlay, 0);
    }

    private void ChargeEntryBid()
    {
        if (!SettlesHere || Online is not { } online)
            return;
        var coins = online.ChangeCoinsWithAdminPanel(-Session.payoutCoins, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.GamesPlayedKey] = (Session.myPlayerData.GetPlayedGamesCount() + 1).ToString(CultureInfo.InvariantCulture),
        });
        GameLog.Log("Coins After subtracting cost is : " + coins.ToString(CultureInfo.InvariantCulture));
    }

    private void ChoosePositionsInUse(bool diagonal)
    {
        ActivePlayers = [];
        if (playerObjects.Count == 2 && diagonal)
        {
            HidePosition(1);
            HidePosition(3);
            ActivePlayers.Add(Players[0]);
            ActivePlayers.Add(Players[2]);
        }
        else if (playerObjects.Count == 2)
        {
            HidePosition(2);
            HidePosition(3);
            ActivePlayers.Add(Players[0]);
            ActivePlayers.Add(Players[1]);
        }
        else
        {
            ActivePlayers.AddRange(Players);
            // Positions no seat uses keep nothing that could be mistaken for a player (with three
            // seats the free one depends on the local seat and is hidden once the seats are placed).
            for (var p = playerObjects.Count; p < Players.Length && playerObjects.Count != 3; p++)
                HidePosition(p);
        }
    }

    private void FindLocalSeat()
    {
        myIndex = Math.Max(0, playerObjects.FindIndex(s => string.Equals(s.id, myId, StringComparison.Ordinal)));
        Session.myPlayerIndex = myIndex;
    }

    private void GiveFirstTurn()
    {
        var first = serverMatch?.Follower?.Start.First ?? Session.firstPlayerInGame;
        currentPlayerIndex = playerObjects.Count == 0 ? 0 : Math.Clamp(first, 0, playerObjects.Count - 1);
        Session.currentPlayer = playerObjects.Count == 0 ? null : playerObjects[currentPlayerIndex];
        Session.playerObjects = playerObjects;
    }

    /// <summary>
    /// The match the scene shows from here on: the seats where the board put them, which are bots, the
    /// mode and the first seat. Without two seats on a built board there is no match to play.
    /// </summary>
    private void StartMatch()
    {
        if (Board is not { } board)
            return;
        board.Match = null;
        if (playerObjects.Count is < 2 or > 4 || playerObjects.Any(s => s.pawns.Length != 4 || s.pawns[0].path.Length != BoardTopology.PathLength))
            return;
        var positions = playerObjects.Select(s => s.pawns[0].path[0].squareId / BoardTopology.ArmLength).ToArray();
        if (positions.Distinct().Count() != positions.Length)
            return;
        var mode = serverMatch?.State?.Mode ?? (MatchMode)Session.mode;
        var rules = new Rules.MatchSetup(BoardTopology.ForPositions(positions), mode, [.. playerObjects.Select(s => s.isBot)], currentPlayerIndex);
        board.Match = new MatchModel(MatchRules.Start(rules).State);
    }

    /// <summary>A match with fewer than two seats: the local player takes the only place there is.</summary>
    private void EndUnplayableMatch()
    {
        if (myIndex < playerObjects.Count && !botsOnly)
            ShowFinish(myIndex, 1);
        StopAndFinishGame();
    }

    private void ShowHomeLocks()
    {
        var locked = Session.mode is MyGameMode.Master or MyGameMode.Quick;
        Session.needToKillOpponentToEnterHome = locked;
        foreach (var seat in playerObjects)
            seat.homeLockObjects?.SetActive(locked);
    }

    /// <summary>Bots are ready; players already gone from the room are ready and out.</summary>
    private void CountSeatsAlreadyReady()
    {
        if (botsOnly)
        {
            // Nobody sits at this device: the watcher has nothing to finish itself.
            iFinished = true;
        }
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot)
            {
                Session.readyPlayersCount++;
                continue;
            }
            // A server-run seat whose player is gone plays on by its countdown, as the server says.
            if (offline || serverMatch is not null || IsInRoom(seat.id))
                continue;
            Session.readyPlayersCount++;
            GameLog.Log("Ready players: " + Session.readyPlayersCount.ToString(CultureInfo.InvariantCulture));
            setPlayerDisconnected(i);
        }
    }

    private string LocalPlayerId()
    {
        if (Online?.backendPlayerId is { Length: > 0 } id)
            return id;
        if (room?.UserId is { Length: > 0 } roomId)
            return roomId;
        return offline ? MatchSetup.OfflinePlayerId : "";
    }

    private void BuildSeats()
    {
        PlayersIDs = [];
        names = [];
        avatars = [];
        if (!botsOnly)
        {
            PlayersIDs.Add(myId);
            names.Add(Session.nameMy ?? (offline ? "Player" : myId));
            avatars.Add(Session.avatarMy);
        }
        for (var slot = 0; slot < Session.opponentsIDs.Count; slot++)
        {
            if (!string.IsNullOrEmpty(Session.opponentsIDs[slot]))
                PlayersIDs.Add(Session.opponentsIDs[slot]);
        }
        names.AddRange(Session.opponentsNames);
        avatars.AddRange(Session.opponentsAvatars);
        playerObjects = [];
        for (var i = 0; i < PlayersIDs.Count; i++)
        {
            var name = i < names.Count && !string.IsNullOrEmpty(names[i]) ? names[i] : PlayersIDs[i];
            var avatar = i < avatars.Count ? avatars[i] : null;
            playerObjects.Add(new PlayerObject(name, PlayersIDs[i], avatar ?? MatchArt.AvatarFor(PlayersIDs[i])));
        }
    }

    /// <summary>Orders the seats by id: a bubble sort with an ordinal comparison, the same on every device.</summary>
    public void SortSeatsById()
    {
        var n = playerObjects.Count;
        for (var pass = 0; pass < n; pass++)
        {
            for (var j = 1; j < n; j++)
            {
                if (string.CompareOrdinal(playerObjects[j - 1].id, playerObjects[j].id) > 0)
                    (playerObjects[j - 1], playerObjects[j]) = (playerObjects[j], playerObjects[j - 1]);
            }
        }
    }

    private void HidePosition(int p)
    {
        if (p < Players.Length)
            Players[p].SetActive(false);
        if (p < PlayersPawns.Length)
        {
            foreach (var pawn in PlayersPawns[p])
                pawn.GameObject.SetActive(false);
        }
        if (p < PlayersDices.Length)
            PlayersDices[p].GameObject.SetActive(false);
        if (p < HomeLockObjects.Length)
            HomeLockObjects[p].SetActive(false);
    }

    private void MapSeatsToPositions(bool diagonal)
    {
        var n = playerObjects.Count;
        for (var k = 0; k < n; k++)
        {
            var s = (myIndex + k) % n;
            // Three seats keep their seat order around all four positions, so that every device has
            // the same distance between any two seats' start squares (a walk over three positions
            // would put seat 0 a quarter turn from seat 1 on one device and half a turn on another).
            var p = diagonal && k == 1 ? 2 : n == 3 ? (s - myIndex + 4) % 4 : k;
            var avatarSlot = n == 3 ? p : k;
            var seat = playerObjects[s];
            if (p < PlayersTimers.Length)
            {
                seat.timer = PlayersTimers[p];
                // Only the device's own player is rolled for when a countdown runs out.
                PlayersTimers[p].myTimer = p == 0 && !botsOnly;
            }
            if (p < PlayersDices.Length)
            {
                seat.dice = PlayersDices[p];
                // A watched match has no local dice: bots roll every dice themselves.
                if (botsOnly)
                    PlayersDices[p].isMyDice = false;
            }
            if (p < PlayersPawns.Length)
            {
                seat.pawns = PlayersPawns[p];
                foreach (var pawn in seat.pawns)
                    pawn.setPlayerIndex(s);
            }
            if (p < HomeLockObjects.Length)
                seat.homeLockObjects = HomeLockObjects[p];
            if (p < PlayersChatBubbles.Length)
                seat.ChatBubble = PlayersChatBubbles[p];
            if (p < PlayersChatBubblesText.Length)
                seat.ChatBubbleText = PlayersChatBubblesText[p];
            if (p < PlayersChatBubblesImage.Length)
                seat.ChatbubbleImage = PlayersChatBubblesImage[p];
            // A generated face wears its seat's colour, on the card and in the result.
            if (MatchArt.IsGeneratedAvatar(seat.avatar) && p < PositionColours.Length)
                seat.avatar = MatchArt.SeatAvatar(seat.id, PositionColours[p]);
            if (avatarSlot < ActivePlayers.Count)
            {
                seat.AvatarObject = ActivePlayers[avatarSlot];
                if (Avatar(seat) is { } avatar)
                {
                    if (avatar.Name is not null)
                        avatar.Name.Value = seat.name;
                }
                if (seat.AvatarObject.FindChild("Picture")?.GetComponent<Image>() is { } picture && seat.avatar is not null)
                    picture.Sprite = seat.avatar;
            }
            if (p != 0 && p < PlayersAvatarsButton.Length)
            {
                var id = seat.id;
                PlayersAvatarsButton[p].OnClick.RemoveAllListeners();
                PlayersAvatarsButton[p].OnClick.AddListener(() => ButtonClick(id));
                GameLog.Log(diagonal ? "Added Button Event" : "Added Button Event 2");
            }
        }
        if (n == 3)
            HidePosition((3 - myIndex + 4) % 4);
        if (PlayersAvatarsButton.Length > 0)
        {
            PlayersAvatarsButton[0].OnClick.RemoveAllListeners();
            PlayersAvatarsButton[0].OnClick.AddListener(ShowMyPlayerInfo);
        }
    }

    private void ApplyColourChoice(string selectedColor)
    {
        if (BoardColors.ForChoice(selectedColor, colorBlue, colorYellow, colorGreen, colorRed) is not { } choice)
            return;
        GameLog.Log("Player Selected " + char.ToUpperInvariant(selectedColor[0]) + selectedColor[1..] + " Color");
        for (var p = 0; p < 4 && p < playersPawnsColors.Length; p++)
        {
            for (var j = 0; j < playersPawnsColors[p].Length; j++)
            {
                playersPawnsColors[p][j].Color = choice.Colors[p];
                if (p < playersPawnsMultiple.Length && j < playersPawnsMultiple[p].Length)
                    playersPawnsMultiple[p][j].Color = choice.Colors[p];
            }
        }
        // The blue layout is the picture as drawn; its rotation is left alone.
        if (selectedColor != "blue" && ludoBoard is not null)
            ludoBoard.Rect.Rotation = BoardColors.ScreenRotation(choice.Angle);
        for (var p = 0; p < choice.SpotSets.Length && p < PlayersPawns.Length; p++)
        {
            if (positionImages.TryGetValue(choice.SpotSets[p], out var spots))
                SetPawnsPostionsBasedonSelectedColor(spots, p);
        }
        PositionColours = choice.Colors;
    }

    /// <summary>The colour of each board position after the colour choice.</summary>
    public Color[] PositionColours { get; private set; } = [];

    /// <summary>Puts pawn j of board position <paramref name="playerPawnIndex"/> on yard spot j of <paramref name="color1"/>.</summary>
    public void SetPawnsPostionsBasedonSelectedColor(Vector2[] color1, int playerPawnIndex)
    {
        ArgumentNullException.ThrowIfNull(color1);
        var pawns = PlayersPawns[playerPawnIndex];
        for (var j = 0; j < pawns.Length && j < color1.Length; j++)
            pawns[j].Rect.AnchoredPosition = color1[j];
    }

    private void SetPrizes(string prizeAmount)
    {
        firstPlacePrize = int.TryParse(prizeAmount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var prize) ? prize : 0;
        secondPlacePrize = 0;
        switch (playerObjects.Count)
        {
            case 2:
                GameLog.Log("First Prize Text : " + firstPlacePrize.ToString(CultureInfo.InvariantCulture));
                break;
            case 3:
            case 4:
                secondPlacePrize = Session.payoutCoins;
                break;
        }
        if (offline || botsOnly)
        {
            // Nothing is at stake: the labels say so instead of showing prizes nobody receives.
            firstPlacePrize = 0;
            secondPlacePrize = 0;
        }
        if (firstPrizeText is not null)
            firstPrizeText.Value = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (secondPrizeText is not null)
            secondPrizeText.Value = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (firstPrizeObject is null)
            return;
        if (offline || botsOnly)
        {
            firstPrizeObject.SetActive(false);
            SecondPrizeObject?.SetActive(false);
            return;
        }
        if (secondPlacePrize != 0)
        {
            SecondPrizeObject?.SetActive(true);
            firstPrizeObject.Rect.AnchoredPosition = new Vector2(0, PrizeRowWithSecond);
        }
        else
        {
            SecondPrizeObject?.SetActive(false);
            firstPrizeObject.Rect.AnchoredPosition = new Vector2(0, PrizeRowAlone);
        }
    }

    private bool IsInRoom(string id) =>
        room?.CurrentRoom?.Players.Any(p => string.Equals(p.NickName, id, StringComparison.Ordinal)) == true;

    /// <summary>The ready wait: looks at the ready count every 0.1 s and gives the first turn once enough devices are ready.</summary>
    public IEnumerator waitForPlayersToStart()
    {
        while (true)
        {
            GameLog.Log("Waiting for players " + Session.readyPlayersCount.ToString(CultureInfo.InvariantCulture) + " - " + requiredToStart.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(ReadyPollSeconds);
            if (Session.readyPlayersCount >= requiredToStart)
                break;
        }
        AllPlayersReady = true;
        ShowTurnIfNew();
    }
}
