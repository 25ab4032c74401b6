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
    public void FinishedGame() => Calls.Add("finished-game");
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
        return p;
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
                Session.playerObjects[int.Parse(token[..^5], CultureInfo.InvariantCulture)].canEnterHome = true;
            }
            else if (token.EndsWith(":done", StringComparison.Ordinal))
            {
                Session.playerObjects[int.Parse(token[..^5], CultureInfo.InvariantCulture)].finishedPawns = 4;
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
    }

    /// <summary>What the board does once a roll's animation has ended for the current seat.</summary>
    public void Rolled(int value) => Run(() => Controller.HighlightPawnsToMove(1, value));

    /// <summary>The local player moves a pawn with a rolled value, as a tap would.</summary>
    public void Move(int seat, int pawn, int rolled) => Run(() =>
    {
        Controller.steps = rolled;
        Session.diceShot = false;
        Pawn(seat, pawn).MakeMove();
    });

    /// <summary>Runs game time until the board is at rest and nothing it scheduled is pending.</summary>
    public void Settle(double seconds = 3) => Host.Run(seconds);


    /// <summary>The index on <paramref name="seat"/>'s path of the square that is index <paramref name="index"/> on <paramref name="fromSeat"/>'s path.</summary>
    public int Translate(int fromSeat, int index, int seat) => Array.IndexOf(Pawn(seat, 0).path, Pawn(fromSeat, 0).path[index]);
}
