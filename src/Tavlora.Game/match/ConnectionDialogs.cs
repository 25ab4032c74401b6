using Tavlora.Engine.Scene;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>The "connection lost" dialog: lives for the whole run, opens at start when the device has no network, and quits the app from its button.</summary>
public sealed class ConnectionLostController : Behaviour
{
    public GameObject? canvas;

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(GameObject);
        GameManager.Instance.connectionLost = GameObject;
        if (!Runtime.Platform.IsNetworkReachable)
            showDialog();
    }

    public void showDialog() => canvas?.SetActive(true);

    /// <summary>Whether the dialog is on the screen.</summary>
    public bool IsShown => canvas is { ActiveInHierarchy: true };

    public void closeApp() => Runtime.Platform.Quit();

    public void destroy()
    {
        if (!GameObject.IsDestroyed)
            GameObject.Destroy();
    }
}

/// <summary>The reconnecting window: lives for the whole run, registered in the session; no flow shows it.</summary>
public sealed class ReconnectWindowController : Behaviour
{
    public GameObject? window;

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(GameObject);
        GameManager.Instance.reconnectingWindow = window;
    }

    public void destroy()
    {
        if (!GameObject.IsDestroyed)
            GameObject.Destroy();
    }
}

/// <summary>Builds the two connectivity dialogs once per run; they survive every scene load.</summary>
public static class ConnectivityDialogs
{
    public const string ConnectionLostName = "ConnectionLost";
    public const string ReconnectName = "ReconnectWindow";

    /// <summary>
    /// Shows the connection-lost dialog above everything. Roots draw in the order they were made, so a
    /// dialog made before the current scene is made again to come out on top.
    /// </summary>
    public static void ShowConnectionLost(Tavlora.Engine.Hosting.GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var old in runtime.Roots.Where(r => r.Name == ConnectionLostName && !r.IsDestroyed).ToList())
            old.Destroy();
        BuildConnectionLost(runtime).showDialog();
    }

    public static void Ensure(Tavlora.Engine.Hosting.GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Roots.Any(r => r.Name == ConnectionLostName && !r.IsDestroyed))
            return;
        BuildConnectionLost(runtime);
        var reconnect = new GameObject(ReconnectName, null, runtime);
        reconnect.Rect.SizeDelta = runtime.ReferenceSize;
        runtime.DontDestroyOnLoad(reconnect);
        var reconnectController = reconnect.AddComponent<ReconnectWindowController>();
        reconnectController.window = Dialog(reconnect, "Reconnecting", "Trying to reach the game servers again…", null, null);
    }

    private static ConnectionLostController BuildConnectionLost(Tavlora.Engine.Hosting.GameRuntime runtime)
    {
        var lost = new GameObject(ConnectionLostName, null, runtime);
        lost.Rect.SizeDelta = runtime.ReferenceSize;
        runtime.DontDestroyOnLoad(lost);
        var lostController = lost.AddComponent<ConnectionLostController>();
        // Registered at once: a failed sign-in may show it before its first frame.
        GameManager.Instance.connectionLost = lost;
        lostController.canvas = Dialog(lost, "Connection lost", "The connection to the game servers was lost. Check your internet connection and start the game again.", "CLOSE", lostController.closeApp);
        return lostController;
    }

    private static GameObject Dialog(GameObject parent, string title, string body, string? buttonLabel, Action? onClick)
    {
        var overlay = new GameObject("Dialog", parent);
        overlay.Rect.SizeDelta = parent.Rect.SizeDelta;
        overlay.AddComponent<Tavlora.Engine.UI.Image>().Color = new Tavlora.Engine.Core.Color(8, 10, 30, 170);
        var card = Tavlora.Engine.UI.Ui.Panel("Card", overlay, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(460, 230), MatchArt.Card, radius: 18);
        card.GetComponent<Tavlora.Engine.UI.Image>()!.Shadow = 16;
        Tavlora.Engine.UI.Ui.Label("Title", card, title, new System.Numerics.Vector2(0, -72), new System.Numerics.Vector2(420, 40), 26, MatchArt.Ink, true);
        var text = Tavlora.Engine.UI.Ui.Label("Body", card, body, new System.Numerics.Vector2(0, -14), new System.Numerics.Vector2(400, 70), 16, MatchArt.Muted);
        text.Wrap = true;
        if (buttonLabel is not null && onClick is not null)
        {
            var button = GameSceneBuilder.MakeButton(card, "Button", buttonLabel, new System.Numerics.Vector2(0, 70), new System.Numerics.Vector2(170, 48), true, out _);
            button.OnClick.AddListener(onClick);
            GameSceneBuilder.Keys(overlay, button, null);
        }
        overlay.SetActive(false);
        return overlay;
    }
}
