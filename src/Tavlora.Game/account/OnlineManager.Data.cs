using System.Globalization;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.Game.Account;

/// <summary>The record's bought-pack lists and the coin transfer between two admin-panel users.</summary>
public sealed partial class OnlineManager
{
    /// <summary>Adds chat pack <paramref name="index"/> to the bought list: ;'index' after what it holds.</summary>
    public void updateBoughtChats(int index) => GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [MyPlayerData.ChatsKey] = GameManager.Instance.myPlayerData.GetChats() + PackEntry(index),
    });

    /// <summary>Adds emoji pack <paramref name="index"/> to the bought list (after "error" when the record lacks the list).</summary>
    public void UpdateBoughtEmojis(int index) => GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [MyPlayerData.EmojiKey] = GameManager.Instance.myPlayerData.GetEmoji() + PackEntry(index),
    });

    /// <summary>One pack in a bought list: ;'index'.</summary>
    public static string PackEntry(int index) => ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";

    /// <summary>Whether a bought list holds pack <paramref name="index"/> (its index between apostrophes).</summary>
    public static bool OwnsPack(string list, int index) => (list ?? "").Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    /// <summary>
    /// Sends <paramref name="coinsToAdd"/> coins to admin-panel user <paramref name="playerIdForCoinsAdding"/>:
    /// one ledger operation on the server (retried with the same key if its answer is lost), whose answer is
    /// the balance shown. Without the server's coin service, the admin panel's transfer is used.
    /// </summary>
    public void AddCoinsUsingUserID(int playerIdForCoinsAdding, int coinsToAdd)
    {
        var window = Runtime.FindObjectOfType<AddCoinsUsingUserIDManager>(true);
        if (GameServices.Current.Coins is not null)
        {
            var key = NewOperationKey("transfer");
            RunCoinOperation<CoinBalance>(
                (ledger, ok, fail) => ledger.TransferCoins(playerIdForCoinsAdding, coinsToAdd, key, ok, fail),
                b => b,
                _ => window?.CoinsentMessagePanel(),
                error => window?.TransferFailed(error));
            return;
        }
        if (GameServices.Current.AdminPanel is not { } admin)
        {
            GameLog.Log("Coin transfer error: no admin panel is configured");
            return;
        }
        admin.PostCoinsUser(
            Runtime.Settings.GetInt(PlayerIdSetting),
            playerIdForCoinsAdding,
            coinsToAdd,
            answer =>
            {
                GameLog.Log(answer.Text);
                window?.CoinsentMessagePanel();
                GetUserDatabyId();
            },
            error =>
            {
                GameLog.Log("Coin transfer error: " + error);
                window?.TransferFailed(new BackendError(error.HttpStatus switch
                {
                    404 => BackendErrorCodes.AccountNotFound,
                    409 => CoinErrors.NotEnoughCoins,
                    400 => BackendErrorCodes.InvalidParameter,
                    _ => BackendErrorCodes.ServiceUnavailable,
                }, error.Message, ""));
            });
    }
}
