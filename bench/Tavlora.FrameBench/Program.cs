using System.Diagnostics;
using System.Globalization;
using Tavlora.Desktop;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Raylib;

// Frame timings of the real window, one screen at a time, without a frame-rate cap. Run it under
// a virtual screen:
//
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tavlora.FrameBench
//
// Each row: the screen, whether every frame was drawn in full or unchanged frames were shown
// again (as in play), the mean, median and 95th-percentile wall time of a frame, and the process
// CPU time per frame (every thread, the software renderer's included).
var inv = CultureInfo.InvariantCulture;
var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, inv, out var n) && n > 0 ? n : 600;
var width = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, inv, out var w) && w >= 320 ? w : 1280;
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("frame bench: no display; run it under xvfb-run");
    return 1;
}

Console.WriteLine(string.Format(inv, "{0} frames a row at {1}x{2}", frames, width, width * 9 / 16));
Console.WriteLine("screen  drawing       mean ms  median ms  p95 ms  cpu ms/frame");
foreach (var screen in new[] { "title", "match" })
{
    var runtime = new GameRuntime(new RuntimeOptions { DeviceName = "bench", Platform = new RaylibPlatform(), Random = new SeededRandom(3) });
    var options = CommandLine.Parse(screen == "match" ? ["--offline", "--players", "4", "--mode", "Master"] : []);
    string? first = null;
    runtime.Context.Run(() => first = GameScenes.Register(runtime, options));
    runtime.LoadScene(first!);
    using var host = RaylibHost.Open(runtime, new RunOptions { Width = width, Height = width * 9 / 16, MaxFrameRate = 0, FixedStep = 1f / 60f });
    if (host is null)
        return 1;
    // Past the first frames' font rasterising and the scene's set-up.
    for (var i = 0; i < 120; i++)
        host.RunFrame();
    foreach (var full in new[] { true, false })
    {
        host.AlwaysDraw = full;
        var times = new double[frames];
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        process.Refresh();
        var cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
        Array.Sort(times);
        Console.WriteLine(string.Format(inv, "{0,-7} {1,-12} {2,8:0.00} {3,10:0.00} {4,7:0.00} {5,13:0.00}",
            screen, full ? "every frame" : "as shown", times.Average(), times[frames / 2], times[(int)(frames * 0.95)], cpuPerFrame));
    }
}
return 0;
