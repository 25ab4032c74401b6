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
    /// Moves <paramref name="coinsToAdd"/> coins from the signed-in player to admin-panel user
    /// <paramref name="playerIdForCoinsAdding"/> at once; the balance read that follows shows the result.
    /// </summary>
    public void AddCoinsUsingUserID(int playerIdForCoinsAdding, int coinsToAdd)
    {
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
                Runtime.FindObjectOfType<AddCoinsUsingUserIDManager>(true)?.CoinsentMessagePanel();
                GetUserDatabyId();
            },
            error =>
            {
                GameLog.Log("Coin transfer error: " + error);
                Runtime.FindObjectOfType<AddCoinsUsingUserIDManager>(true)?.TransferFailed(error);
            });
    }
}
