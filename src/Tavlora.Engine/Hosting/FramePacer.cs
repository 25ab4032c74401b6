namespace Tavlora.Engine.Hosting;

/// <summary>
/// Turns the real time between two window frames into the steps the runtime advances by, so game
/// time follows real time however slow the frames are: a 20 s countdown takes 20 s at 5 frames a
/// second too. A long gap is split into steps no longer than <see cref="MaxStep"/> (an update never
/// sees more than that at once); a gap beyond <see cref="MaxCatchUp"/> (a suspended machine, a
/// debugger) is not made up, since nothing on the device can have waited for it.
/// </summary>
public sealed class FramePacer
{
    private readonly List<float> steps = [];

    /// <summary>The longest single step.</summary>
    public float MaxStep { get; init; } = 0.25f;

    /// <summary>The most real time one frame makes up.</summary>
    public double MaxCatchUp { get; init; } = 10;

    /// <summary>Real time dropped so far because a gap was longer than <see cref="MaxCatchUp"/>.</summary>
    public double Dropped { get; private set; }

    /// <summary>The steps that cover <paramref name="elapsedSeconds"/> of real time (the list is reused by the next call).</summary>
    public IReadOnlyList<float> Steps(double elapsedSeconds)
    {
        steps.Clear();
        if (!(elapsedSeconds > 0))
        {
            steps.Add(0);
            return steps;
        }
        if (elapsedSeconds > MaxCatchUp)
        {
            Dropped += elapsedSeconds - MaxCatchUp;
            elapsedSeconds = MaxCatchUp;
        }
        var count = (int)Math.Ceiling(elapsedSeconds / MaxStep - 1e-9);
        var each = (float)(elapsedSeconds / count);
        for (var i = 0; i < count; i++)
            steps.Add(each);
        return steps;
    }
}
