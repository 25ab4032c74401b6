using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>
/// The desktop's stand-in for the advertising network: a short clip made in code, shown full screen.
/// It can be skipped once <see cref="SkippableAfter"/> seconds have played; watched to the end it is
/// finished; asked for while the device has no network (the videos come over the network) it fails.
/// </summary>
public sealed class VideoAdPlayer : Behaviour, IRewardedAds
{
    /// <summary>Seconds the clip lasts.</summary>
    public const float ClipSeconds = 8f;

    /// <summary>Seconds before the skip button can be used.</summary>
    public const float SkippableAfter = 3f;

    private Action<ShowResult>? pending;

    /// <summary>Seconds of the clip played so far.</summary>
    public float Played { get; private set; }

    public bool Showing => pending is not null;

    /// <summary>The last frame the clip played in: that frame's keys were the clip's.</summary>
    public long LastShownFrame { get; private set; } = -1;

    /// <summary>0..1 of the overlay's fade.</summary>
    public float Opacity { get; private set; }

    public Button? SkipButton { get; set; }

    /// <summary>Called when a clip was watched to the end (the screen flies the reward).</summary>
    public event Action? Finished;

    public bool IsReady(string placement) => placement == InitMenuScript.RewardedPlacement && !Showing;

    public void Show(string placement, Action<ShowResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (!IsReady(placement) || !Runtime.Platform.IsNetworkReachable)
        {
            // Answered on the next frame, as a network would.
            Invoke(() => onResult(ShowResult.Failed), 0f);
            return;
        }
        pending = onResult;
        Played = 0;
        GameObject.SetActive(true);
        Rect.SetAsLastSibling();
        Runtime.Tweens.Value(0f, 1f, 0.2f, v => Opacity = v, owner: GameObject);
    }

    /// <summary>The skip button: ends the clip early once skipping is allowed.</summary>
    public void Skip()
    {
        if (Showing && Played >= SkippableAfter)
            End(ShowResult.Skipped);
    }

    protected override void Update()
    {
        if (!Showing)
            return;
        LastShownFrame = Runtime.FrameCount;
        Played += DeltaTime;
        if (SkipButton is not null)
            SkipButton.Interactable = Played >= SkippableAfter;
        if (Runtime.Input.WasPressed(Key.Escape))
            Skip();
        if (Played >= ClipSeconds)
            End(ShowResult.Finished);
    }

    private void End(ShowResult result)
    {
        var callback = pending;
        pending = null;
        Runtime.Tweens.Value(Opacity, 0f, 0.2f, v => Opacity = v, owner: GameObject).OnComplete(() =>
        {
            if (!Showing)
                GameObject.SetActive(false);
        });
        callback?.Invoke(result);
        if (result == ShowResult.Finished)
            Finished?.Invoke();
    }

    public static VideoAdPlayer Build(GameObject root)
    {
        var go = new GameObject("RewardedVideo", root);
        go.Rect.Stretch();
        var player = go.AddComponent<VideoAdPlayer>();
        var g = go.AddComponent<CustomGraphic>();
        g.OnDraw = (p, r) => Clip(p, r, player);
        // Taps on the clip go nowhere; only the skip button answers.
        var blocker = go.AddComponent<Button>();
        blocker.Interactable = false;
        blocker.FadeWhenDisabled = false;
        // Inside the clip's frame, at its top right corner.
        var skip = PillButton(go, "Skip", "Skip", 1018, 68, 152, 46, ButtonStyle.Outline, 18);
        skip.OnClick.AddListener(player.Skip);
        player.SkipButton = skip;
        var caption = skip.GameObject.FindChild("Label")!.GetComponent<Text>()!;
        skip.GameObject.AddComponent<SkipCaption>().Set(player, caption);
        go.SetActive(false);
        return player;
    }

    /// <summary>The clip: pawns racing round a track under a title, a reward card, and a progress bar.</summary>
    private static void Clip(IPainter p, RectF r, VideoAdPlayer v)
    {
        var a = v.Opacity;
        var t = v.Played;
        p.FillRect(r, new Color(4, 6, 20).WithAlpha(a));
        var screen = RectF.FromCenter(r.Center, new Vector2(1100, 620));
        p.FillRectGradientV(screen, new Color(34, 20, 96).WithAlpha(a), new Color(10, 60, 120).WithAlpha(a));
        // A ring of squares with four pawns chasing round it.
        var c = screen.Center + new Vector2(0, 30);
        const int squares = 28;
        for (var i = 0; i < squares; i++)
        {
            var at = MenuMath.Polar(c, 210, i * 360f / squares);
            p.FillRoundedRect(RectF.FromCenter(at, new Vector2(34)), 8, Palette.Cycle[i % 4].WithAlpha(0.35f * a));
        }
        for (var k = 0; k < 4; k++)
        {
            var angle = (t * (70 + (k * 11))) + (k * 90);
            var hop = MathF.Abs(MathF.Sin((t * 6) + k)) * 16;
            var at = MenuMath.Polar(c, 210, angle) - new Vector2(0, hop);
            var colour = Palette.Cycle[k];
            p.FillCircle(at + new Vector2(0, hop + 6), 16, new Color(0, 0, 20, (byte)(70 * a)));
            p.FillCircle(at, 18, colour.Darker(0.35f).WithAlpha(a));
            p.FillCircleGradient(at - new Vector2(3, 4), 15, colour.Lighter(0.45f).WithAlpha(a), colour.WithAlpha(a));
        }
        p.Text("Tavlora", RectF.FromCenter(c - new Vector2(0, 40), new Vector2(400, 90)), 72, Color.White.WithAlpha(a), TextAlign.Center, bold: true);
        var line = t < 3 ? "Roll the dice." : t < 5.5f ? "Race your pawns." : "Bring all four home!";
        p.Text(line, RectF.FromCenter(c + new Vector2(0, 36), new Vector2(420, 40)), 28, MenuArt.Gold.WithAlpha(a), TextAlign.Center, bold: true);
        // The reward waiting at the end.
        var badge = new RectF(screen.X + 32, screen.Y + 24, 280, 56);
        p.FillRoundedRect(badge, 28, new Color(255, 255, 255, (byte)(40 * a)));
        MenuArt.Coin(p, new RectF(badge.X + 12, badge.Y + 10, 36, 36));
        p.Text("Watch to earn " + StaticStrings.rewardForVideoAd + " coins", new RectF(badge.X + 56, badge.Y, 216, 56), 18, Color.White.WithAlpha(a), TextAlign.Left, bold: true);
        // Progress.
        var bar = new RectF(screen.X + 32, screen.Bottom - 34, screen.Width - 64, 10);
        p.FillRoundedRect(bar, 5, new Color(255, 255, 255, (byte)(50 * a)));
        p.FillRoundedRect(bar with { Width = bar.Width * Math.Clamp(t / ClipSeconds, 0, 1) }, 5, MenuArt.Gold.WithAlpha(a));
        var left = Math.Max(0, (int)MathF.Ceiling(ClipSeconds - t));
        p.Text(left + " s", new RectF(bar.Right - 80, bar.Y - 30, 80, 24), 15, MenuArt.TextSoft.WithAlpha(a), TextAlign.Right, bold: true);
    }
}

/// <summary>The skip button's caption: a countdown until skipping is allowed.</summary>
public sealed class SkipCaption : Behaviour
{
    private VideoAdPlayer? player;
    private Text? text;

    public void Set(VideoAdPlayer p, Text t)
    {
        player = p;
        text = t;
    }

    protected override void Update()
    {
        if (player is null || text is null)
            return;
        var wait = VideoAdPlayer.SkippableAfter - player.Played;
        text.Value = wait > 0 ? "Skip in " + ((int)MathF.Ceiling(wait)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "Skip  ›";
    }
}
