using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.Storage;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Hosting;

/// <summary>What a device's runtime is built from; hosts fill in the real or the headless pieces.</summary>
public sealed class RuntimeOptions
{
    public string DeviceName { get; init; } = "device";
    public Vector2 ReferenceSize { get; init; } = new(1280, 720);
    public ISettingsStore? Settings { get; init; }
    public ICredentialStore? Credentials { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    public IRandomSource? Random { get; init; }
    public IWallClock? WallClock { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>Keeps every game log line in memory, for tests that check what was logged.</summary>
    public bool RecordLog { get; init; }

    /// <summary>Seconds a scene change fades through the background colour; 0 (headless default) cuts.</summary>
    public float SceneFadeSeconds { get; init; }
}

/// <summary>
/// One device's engine: its clock, timers, routines, tweens, scene graph, input, settings and
/// services. A window host drives one; tests drive several side by side, each with its own
/// <see cref="DeviceContext"/>, by calling <see cref="Step"/>.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<GameObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private Behaviour[]? updateOrder;
    private readonly List<Behaviour> toStart = [];
    private readonly Dictionary<string, Action<GameRuntime>> scenes = new(StringComparer.Ordinal);
    private readonly ManualClock clock = new();
    private readonly ILogger gameLog;
    private string? pendingScene;
    private string? notice;
    private bool stepping;
    private GameObject? fadeCover;
    private float timeScale = 1f;

    public GameRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Context = new DeviceContext(options.DeviceName);
        Context.Set(this);
        ReferenceSize = options.ReferenceSize;
        Scheduler = new Scheduler(clock);
        Routines = new RoutineRunner(Scheduler);
        Tweens = new TweenRunner(this);
        LoggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        gameLog = LoggerFactory.CreateLogger("Game");
        Settings = options.Settings ?? new MemorySettingsStore();
        Credentials = options.Credentials ?? new MemoryCredentialStore();
        Audio = options.Audio ?? new SilentAudioBackend();
        Platform = options.Platform ?? new HeadlessPlatform();
        Random = options.Random ?? SeededRandom.FromEntropy();
        WallClock = options.WallClock ?? new SystemWallClock();
        Input = new InputState();
        Ui = new UiEvents(this);
        Fade = new SceneFade(options.SceneFadeSeconds);
        if (options.RecordLog)
            LogLines = [];
    }

    /// <summary>The runtime of the device whose code is running.</summary>
    public static GameRuntime Current =>
        DeviceContext.Current.Find<GameRuntime>() ?? throw new InvalidOperationException("No game runtime is current on this thread.");

    public DeviceContext Context { get; }
    public Vector2 ReferenceSize { get; }
    public IClock Clock => clock;
    public double Time => clock.Now;
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public ISettingsStore Settings { get; }
    public ICredentialStore Credentials { get; }
    public IAudioBackend Audio { get; }
    public IPlatform Platform { get; }
    public IRandomSource Random { get; }
    public IWallClock WallClock { get; }
    public InputState Input { get; }
    public UiEvents Ui { get; }
    public ILoggerFactory LoggerFactory { get; }

    /// <summary>Network callbacks wait here until the next frame's service step.</summary>
    public MainThreadQueue MainThread { get; } = new();

    private Rendering.Pictures.PictureCache? pictures;

    /// <summary>Downloaded pictures decoded into sprites, kept for the run.</summary>
    public Rendering.Pictures.PictureCache Pictures => pictures ??= new Rendering.Pictures.PictureCache(MainThread);

    /// <summary>Game log lines kept in memory when <see cref="RuntimeOptions.RecordLog"/> is set.</summary>
    public List<string>? LogLines { get; }

    public string? ActiveScene { get; private set; }

    /// <summary>The fade of scene changes.</summary>
    public SceneFade Fade { get; }

    /// <summary>A scene was loaded and built (its name); for things that belong on whatever screen comes next.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// How fast game time runs against frame time (1 normal; a practice match the player has
    /// finished may run its bots faster). Every scene load sets it back to 1.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 16f) : 1f;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Writes one detail line, for developers: kept out of the log at the usual level.</summary>
    public void LogDebug(string message) => gameLog.LogDebug("{Message}", message);

    /// <summary>Writes one game log line.</summary>
    public void Log(string message)
    {
        LogLines?.Add(message);
        gameLog.LogInformation("{Message}", message);
    }

    // ---- closing and notices ----------------------------------------------------------------

    /// <summary>
    /// Asked when the player closes the window (its close button, the window manager's shortcut).
    /// Answer true to keep the window open and decide later, for instance after asking "leave the
    /// match?", then end the program with <see cref="IPlatform.Quit"/> or just carry on; answer
    /// false, or leave it unset, to close at once. It is cleared on every scene load, so a scene's
    /// handler never outlives the scene. Signals to stop (SIGTERM, SIGINT) do not ask.
    /// </summary>
    public Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>Raised once when the program is about to end, by any road: the last moment to save.</summary>
    public event Action? Stopping;

    /// <summary>
    /// The host's call when the player asks to close the window. Answers true when the game keeps
    /// the window open; a handler that throws is logged and the window closes.
    /// </summary>
    public bool RequestClose()
    {
        var keep = false;
        Context.Run(() =>
        {
            try
            {
                keep = CloseRequestHandler?.Invoke() ?? false;
            }
            catch (Exception e)
            {
                gameLog.LogError(e, "The close request handler failed; closing");
            }
        });
        Log(keep ? "Close requested; the game asks first" : "Close requested");
        return keep;
    }

    /// <summary>The host's call as the program ends: raises <see cref="Stopping"/> once.</summary>
    public void Stop()
    {
        var handlers = Stopping;
        Stopping = null;
        if (handlers is null)
            return;
        Context.Run(() =>
        {
            try
            {
                handlers();
            }
            catch (Exception e)
            {
                gameLog.LogError(e, "A stopping handler failed");
            }
        });
    }

    /// <summary>A short message the host shows over every screen until <see cref="NoticeUntil"/>; null when none.</summary>
    public string? Notice => Time < NoticeUntil ? notice : null;

    /// <summary>Game time the current notice is shown until.</summary>
    public double NoticeUntil { get; private set; }

    /// <summary>Shows a short message over every screen for <paramref name="seconds"/>, for things the player must know about the device (a folder that cannot be written).</summary>
    public void ShowNotice(string message, double seconds = 10)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(message);
        notice = message;
        NoticeUntil = Time + Math.Max(0, seconds);
    }

    // ---- scenes ---------------------------------------------------------------------------

    /// <summary>Registers how a scene is built; loading it runs the builder on a clean graph.</summary>
    public void RegisterScene(string name, Action<GameRuntime> build) => scenes[name] = build;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>
    /// Loads a scene at the start of the next frame (or at once when no frame is running):
    /// every object not marked to survive is destroyed, then the scene's builder runs.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
            throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        pendingScene = name;
        // The first scene has nothing to fade from; later ones wait for the cover.
        if (Fade.Enabled && ActiveScene is not null)
        {
            Fade.BeginOut();
            UpdateFadeCover();
            return;
        }
        if (!stepping)
            Context.Run(ApplyPendingScene);
    }

    private void ApplyPendingScene()
    {
        if (pendingScene is not { } name || Fade.HoldsSceneChange)
            return;
        pendingScene = null;
        CloseRequestHandler = null;
        foreach (var root in roots.ToArray())
        {
            if (!root.Persistent)
                root.Destroy();
        }
        ActiveScene = name;
        TimeScale = 1f;
        Log("Scene loaded: " + name);
        scenes[name](this);
        SceneLoaded?.Invoke(name);
        if (Fade.Enabled)
        {
            Fade.BeginIn();
            UpdateFadeCover();
        }
    }

    // The cover is a persistent root kept last, so it draws over everything and takes the taps
    // made while the screen changes.
    private void UpdateFadeCover()
    {
        if (!Fade.Running)
        {
            fadeCover?.SetActive(false);
            return;
        }
        if (fadeCover is null || fadeCover.IsDestroyed)
        {
            fadeCover = new GameObject("SceneFade", null, this);
            fadeCover.Rect.SizeDelta = ReferenceSize;
            fadeCover.AddComponent<Image>();
            DontDestroyOnLoad(fadeCover);
        }
        fadeCover.GetComponent<Image>()!.Color = Fade.Color.WithAlpha(Fade.Cover);
        fadeCover.SetActive(true);
        if (roots.Count > 0 && !ReferenceEquals(roots[^1], fadeCover))
        {
            roots.Remove(fadeCover);
            roots.Add(fadeCover);
        }
    }

    /// <summary>Marks a root object (and so its subtree) to survive scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Parent is not null)
            obj.SetParent(null);
        obj.Persistent = true;
    }

    // ---- finding ----------------------------------------------------------------------------

    public IEnumerable<GameObject> AllObjects(bool includeInactive = false) =>
        roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => includeInactive || o.ActiveInHierarchy);

    /// <summary>The first shown object with this name.</summary>
    public GameObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    public GameObject? FindIncludingInactive(string name) => AllObjects(true).FirstOrDefault(o => o.Name == name);

    public GameObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag);

    public IReadOnlyList<GameObject> FindObjectsWithTag(string tag) => AllObjects().Where(o => o.Tag == tag).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects(includeInactive).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c is not null);

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>
    /// Advances the device by <paramref name="seconds"/>: service callbacks, then every timer due
    /// in the interval in time order (the clock showing each one's due time), then one frame of
    /// starts, updates, frame-waiting routines and tweens.
    /// </summary>
    public void Step(float seconds)
    {
        if (seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds));
        Context.Run(() =>
        {
            stepping = true;
            try
            {
                StepInner(seconds);
            }
            finally
            {
                stepping = false;
            }
        });
    }

    private void StepInner(float frameSeconds)
    {
        Fade.Advance(frameSeconds);
        var seconds = frameSeconds * TimeScale;
        var target = clock.Now + seconds;
        Routines.BeginFrame();
        MainThread.Drain();
        ApplyPendingScene();
        Ui.ProcessInput();
        while (Scheduler.TryPopDue(target, out var call))
        {
            if (call.Due > clock.Now)
                clock.AdvanceTo(call.Due);
            call.Action();
            ApplyPendingScene();
        }
        clock.AdvanceTo(target);
        DeltaTime = seconds;
        RunStarts();
        // A copy taken once per change, so behaviours made or destroyed during updates are safe.
        updateOrder ??= [.. behaviours];
        foreach (var b in updateOrder)
        {
            if (b.Started && b.IsActiveAndEnabled)
                b.CallUpdate();
        }
        Routines.OnFrame();
        Tweens.OnFrame();
        Input.EndFrame();
        UpdateFadeCover();
        FrameCount++;
    }

    private void RunStarts()
    {
        if (toStart.Count == 0)
            return;
        foreach (var b in toStart.ToArray())
        {
            if (b.IsDestroyed)
            {
                toStart.Remove(b);
                continue;
            }
            if (!b.IsActiveAndEnabled)
                continue;
            toStart.Remove(b);
            b.Started = true;
            b.CallStart();
        }
    }

    // ---- behaviour bookkeeping --------------------------------------------------------------

    internal void AddRoot(GameObject obj) => roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    internal int IndexOfRoot(GameObject obj) => roots.IndexOf(obj);

    internal void RegisterBehaviour(Behaviour b)
    {
        behaviours.Add(b);
        updateOrder = null;
        toStart.Add(b);
        RefreshEnabled(b);
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            b.CallOnDisable();
        }
        if (b.Awoken)
            b.CallOnDestroy();
        behaviours.Remove(b);
        updateOrder = null;
        toStart.Remove(b);
    }

    internal void RefreshSubtree(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour b && !b.IsDestroyed)
                    RefreshEnabled(b);
            }
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        if (!b.Awoken && b.GameObject.ActiveInHierarchy)
        {
            b.Awoken = true;
            b.CallAwake();
        }
        var should = b.IsActiveAndEnabled;
        if (should && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            b.CallOnEnable();
        }
        else if (!should && b.EnabledNotified)
        {
            b.EnabledNotified = false;
            b.CallOnDisable();
        }
    }
}
