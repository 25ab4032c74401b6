using System.Globalization;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Menu;

/// <summary>Says what inviting a friend earns.</summary>
public sealed class InviteRewardTextScript : Behaviour
{
    public static string RewardText => "Earn " + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } t)
            t.Value = RewardText;
    }
}

/// <summary>A decoration that appears after a random delay of up to a second and then plays its sparkle at a random speed.</summary>
public sealed class MenuEffect : Behaviour
{
    /// <summary>The sparkle's phase, 0..1, advancing at <see cref="Speed"/> cycles a second.</summary>
    public float Phase { get; private set; }

    public float Speed { get; private set; }

    public bool Playing { get; private set; }

    protected override void Start()
    {
        if (GetComponent<Graphic>() is { } g)
            g.Enabled(false);
        Invoke(Begin, Runtime.Random.Range(0f, 1f));
    }

    private void Begin()
    {
        if (GetComponent<Graphic>() is { } g)
            g.Enabled(true);
        // The "Menu_Effect" animation: a slow shimmer.
        Speed = Runtime.Random.Range(0.1f, 0.3f);
        begunAt = Math.Floor(Runtime.Time * StepsPerSecond) / StepsPerSecond;
        Playing = true;
    }

    /// <summary>Steps of the shimmer a second: a slow glint needs few, and each is a frame the window draws.</summary>
    public const float StepsPerSecond = 8;

    private double begunAt;

    protected override void Update()
    {
        // Under an open card the sparkles hold still, so the card's own motion is all that is drawn.
        if (!Playing || MenuPanel.AnyOpen)
            return;
        // On one grid of the device's time, so all sparkles step in the same frames.
        var t = Math.Floor(Runtime.Time * StepsPerSecond) / StepsPerSecond;
        Phase = (float)((t - begunAt) * Speed % 1.0);
    }
}

internal static class GraphicShow
{
    /// <summary>Shows or hides a graphic by its alpha, keeping its object (and its behaviours) running.</summary>
    public static void Enabled(this Graphic g, bool on) => g.Color = g.Color.WithAlpha(on ? 1f : 0f);
}

/// <summary>The message dialog that lives across scenes: the first one stays, later ones remove themselves.</summary>
public sealed class DialogGUIController : Behaviour
{
    private sealed class Holder
    {
        public DialogGUIController? Instance;
    }

    public static DialogGUIController? Instance => DeviceContext.Current.Find<Holder>()?.Instance;

    protected override void Awake()
    {
        var holder = DeviceContext.Current.Get(() => new Holder());
        if (holder.Instance is { IsDestroyed: false } && !ReferenceEquals(holder.Instance, this))
        {
            GameObject.Destroy();
            return;
        }
        holder.Instance = this;
        if (GameObject.Parent is null)
            Runtime.DontDestroyOnLoad(GameObject);
    }
}
