using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Scene;
using Tavlora.Engine.Storage;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>
/// The speed of a practice match: ×1, ×2 or ×4, chosen at any moment of an offline match and kept in
/// the settings for the next one. The whole match runs faster (the bots' thinking, the walks, the
/// turn ends); the player's own turn countdown keeps real seconds.
/// </summary>
public sealed class PracticeSpeed : Behaviour
{
    /// <summary>Device setting holding the chosen speed (1, 2 or 4).</summary>
    public const string SettingKey = "PracticeSpeed";

    public static readonly IReadOnlyList<int> Speeds = [1, 2, 4];

    public GameGUIController? gui;

    /// <summary>The speed buttons, in the order of <see cref="Speeds"/>.</summary>
    public List<Button> Buttons { get; } = [];

    /// <summary>The speed chosen now.</summary>
    public int Current { get; private set; } = 1;

    /// <summary>The stored speed, 1 when none (or one that is no choice) is stored.</summary>
    public static int Stored(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var stored = settings.GetInt(SettingKey, 1);
        return Speeds.Contains(stored) ? stored : 1;
    }

    protected override void Start() => Choose(Stored(Runtime.Settings), store: false);

    protected override void Update()
    {
        // S steps through the speeds; the board keeps Space, Enter and 1–4.
        if (Runtime.Input.WasPressed(Key.S) && Runtime.Ui.Focused is null)
            Choose(Speeds[(Speeds.ToList().IndexOf(Current) + 1) % Speeds.Count]);
    }

    /// <summary>Runs the match at <paramref name="speed"/> from now on and keeps it for the next practice match.</summary>
    public void Choose(int speed, bool store = true)
    {
        if (!Speeds.Contains(speed))
            return;
        Current = speed;
        if (store)
            Runtime.Settings.SetInt(SettingKey, speed);
        // The result card is read at normal speed, whatever the match ran at.
        if (gui is not { FinishWindowActive: true })
            Runtime.TimeScale = speed;
        for (var i = 0; i < Buttons.Count; i++)
            GameSceneBuilder.SetPrimary(Buttons[i].GameObject, Speeds[i] == speed);
        GameLog.Log("Practice speed x" + speed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The three speed buttons under the practice card of an offline match.</summary>
    public static PracticeSpeed Build(GameObject parent, GameGUIController gui, Vector2 at, float width)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var row = new GameObject("PracticeSpeed", parent);
        row.Rect.AnchoredPosition = at;
        row.Rect.SizeDelta = new Vector2(width, 40);
        var control = row.AddComponent<PracticeSpeed>();
        control.gui = gui;
        Ui.Label("Caption", row, "SPEED", new Vector2(-width / 2 + 28, 0), new Vector2(56, 20), 13, MatchArt.Muted, true);
        var size = new Vector2(52, 36);
        for (var i = 0; i < Speeds.Count; i++)
        {
            var speed = Speeds[i];
            var button = GameSceneBuilder.MakeButton(row, "Speed" + speed.ToString(CultureInfo.InvariantCulture), "×" + speed.ToString(CultureInfo.InvariantCulture), new Vector2(-width / 2 + 86 + i * (size.X + 8), 0), size, speed == 1, out var label);
            label.FontSize = 16;
            button.OnClick.AddListener(() => control.Choose(speed));
            control.Buttons.Add(button);
        }
        return control;
    }
}
