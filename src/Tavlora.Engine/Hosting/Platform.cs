namespace Tavlora.Engine.Hosting;

/// <summary>The device's own services beyond drawing: capture, browser, vibration, quitting.</summary>
public interface IPlatform
{
    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    void CaptureScreenshot(string path);

    /// <summary>Opens an address in the user's browser.</summary>
    void OpenUrl(string url);

    void Vibrate();

    /// <summary>False when the device has no network connection at all.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Asks the host to end the program after this frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    /// <summary>Puts a text on the system clipboard (sharing on a desktop).</summary>
    void SetClipboardText(string text)
    {
    }
}

/// <summary>The platform of headless runs: remembers requests instead of acting on them.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> Screenshots { get; } = [];
    public List<string> OpenedUrls { get; } = [];
    public int Vibrations { get; private set; }

    /// <summary>What the device reports about its network; tests switch it off.</summary>
    public bool IsNetworkReachable { get; set; } = true;
    public bool QuitRequested { get; private set; }

    public void CaptureScreenshot(string path) => Screenshots.Add(path);

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Vibrate() => Vibrations++;

    public void Quit() => QuitRequested = true;

    /// <summary>The last text put on the clipboard.</summary>
    public string? Clipboard { get; private set; }

    public void SetClipboardText(string text) => Clipboard = text;
}
