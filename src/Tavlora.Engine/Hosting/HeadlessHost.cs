namespace Tavlora.Engine.Hosting;

/// <summary>
/// Drives one or more device runtimes with no window. Time moves only when the test says so:
/// by frames, by seconds in frames, or straight to the next due timer.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<GameRuntime> devices = [];

    public HeadlessHost(float frameStep = 1f / 60f)
    {
        FrameStep = frameStep;
    }

    public float FrameStep { get; set; }

    public IReadOnlyList<GameRuntime> Devices => devices;

    public GameRuntime AddDevice(RuntimeOptions? options = null)
    {
        var rt = new GameRuntime(options ?? new RuntimeOptions { DeviceName = "device" + devices.Count, RecordLog = true });
        devices.Add(rt);
        return rt;
    }

    /// <summary>One frame on every device, in the order they were added.</summary>
    public void Frame(float? step = null)
    {
        foreach (var d in devices)
            d.Step(step ?? FrameStep);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed on every device.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameStep - 1e-9);
        for (var i = 0; i < frames; i++)
            Frame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, up to <paramref name="maxSeconds"/> of game time; answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var frames = (int)Math.Ceiling(maxSeconds / FrameStep);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Frame();
        }
        return condition();
    }

    /// <summary>
    /// Jumps every device to the earliest timer due on any of them and runs that frame. Answers
    /// false when nothing is scheduled anywhere.
    /// </summary>
    public bool JumpToNextTimer()
    {
        double? next = null;
        foreach (var d in devices)
        {
            if (d.Scheduler.NextDue is { } due && (next is null || due < next))
                next = due;
        }
        if (next is null)
            return false;
        foreach (var d in devices)
            d.Step((float)Math.Max(0, next.Value - d.Time));
        return true;
    }
}
