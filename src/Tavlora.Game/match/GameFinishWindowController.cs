using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>The result window: one row per seat, ranked seats first, with the two prizes.</summary>
public sealed class GameFinishWindowController : Behaviour
{
    /// <summary>Where the first row sits in the card, and the distance between rows.</summary>
    public const float RowTop = -118f;
    public const float RowStep = 66f;

    public GameObject? Window;
    public GameObject[] AvatarsMain = [];
    public Text[] Names = [];
    public GameObject[] Backgrounds = [];
    public GameObject[] PrizeMainObjects = [];
    public Text[] prizeText = [];
    public GameObject[] placeIndicators = [];

    /// <summary>Row avatars' pictures, filled with the seats' avatars.</summary>
    public Image[] AvatarImages = [];

    /// <summary>"Play again", shown for practice matches; the exit and share buttons make room for it.</summary>
    public GameObject? PlayAgainButton;
    public GameObject? ExitButton;
    public GameObject? ShareButton;

    /// <summary>"Save record", shown for a match the server settled; the exit and share buttons make room for it.</summary>
    public GameObject? SaveRecordButton;

    /// <summary>The shield of a server-run match's dice check, and its line.</summary>
    public GameObject? DiceCheck;
    public Text? DiceCheckText;

    /// <summary>The dice of the match shown verified (the shield's tick) or not (its cross).</summary>
    public bool DiceVerified { get; private set; }

    /// <summary>Shows the dice check: "Dice verified", or in red that it failed (the reason goes to the log).</summary>
    public void ShowDiceCheck(bool verified)
    {
        DiceVerified = verified;
        DiceCheck?.SetActive(true);
        if (DiceCheckText is null)
            return;
        DiceCheckText.Value = verified ? VerifiedText : FailedText;
        DiceCheckText.Color = verified ? Menu.MenuArt.Ok : Menu.MenuArt.Error;
    }

    public const string VerifiedText = "Dice verified";
    public const string FailedText = "Dice check failed";

    /// <summary>The local player's id (its name in the room), for highlighting its row.</summary>
    public string localPlayerId = "";

    // Rows start hidden as soon as the window exists, so a match that ends in its first frame still shows them.
    protected override void Awake() => HideRows();

    public void HideRows()
    {
        foreach (var row in AvatarsMain)
            row.SetActive(false);
    }

    public void showWindow(List<PlayerObject> playersFinished, List<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        ArgumentNullException.ThrowIfNull(playersFinished);
        ArgumentNullException.ThrowIfNull(otherPlayers);
        HideRows();
        if (secondPlacePrize == 0 && PrizeMainObjects.Length > 1)
            PrizeMainObjects[1].SetActive(false);
        if (prizeText.Length > 1)
        {
            prizeText[0].Value = Menu.PriceText.Counter(firstPlacePrize);
            prizeText[1].Value = Menu.PriceText.Counter(secondPlacePrize);
        }
        Window?.SetActive(true);
        for (var i = 0; i < playersFinished.Count && i < AvatarsMain.Length; i++)
            FillRow(i, playersFinished[i]);
        for (var j = 0; j < otherPlayers.Count; j++)
        {
            var k = playersFinished.Count + j;
            if (k >= AvatarsMain.Length)
                break;
            if (k == 1 && PrizeMainObjects.Length > 1)
                PrizeMainObjects[1].SetActive(false);
            FillRow(k, otherPlayers[j]);
            if (otherPlayers.Count > 1 && k < placeIndicators.Length)
                placeIndicators[k].SetActive(false);
        }
        // With fewer than four seats the rows sit in the middle of their space, not at its top.
        var shown = AvatarsMain.Count(r => r.ActiveSelf);
        for (var i = 0; i < AvatarsMain.Length; i++)
        {
            var rect = AvatarsMain[i].Rect;
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = RowTop + i * RowStep + (AvatarsMain.Length - shown) * RowStep / 2f };
        }
        FitCard((AvatarsMain.Length - shown) * RowStep);
    }

    private float? cardHeight;
    private readonly Dictionary<GameObject, float> baseY = [];

    // The card loses the height of the rows it does not show: the top half moves down and the
    // bottom half up by half of it each, so nothing floats in an empty band.
    private void FitCard(float spare)
    {
        if (Window?.FindChild("Card") is not { } card)
            return;
        cardHeight ??= card.Rect.SizeDelta.Y;
        card.Rect.SizeDelta = card.Rect.SizeDelta with { Y = cardHeight.Value - spare };
        foreach (var child in card.Children)
        {
            if (AvatarsMain.Contains(child))
                continue;
            if (!baseY.TryGetValue(child, out var y))
                baseY[child] = y = child.Rect.AnchoredPosition.Y;
            child.Rect.AnchoredPosition = child.Rect.AnchoredPosition with { Y = y + (y < 0 ? spare / 2 : -spare / 2) };
        }
    }

    private void FillRow(int row, PlayerObject seat)
    {
        AvatarsMain[row].SetActive(true);
        if (row < Names.Length)
            Names[row].Value = seat.name;
        if (row < AvatarImages.Length && seat.avatar is not null)
            AvatarImages[row].Sprite = seat.avatar;
        if (row < Backgrounds.Length)
            Backgrounds[row].SetActive(string.Equals(seat.id, localPlayerId, StringComparison.Ordinal));
    }

    /// <summary>Lays the buttons out with or without "Play again".</summary>
    public void ShowPlayAgain(bool show)
    {
        PlayAgainButton?.SetActive(show);
        if (ExitButton is not null)
        {
            ExitButton.Rect.AnchoredPosition = ExitButton.Rect.AnchoredPosition with { X = show ? 0 : 90 };
            // One gold button per card: with "Play again" the exit steps back.
            GameSceneBuilder.SetPrimary(ExitButton, !show);
        }
        if (ShareButton is not null)
            ShareButton.Rect.AnchoredPosition = ShareButton.Rect.AnchoredPosition with { X = show ? -170 : -90 };
    }

    /// <summary>Lays the buttons out with or without "Save record" (in the middle, between share and exit).</summary>
    public void ShowSaveRecord(bool show)
    {
        SaveRecordButton?.SetActive(show);
        if (ExitButton is not null)
            ExitButton.Rect.AnchoredPosition = ExitButton.Rect.AnchoredPosition with { X = show ? 180 : 90 };
        if (ShareButton is not null)
            ShareButton.Rect.AnchoredPosition = ShareButton.Rect.AnchoredPosition with { X = show ? -180 : -90 };
    }

    /// <summary>Whether a row is shown, and the name it shows (for tests and the trace).</summary>
    public (bool Shown, string Name, bool Ranked, bool Mine) Row(int row) =>
        (AvatarsMain[row].ActiveSelf, Names[row].Value, placeIndicators[row].ActiveSelf, Backgrounds[row].ActiveSelf);
}
