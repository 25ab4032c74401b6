using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using Tavlora.Rules;

namespace Tavlora.Game.Match;

/// <summary>
/// A board position's turn countdown: a ring around the avatar that drains over the turn time,
/// warns below a quarter, and, for the local player, rolls automatically when it runs out (three
/// times a match, the third with a warning; the fourth time the player leaves, told why on the
/// next screen).
/// </summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    /// <summary>Automatic rolls allowed before the next expiry makes the player leave.</summary>
    public const int AllowedMissedTurns = MatchRules.MaxTimeOuts;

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

    /// <summary>Runs the countdown on from <paramref name="secondsLeft"/> of the turn's time (a match taken up where it stands).</summary>
    public void RunFrom(float secondsLeft)
    {
        var turn = GameManager.Instance.playerTime > 0 ? GameManager.Instance.playerTime : playerTime;
        paused = false;
        SetFill(Math.Clamp(secondsLeft / turn, 0f, 1f));
    }

    /// <summary>Seconds the countdown has left of the turn's time.</summary>
    public float SecondsLeft => Fill * (GameManager.Instance.playerTime > 0 ? GameManager.Instance.playerTime : playerTime);

    /// <summary>One frame of the countdown.</summary>
    public void updateClock()
    {
        var session = GameManager.Instance;
        playerTime = session.playerTime;
        if (playerTime <= 0)
            playerTime = 0.001f;
        // A practice match may run faster; the player's own turn still has its seconds.
        var elapsed = myTimer && session.offlineMode && Runtime.TimeScale > 1f ? DeltaTime / Runtime.TimeScale : DeltaTime;
        var fill = Math.Clamp(Fill - elapsed / playerTime, 0f, 1f);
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
        var gui = GUIController?.GetComponent<GameGUIController>() ?? Runtime.FindWithTag(GameGUIController.Tag)?.GetComponent<GameGUIController>();
        if (gui is null || GameManager.Instance.miniGame is not LudoGameController board || board.State is not { } state)
            return;
        // The rules play the expiry: a roll made for the player and its last movable pawn, or that
        // pawn with the roll it has (rolling again would hand a second roll to anyone who waits);
        // the expiry after the allowed ones takes the player out.
        var seat = state.CurrentSeat;
        if (seat != gui.myIndex || board.TimeOutForLocalPlayer(seat) is not { } events)
            return;
        var count = events.OfType<TimedOut>().FirstOrDefault()?.Count ?? 0;
        GameLog.Log("Time ran out: " + count);
        if (events.Any(e => e is SeatLeft))
        {
            MatchEndNotice.ShowOnNextScreen(Runtime, MatchEndNotice.MissedTurnsTitle, MatchEndNotice.MissedTurnsBody(count, gui.ForCoins));
            gui.LeaveGame(false);
            return;
        }
        // Told each time, and warned before the expiry that takes the player out.
        gui.turnWarning?.MoveMadeForYou(count, AllowedMissedTurns);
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
