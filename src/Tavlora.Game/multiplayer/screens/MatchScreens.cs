using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using static Tavlora.Game.Multiplayer.Screens.ScreenUi;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// The screens between the menu and a match, built together on one canvas of the menu scene: the table
/// screen with its code dialog, the matching screen above it, and (when the scene has none) the
/// not-enough-coins dialog. The menu opens them through <see cref="OpenTableScreen"/>.
/// </summary>
public sealed class MatchScreens
{
    private MatchScreens(GameConfigrationController table, ControlAvatars matching, GameObject coinsDialog)
    {
        Table = table;
        Matching = matching;
        CoinsDialog = coinsDialog;
    }

    public GameConfigrationController Table { get; }

    public ControlAvatars Matching { get; }

    /// <summary>The not-enough-coins dialog these screens show (the scene's own when it registered one first).</summary>
    public GameObject CoinsDialog { get; }

    public EnterPrivateCodeDialogController CodeDialog => Table.codeDialog!;

    /// <summary>
    /// Builds the screens under <paramref name="canvas"/> (hidden until opened) and registers them in the
    /// session: the matching screen as its <c>controlAvatars</c>, and the coins dialog as its <c>dialog</c>
    /// unless the scene set one already.
    /// </summary>
    public static MatchScreens Build(GameObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var table = TableScreen.Build(canvas);
        var matching = MatchingScreen.Build(canvas);
        table.matchPlayer = matching.GetComponent<SetMyData>();
        var session = GameManager.Instance;
        var dialog = session.dialog is { IsDestroyed: false } existing ? existing : BuildCoinsDialog(canvas);
        session.dialog = dialog;
        session.controlAvatars = matching.GameObject;
        return new MatchScreens(table, matching, dialog);
    }

    /// <summary>
    /// The menu's way in: the table screen for a public table (<paramref name="forPrivateRoom"/> false) or
    /// for a private room (true), where the player creates a room or enters a friend's code.
    /// </summary>
    public void OpenTableScreen(bool forPrivateRoom) => Table.Open(forPrivateRoom ? TableKind.Private : TableKind.Public);

    /// <summary>The table screen for a practice match against bots on this device.</summary>
    public void OpenPractice() => Table.Open(TableKind.Practice);

    private static GameObject BuildCoinsDialog(GameObject canvas)
    {
        var shade = Shade(canvas, "NotEnoughCoinsDialog", ScreenArt.Dim);
        var focus = shade.AddComponent<FocusGroup>();
        var card = Card(shade, "Card", 410, 210, 460, 290, 24);
        card.AddComponent<Button>().Interactable = false;
        Drawing(card, "Coin", 196, 24, 68, 68, (p, r) =>
        {
            Match.MatchArt.DrawCoin(p, r);
            p.Line(new System.Numerics.Vector2(r.X + 6, r.Bottom - 6), new System.Numerics.Vector2(r.Right - 6, r.Y + 6), 6, ScreenArt.Error);
        });
        Label(card, "Title", "Not enough coins", 0, 102, 460, 38, 27, ScreenArt.Ink, bold: true, align: TextAlign.Center);
        Label(card, "Line", "Your balance does not cover this bid. Choose a lower table, spin the wheel or visit the shop.", 40, 142, 380, 52, 16, ScreenArt.InkSoft, align: TextAlign.Center, wrap: true);
        var ok = PillButton(card, "OkButton", "OK", 130, 208, 200, 56, ButtonStyle.Gold, 21);
        ok.OnClick.AddListener(() => shade.SetActive(false));
        focus.Back = () => shade.SetActive(false);
        focus.Initial = ok;
        shade.SetActive(false);
        return shade;
    }
}
