using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Match;

namespace Tavlora.Game.Ludo;

/// <summary>A board position's dice: the local player's roll, replays of others' rolls, bot rolls.</summary>
public sealed class GameDiceController : Behaviour
{
    public const string RollStateName = "RollDiceAnimation";

    public Sprite[] diceValueSprites = [];
    public GameObject? arrowObject;
    public Image? diceValueObject;
    public GameObject? diceAnim;
    public bool isMyDice;
    public GameObject? LudoController;
    public LudoGameController? controller;
    public int player = 1;
    public Button? button;
    public GameObject? notInteractable;
    public int steps;
    public AudioSource? rollSound;

    private static GameManager Session => GameManager.Instance;

    private IBoardHost? Gui => controller?.gUIController;

    protected override void Start()
    {
        controller ??= LudoController?.GetComponent<LudoGameController>() ?? Runtime.FindObjectOfType<LudoGameController>();
        button ??= GameObject.GetComponent<Button>();
        if (button is not null)
        {
            button.Interactable = false;
            button.OnClick.AddListener(RollDice);
        }
    }

    /// <summary>The local player's roll: a tap on the dice, or the countdown running out.</summary>
    public void RollDice()
    {
        if (!isMyDice || controller is null)
            return;
        var value = Runtime.Random.Range(1, 7);
        if (!controller.RollForLocalPlayer(value))
        {
            // A runner elsewhere rolls: the dice waits for its answer.
            if (!controller.RunsMatch && button is not null)
                button.Interactable = false;
            return;
        }
        Gui?.PauseTimers();
        if (button is not null)
            button.Interactable = false;
        GameLog.Log("Roll Dice");
        arrowObject?.SetActive(false);
        RollDiceStart(value);
        GameLog.Log("Value: " + value);
    }

    // The roll was asked of the match's runner: the dice tumbles on until its value arrives.
    private bool tumblingForRunner;

    /// <summary>The dice tumbles while the runner's roll is on its way; <see cref="RollDiceStart"/> lands it on the value.</summary>
    public void TumbleUntilRolled()
    {
        tumblingForRunner = true;
        arrowObject?.SetActive(false);
        rollSound?.Play();
        diceValueObject?.GameObject.SetActive(false);
        if (diceAnim is null)
            return;
        diceAnim.SetActive(true);
        diceAnim.GetComponent<Animator>()?.Play(RollStateName);
    }

    /// <summary>A tumble for a roll that did not come (the turn went on without it): the dice rests again.</summary>
    public void StopTumbling()
    {
        if (!tumblingForRunner)
            return;
        tumblingForRunner = false;
        diceAnim?.SetActive(false);
        diceValueObject?.GameObject.SetActive(true);
    }

    /// <summary>The dice tumbles for a roll asked of the runner.</summary>
    public bool TumblingForRunner => tumblingForRunner;

    /// <summary>Starts the roll animation for a known value; its end shows the value.</summary>
    public void RollDiceStart(int steps)
    {
        tumblingForRunner = false;
        // Whoever rolled (a tap, the countdown, a server's roll for this seat), the dice waits for no tap now.
        arrowObject?.SetActive(false);
        rollSound?.Play();
        this.steps = steps;
        diceValueObject?.GameObject.SetActive(false);
        if (diceAnim is not null)
        {
            diceAnim.SetActive(true);
            diceAnim.GetComponent<Animator>()?.Play(RollStateName);
        }
        else
        {
            SetDiceValue();
        }
    }

    /// <summary>Shows a bot's roll (already applied, with a value drawn in advance); no event, every device rolls it.</summary>
    public void RollDiceBot(int value)
    {
        if (controller is null)
            return;
        Gui?.PauseTimers();
        GameLog.Log("Roll Dice bot");
        steps = value;
        controller.Observer?.OnRoll(Gui?.GetCurrentPlayerIndex() ?? -1, value);
        RollDiceStart(value);
    }

    /// <summary>The end of the roll: shows the face and starts move selection where this device chooses.</summary>
    public void SetDiceValue()
    {
        if (tumblingForRunner)
        {
            // No value yet: the tumble goes on.
            diceAnim?.GetComponent<Animator>()?.Play(RollStateName);
            return;
        }
        GameLog.Log("Set dice value called");
        if (diceValueObject is not null)
        {
            if (steps >= 1 && steps <= diceValueSprites.Length)
                diceValueObject.Sprite = diceValueSprites[steps - 1];
            diceValueObject.GameObject.SetActive(true);
        }
        diceAnim?.SetActive(false);
        Gui?.restartTimer();
        if (isMyDice || Session.currentPlayer is { isBot: true })
            controller?.HighlightPawnsToMove(player, steps);
    }

    /// <summary>Shows <paramref name="value"/> (1 to 6) on the dice at once, with no roll and no move selection after it.</summary>
    public void ShowFace(int value)
    {
        tumblingForRunner = false;
        diceAnim?.SetActive(false);
        steps = value;
        if (diceValueObject is null)
            return;
        if (value >= 1 && value <= diceValueSprites.Length)
            diceValueObject.Sprite = diceValueSprites[value - 1];
        diceValueObject.GameObject.SetActive(true);
    }

    /// <summary>Gives the dice to the current seat: a bot rolls again, a person may tap.</summary>
    public void EnableShot()
    {
        if (Session.currentPlayer is { isBot: true })
        {
            controller?.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }
        if (button is not null)
            button.Interactable = true;
        if (Runtime.Settings.GetInt(StaticStrings.VibrationsKey, 0) == 0)
        {
            GameLog.Log("Vibrate");
            Runtime.Platform.Vibrate();
        }
        else
        {
            GameLog.Log("Vibrations OFF");
        }
        Gui?.MyTurnSound?.Play();
        notInteractable?.SetActive(false);
        arrowObject?.SetActive(true);
    }

    public void DisableShot()
    {
        notInteractable?.SetActive(true);
        if (button is not null)
            button.Interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow() => notInteractable?.SetActive(true);

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    /// <summary>The roll's animation is under way (its face is not shown yet).</summary>
    public bool Rolling => diceAnim is { ActiveInHierarchy: true } && !tumblingForRunner && !IsDestroyed;

    /// <summary>Whether the dice waits for the local player's tap.</summary>
    public bool WaitingForTap => button is { Interactable: true } && isMyDice;
}

/// <summary>Ends a roll: the animation's last event calls <see cref="FinishAnim"/>.</summary>
public sealed class DiceController2 : Behaviour
{
    public GameDiceController? mainDice;

    public void FinishAnim() => mainDice?.SetDiceValue();
}
