using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Ludo;

/// <summary>
/// Keyboard play for the local player: Space or Enter rolls the dice when it waits for a tap, and
/// 1–4 move pawn 1–4 when it is highlighted (its ring shows the digit).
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
        // A dialog over the board has the keys.
        if (Multiplayer.Screens.FocusGroup.AnyShown)
            return;
        if ((input.WasPressed(Key.Space) || input.WasPressed(Key.Enter)) && controller.dice.Length > 0)
            controller.dice[0].button?.Click();
        for (var k = 0; k < PawnKeys.Length; k++)
        {
            if (!input.WasPressed(PawnKeys[k]))
                continue;
            if (k < controller.Pawns1.Length && controller.Pawns1[k].button is { Interactable: true } b)
                b.Click();
        }
    }
}
