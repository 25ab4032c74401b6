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

    /// <summary>Whether the device can show a notification outside the game window.</summary>
    bool SupportsNotifications => false;

    /// <summary>Schedules a local notification; one with the same id replaces it. Devices without notifications ignore it.</summary>
    void ScheduleNotification(LocalNotification notification)
    {
    }

    /// <summary>Cancels a scheduled local notification by id.</summary>
    void CancelNotification(int id)
    {
    }
}

/// <summary>A notification the device shows on its own after a delay, even when the game is in the background.</summary>
public sealed record LocalNotification(int Id, TimeSpan Delay, string Title, string Text, Core.Color Colour, bool Sound = true, bool Vibrate = true, bool Lights = true, string SmallIcon = "app_icon");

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

    /// <summary>Whether this device reports notifications; tests switch it on to see the schedule.</summary>
    public bool SupportsNotifications { get; set; }

    /// <summary>Notifications scheduled and not cancelled, by id.</summary>
    public Dictionary<int, LocalNotification> Notifications { get; } = [];

    /// <summary>Every cancellation asked for, in order.</summary>
    public List<int> CancelledNotifications { get; } = [];

    public void ScheduleNotification(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Notifications[notification.Id] = notification;
    }

    public void CancelNotification(int id)
    {
        CancelledNotifications.Add(id);
        Notifications.Remove(id);
    }
}
