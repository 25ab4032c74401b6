using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;

namespace Tavlora.Engine.Scene;

/// <summary>
/// The fade every scene change goes through: the old scene dips to a colour, the new one is built
/// under full cover and then shows through as the cover clears. Both halves are eased and run on
/// real frame time, so a sped-up match fades like any other screen. With no length it is a cut.
/// </summary>
public sealed class SceneFade
{
    private enum Phase
    {
        Idle,
        Out,
        In,
    }

    private Phase phase;
    private float elapsed;

    /// <param name="seconds">The whole change, fade-out and fade-in together; 0 cuts.</param>
    public SceneFade(float seconds = 0f)
    {
        Seconds = seconds;
    }

    /// <summary>Length of a whole change; a little under half of it darkens the old scene.</summary>
    public float Seconds { get; set; }

    /// <summary>The colour the screen dips through (the deep background of every scene).</summary>
    public Color Color { get; set; } = new(16, 22, 58);

    public bool Enabled => Seconds > 0f;

    private float OutSeconds => Seconds * 0.4f;

    private float InSeconds => Seconds * 0.6f;

    /// <summary>How much of the screen the cover hides now, 0 (none) to 1 (all).</summary>
    public float Cover => phase switch
    {
        Phase.Out => Easing.Apply(Ease.InOutQuad, OutSeconds <= 0 ? 1f : elapsed / OutSeconds),
        Phase.In => 1f - Easing.Apply(Ease.OutCubic, InSeconds <= 0 ? 1f : elapsed / InSeconds),
        _ => 0f,
    };

    /// <summary>The old scene is still darkening: the new one must wait.</summary>
    public bool HoldsSceneChange => phase == Phase.Out && elapsed < OutSeconds;

    /// <summary>A fade is under way (input is held off while the screen changes).</summary>
    public bool Running => phase != Phase.Idle;

    internal void BeginOut()
    {
        if (phase == Phase.Out)
            return;
        // A change asked for while the previous one still clears starts from the cover shown now.
        var from = Cover;
        phase = Phase.Out;
        elapsed = OutSeconds * from;
    }

    internal void BeginIn()
    {
        phase = Phase.In;
        elapsed = 0f;
    }

    internal void Advance(float seconds)
    {
        if (phase == Phase.Idle)
            return;
        elapsed += seconds;
        if (phase == Phase.In && elapsed >= InSeconds)
            phase = Phase.Idle;
    }
}
