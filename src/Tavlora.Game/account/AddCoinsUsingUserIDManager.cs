using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>
/// The coin-transfer window: another player's admin-panel id and an amount; sent when the amount is at
/// least <see cref="MinimumTransfer"/> and below the balance, otherwise the not-enough panel shows.
/// </summary>
public sealed class AddCoinsUsingUserIDManager : Behaviour
{
    /// <summary>The smallest transfer the game offers.</summary>
    public const int MinimumTransfer = 500;

    public InputField? PlayerIdText;
    public InputField? CoinsText;
    public GameObject? AddCoinsPanel;
    public GameObject? notEnoughCoinsPanel;
    public GameObject? CoinsSentSuccessfullyPanel;

    /// <summary>Why the last transfer was refused, shown in the add panel (null: nothing to say).</summary>
    public Text? errorLine;

    public int playerid;
    public int coins;

    /// <summary>The send control: parses both fields, then sends or shows the not-enough panel.</summary>
    public void AddCoinsBtnClick()
    {
        if (errorLine is not null)
            errorLine.GameObject.SetActive(false);
        if (!int.TryParse(PlayerIdText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ||
            !int.TryParse(CoinsText?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
            return;
        playerid = id;
        coins = amount;
        var balance = GameManager.Instance.onlineManager?.playerCoins ?? 0;
        if (coins < balance && coins >= MinimumTransfer)
        {
            GameManager.Instance.onlineManager?.AddCoinsUsingUserID(playerid, coins);
            return;
        }
        notEnoughCoinsPanel?.SetActive(true);
        AddCoinsPanel?.SetActive(false);
    }

    /// <summary>The transfer was answered: the sent panel replaces the add panel.</summary>
    public void CoinsentMessagePanel()
    {
        CoinsSentSuccessfullyPanel?.SetActive(true);
        AddCoinsPanel?.SetActive(false);
    }

    /// <summary>The server refused the transfer (nothing moved); the add panel says so and stays.</summary>
    public void TransferFailed(BackendError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (errorLine is null)
            return;
        errorLine.Value = error.Code switch
        {
            BackendErrorCodes.AccountNotFound => "There is no player with this ID.",
            CoinErrors.NotEnoughCoins => "Your balance does not cover this transfer.",
            CoinErrors.BalanceLimit => "That player cannot hold more coins.",
            BackendErrorCodes.InvalidParameter => "This transfer cannot be made.",
            _ => "The coins could not be sent. Try again later.",
        };
        errorLine.GameObject.SetActive(true);
    }

    /// <summary>Builds the window as a card over a dimmed screen; closed with its button or Esc.</summary>
    public static AddCoinsUsingUserIDManager Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var overlay = new GameObject("AddCoinsWindow", parent);
        overlay.Rect.SizeDelta = parent.Runtime.ReferenceSize;
        overlay.AddComponent<Image>().Color = new Color(8, 10, 30, 170);
        var window = overlay.AddComponent<AddCoinsUsingUserIDManager>();

        var add = LoginArt.Card(overlay, "AddCoinsPanel", new Vector2(440, 380));
        Ui.Label("Title", add, "Send coins", new Vector2(0, -150), new Vector2(400, 36), 26, LoginArt.Ink, true);
        Ui.Label("Body", add, "Coins go from your balance to another player's, by their player ID.", new Vector2(0, -112), new Vector2(380, 40), 15, LoginArt.Muted).Wrap = true;
        window.PlayerIdText = LoginArt.Field(add, "PlayerIdText", "PLAYER ID", "For example 1042", new Vector2(0, -28), 360, InputContentType.IntegerNumber, 10);
        window.CoinsText = LoginArt.Field(add, "CoinsText", "COINS (AT LEAST 500)", "500", new Vector2(0, 52), 360, InputContentType.IntegerNumber, 10);
        window.errorLine = Ui.Label("Error", add, "", new Vector2(0, 94), new Vector2(380, 22), 14, LoginArt.ErrorRed, true);
        window.errorLine.GameObject.SetActive(false);
        var close = LoginArt.SecondaryButton(add, "Close", "Close", new Vector2(-112, 140), new Vector2(130, 50));
        close.OnClick.AddListener(overlay.Destroy);
        var send = LoginArt.GoldButton(add, "Send", "Send coins", new Vector2(76, 140), new Vector2(196, 50));
        send.OnClick.AddListener(window.AddCoinsBtnClick);
        window.AddCoinsPanel = add;

        window.notEnoughCoinsPanel = Notice(overlay, "NotEnoughCoinsPanel", "Not enough coins", "You can send from 500 coins up to one coin less than your balance.", overlay.Destroy);
        window.CoinsSentSuccessfullyPanel = Notice(overlay, "CoinsSentSuccessfullyPanel", "Coins sent", "The coins were sent. Your balance shows what is left.", overlay.Destroy);
        overlay.AddComponent<EscapeCloses>();
        return window;
    }

    private static GameObject Notice(GameObject parent, string name, string title, string body, Action close)
    {
        var card = LoginArt.Card(parent, name, new Vector2(420, 240));
        Ui.Label("Title", card, title, new Vector2(0, -70), new Vector2(380, 36), 24, LoginArt.Ink, true);
        Ui.Label("Body", card, body, new Vector2(0, -16), new Vector2(360, 48), 15, LoginArt.Muted).Wrap = true;
        LoginArt.GoldButton(card, "Ok", "OK", new Vector2(0, 66), new Vector2(160, 50)).OnClick.AddListener(close);
        card.SetActive(false);
        return card;
    }
}
