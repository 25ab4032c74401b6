using Tavlora.Engine.Scene;

namespace Tavlora.Game.Ludo;

/// <summary>A place a pawn can stand on: an invisible anchor over the board picture.</summary>
public sealed class LudoPathObjectController : Behaviour
{
    /// <summary>The pawns standing here, in the order they arrived.</summary>
    public List<LudoPawnController> pawns = [];

    /// <summary>No capture and no joint happen here.</summary>
    public bool isProtectedPlace;

    /// <summary>A stable number naming the square (the same for every path through it).</summary>
    public int squareId;

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public void RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);

    protected override void Start()
    {
        // Squares are anchors only; the board picture shows them.
        if (GameObject.GetComponent<Engine.UI.Image>() is { } image)
            image.Color = image.Color.WithAlpha(0);
    }
}
