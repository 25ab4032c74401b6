using System.Globalization;
using Tavlora.Engine.Hosting;
using Tavlora.Game.Account;
using Tavlora.Game.Core;
using Tavlora.Game.Platform;

namespace Tavlora.MatchmakingBench;

/// <summary>
/// The guest sign-in of the benchmark's headless devices (the game's automatic clients use the login
/// screen instead): a guest account bound to the client's settings, its player
/// record, its admin-panel user (linked through the backend session), the balance, and the room
/// service reached with a backend-issued token. It follows the game's guest sign-in step for step so
/// that an automatic client is an ordinary player to the server.
/// </summary>
public static class AutoSignIn
{
    /// <summary>The device setting holding the guest's installation identifier.</summary>
    public const string GuestIdSetting = "unique_identifier";

    /// <summary>Starts the sign-in; exactly one of the callbacks runs, on the main thread.</summary>
    public static void Start(GameRuntime runtime, OnlineManager online, Action onDone, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(online);
        var services = GameServices.Current;
        if (services.Backend is not { } backend || services.AdminPanel is not { } admin || services.Room is not { } room || online.roomConnectSettings is not { } connect)
        {
            onError("the automatic client has no backend, admin panel or room service");
            return;
        }
        var customId = runtime.Settings.GetString(GuestIdSetting);
        if (customId.Length == 0)
        {
            customId = Guid.NewGuid().ToString("D");
            runtime.Settings.SetString(GuestIdSetting, customId);
        }
        var pending = 3;
        void Step()
        {
            if (--pending == 0)
                onDone();
        }
        backend.LoginWithCustomId(StaticStrings.BackendTitleID, customId, true, login =>
        {
            var id = login.PlayerId;
            online.backendPlayerId = id;
            GameManager.Instance.nameMy = id;
            var update = login.NewlyCreated ? MyPlayerData.InitialUserData(false) : new Dictionary<string, string>(StringComparer.Ordinal);
            if (login.NewlyCreated)
            {
                var digits = string.Concat(Enumerable.Range(0, 6).Select(_ => runtime.Random.Range(0, 9).ToString(CultureInfo.InvariantCulture)));
                update[MyPlayerData.PlayerName] = "Guest" + digits;
            }
            update[MyPlayerData.LoggedTypeKey] = "Guest";
            backend.UpdateUserTitleDisplayName(id, _ => { }, e => GameLog.Log("Display name error: " + e.Message));
            backend.UpdateUserData(update, UserDataPermission.Public, () => backend.GetUserData(id, data =>
            {
                GameManager.Instance.myPlayerData = new MyPlayerData(data.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal), true);
                if (data.TryGetValue(MyPlayerData.PlayerName, out var name))
                    GameManager.Instance.nameMy = name.Value;
                Step();
            }, e => onError("reading the player record failed: " + e.Message)), e => onError("writing the player record failed: " + e.Message));
            admin.LinkBackendPlayer(linked =>
            {
                runtime.Settings.SetInt(OnlineManager.PlayerIdSetting, linked.Id);
                online.StartDelayedBalanceRead();
                Step();
            }, e => onError("linking the admin-panel user failed: " + e.Message));
            backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID.Trim(), token =>
            {
                var auth = new ServiceAuthValues(id).AddParameter("username", id).AddParameter("Token", token);
                room.NickName = id;
                room.Connect(connect, auth);
                Step();
            }, e => onError("the room token was refused: " + e.Message));
        }, e => onError("guest sign-in failed: " + e.Message));
    }
}
