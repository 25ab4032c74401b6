using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tavlora.Desktop;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Raylib;
using Tavlora.Engine.Rendering.Pictures;
using Tavlora.Game.Match.Wheel;
using Tavlora.Game.Menu;

// What the real window costs, one screen at a time. Run it under a virtual screen:
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tavlora.FrameBench [seconds] [width] [screens] [played|every|check]
//
// "as played": the window paced as in play (its frame cap, real time), measured over the given
// seconds: frames drawn per second, and the process CPU time over wall time in cores (every
// thread, the software renderer's included). "every frame": no cap, every frame drawn in full:
// the cost of drawing one frame.
var inv = CultureInfo.InvariantCulture;
var seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, inv, out var s) && s > 0 ? s : 10;
var width = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var w) && w >= 320 ? w : 1280;
var only = args.Length > 2 ? args[2].Split(',') : null;
// "played" or "every" keeps one way of drawing; both by default. "check" plays and, every few
// frames, compares what the window shows with the picture the host drew (what is shown of a
// frame is only what changed, so a rectangle left out would show as a difference).
var way = args.Length > 3 ? args[3] : "";
var check = way == "check";
var ways = way switch { "played" or "check" => new[] { true }, "every" => [false], _ => [true, false] };
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("frame bench: no display; run it under xvfb-run");
    return 1;
}

Console.WriteLine(string.Format(inv, "{0} s a row at {1}x{2}", seconds, width, width * 9 / 16));
Console.WriteLine("screen   drawing       frames/s   cores   cpu ms/frame   p95 frame ms");
(string Name, string[] Args, string? Scene)[] screens =
[
    ("sign-in", ["--scene", "LoginSplash"], null),
    ("menu", [], "bench.menu"),
    ("wheel", [], "bench.wheel"),
    ("match", ["--offline", "--players", "4", "--mode", "Master"], null),
];
foreach (var (name, screenArgs, benchScene) in screens)
{
    if (only is not null && !only.Contains(name))
        continue;
    foreach (var played in ways)
    {
        var runtime = new GameRuntime(new RuntimeOptions { DeviceName = "bench", Platform = new RaylibPlatform(), Random = new SeededRandom(3) });
        var options = CommandLine.Parse([.. screenArgs, "--mute"]);
        string? first = null;
        runtime.Context.Run(() =>
        {
            first = GameScenes.Register(runtime, options);
            runtime.RegisterScene("bench.menu", rt => MenuScene.Build(rt, demo: true));
            runtime.RegisterScene("bench.wheel", rt =>
            {
                var m = MenuScene.Build(rt, demo: true);
                m.WheelScreen.Open();
                m.WheelScreen.Manager.SetUpScreen();
                // The wheel spins again as soon as it stops, so the whole run measures a spin; the
                // coins it won count as saved at once, as a server's answer would make them.
                m.WheelScreen.Manager.SpinEnded += _ => rt.Scheduler.After(0, () =>
                {
                    Tavlora.Game.Core.GameManager.Instance.onlineManager?.SetConfirmedForDemo(Tavlora.Game.Core.GameManager.Instance.onlineManager.playerCoins);
                    m.WheelScreen.Manager.TurnWheelForFree();
                });
                m.WheelScreen.Manager.TurnWheelForFree();
            });
        });
        runtime.LoadScene(benchScene ?? first!);
        using var host = RaylibHost.Open(runtime, new RunOptions
        {
            Width = width,
            Height = width * 9 / 16,
            MaxFrameRate = played ? 60 : 0,
            FixedStep = played ? null : 1f / 60f,
        });
        if (host is null)
            return 1;
        // Past the first frames' font rasterising and the scene's set-up.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < (played ? 2 : 1))
            host.RunFrame();
        host.AlwaysDraw = !played;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var drawnBefore = host.Frames - host.SkippedFrames;
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var limit = played ? seconds : seconds / 2;
        var checks = 0;
        var worst = 0;
        var shot = Path.Combine(Path.GetTempPath(), $"framebench-{Environment.ProcessId}.png");
        while (clock.Elapsed.TotalSeconds < limit)
        {
            var checking = check && times.Count % 15 == 7;
            // Half way, a new window size: what is shown must follow it.
            if (check && times.Count == 100)
                Raylib_cs.Raylib.SetWindowSize(width * 3 / 4, width * 3 / 4 * 9 / 16);
            if (checking)
                runtime.Platform.CaptureScreenshot(shot);
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (checking)
            {
                worst = Math.Max(worst, WindowCheck.Differences(shot, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
                checks++;
            }
        }
        if (check)
            Console.WriteLine(string.Format(inv, "{0,-8} {1} checks, at most {2} pixels differ", name, checks, worst));
        var wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var used = (process.TotalProcessorTime - cpu).TotalSeconds;
        var drawn = host.Frames - host.SkippedFrames - drawnBefore;
        times.Sort();
        Console.WriteLine(string.Format(inv, "{0,-8} {1,-12} {2,9:0.0} {3,7:0.00} {4,14:0.00} {5,14:0.00}",
            name, played ? "as played" : "every frame", drawn / wall, used / wall, used * 1000 / times.Count, times[(int)(times.Count * 0.95)]));
    }
}
return 0;

/// <summary>Compares what the window shows on the X screen with a picture the host saved of the same frame.</summary>
internal static unsafe partial class WindowCheck
{
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    private static nint display;

    /// <summary>Pixels of the window (at its place on the screen) that differ from the saved picture; -1 when either cannot be read.</summary>
    public static int Differences(string picturePath, int width, int height)
    {
        var picture = PictureDecoder.Decode(File.ReadAllBytes(picturePath));
        if (picture is null || picture.Width != width || picture.Height != height)
            return -1;
        if (display == 0)
            display = XOpenDisplay(null);
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var image = (XImageHead*)XGetImage(display, XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)width, (uint)height, ~0UL, 2);
        if (image is null || image->BitsPerPixel != 32)
            return -1;
        var differ = 0;
        for (var y = 0; y < height; y++)
        {
            var row = image->Data + (y * image->BytesPerLine);
            for (var x = 0; x < width; x++)
            {
                // Blue, green, red, unused: the X screen's 24-bit pixels on this machine.
                var c = picture.At(x, y);
                if (row[(x * 4) + 2] != c.R || row[(x * 4) + 1] != c.G || row[x * 4] != c.B)
                    differ++;
            }
        }
        XDestroyImage((nint)image);
        return differ;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyImage(nint image);
}
