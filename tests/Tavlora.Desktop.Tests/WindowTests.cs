/*
 * Runs the built game as a separate process on a private Xvfb display and judges it from outside,
 * by its exit code, its printed output and the PNG files it writes. VirtualScreen starts the X
 * server and, as a class fixture, lends its Display to the tests in WindowTests, while the
 * attributes skip them where no Xvfb is found. The tests go through RunGame, which starts the
 * game, collects its output and waits for its exit. A test that must act on the live game passes a
 * callback, which polls the output with WaitFor and then clicks through FakeInput or sends a
 * signal with Kill.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Tavlora.Desktop;

namespace Tavlora.Desktop.Tests;

/// <summary>A virtual X screen of its own for the window tests, large enough for every size they try.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? server;

    public VirtualScreen()
    {
        // Without Xvfb the object stays empty, with no process and an empty Display; the tests
        // that would need it are skipped by their attributes.
        if (WindowFactAttribute.Xvfb is not { } xvfb)
            return;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "-displayfd 1" lets the server pick a free display number and write it to descriptor 1,
        // its standard output, so that a display already in use does not clash with this one.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2560x1440x24", "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        // The error text is read and dropped, because a redirected pipe that nobody reads fills up
        // and would then block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes the display number it chose once it accepts connections.
        var number = server.StandardOutput.ReadLine();
        // ReadLine gives null when the server ends before it reports a number; that fails to parse
        // as well and ends in the same exception.
        if (!int.TryParse(number, out _))
            throw new InvalidOperationException("Xvfb did not report a display");
        Display = ":" + number;
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        // The pattern is false for null too, so Dispose also works when the constructor returned
        // without starting a server.
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}

public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The first of the two paths that exists, or null when neither does. It is looked up once, and
    /// both attributes and VirtualScreen read it, so they agree on whether the tests can run.
    /// </summary>
    public static readonly string? Xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public WindowFactAttribute()
    {
        // xUnit runs a test whose Skip is null and reports one with a text as skipped, giving that
        // text as the reason.
        if (Xvfb is null)
            Skip = "Window tests skipped: no Xvfb (install the distribution's xvfb package).";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.Xvfb is null)
            Skip = "Window tests skipped: no Xvfb (install the distribution's xvfb package).";
    }
}

/// <summary>The desktop program in a real window on a virtual screen.</summary>
public sealed class WindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row has its own folder for
    /// game data and screenshots.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tavlora-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the exit code with standard output and error merged. The callback runs on the test's
    /// thread once the game has started, and its second argument returns the output collected so
    /// far.
    /// </summary>
    private (int Code, string Output) RunGame(string arguments, Action<Process, Func<string>>? whileRunning = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tavlora.dll"));
        foreach (var a in new[] { "--data-dir", Path.Combine(folder, "data"), "--windowed", "--mute" })
            psi.ArgumentList.Add(a);
        // Arguments are split at spaces with no quoting, so a value must not contain one. Empty
        // pieces are dropped, as in the title row, whose empty arguments leave a space at the end.
        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var game = Process.Start(psi)!;
        var output = new StringBuilder();
        // The handlers for the two streams can run at the same time on pool threads, and
        // StringBuilder is not thread-safe, so each access made while they may run takes the same
        // lock.
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        whileRunning?.Invoke(game, () =>
        {
            lock (output)
                return output.ToString();
        });
        if (!game.WaitForExit(180_000))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit: " + output);
        }
        // The wait with a timeout can return before the last output has reached the handlers; the
        // wait without one also waits for the end of both streams, so the text returned below is
        // complete.
        game.WaitForExit();
        lock (output)
            return (game.ExitCode, output.ToString());
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type. Width therefore starts at byte 16 and height at byte 20, both big-endian, and 24
        // bytes are enough.
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(header[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(header[20..]));
    }

    // Every screen at every common window size: no glyph may fail to reach its atlas (letters
    // vanished at 889x500, 960x540 and 1422x800 before atlases were sized to their glyphs).
    [WindowTheory]
    [InlineData("title", "")]
    [InlineData("match-4-master", "--offline --players 4 --mode Master")]
    [InlineData("match-2-quick", "--offline --players 2 --mode Quick --color red")]
    [InlineData("board-demo", "--scene BoardDemo")]
    public void Every_screen_draws_every_letter_at_every_common_window_size(string name, string arguments)
    {
        var shot = Path.Combine(folder, name + ".png");
        var (code, output) = RunGame($"--sizes all --frames 8 --screenshot {shot} {arguments}");

        Assert.True(code == 0, output);
        Assert.DoesNotContain("could not be drawn", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Failed to package", output, StringComparison.Ordinal);
        // One run covers all the sizes and puts the size before the extension, as in
        // title-WxH.png. Reading the size from the image itself shows that the picture, and not
        // just its name, has it.
        foreach (var (w, h) in CommandLine.CommonSizes)
            Assert.Equal((w, h), PngSize(Path.Combine(folder, $"{name}-{w}x{h}.png")));
    }

    // Drawing only the damaged areas must give the very picture a full redraw gives: the same
    // seed and fixed frames, once each way, and the screenshots must match byte for byte.
    [WindowTheory]
    [InlineData("title", "--frames 240")]
    [InlineData("match", "--frames 420 --offline --players 4 --mode Master")]
    public void Drawing_only_what_changed_gives_the_same_picture_as_drawing_everything(string name, string arguments)
    {
        var partial = Path.Combine(folder, name + "-partial.png");
        var full = Path.Combine(folder, name + "-full.png");
        var first = RunGame($"--seed 11 --width 1280 --height 720 --screenshot {partial} {arguments}");
        var second = RunGame($"--seed 11 --width 1280 --height 720 --screenshot {full} --redraw-all {arguments}");

        Assert.True(first.Code == 0, first.Output);
        Assert.True(second.Code == 0, second.Output);
        // Guards against an empty success: had the first run redrawn everything as well, the
        // pictures would match without testing partial drawing.
        Assert.Contains("shown again unchanged", first.Output, StringComparison.Ordinal);
        Assert.True(File.ReadAllBytes(partial).AsSpan().SequenceEqual(File.ReadAllBytes(full)), $"{partial} and {full} differ");
    }

    /// <summary>
    /// The window's corner is at ((2560 - 1280) / 2, (1440 - 720) / 2) = (640, 360), so the click
    /// lands at (857, 780) on the screen. A change of window or screen size must change these
    /// numbers too.
    /// </summary>
    [WindowFact]
    public void A_click_whose_press_and_release_arrive_together_starts_the_match()
    {
        var (_, output) = RunGame("--width 1280 --height 720 --server http://127.0.0.1:9/ --scene Showcase", (game, output) =>
        {
            Assert.True(WaitFor(() => output().Contains("Window open", StringComparison.Ordinal), 60), output());
            Thread.Sleep(1500);
            // With no window manager the window sits in the middle of the 2560x1440 screen; "Play now" is at (217, 420) in it.
            FakeInput.Click(screen.Display, 640 + 217, 360 + 420);
            // The result is ignored on purpose of order: the game must be stopped whether or not
            // the scene loaded, and the assertion after RunGame then decides.
            WaitFor(() => output().Contains("Scene loaded: GameScene", StringComparison.Ordinal), 20);
            Kill(game.Id, 15);
        });

        Assert.Contains("Scene loaded: GameScene", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tests the condition before the clock, so it is checked at least once. A timeout gives false
    /// instead of throwing, which leaves the caller to decide what that means.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    [WindowFact]
    public void A_stop_signal_ends_the_game_and_its_embedded_server_quickly()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var watch = new Stopwatch();
        var (_, output) = RunGame("--server http://127.0.0.1:9/", (game, output) =>
        {
            Assert.True(WaitFor(() => output().Contains("Window open", StringComparison.Ordinal), 60), output());
            Thread.Sleep(1000);
            // The clock starts just before the signal and stops after RunGame returns, so the time
            // includes the exit of the process and the reading of its last output.
            watch.Start();
            Assert.Equal(0, Kill(game.Id, 15));
        });
        watch.Stop();

        Assert.Contains("Stop signal SIGTERM received", output, StringComparison.Ordinal);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2.5), $"stopped after {watch.Elapsed.TotalSeconds:0.00} s");
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. Signal 15 is SIGTERM, which a program
    /// can catch to shut down in order.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Pointer events sent through the X test extension, as a user's device would.</summary>
    private static class FakeInput
    {
        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(nint display);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(nint display, uint button, bool isPress, ulong delay);

        /// <summary>
        /// Xlib queues requests until a flush. The motion is flushed by itself and given 300 ms to
        /// arrive; press and release then leave in one flush with no delay, which is the case the
        /// click test is about.
        /// </summary>
        public static void Click(string display, int x, int y)
        {
            var d = XOpenDisplay(display);
            // XOpenDisplay returns a null pointer when it cannot connect, and the calls below must
            // not be given one.
            Assert.NotEqual(0, d);
            try
            {
                XTestFakeMotionEvent(d, 0, x, y, 0);
                XFlush(d);
                Thread.Sleep(300);
                XTestFakeButtonEvent(d, 1, true, 0);
                XTestFakeButtonEvent(d, 1, false, 0);
                XFlush(d);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
    }
}
