using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Multiplayer;
using Tavlora.Game.Multiplayer.Screens;
using Tavlora.Game.Platform;
using Tavlora.Game.Tests.Match;

namespace Tavlora.Game.Tests.Multiplayer;

/// <summary>One signed-in device with the menu scene's match screens loaded.</summary>
public sealed class ScreensDevice
{
    public required MatchDevice Device { get; init; }
    public MatchScreens Screens { get; set; } = null!;
    public int GameSceneLoads { get; set; }

    public GameManager Session => Device.Session;
    public GameConfigrationController Table => Screens.Table;
    public ControlAvatars Matching => Screens.Matching;
    public EnterPrivateCodeDialogController Code => Screens.CodeDialog;
    public RoomSearchState Search => Device.Runtime.Context.Get(() => new RoomSearchState());
    public HeadlessPlatform Platform => (HeadlessPlatform)Device.Runtime.Platform;
    public bool MatchingShown => Matching.GameObject.ActiveInHierarchy;
    public bool FailedWindowShown => Matching.FailedToJoinRoomWindow!.ActiveInHierarchy;
    public bool InRoom => Device.Room.InRoom;

    public void Run(Action a) => Device.Run(a);

    public T Run<T>(Func<T> f) => Device.Run(f);

    /// <summary>Types a code into the code dialog, as the player would, opening the dialog from the private table.</summary>
    public void TypeCode(string code) => Run(() =>
    {
        Table.Open(TableKind.Private);
        Code.GameObject.SetActive(true);
        Device.Runtime.Ui.Focus(Code.codeInput);
        Code.codeInput!.Text = code;
    });

    public bool JoinUsable => Code.joinButton!.Interactable;
}

/// <summary>Devices on one in-memory room service, each showing the menu scene's match screens.</summary>
public sealed class ScreensRig
{
    public MatchRig Rig { get; } = new();

    public ScreensDevice Add(int coins = MatchRig.StartCoins)
    {
        var device = new ScreensDevice { Device = Rig.AddDevice() };
        var rt = device.Device.Runtime;
        // What the sign-in writes beside the new account's record: the opponents' screens read it.
        device.Run(() => GameServices.Current.Backend!.UpdateUserData(
            new Dictionary<string, string> { [MyPlayerData.LoggedTypeKey] = "Guest" }, UserDataPermission.Public, () => { }, e => throw new InvalidOperationException(e.ToString())));
        Rig.Pump();
        rt.RegisterScene("MenuScene", r =>
        {
            var canvas = new GameObject("Canvas", null, r);
            canvas.Rect.Stretch();
            device.Screens = MatchScreens.Build(canvas);
        });
        rt.RegisterScene("GameScene", _ => device.GameSceneLoads++);
        device.Run(() => rt.LoadScene("MenuScene"));
        Rig.Pump();
        device.Device.Online.playerCoins = coins;
        return device;
    }

    public void Pump(int frames = 3) => Rig.Pump(frames);

    public void Run(double seconds) => Rig.Run(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 60) => Rig.RunUntil(condition, maxSeconds);

    /// <summary>The device opens the private table and creates a room; answers its code once the room exists.</summary>
    public string CreatePrivateRoom(ScreensDevice host, int bidSteps = 0)
    {
        host.Run(() =>
        {
            host.Table.Open(TableKind.Private);
            for (var i = 0; i < bidSteps; i++)
                host.Table.IncreaseBid();
            host.Table.CreateRoomButton!.Click();
        });
        Assert.True(RunUntil(() => host.InRoom && host.Run(() => host.Matching.RoomIDText!.Value) != ControlAvatars.FetchingText));
        return host.Run(() => host.Matching.RoomIDText!.Value);
    }
}
