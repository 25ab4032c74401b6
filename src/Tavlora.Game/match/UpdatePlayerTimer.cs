using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match;

/// <summary>
/// A board position's turn countdown: a ring around the avatar that drains over the turn time,
/// warns below a quarter, and, for the local player, rolls automatically when it runs out (three
/// times a match, the third with a warning; the fourth time the player leaves, told why on the
/// next screen).
/// </summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    private sealed class Shared
    {
        public int missedTurns;
    }

    private static Shared Device => DeviceContext.Current.Get(() => new Shared());

    /// <summary>Expiries of the local player's countdown that were played automatically.</summary>
    public static int missedTurns
    {
        get => Device.missedTurns;
        set => Device.missedTurns = value;
    }

    /// <summary>Automatic rolls allowed before the next expiry makes the player leave.</summary>
    public const int AllowedMissedTurns = 3;

    /// <summary>Seconds of a full countdown, refreshed every frame.</summary>
    public float playerTime = 20f;

    /// <summary>The ring: 1 is a full countdown, 0 expired.</summary>
    public Image? timer;

    public bool timeSoundsStarted;

    /// <summary>Element 0 is the warning sound.</summary>
    public AudioSource[] audioSources = [];

    public GameObject? GUIController;

    /// <summary>This countdown belongs to the local player.</summary>
    public bool myTimer;

    public bool paused;

    /// <summary>Ring colours: normal and below a quarter.</summary>
    public Color normalColor = new(255, 196, 61);
    public Color warningColor = new(240, 70, 60);

    // An expiry is acted on once per run of the ring down to 0, not on every frame it stays there.
    private bool expiryHandled;

    /// <summary>The fill, 0..1.</summary>
    public float Fill => timer?.FillAmount ?? 1f;

    protected override void Start() => Bind();

    protected override void OnEnable() => Bind();

    protected override void OnDisable()
    {
        SetFill(1f);
        paused = false;
        StopWarning();
    }

    protected override void Update()
    {
        if (!paused)
            updateClock();
    }

    private void Bind() => timer ??= GameObject.GetComponent<Image>();

    public void Pause()
    {
        paused = true;
        StopWarning();
    }

    public void restartTimer()
    {
        paused = false;
        SetFill(1f);
    }

    /// <summary>One frame of the countdown.</summary>
    public void updateClock()
    {
        var session = GameManager.Instance;
        playerTime = session.playerTime;
        if (playerTime <= 0)
            playerTime = 0.001f;
        var fill = Math.Clamp(Fill - DeltaTime / playerTime, 0f, 1f);
        SetFill(fill);
        if (fill < 0.25f && !timeSoundsStarted)
        {
            if (audioSources.Length > 0)
                audioSources[0].Play();
            timeSoundsStarted = true;
        }
        if (fill > 0f || expiryHandled)
            return;
        expiryHandled = true;
        GameLog.Log("TIME 0");
        StopWarning();
        if (!myTimer)
            return;
        GameLog.Log("Came in else: " + missedTurns);
        if (missedTurns < AllowedMissedTurns)
        {
            missedTurns++;
            GameLog.Log("Calling Automatic Turn");
            var gui = GUIController?.GetComponent<GameGUIController>() ?? Runtime.FindWithTag(GameGUIController.Tag)?.GetComponent<GameGUIController>();
            // Told each time, and warned before the expiry that takes the player out.
            gui?.turnWarning?.MoveMadeForYou(missedTurns, AllowedMissedTurns);
            // A player who has rolled and not chosen keeps that roll: its last movable pawn moves.
            // Rolling again would hand a second roll to anyone who lets the countdown run out.
            if (GameManager.Instance.miniGame is LudoGameController board && board.MoveLastChoiceForTimeOut())
                return;
            if (GameManager.Instance.miniGame is LudoGameController rolling)
                rolling.RollMadeForPlayer = true;
            if (gui is { PlayersDices.Length: > 0 })
                gui.PlayersDices[0].RollDice();
        }
        else
        {
            GameLog.Log("Missed Turns Count is: " + missedTurns);
            var expiries = missedTurns + 1;
            missedTurns = 0;
            var gui = GUIController?.GetComponent<GameGUIController>() ?? Runtime.FindWithTag(GameGUIController.Tag)?.GetComponent<GameGUIController>();
            if (gui is not null)
                MatchEndNotice.ShowOnNextScreen(Runtime, MatchEndNotice.MissedTurnsTitle, MatchEndNotice.MissedTurnsBody(expiries, gui.ForCoins));
            gui?.LeaveGame(false);
        }
    }

    private void SetFill(float fill)
    {
        if (fill > 0f)
            expiryHandled = false;
        if (timer is null)
            return;
        timer.FillAmount = fill;
        timer.Color = fill < 0.25f ? warningColor : normalColor;
    }

    // Sounds are short one-shots, so there is nothing to cut off; stopping is kept for its place in the flow.
    private void StopWarning()
    {
        if (audioSources.Length > 0)
            audioSources[0].Stop();
    }
}
