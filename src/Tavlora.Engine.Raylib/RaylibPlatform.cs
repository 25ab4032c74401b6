using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlora.Engine.Hosting;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// The desktop's device services. Screenshots are taken by the host after the next frame is
/// presented; addresses open in the user's browser through the desktop's opener, started
/// directly with the address as one argument, never through a shell.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    private readonly ILogger logger;
    private readonly List<string> screenshots = [];

    private readonly string pictures;

    /// <param name="picturesFolder">Where a screenshot asked for by a bare file name is saved (the game's own captures).</param>
    public RaylibPlatform(ILogger? logger = null, string? picturesFolder = null)
    {
        this.logger = logger ?? NullLogger.Instance;
        pictures = picturesFolder ?? Environment.CurrentDirectory;
    }

    public bool QuitRequested { get; private set; }

    public bool IsNetworkReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        screenshots.Add(Path.IsPathRooted(path) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(pictures, path)));
    }

    /// <summary>Hands the screenshots asked for since the last call to the host.</summary>
    internal List<string> TakeScreenshotRequests()
    {
        var taken = screenshots.ToList();
        screenshots.Clear();
        return taken;
    }

    public void OpenUrl(string url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            logger.LogWarning("Refused to open an address that is not http or https");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // The shell's URL handler, given only a checked http(s) address: no command line is parsed.
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            // Only the host is logged: addresses can carry one-time tokens.
            logger.LogInformation("Opened {Host} in the browser", uri.Host);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            logger.LogWarning("Could not open {Host} in the browser: {Reason}", uri.Host, e.Message);
        }
    }

    /// <summary>Whether a text is an absolute http or https address with a host.</summary>
    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
            return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    public void Vibrate() => logger.LogDebug("Vibrate requested; desktops have no vibration motor");

    public void Quit() => QuitRequested = true;

    public void SetClipboardText(string text)
    {
        if (Raylib_cs.Raylib.IsWindowReady())
            Raylib_cs.Raylib.SetClipboardText(text ?? "");
    }
}
