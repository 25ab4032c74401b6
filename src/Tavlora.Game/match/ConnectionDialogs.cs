using Tavlora.Engine.Scene;
using Tavlora.Game.Core;

namespace Tavlora.Game.Match;

/// <summary>The "connection lost" dialog: lives for the whole run and quits the app from its button.</summary>
public sealed class ConnectionLostController : Behaviour
{
    public GameObject? canvas;

    protected override void Start()
    {
        Runtime.DontDestroyOnLoad(GameObject);
        GameManager.Instance.connectionLost = GameObject;
    }

    public void showDialog() => canvas?.SetActive(true);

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
