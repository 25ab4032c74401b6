/*
 * Builds a fixed board picture with no match being played. Register ties Build to the scene name;
 * Build then fills the shared GameManager session with four bot seats and uses Stand to put chosen
 * pawns straight onto their paths. The pawns must stand and the joint be linked before the last
 * pass over the squares, which reads both.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Ludo;

/// <summary>
/// A board at rest with pawns in every kind of place — yards, a shared square, a joint, a home
/// column and home — for looking at the board's pictures (the desktop's --scene BoardDemo).
/// </summary>
public static class BoardDemoScene
{
    public const string Name = "BoardDemo";

    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(Name, Build);
    }

    private static void Build(GameRuntime rt)
    {
        var session = GameManager.Instance;
        session.mode = MyGameMode.Master;
        var canvas = new GameObject("Canvas", runtime: rt);
        canvas.Rect.Stretch();
        var bg = canvas.AddComponent<CustomGraphic>();
        bg.RaycastTarget = false;
        bg.OnDraw = (p, r) => p.FillRectGradientV(r, new Color(22, 30, 74), new Color(58, 36, 112));
        var board = LudoBoardBuilder.Build(canvas, Vector2.Zero);
        session.playerObjects = [];
        for (var s = 0; s < 4; s++)
        {
            // The "_BOT" ids make each seat invent its own data, so no backend is asked.
            var seat = new PlayerObject("Seat " + s, "_BOT" + s, null) { pawns = board.PlayersPawns[s], dice = board.PlayersDices[s] };
            foreach (var pawn in seat.pawns)
                pawn.setPlayerIndex(s);
            session.playerObjects.Add(seat);
            board.HomeLockObjects[s].SetActive(s == 1);
        }
        // A shared square (two colours spread), a joint, a home column and home.
        Stand(board, 0, 0, 20);
        Stand(board, 2, 1, Translate(board, 0, 20, 2));
        Stand(board, 3, 2, Translate(board, 0, 20, 3));
        Stand(board, 1, 0, 30);
        Stand(board, 1, 1, 30);
        var a = board.PlayersPawns[1][1];
        var b = board.PlayersPawns[1][0];
        a.pawnInJoint = b;
        a.mainInJoint = true;
        b.pawnInJoint = a;
        foreach (var p in new[] { a, b })
        {
            p.pawnTop!.SetActive(false);
            p.pawnTopMultiple!.SetActive(true);
        }
        Stand(board, 2, 0, LudoBoardLayout.PathLength - 4);
        Stand(board, 3, 0, LudoBoardLayout.PathLength - 1);
        Stand(board, 3, 1, LudoBoardLayout.PathLength - 1);
        Stand(board, 0, 1, 5);
        board.PlayersPawns[0][1].highlight!.SetActive(true);
        // The joint also holds two pawns, but its link excludes it, so it stays stacked. The
        // shared square holds three and is spread, with the index taken from its first pawn's own
        // path.
        foreach (var sq in board.Squares.Where(s => s.pawns.Count > 1 && s.pawns[0].pawnInJoint is null))
            sq.pawns[0].RepositionPawns(sq.pawns.Count, Array.IndexOf(sq.pawns[0].path, sq));
        board.PlayersDices[0].arrowObject!.SetActive(true);
        board.PlayersDices[0].notInteractable!.SetActive(false);
        board.PlayersDices[2].diceValueObject!.Sprite = board.PlayersDices[2].diceValueSprites[2];
    }

    /// <summary>
    /// Each position has its own path, so an index must be converted by finding the same square
    /// object in the other path. A square missing there gives -1, which Stand cannot index.
    /// </summary>
    private static int Translate(LudoBoard board, int fromPosition, int index, int position) =>
        Array.IndexOf(board.PlayersPawns[position][0].path, board.PlayersPawns[fromPosition][0].path[index]);

    /// <summary>
    /// Keeps the pawn's index, the square's pawn list and the drawn position in step. It clears no
    /// earlier square, so Build stands each pawn only once.
    /// </summary>
    private static void Stand(LudoBoard board, int position, int pawn, int index)
    {
        var p = board.PlayersPawns[position][pawn];
        p.currentPosition = index;
        p.isOnBoard = true;
        p.path[index].AddPawn(p);
        p.Rect.AnchoredPosition = p.path[index].Rect.AnchoredPosition;
    }
}
