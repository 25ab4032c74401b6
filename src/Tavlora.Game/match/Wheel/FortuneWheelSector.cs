using Tavlora.Engine.UI;

namespace Tavlora.Game.Match.Wheel;

/// <summary>One sector of the fortune wheel, in wheel order.</summary>
public sealed class FortuneWheelSector
{
    /// <summary>The label on the wheel that shows <see cref="RewardValue"/>; a sector may have none.</summary>
    public Text? ValueTextObject { get; set; }

    /// <summary>Text shown on the label.</summary>
    public string RewardValue { get; set; } = "100";

    /// <summary>Weight of the sector in the draw.</summary>
    public int Probability { get; set; } = 100;

    /// <summary>Called when the wheel stops on this sector.</summary>
    public UiEvent RewardCallback { get; } = new();

    /// <summary>The coins this sector's reward credits (what the screen wires its callback to).</summary>
    public int Coins { get; set; }

    /// <summary>A sector whose stop credits <paramref name="coins"/> through <paramref name="wheel"/>.</summary>
    public static FortuneWheelSector Paying(FortuneWheelManager wheel, int coins, int probability, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        var s = new FortuneWheelSector
        {
            RewardValue = label ?? coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Probability = probability,
            Coins = coins,
        };
        s.RewardCallback.AddListener(() => wheel.RewardCoins(coins));
        return s;
    }
}
