using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Ludo;

/// <summary>
/// Keyboard play for the local player: Space or Enter rolls the dice when it waits for a tap, and
/// 1–4 pick the first, second, … highlighted pawn in pawn order.
/// </summary>
public sealed class BoardKeyboard : Behaviour
{
    private static readonly Key[] PawnKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    public LudoGameController? controller;

    protected override void Update()
    {
        if (controller is null)
            return;
        var input = Runtime.Input;
        if ((input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) && controller.dice.Length > 0)
            controller.dice[0].button?.Click();
        for (var k = 0; k < PawnKeys.Length; k++)
        {
            if (!input.WasPressed(PawnKeys[k]))
                continue;
            var movable = controller.Pawns1.Where(p => p.button is { Interactable: true }).ToList();
            if (k < movable.Count)
                movable[k].button!.Click();
        }
    }
}
