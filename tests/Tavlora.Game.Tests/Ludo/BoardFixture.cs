using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Game.Platform;
using Tavlora.Game.Platform.InMemory;

namespace Tavlora.Game.Tests.Ludo;

/// <summary>Stands in for the match controller: records what the board asks of it.</summary>
public sealed class RecordingHost : Behaviour, IBoardHost
{
    public int current;
    public List<string> Calls { get; } = [];
    public AudioSource? MyTurnSound => null;

    public int GetCurrentPlayerIndex() => current;
    public void PauseTimers() => Calls.Add("pause");
    public void restartTimer() => Calls.Add("restart");
    public void SendFinishTurn() => Calls.Add("finish-turn");
    public void ShowOutcome(IReadOnlyList<Tavlora.Rules.MatchEvent> events)
    {
        if (events.Any(e => e is Tavlora.Rules.SeatFinished))
            Calls.Add("finished-game");
    }
    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>
/// One device with a built board: seat s sits at board position s. Pawns are placed by path index
/// with <see cref="Place"/>, so a test sets up any position in a line.
/// </summary>
public sealed class BoardFixture
{
    public BoardFixture(MyGameMode mode, int seats = 4, int mySeat = 0, string[]? ids = null, HeadlessHost? host = null, Func<GameRuntime, IRoomService>? room = null)
    {
        Host = host ?? new HeadlessHost(0.02f);
        Runtime = Host.AddDevice(new RuntimeOptions { DeviceName = "device" + Host.Devices.Count, RecordLog = true, Random = new SeededRandom(7) });
        ids ??= ["A", "B", "C", "D"];
        Run(() =>
        {
            var gm = GameManager.Instance;
            gm.mode = mode;
            gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
            GameServices.Current.Room = room?.Invoke(Runtime);
            var canvas = new GameObject("Canvas");
            Board = LudoBoardBuilder.Build(canvas, new Vector2(640, 360));
            var hostObject = new GameObject("GGC");
            Gui = hostObject.AddComponent<RecordingHost>();
            Board.Controller.GameGui = hostObject;
            Board.Controller.gUIController = Gui;
            gm.playerObjects = [];
            for (var s = 0; s < seats; s++)
            {
                var seat = new PlayerObject(ids[s], ids[s], null)
                {
                    pawns = Board.PlayersPawns[s],
                    dice = Board.PlayersDices[s],
                    homeLockObjects = Board.HomeLockObjects[s],
                };
                foreach (var p in seat.pawns)
                    p.setPlayerIndex(s);
                gm.playerObjects.Add(seat);
            }
            gm.myPlayerIndex = mySeat;
            Board.PlayersDices[0].isMyDice = true;
            var bots = string.Join(' ', Enumerable.Range(0, seats).Where(s => gm.playerObjects[s].isBot).Select(s => s.ToString(CultureInfo.InvariantCulture) + ":bot"));
            Board.Controller.Match = new MatchModel(Tavlora.Rules.BoardNotation.Parse(bots, (Tavlora.Rules.MatchMode)mode, seats));
            SetTurn(0);
        });
        Runtime.Step(0.02f);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime { get; }
    public LudoBoard Board { get; private set; } = null!;
    public RecordingHost Gui { get; private set; } = null!;
    public LudoGameController Controller => Board.Controller;
    public GameManager Session => Runtime.Context.Get(() => new GameManager());
    public List<string> Log => Runtime.LogLines!;

    public void Run(Action a) => Runtime.Context.Run(a);

    public T Run<T>(Func<T> f)
    {
        T result = default!;
        Runtime.Context.Run(() => result = f());
        return result;
    }

    public LudoPawnController Pawn(int seat, int pawn) => Board.PlayersPawns[seat][pawn];

    public void SetTurn(int seat)
    {
        Gui.current = seat;
        Session.currentPlayer = Session.playerObjects[seat];
        if (Controller.Match is { } match && match.State.CurrentSeat != seat)
            Load(Tavlora.Rules.BoardNotation.Format(match.State) + " " + seat.ToString(CultureInfo.InvariantCulture) + ":turn");
    }

    /// <summary>The match stands as <paramref name="position"/> says (the board notation), waiting for the current seat's roll.</summary>
    private void Load(string position)
    {
        var state = Controller.Match!.State;
        Controller.Match.Load(Tavlora.Rules.BoardNotation.Parse(position, state.Mode, state.SeatCount, state.Board.SeatPositions));
    }

    /// <summary>Stands a pawn on its path index (−1: back in the yard).</summary>
    public LudoPawnController Place(int seat, int pawn, int pathIndex)
    {
        var p = Pawn(seat, pawn);
        if (p.currentPosition >= 0)
            p.path[p.currentPosition].RemovePawn(p);
        p.currentPosition = pathIndex;
        p.isOnBoard = pathIndex >= 0;
        if (pathIndex >= 0)
        {
            p.path[pathIndex].AddPawn(p);
            p.Rect.AnchoredPosition = p.path[pathIndex].Rect.AnchoredPosition;
        }
        SyncMatch();
        return p;
    }

    private readonly HashSet<int> opened = [];
    private readonly HashSet<int> done = [];

    /// <summary>The match takes the position the test stood on the board (squares in arrival order, joints, flags).</summary>
    public void SyncMatch()
    {
        var tokens = new List<string>();
        var placed = new HashSet<LudoPawnController>();
        var seats = Session.playerObjects;
        foreach (var square in seats.SelectMany(s => s.pawns).SelectMany(p => p.path).Distinct())
        {
            foreach (var pawn in square.pawns)
            {
                if (pawn.currentPosition >= 0 && placed.Add(pawn))
                    tokens.Add(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "@" + Inv(pawn.currentPosition));
            }
        }
        foreach (var pawn in seats.SelectMany(s => s.pawns))
        {
            if (pawn.pawnInJoint is { } other && pawn.mainInJoint && pawn.currentPosition >= 0 && other.currentPosition == pawn.currentPosition)
                tokens.Add(Inv(pawn.playerIndex) + "." + Inv(pawn.index) + "=" + Inv(other.index));
        }
        tokens.AddRange(opened.Select(s => Inv(s) + ":open"));
        tokens.AddRange(done.Select(s => Inv(s) + ":done"));
        for (var s = 0; s < seats.Count; s++)
        {
            if (seats[s].isBot)
                tokens.Add(Inv(s) + ":bot");
        }
        tokens.Add(Inv(Gui.current) + ":turn");
        Load(string.Join(' ', tokens));

        static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sets a position up from its text notation, tokens separated by spaces:
    /// <c>S.P@I</c> stands pawn P of seat S on index I of its own path (<c>L-3</c> counts from the
    /// path length; <c>S.*@I</c> stands all four there); <c>S.P@R:I</c> on the square that is index I of seat R's path;
    /// <c>S.A=B</c> joins pawns A and B of seat S already on one square (A arrived second);
    /// <c>S:open</c> opens seat S's home lock; <c>S:done</c> marks seat S as finished.
    /// </summary>
    public void Setup(string position)
    {
        foreach (var token in position.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token.EndsWith(":open", StringComparison.Ordinal))
            {
                opened.Add(int.Parse(token[..^5], CultureInfo.InvariantCulture));
            }
            else if (token.EndsWith(":done", StringComparison.Ordinal))
            {
                done.Add(int.Parse(token[..^5], CultureInfo.InvariantCulture));
            }
            else if (token.Split('=') is [var main, var other])
            {
                var (seat, a) = SeatPawn(main);
                Joint(seat, a, int.Parse(other, CultureInfo.InvariantCulture));
            }
            else if (token.Split('@') is [var who, var where])
            {
                var (seat, pawn) = SeatPawn(who);
                var index = where.Split(':') is [var from, var at] ? Translate(int.Parse(from, CultureInfo.InvariantCulture), Index(at), seat) : Index(where);
                foreach (var p in pawn < 0 ? [0, 1, 2, 3] : new[] { pawn })
                    Place(seat, p, index);
            }
            else
            {
                throw new ArgumentException("Not a position token: " + token, nameof(position));
            }
        }
        SyncMatch();

        static (int, int) SeatPawn(string t) => t.Split('.') is [var s, var p]
            ? (int.Parse(s, CultureInfo.InvariantCulture), p == "*" ? -1 : int.Parse(p, CultureInfo.InvariantCulture))
            : throw new ArgumentException("Not seat.pawn: " + t, nameof(position));

        static int Index(string t) => t.StartsWith("L-", StringComparison.Ordinal)
            ? LudoBoardLayout.PathLength - int.Parse(t[2..], CultureInfo.InvariantCulture)
            : int.Parse(t, CultureInfo.InvariantCulture);
    }

    /// <summary>Joins two pawns of a seat already on one square; <paramref name="main"/> arrived second.</summary>
    public void Joint(int seat, int main, int other)
    {
        var a = Pawn(seat, main);
        var b = Pawn(seat, other);
        a.pawnInJoint = b;
        a.mainInJoint = true;
        b.pawnInJoint = a;
        b.mainInJoint = false;
        SyncMatch();
    }

    /// <summary>What the board does once a roll's animation has ended for the current seat.</summary>
    public void Rolled(int value) => Run(() =>
    {
        Roll(value);
        Controller.HighlightPawnsToMove(1, value);
    });

    /// <summary>
    /// Plays the turns round to <paramref name="seat"/>, waiting for its roll: each turn over is
    /// passed, each seat in between rolls a value that moves nothing.
    /// </summary>
    public void PassTo(int seat) => Run(() =>
    {
        for (var step = 0; step < 16; step++)
        {
            var state = Controller.State!;
            if (state.Phase == Tavlora.Rules.MatchPhase.TurnOver)
                Controller.Perform(new Tavlora.Rules.EndTurnAction(state.CurrentSeat));
            else if (state.CurrentSeat != seat && state.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll)
                Controller.Perform(new Tavlora.Rules.RollAction(state.CurrentSeat, Enumerable.Range(1, 5).FirstOrDefault(v => Tavlora.Rules.MatchRules.LegalMoves(state, v).Count == 0, 1)));
            else
                break;
        }
        Gui.current = seat;
        Session.currentPlayer = Session.playerObjects[seat];
    });

    /// <summary>The current seat's roll, applied to the match (as a roll's start does), without the dice's animation.</summary>
    public void Roll(int value)
    {
        var state = Controller.State!;
        if (state.Phase == Tavlora.Rules.MatchPhase.AwaitingRoll)
            Controller.Perform(new Tavlora.Rules.RollAction(state.CurrentSeat, value));
    }

    /// <summary>The local player moves a pawn with a rolled value, as a tap would.</summary>
    public void Move(int seat, int pawn, int rolled) => Run(() =>
    {
        Controller.steps = rolled;
        Roll(rolled);
        Session.diceShot = false;
        Pawn(seat, pawn).MakeMove();
    });

    /// <summary>Runs game time until the board is at rest and nothing it scheduled is pending.</summary>
    public void Settle(double seconds = 3) => Host.Run(seconds);


    /// <summary>The index on <paramref name="seat"/>'s path of the square that is index <paramref name="index"/> on <paramref name="fromSeat"/>'s path.</summary>
    public int Translate(int fromSeat, int index, int seat) => Array.IndexOf(Pawn(seat, 0).path, Pawn(fromSeat, 0).path[index]);
}
