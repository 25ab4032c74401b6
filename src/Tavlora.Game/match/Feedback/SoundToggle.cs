using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>
/// The match's mute switch: a round speaker button and the M key. The choice is kept in the
/// device settings (the sounds key, non-zero muting everything), so the next match and the next
/// start remember it.
/// </summary>
public sealed class SoundToggle : Behaviour
{
    public Button? button;

    public bool Muted => Runtime.Audio.Muted;

    protected override void Start()
    {
        // A stored mute holds; an unmuted setting leaves a mute asked for on the command line alone.
        if (Runtime.Settings.GetInt(StaticStrings.SoundsKey) != 0)
            Runtime.Audio.Muted = true;
        button?.OnClick.AddListener(Toggle);
    }

    protected override void Update()
    {
        if (Runtime.Input.WasPressed(Key.M) && Runtime.Ui.Focused is null)
            Toggle();
    }

    public void Toggle()
    {
        var muted = !Runtime.Audio.Muted;
        Runtime.Audio.Muted = muted;
        Runtime.Settings.SetInt(StaticStrings.SoundsKey, muted ? 1 : 0);
        GameLog.Log(muted ? "Sounds off" : "Sounds on");
    }

    /// <summary>A speaker, with sound waves when on and a cross when muted.</summary>
    public static void DrawSpeaker(IPainter p, RectF r, bool muted, Color ink)
    {
        ArgumentNullException.ThrowIfNull(p);
        var c = r.Center;
        var s = Math.Min(r.Width, r.Height) / 2f;
        var x = c.X - s * 0.45f;
        p.FillRect(new RectF(x - s * 0.42f, c.Y - s * 0.22f, s * 0.34f, s * 0.44f), ink);
        p.FillPolygon([new Vector2(x - s * 0.1f, c.Y - s * 0.22f), new Vector2(x + s * 0.32f, c.Y - s * 0.55f), new Vector2(x + s * 0.32f, c.Y + s * 0.55f), new Vector2(x - s * 0.1f, c.Y + s * 0.22f)], ink);
        var right = new Vector2(c.X + s * 0.32f, c.Y);
        if (muted)
        {
            var d = s * 0.2f;
            var m = right + new Vector2(s * 0.22f, 0);
            p.Line(m + new Vector2(-d, -d), m + new Vector2(d, d), Math.Max(1.5f, s * 0.12f), new Color(226, 48, 72));
            p.Line(m + new Vector2(-d, d), m + new Vector2(d, -d), Math.Max(1.5f, s * 0.12f), new Color(226, 48, 72));
            return;
        }
        var thick = Math.Max(1.4f, s * 0.09f);
        p.FillArc(new Vector2(x + s * 0.3f, c.Y), s * 0.32f, s * 0.32f + thick, 40, 140, ink);
        p.FillArc(new Vector2(x + s * 0.3f, c.Y), s * 0.55f, s * 0.55f + thick, 40, 140, ink);
    }
}
