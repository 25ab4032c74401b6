using System.Globalization;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Multiplayer.Screens;

/// <summary>
/// The code dialog: the player types the eight-digit code of a friend's private room. The code is
/// looked up in the lobby's room list; a listed room's bid must be covered by the balance before the
/// room is entered, and the table screen then opens the matching screen.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Behaviour
{
    /// <summary>Characters a code has.</summary>
    public const int CodeLength = 8;

    public InputField? codeInput;

    /// <summary>The hint shown while the code is too short.</summary>
    public Text? confirmationText;

    public Button? joinButton;

    /// <summary>The table screen whose start opens the matching screen.</summary>
    public GameConfigrationController? GameConfiguration;

    /// <summary>Shown when no listed room has the code.</summary>
    public GameObject? failedDialog;

    private bool listening;

    protected override void OnEnable()
    {
        if (codeInput is not null)
        {
            codeInput.Text = "";
            if (!listening)
            {
                codeInput.OnValueChanged.AddListener(_ => onValueChanged());
                listening = true;
            }
            Runtime.Ui.Focus(codeInput);
        }
        confirmationText?.GameObject.SetActive(false);
        if (joinButton is not null)
            joinButton.Interactable = false;
        failedDialog?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (codeInput is not null && ReferenceEquals(Runtime.Ui.Focused, codeInput))
            Runtime.Ui.Focus(null);
    }

    /// <summary>Follows the input: a code shorter than eight characters shows the hint and cannot be sent.</summary>
    public void onValueChanged()
    {
        var length = codeInput?.Text.Length ?? 0;
        var enough = length >= CodeLength;
        failedDialog?.SetActive(false);
        confirmationText?.GameObject.SetActive(!enough);
        if (joinButton is not null)
            joinButton.Interactable = enough;
    }

    /// <summary>Looks the code up in the lobby list and, for a listed room the balance covers, asks to enter it.</summary>
    public void JoinByRoomID()
    {
        var session = GameManager.Instance;
        var code = codeInput?.Text ?? "";
        session.JoinedByID = true;
        session.payoutCoins = 0;
        var rooms = GameServices.Current.Room?.RoomList ?? [];
        GameLog.Log("Rooms count: " + rooms.Count.ToString(CultureInfo.InvariantCulture));
        if (rooms.Count == 0)
        {
            GameLog.Log("no rooms!");
            ShowFailed();
            return;
        }
        var matched = false;
        foreach (var room in rooms)
        {
            if (!string.Equals(room.Name, code, StringComparison.Ordinal))
                continue;
            matched = true;
            if (room.CustomProperties.TryGetValue("pc", out var pc) && TryBid(pc, out var bid))
            {
                session.payoutCoins = bid;
                if (session.myPlayerData.GetCoins() >= bid)
                    GameServices.Current.Room?.JoinRoom(room.Name);
            }
            else
            {
                // No readable bid: the start's coin check refuses it.
                session.payoutCoins = int.MaxValue;
            }
            GameObject.SetActive(false);
            GameConfiguration?.startGame();
        }
        if (!matched)
            ShowFailed();
    }

    private static bool TryBid(object? value, out int bid)
    {
        bid = 0;
        try
        {
            bid = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            return bid >= 0;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private void ShowFailed()
    {
        failedDialog?.SetActive(true);
        failedDialog?.Rect.SetAsLastSibling();
    }

    /// <summary>Closes the dialog.</summary>
    public void Close() => GameObject.SetActive(false);
}
