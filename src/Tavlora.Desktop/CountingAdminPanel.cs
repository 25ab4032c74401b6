using Tavlora.Game.Platform;

namespace Tavlora.Desktop;

/// <summary>An admin panel that counts its unanswered requests, so an automatic client exits only once its coins and report are in.</summary>
public sealed class CountingAdminPanel(IAdminPanel inner) : IAdminPanel
{
    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight { get; private set; }

    /// <summary>Balance posts and match reports this device has sent (a server-run match sends none).</summary>
    public int CoinPosts { get; private set; }

    public int SignedInUserId => inner.SignedInUserId;

    public void PostUser(string fullName, string email, string password, int coins, string phone, Action<AdminUserIdAnswer> onAnswer, Action<AdminPanelError> onError) =>
        inner.PostUser(fullName, email, password, coins, phone, Answer(onAnswer), Answer(onError));

    public void CheckUserStatus(string email, string password, Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError) =>
        inner.CheckUserStatus(email, password, Answer(onAnswer), Answer(onError));

    public void GetSingleUserById(int id, Action<AdminCoinsAnswer> onAnswer, Action<AdminPanelError> onError) =>
        inner.GetSingleUserById(id, Answer(onAnswer), Answer(onError));

    public void PostCoinsSingleUser(int id, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Counted().PostCoinsSingleUser(id, coins, Answer(onAnswer), Answer(onError));

    public void PostCoinsUser(int removeFrom, int addTo, int coins, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Counted().PostCoinsUser(removeFrom, addTo, coins, Answer(onAnswer), Answer(onError));

    public void PostGame(string gameName, string amount, string commission, string status, Action<AdminTextAnswer> onAnswer, Action<AdminPanelError> onError) =>
        Counted().PostGame(gameName, amount, commission, status, Answer(onAnswer), Answer(onError));

    public void LinkBackendPlayer(Action<AdminStatusAnswer> onAnswer, Action<AdminPanelError> onError) =>
        inner.LinkBackendPlayer(Answer(onAnswer), Answer(onError));

    public void SignOut() => inner.SignOut();

    private IAdminPanel Counted()
    {
        CoinPosts++;
        return inner;
    }

    private bool pairOpen;

    // A request passes two callbacks; the pair counts once, and whichever answers uncounts it.
    private Action<T> Answer<T>(Action<T> callback)
    {
        if (!pairOpen)
            InFlight++;
        pairOpen = !pairOpen;
        return value =>
        {
            InFlight--;
            callback(value);
        };
    }
}
