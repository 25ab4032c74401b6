using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Menu;

/// <summary>Hides its object a while after each time it is shown (notices and toasts), with a rise and a fade.</summary>
public sealed class Toast : Behaviour
{
    public float Seconds { get; set; } = 2.2f;

    /// <summary>0..1: how much of the toast shows.</summary>
    public float Opacity { get; private set; }

    public Text? Line { get; set; }

    /// <summary>Shows the toast with a new text.</summary>
    public void Show(string text)
    {
        if (Line is not null)
            Line.Value = text;
        GameObject.SetActive(true);
        Restart();
    }

    protected override void OnEnable() => Restart();

    private void Restart()
    {
        CancelInvokes();
        Runtime.Tweens.KillOwnedBy(GameObject);
        var home = Rect.AnchoredPosition with { Y = BaseY };
        Rect.AnchoredPosition = home + new Vector2(0, 14);
        Runtime.Tweens.Value(0f, 1f, 0.2f, v =>
        {
            Opacity = v;
            Rect.AnchoredPosition = home + new Vector2(0, 14 * (1 - v));
        }, Ease.OutQuad, owner: GameObject);
        Invoke(() => Runtime.Tweens.Value(1f, 0f, 0.25f, v => Opacity = v, Ease.InQuad, owner: GameObject).OnComplete(() => GameObject.SetActive(false)), Seconds);
    }

    private float? baseY;

    private float BaseY => baseY ??= Rect.AnchoredPosition.Y;
}

/// <summary>Coins that fly from a point to the balance on the player card, then make the balance pop.</summary>
public sealed class CoinFlyer : Behaviour
{
    /// <summary>Where coins land, on the canvas.</summary>
    public Func<Vector2>? Target { get; set; }

    /// <summary>Called as each coin lands.</summary>
    public event Action? Landed;

    /// <summary>Coins in flight now.</summary>
    public int InFlight { get; private set; }

    /// <summary>Sends <paramref name="count"/> coins from a canvas point to the balance.</summary>
    public void Fly(Vector2 from, int count)
    {
        if (Target is null)
            return;
        var to = Target();
        for (var i = 0; i < count; i++)
        {
            var coin = new GameObject("FlyingCoin", GameObject);
            coin.Rect.AnchorAt(Vector2.Zero);
            coin.Rect.SizeDelta = new Vector2(30, 30);
            coin.Rect.AnchoredPosition = from;
            var g = coin.AddComponent<CustomGraphic>();
            g.RaycastTarget = false;
            g.OnDraw = (p, r) => MenuArt.Coin(p, r);
            coin.SetActive(false);
            var spread = new Vector2(Runtime.Random.Range(-70f, 70f), Runtime.Random.Range(-90f, -20f));
            var delay = i * 0.06f;
            InFlight++;
            Runtime.Tweens.Value(0f, 1f, 0.75f, t =>
            {
                coin.SetActive(true);
                // A quadratic curve through a point thrown out from the start.
                var mid = from + spread;
                var a = Vector2.Lerp(from, mid, t);
                var b = Vector2.Lerp(mid, to, t);
                coin.Rect.AnchoredPosition = Vector2.Lerp(a, b, t);
                coin.Rect.LocalScale = new Vector2(1.2f - (0.45f * t));
            }, Ease.InOutQuad, delay, owner: coin).OnComplete(() =>
            {
                InFlight--;
                coin.Destroy();
                Landed?.Invoke();
            });
        }
    }
}

/// <summary>A shimmering four-pointed sparkle, driven by a <see cref="MenuEffect"/>.</summary>
public static class Sparkle
{
    public static GameObject Make(GameObject parent, float x, float y, float size)
    {
        var go = MenuUi.Node("Sparkle", parent, x, y, size, size);
        var g = go.AddComponent<CustomGraphic>();
        g.RaycastTarget = false;
        var effect = go.AddComponent<MenuEffect>();
        g.OnDraw = (p, r) =>
        {
            if (!effect.Playing)
                return;
            var a = 0.25f + (0.75f * MathF.Abs(MathF.Sin(effect.Phase * MathF.PI * 2)));
            var c = r.Center;
            var s = r.Width / 2 * (0.7f + (0.3f * a));
            var col = new Color(255, 236, 170).WithAlpha(a * 0.9f);
            p.FillPolygon([c + new Vector2(0, -s), c + new Vector2(s * 0.22f, 0), c + new Vector2(0, s), c + new Vector2(-s * 0.22f, 0)], col);
            p.FillPolygon([c + new Vector2(-s, 0), c + new Vector2(0, s * 0.22f), c + new Vector2(s, 0), c + new Vector2(0, -s * 0.22f)], col);
        };
        return go;
    }
}
