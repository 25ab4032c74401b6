using System.Collections;
using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Menu;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Match.Wheel;

/// <summary>Where the free spin's timing comes from.</summary>
public enum FreeSpinTimeSource
{
    /// <summary>No backend: the device's calendar decides, as it always did.</summary>
    Device,

    /// <summary>The backend's copy and the server's time are being read; no free spin until they answer.</summary>
    Checking,

    /// <summary>The server's time decides: the time since the backend stamped the last free spin.</summary>
    Server,

    /// <summary>The backend could not be read; no free spin until it can.</summary>
    Unavailable,
}

/// <summary>
/// The fortune wheel: a free spin once per waiting period and paid spins at any time, a weighted draw,
/// five turns and the sector angle on the smootherstep curve over four seconds, and coin rewards.
/// With the server's coin service the server does all that counts: it checks the free spin on its own
/// clock (a new player's first spin is free) or charges the cost, draws the sector and pays it in one
/// step; the wheel then turns to the sector it was told. A spin runs on the engine's clock, so one whose
/// card was closed has finished when the card opens again; the counter follows the balance.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    /// <summary>Device setting with the last free spin's local time in ticks.</summary>
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";

    /// <summary>Seconds a spin lasts.</summary>
    public const float SpinSeconds = 4f;

    /// <summary>Seconds before a failed check of the server's time is tried again.</summary>
    public const float ServerRetrySeconds = 10f;

    /// <summary>Id of the free-spin reminder among the local notifications.</summary>
    public const int ReminderId = 1;

    public FortuneWheelSector[] Sectors { get; set; } = [];
    public int TurnCost { get; set; } = 300;
    public int TimerMaxHours { get; set; }
    public int TimerMaxMinutes { get; set; }
    public int TimerMaxSeconds { get; set; } = 10;
    public bool IsPaidTurnEnabled { get; set; } = true;
    public bool IsFreeTurnEnabled { get; set; } = true;

    public GameObject? Circle { get; set; }
    public Button? PaidTurnButton { get; set; }
    public Button? FreeTurnButton { get; set; }
    public GameObject? FreeTurnIndicator { get; set; }
    public GameObject? TimeToFreeTurnIndicator { get; set; }
    public GameObject? NextTurnTimerWrapper { get; set; }
    public Text? NextFreeTurnTimerText { get; set; }
    public Text? DeltaCoinsText { get; set; }
    public Text? CurrentCoinsText { get; set; }

    private Text? timeToFreeText;
    private bool _isStarted;
    private float _startAngle;
    private float _finalAngle;
    private float _currentLerpRotationTime;
    private FortuneWheelSector? _finalSector;
    private int _currentCoinsAmount = 1000;
    private int _previousCoinsAmount;
    private int _timerRemainingHours;
    private int _timerRemainingMinutes;
    private int _timerRemainingSeconds;
    private DateTime _nextFreeTurnTime;
    private bool _isFreeTurnAvailable;
    private Routine? countUp;
    private Routine? hideDelta;

    // Server timing: how long the wait still had to run when the engine's clock read serverAnchor.
    private double serverAnchor;
    private double spinStartedAt;
    private bool spinRequested;
    private TimeSpan serverRemainingAtAnchor;
    private bool setUp;

    /// <summary>The wheel's current angle in degrees (what <see cref="Circle"/> is turned to).</summary>
    public float CurrentAngle { get; private set; }

    public bool IsSpinning => _isStarted;
    public bool IsFreeTurnAvailable => _isFreeTurnAvailable;
    public FortuneWheelSector? FinalSector => _finalSector;
    public int FinalSectorIndex => _finalSector is null ? -1 : Array.IndexOf(Sectors, _finalSector);
    public float FinalAngle => _finalAngle;
    public DateTime NextFreeTurnTime => _nextFreeTurnTime;
    public FreeSpinTimeSource TimeSource { get; private set; } = FreeSpinTimeSource.Device;

    /// <summary>The wheel's own coin counter.</summary>
    public int CurrentCoinsAmount => _currentCoinsAmount;

    /// <summary>Seconds since the current (or last) spin started.</summary>
    public float SpinTime => _currentLerpRotationTime;

    /// <summary>Called once a spin has stopped, with the drawn sector's index.</summary>
    public event Action<int>? SpinEnded;

    private TimeSpan Wait => new(TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);

    private DateTime LocalNow => Runtime.WallClock.LocalNow;

    protected override void Awake() => SetUpScreen();

    /// <summary>The creation of the screen; runs once (Awake calls it, the screen builder may call it early).</summary>
    public void SetUpScreen()
    {
        if (setUp)
            return;
        setUp = true;
        GameLog.Log("Fortune wheel awake");
        Runtime.Settings.SetString(LAST_FREE_TURN_TIME_NAME, GameManager.Instance.myPlayerData.GetLastFortuneTime());
        // The counter shows the player's balance: a fixed starting figure would show coins the player may not have.
        _currentCoinsAmount = ShownBalance;
        _previousCoinsAmount = _currentCoinsAmount;
        if (CurrentCoinsText is not null)
            CurrentCoinsText.Value = PriceText.Counter(_currentCoinsAmount);
        foreach (var sector in Sectors)
        {
            if (sector.ValueTextObject is { } label)
                label.Value = sector.RewardValue;
        }
        if (!IsFreeTurnEnabled)
        {
            NextTurnTimerWrapper?.SetActive(false);
        }
        else
        {
            SetNextFreeTime();
            if (!Runtime.Settings.HasKey(LAST_FREE_TURN_TIME_NAME))
                Runtime.Settings.SetString(LAST_FREE_TURN_TIME_NAME, LocalNow.Ticks.ToString(CultureInfo.InvariantCulture));
            CheckServerTime();
        }
    }

    protected override void Start()
    {
        timeToFreeText = TimeToFreeTurnIndicator?.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        DeltaCoinsText?.GameObject.SetActive(false);
        // A spin whose card was closed went on meanwhile: it shows where it is now, finished if it is over.
        if (_isStarted)
            AdvanceSpin();
    }

    /// <summary>The balance as the server last answered it (the session's figure without a server).</summary>
    private static int ShownBalance => GameManager.Instance.onlineManager?.DisplayedCoins ?? GameManager.Instance.myPlayerData.GetCoins();

    /// <summary>The wheel turns for show only, whatever services there are (the screenshot views' made-up player).</summary>
    public bool WithoutServer { get; set; }

    /// <summary>The server's coin service, or null (offline, the screenshot views).</summary>
    private ICoinLedger? Ledger => WithoutServer ? null : GameServices.Current.Coins;

    /// <summary>A spin was asked of the server and its answer has not come yet.</summary>
    public bool IsSpinRequested => spinRequested;

    /// <summary>Why the last spin could not be made (shown in the timer's place), or null.</summary>
    public string? SpinError { get; private set; }

    // ---- the free spin's time -----------------------------------------------------------------

    /// <summary>Computes when the next free spin is due from the device setting, and schedules its reminder.</summary>
    public void SetNextFreeTime()
    {
        GameLog.Log("Next free turn");
        _timerRemainingHours = TimerMaxHours;
        _timerRemainingMinutes = TimerMaxMinutes;
        _timerRemainingSeconds = TimerMaxSeconds;
        var stored = Runtime.Settings.GetString(LAST_FREE_TURN_TIME_NAME, "");
        // A stored value that is no tick count counts as "now": the wait starts over rather than being skipped.
        var last = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks - Wait.Ticks
            ? ticks
            : LocalNow.Ticks;
        _nextFreeTurnTime = new DateTime(last).AddHours(TimerMaxHours).AddMinutes(TimerMaxMinutes).AddSeconds(TimerMaxSeconds);
        _isFreeTurnAvailable = false;
        Runtime.Platform.CancelNotification(ReminderId);
        if (Runtime.Settings.GetInt(StaticStrings.NotificationsKey) == 0)
        {
            GameLog.Log("Start notification");
            var delay = TimeSpan.FromMilliseconds((TimerMaxSeconds * 1000L) + (TimerMaxMinutes * 60000L) + (TimerMaxHours * 3600000L));
            Runtime.Platform.ScheduleNotification(new LocalNotification(ReminderId, delay, StaticStrings.notificationTitle, StaticStrings.notificationMessage, new Color(255, 68, 68, 255)));
        }
        else
        {
            GameLog.Log("Notification disabled");
        }
    }

    /// <summary>Reads the backend's stamp of the last free spin and the server's time; until both answer no free spin is given.</summary>
    private void CheckServerTime()
    {
        if (Ledger is { } ledger)
        {
            TimeSource = FreeSpinTimeSource.Checking;
            ledger.GetWheel(status =>
            {
                if (IsDestroyed)
                    return;
                GameManager.Instance.onlineManager?.ApplyBalance(status.Balance);
                Anchor(status.NextFreeIn);
                _isFreeTurnAvailable = false;
            }, ServerFailed);
            return;
        }
        var services = GameServices.Current;
        if (WithoutServer || services.Backend is not { } backend || backend is not IServerTime clock || backend.SignedInPlayerId is not { } me)
        {
            TimeSource = FreeSpinTimeSource.Device;
            return;
        }
        TimeSource = FreeSpinTimeSource.Checking;
        backend.GetUserData(me, record =>
        {
            if (IsDestroyed)
                return;
            if (!record.TryGetValue(MyPlayerData.FortuneWheelLastFreeKey, out var entry))
            {
                // The session's copy was written just now (GetLastFortuneTime): the wait starts now.
                Anchor(Wait);
                return;
            }
            Runtime.Settings.SetString(LAST_FREE_TURN_TIME_NAME, entry.Value);
            clock.GetServerTime(now =>
            {
                if (IsDestroyed)
                    return;
                var elapsed = now - entry.LastUpdated;
                Anchor(Wait - (elapsed < TimeSpan.Zero ? TimeSpan.Zero : elapsed));
            }, ServerFailed);
        }, ServerFailed);
    }

    private void ServerFailed(BackendError error)
    {
        if (IsDestroyed)
            return;
        GameLog.Log("Fortune wheel time check error " + error.Message);
        TimeSource = FreeSpinTimeSource.Unavailable;
        Invoke(CheckServerTime, ServerRetrySeconds);
    }

    private void Anchor(TimeSpan remaining)
    {
        serverAnchor = Runtime.Time;
        serverRemainingAtAnchor = remaining;
        TimeSource = FreeSpinTimeSource.Server;
    }

    /// <summary>Time left until the free spin; null while it cannot be told.</summary>
    public TimeSpan? TimeToFreeTurn => TimeSource switch
    {
        FreeSpinTimeSource.Device => _nextFreeTurnTime - LocalNow,
        FreeSpinTimeSource.Server => serverRemainingAtAnchor - TimeSpan.FromSeconds(Runtime.Time - serverAnchor),
        _ => null,
    };

    /// <summary>Deletes the device's copy of the last free time.</summary>
    public void ResetTimer() => Runtime.Settings.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    // ---- once a frame -------------------------------------------------------------------------

    protected override void Update()
    {
        FollowBalance();
        ShowTurnButtons();
        if (IsFreeTurnEnabled)
            UpdateFreeTurnTimer();
        if (_isStarted)
            AdvanceSpin();
    }

    /// <summary>Between spins the counter counts to the balance whenever it changes (a purchase, another device).</summary>
    private void FollowBalance()
    {
        if (_isStarted || spinRequested || countUp is { Finished: false })
            return;
        var balance = ShownBalance;
        if (balance == _currentCoinsAmount)
            return;
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount = balance;
        RestartCountUp();
    }

    public void ShowTurnButtons()
    {
        if (_isFreeTurnAvailable)
        {
            ShowFreeTurnButton();
            if (spinRequested)
                DisableFreeTurnButton();
            else
                EnableFreeTurnButton();
        }
        else if (!IsPaidTurnEnabled)
        {
            ShowFreeTurnButton();
            DisableFreeTurnButton();
        }
        else
        {
            ShowPaidTurnButton();
            if (!_isStarted && !spinRequested && GameManager.Instance.myPlayerData.GetCoins() >= TurnCost)
                EnablePaidTurnButton();
            else
                DisablePaidTurnButton();
        }
    }

    public void ShowFreeTurnButton() => FreeTurnButton?.GameObject.SetActive(true);

    public void ShowPaidTurnButton()
    {
        PaidTurnButton?.GameObject.SetActive(true);
        FreeTurnButton?.GameObject.SetActive(false);
    }

    public void EnableFreeTurnButton() => EnableButton(FreeTurnButton);

    public void DisableFreeTurnButton() => DisableButton(FreeTurnButton);

    public void EnablePaidTurnButton() => EnableButton(PaidTurnButton);

    public void DisablePaidTurnButton() => DisableButton(PaidTurnButton);

    public static void EnableButton(Button? button)
    {
        if (button is null)
            return;
        button.Interactable = true;
        if (button.GetComponent<Graphic>() is { } g)
            g.Color = g.Color.WithAlpha(1f);
    }

    public static void DisableButton(Button? button)
    {
        if (button is null)
            return;
        button.Interactable = false;
        if (button.GetComponent<Graphic>() is { } g)
            g.Color = g.Color.WithAlpha(0.5f);
    }

    public void UpdateFreeTurnTimer()
    {
        if (_isFreeTurnAvailable)
            return;
        if (TimeToFreeTurn is not { } left)
        {
            FreeTurnIndicator?.SetActive(false);
            TimeToFreeTurnIndicator?.SetActive(true);
            var wait = SpinError ?? (TimeSource == FreeSpinTimeSource.Checking ? "Checking…" : "Offline");
            if (NextFreeTurnTimerText is not null)
                NextFreeTurnTimerText.Value = wait;
            if (timeToFreeText is not null)
                timeToFreeText.Value = wait;
            return;
        }
        // Days are not counted: only the hours, minutes and seconds of what is left.
        _timerRemainingHours = left.Hours;
        _timerRemainingMinutes = left.Minutes;
        _timerRemainingSeconds = left.Seconds;
        if (_timerRemainingHours > 0 || _timerRemainingMinutes > 0 || _timerRemainingSeconds > 0)
        {
            FreeTurnIndicator?.SetActive(false);
            TimeToFreeTurnIndicator?.SetActive(true);
            var text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds);
            if (NextFreeTurnTimerText is not null)
                NextFreeTurnTimerText.Value = text;
            if (timeToFreeText is not null)
                timeToFreeText.Value = text;
        }
        else
        {
            FreeTurnIndicator?.SetActive(true);
            TimeToFreeTurnIndicator?.SetActive(false);
            if (NextFreeTurnTimerText is not null)
                NextFreeTurnTimerText.Value = "Ready!";
            _isFreeTurnAvailable = true;
        }
    }

    // ---- spinning -----------------------------------------------------------------------------

    /// <summary>
    /// The spin button: the free spin when one is due, else a paid spin when allowed and affordable. With the
    /// server's coin service the server decides and draws; the wheel turns once it has answered.
    /// </summary>
    public void TurnWheelButtonClick()
    {
        if (_isStarted || spinRequested)
            return;
        if (!_isFreeTurnAvailable && (!IsPaidTurnEnabled || GameManager.Instance.myPlayerData.GetCoins() < TurnCost))
            return;
        if (Ledger is not null && GameManager.Instance.onlineManager is { } online)
        {
            RequestSpin(online);
            return;
        }
        // No server (the screenshot views): the wheel turns for show; no coins change.
        TurnWheel(_isFreeTurnAvailable);
    }

    private void RequestSpin(Account.OnlineManager online)
    {
        spinRequested = true;
        SpinError = null;
        var key = online.NewOperationKey("spin");
        online.RunCoinOperation<WheelSpun>(
            (ledger, ok, fail) => ledger.SpinWheel(key, ok, fail),
            spun => spun.Balance,
            spun =>
            {
                spinRequested = false;
                if (!IsDestroyed)
                    StartSpin(spun);
            },
            error =>
            {
                spinRequested = false;
                if (IsDestroyed)
                    return;
                SpinError = error.Code == CoinErrors.NotEnoughCoins ? "Not enough coins" : "Try again";
                GameLog.Log("Fortune wheel spin error " + error.Message);
                Invoke(() => SpinError = null, ServerRetrySeconds);
            });
    }

    /// <summary>Turns the wheel to the sector the server drew, with the cost and prize it applied.</summary>
    public void StartSpin(WheelSpun spun)
    {
        ArgumentNullException.ThrowIfNull(spun);
        if (Sectors.Length == 0 || spun.Sector < 0 || spun.Sector >= Sectors.Length)
            return;
        GameLog.Log("turn wheel");
        BeginTurn(spun.Sector);
        _previousCoinsAmount = _currentCoinsAmount;
        // What the balance was between the cost and the prize; the prize counts up when the wheel stops.
        _currentCoinsAmount = (int)Math.Clamp(spun.Balance.Coins - spun.Prize, 0, int.MaxValue);
        if (!spun.Free)
        {
            ShowDelta("-" + spun.Charged.ToString(CultureInfo.InvariantCulture));
            RestartHideDelta();
        }
        else
        {
            Anchor(spun.NextFreeIn);
            _isFreeTurnAvailable = false;
            ScheduleReminder(spun.NextFreeIn);
        }
        RestartCountUp();
    }

    public void TurnWheelForFree() => TurnWheel(true);

    public void TurnWheelForCoins() => TurnWheel(false);

    /// <summary>A spin drawn on this device, for show only (no server): nothing is charged or paid.</summary>
    public void TurnWheel(bool isFree)
    {
        if (Sectors.Length == 0)
            return;
        GameLog.Log("turn wheel");
        BeginTurn(DrawSector(Sectors.Select(s => s.Probability).ToArray(), Runtime.Random));
        _previousCoinsAmount = _currentCoinsAmount;
        if (!isFree)
        {
            _currentCoinsAmount -= TurnCost;
            ShowDelta("-" + TurnCost.ToString(CultureInfo.InvariantCulture));
            RestartHideDelta();
            RestartCountUp();
        }
        else
        {
            var now = LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);
            Runtime.Settings.SetString(LAST_FREE_TURN_TIME_NAME, now);
            SetNextFreeTime();
        }
    }

    private void BeginTurn(int index)
    {
        _currentLerpRotationTime = 0;
        spinStartedAt = Runtime.Time;
        _finalSector = Sectors[index];
        _finalAngle = 1800 + SectorAngle(index, Sectors.Length);
        _isStarted = true;
    }

    /// <summary>Schedules the reminder of the next free spin, <paramref name="delay"/> from now (unless notifications are off).</summary>
    private void ScheduleReminder(TimeSpan delay)
    {
        Runtime.Platform.CancelNotification(ReminderId);
        if (Runtime.Settings.GetInt(StaticStrings.NotificationsKey) != 0)
        {
            GameLog.Log("Notification disabled");
            return;
        }
        GameLog.Log("Start notification");
        Runtime.Platform.ScheduleNotification(new LocalNotification(ReminderId, delay, StaticStrings.notificationTitle, StaticStrings.notificationMessage, new Color(255, 68, 68, 255)));
    }

    /// <summary>Sector i (0-based) of n sits at (360 div n) × (i + 1) degrees.</summary>
    public static int SectorAngle(int index, int count) => 360 / count * (index + 1);

    /// <summary>
    /// The draw: r uniformly from 1 to total − 1 (total excluded), and the first sector whose running sum
    /// of weights reaches r. The first sector is preset, so some sector is always drawn.
    /// </summary>
    public static int DrawSector(IReadOnlyList<int> weights, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return Contracts.CoinTables.DrawSector(weights, random.Range);
    }

    /// <summary>The sector a drawn value r falls in.</summary>
    public static int SectorFor(IReadOnlyList<int> weights, int r) => Contracts.CoinTables.SectorFor(weights, r);

    /// <summary>The smootherstep curve 6t⁵ − 15t⁴ + 10t³.</summary>
    public static float Smootherstep(float t) => t * t * t * (t * ((6f * t) - 15f) + 10f);

    private void AdvanceSpin()
    {
        // The engine's clock, not the frames this card saw: a spin goes on while its card is closed.
        _currentLerpRotationTime = (float)(Runtime.Time - spinStartedAt);
        if (_currentLerpRotationTime > SpinSeconds || CurrentAngle == _finalAngle)
        {
            _isStarted = false;
            _currentLerpRotationTime = SpinSeconds;
            CurrentAngle = _finalAngle;
            ApplyAngle();
            _startAngle = _finalAngle % 360;
            _finalSector?.RewardCallback.Invoke();
            RestartHideDelta();
            SpinEnded?.Invoke(FinalSectorIndex);
            return;
        }
        var t = Smootherstep(_currentLerpRotationTime / SpinSeconds);
        CurrentAngle = _startAngle + ((_finalAngle - _startAngle) * t);
        ApplyAngle();
    }

    private void ApplyAngle()
    {
        if (Circle is not null)
            Circle.Rect.Rotation = CurrentAngle;
    }

    /// <summary>
    /// Shows the coins of the sector the wheel stopped on. The server credited them when it drew the sector
    /// (without a server nothing is credited): this is the count-up and the pop-up only.
    /// </summary>
    public void RewardCoins(int awardCoins)
    {
        _previousCoinsAmount = _currentCoinsAmount;
        _currentCoinsAmount += awardCoins;
        ShowDelta("+" + awardCoins.ToString(CultureInfo.InvariantCulture));
        RestartCountUp();
        GameLog.Log("Coins After Adding reward is : " + _currentCoinsAmount.ToString(CultureInfo.InvariantCulture));
        Rewarded?.Invoke(awardCoins);
    }

    /// <summary>Called after a reward is credited, with the coins won (the screen flies them to the balance).</summary>
    public event Action<int>? Rewarded;

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText is null)
            return;
        DeltaCoinsText.Value = text;
        DeltaCoinsText.GameObject.SetActive(true);
    }

    private void RestartHideDelta()
    {
        if (hideDelta is not null)
            hideDelta.Stop();
        hideDelta = StartCoroutine(HideCoinsDelta());
    }

    private void RestartCountUp()
    {
        if (countUp is not null)
            countUp.Stop();
        countUp = StartCoroutine(UpdateCoinsAmount());
    }

    public IEnumerator HideCoinsDelta()
    {
        yield return new WaitForSeconds(1f);
        DeltaCoinsText?.GameObject.SetActive(false);
    }

    public IEnumerator UpdateCoinsAmount()
    {
        var elapsed = 0f;
        while (elapsed < 0.5f)
        {
            var shown = (int)MathF.Floor(_previousCoinsAmount + ((_currentCoinsAmount - _previousCoinsAmount) * (elapsed * 2)));
            if (CurrentCoinsText is not null)
                CurrentCoinsText.Value = PriceText.Counter(shown);
            yield return null;
            elapsed += Runtime.DeltaTime;
        }
        _previousCoinsAmount = _currentCoinsAmount;
        if (CurrentCoinsText is not null)
            CurrentCoinsText.Value = PriceText.Counter(_currentCoinsAmount);
    }
}
