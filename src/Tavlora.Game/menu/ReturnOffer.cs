using System.Globalization;
using System.Numerics;
using Tavlora.Contracts.Match;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using static Tavlora.Game.Menu.MenuUi;

namespace Tavlora.Game.Menu;

/// <summary>
/// The menu's way back into a running match: a gold bar under the tiles, "Return to your match", with the
/// table it is played at and the time the seat is kept; and the card that tells the player a match was
/// stopped by a server fault (what the server kept for the player's next screen), shown once.
/// </summary>
public sealed class ReturnOffer : Behaviour
{
    /// <summary>The screenshot views: the offer on the menu, and the notice of a stopped match.</summary>
    public static readonly IReadOnlyList<string> Views = ["MenuScene.ReturnOffer", "MenuScene.MatchStopped"];

    private Text table = null!;
    private Text timeLeft = null!;
    private GameObject bar = null!;
    private MenuPanel notice = null!;
    private Text noticeText = null!;

    /// <summary>What the stopped-match card says.</summary>
    public string NoticeShown => noticeText.Value;

    /// <summary>The bar, pressed to go back.</summary>
    public Button Button { get; private set; } = null!;

    /// <summary>The bar is shown.</summary>
    public bool Offered => bar.ActiveSelf;

    /// <summary>What the bar shows of the table and of the time left.</summary>
    public (string Table, string TimeLeft) Shown => (table.Value, timeLeft.Value);

    /// <summary>The stopped-match card.</summary>
    public MenuPanel Notice => notice;

    private static OnlineManager? Online => GameManager.Instance.onlineManager is { IsDestroyed: false } m ? m : null;

    public static ReturnOffer Build(GameObject root, GameObject canvas)
    {
        ArgumentNullException.ThrowIfNull(root);
        var offer = root.AddComponent<ReturnOffer>();
        offer.BuildBar(canvas);
        offer.BuildNotice(root);
        return offer;
    }

    /// <summary>Registers the screenshot views, on a made-up running match and notice.</summary>
    public static void RegisterViews(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var view in Views)
        {
            var name = view;
            runtime.RegisterScene(name, rt =>
            {
                MenuScene.Build(rt, demo: true);
                var online = GameManager.Instance.onlineManager!;
                if (name == "MenuScene.ReturnOffer")
                    online.Offer(new RunningMatchInfo("demo", "demo-room", "Classic", "FourPlayer", 500, 72_000, ["Ann", "Mira", "_BOT1", "Jonas"]), []);
                else
                    online.Offer(null, [MatchWire.ServerFaultNotice]);
            });
        }
    }

    /// <summary>"1:12 left", or "0:00 left" once the seat's time is up.</summary>
    public static string TimeLeftText(long ms)
    {
        var seconds = (int)Math.Ceiling(Math.Max(0, ms) / 1000.0);
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture) + " left";
    }

    /// <summary>"Classic · 4 players · bid 500".</summary>
    public static string TableText(RunningMatchInfo match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var seats = match.Kind switch
        {
            "TwoPlayer" => "2 players",
            "FourPlayer" => "4 players",
            _ => "Private room",
        };
        return match.Mode + " · " + seats + " · bid " + PriceText.Counter(match.Bid);
    }

    private void BuildBar(GameObject canvas)
    {
        bar = Node("ReturnToMatch", canvas, 290, 572, 700, 60);
        Button = bar.AddComponent<Button>();
        bar.AddComponent<Springy>();
        bar.AddComponent<FocusStop>();
        var img = bar.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.CornerRadius = 30;
        img.Shadow = 16;
        img.Color = MenuArt.Gold;
        Drawing(bar, "Play", 10, 8, 44, 44, (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, MenuArt.Navy);
            var c = r.Center + new Vector2(2, 0);
            var s = r.Width * 0.2f;
            p.FillPolygon([c + new Vector2(-s * 0.8f, -s), c + new Vector2(s * 1.1f, 0), c + new Vector2(-s * 0.8f, s)], MenuArt.Gold);
        });
        Label(bar, "Title", "Return to your match", 66, 6, 330, 28, 21, MenuArt.Ink, bold: true);
        table = Label(bar, "Table", "", 66, 32, 330, 22, 14, new Color(92, 60, 10));
        // The faces of the table, each in its seat's colour.
        Drawing(bar, "Faces", 356, 6, 150, 48, (p, r) => HistoryMenu.Faces(p, r, Online?.RunningMatch?.Seats ?? [], MenuArt.Gold));
        var chip = Node("TimeChip", bar, 526, 12, 160, 36);
        var chipImg = chip.AddComponent<Image>();
        chipImg.Shape = ImageShape.RoundedRect;
        chipImg.CornerRadius = 18;
        chipImg.Color = MenuArt.Navy;
        timeLeft = Label(chip, "Left", "", 0, 0, 160, 36, 18, Color.White, bold: true, align: TextAlign.Center);
        Button.OnClick.AddListener(Take);
        bar.SetActive(false);
    }

    private void BuildNotice(GameObject root)
    {
        notice = Panel(root, "MatchStopped", 540, 300, "Match stopped");
        var card = notice.Card;
        Drawing(card, "Refund", 36, 92, 80, 80, (p, r) =>
        {
            p.FillCircle(r.Center, r.Width / 2, new Color(255, 240, 200));
            MenuArt.Coin(p, RectF.FromCenter(r.Center + new Vector2(0, 4), new Vector2(40)));
            // The arrow of a return, round the coin.
            p.FillArc(r.Center, r.Width * 0.36f, r.Width * 0.42f, 200, 470, MenuArt.GoldDeep);
            var tip = r.Center + new Vector2(-r.Width * 0.39f, -r.Width * 0.14f);
            p.FillPolygon([tip + new Vector2(-8, 2), tip + new Vector2(8, 2), tip + new Vector2(0, -9)], MenuArt.GoldDeep);
        });
        noticeText = Label(card, "Text", "", 136, 90, 372, 90, 18, MenuArt.Ink, wrap: true);
        var ok = PillButton(card, "Ok", "OK", 332, 214, 176, 54, ButtonStyle.Primary);
        ok.OnClick.AddListener(notice.Close);
        notice.Closed += () => Online?.NoticesShown();
    }

    // Back in: once the whole match is in, the match scene opens as it does at a start (OnlineManager).
    private void Take() => Online?.ReturnToMatch();

    private bool asked;

    protected override void Update()
    {
        var online = Online;
        if (!asked && online is not null)
        {
            // Every menu asks again: a match left running, or a notice kept since the last one.
            asked = true;
            online.CheckForRunningMatch();
        }
        var match = online?.RunningMatch;
        if (bar.ActiveSelf != match is not null)
            bar.SetActive(match is not null);
        if (match is not null)
        {
            table.Value = TableText(match);
            timeLeft.Value = TimeLeftText(online!.RunningMatchMsLeft);
        }
        // One notice at a time, over nothing else.
        if (online is { PendingNotices.Count: > 0 } && !notice.IsOpen && !MenuPanel.AnyOpen)
        {
            noticeText.Value = string.Join("\n", online.PendingNotices.Distinct(StringComparer.Ordinal));
            notice.Open();
        }
    }
}
