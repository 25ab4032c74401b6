/*
 * Tests how the server starts, refuses to start and keeps answering, depending on the state of its
 * data folder, and that secrets in query strings stay out of its logs. Command-line behaviour is
 * checked by running the built program as a child process, while the other tests start hosts
 * inside the test process through ServerHost. Each test works in a folder of its own. The nested
 * helpers prepare an unwritable folder or a tiny disk, call Run for the system's mount commands,
 * and undo their work when disposed, so servers that use them must stop first.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavlora.Server.Storage;

namespace Tavlora.Server.Tests.Backend;

/// <summary>
/// The server and its data folder: a folder that cannot be written, a disk that fills while running, a
/// second server on the same folder; and the program's own command line.
/// </summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// Goes by the account's name, not its numeric id. The answer decides whether a test may mount
    /// file systems.
    /// </summary>
    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>
    /// Only builds a path and creates nothing; a caller that needs the folder to exist creates it.
    /// The GUID keeps tests that run side by side apart.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "tavlora-folder-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Port 0 lets the system pick a free port, so two hosts started from these options cannot
    /// clash over the address, and tests read the real one from BaseAddress. Passing a log capture
    /// registers it as an additional logger provider.
    /// </summary>
    private static ServerOptions Options(string dir, LogCapture? logs = null) => new()
    {
        Urls = "http://127.0.0.1:0",
        DataDir = dir,
        LogLevel = "Warning",
        PasswordHashIterations = 1000,
        OperatorName = "ops",
        OperatorPassword = "operator-secret-42",
        ConfigureServices = logs is null ? null : s => s.AddSingleton<ILoggerProvider>(logs),
    };

    /// <summary>Runs the server program to its end; its exit code and what it wrote.</summary>
    internal static async Task<(int Exit, string Out, string Err)> RunProgramAsync(params string[] args)
    {
        // The program is expected beside the test assembly, in the test's own output folder.
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavlora.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are read from the start, before waiting for the exit. A child that filled an
        // unread pipe would block on its write and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing the Process object releases the handle but does not end the program, so a
            // run past 60 seconds is killed with its children before the exception fails the test.
            p.Kill(entireProcessTree: true);
            throw;
        }
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task Help_prints_the_usage_and_exits_before_starting_anything()
    {
        // The address is given as well to show that --help wins over options that would otherwise
        // start a server.
        var (exit, stdout, _) = await RunProgramAsync("--help", "--urls", "http://127.0.0.1:1");

        Assert.Equal(0, exit);
        Assert.Contains("Usage: Tavlora.Server", stdout, StringComparison.Ordinal);
        Assert.Contains("--data-dir", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", stdout, StringComparison.Ordinal);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_data_folder_that_cannot_be_written_stops_the_start_with_one_line_and_status_1()
    {
        using var folder = ReadOnlyFolder.Create();
        // The data folder is a child that does not exist yet, so the server would have to create
        // it inside a parent that refuses writes.
        var (exit, stdout, stderr) = await RunProgramAsync("--port", "0", "--data-dir", Path.Combine(folder.Path, "server"));

        Assert.Equal(1, exit);
        // Dropping empty entries removes the piece after the final newline, so "message\n" counts
        // as one line.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Tavlora server cannot start: The data folder ", line, StringComparison.Ordinal);
        // Stack trace frames begin with " at ", so this shows that the refusal is a plain message
        // and not an exception dump.
        Assert.DoesNotContain(" at ", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("listening", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_second_server_on_the_same_data_folder_refuses_to_start_and_the_first_goes_on()
    {
        var dir = NewDir();
        try
        {
            // The inner block ends the first server's life before the third start below; without
            // it the folder would still be held.
            await using (var first = await ServerHost.StartAsync(Options(dir), CancellationToken.None))
            {
                var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerHost.StartAsync(Options(dir), CancellationToken.None));
                Assert.Contains("Another Tavlora server is using the data folder", refused.Message, StringComparison.Ordinal);
                Assert.True(await ServerHost.AnswersHealth(first.BaseAddress, CancellationToken.None));
            }
            // Once the first has stopped, the folder is free again.
            await using var again = await ServerHost.StartAsync(Options(dir), CancellationToken.None);
            Assert.True(await ServerHost.AnswersHealth(again.BaseAddress, CancellationToken.None));
        }
        finally
        {
            // Both hosts are disposed by now, since their scopes end inside the try block, so none
            // still uses the folder being deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableRootFact]
    public async Task A_disk_that_fills_while_running_answers_503_and_health_says_why_until_space_returns()
    {
        // Disposal runs in reverse order: client, server, then disk. The server has therefore
        // stopped before its file system is detached.
        using var disk = TinyDisk.Mount(8);
        await using var server = await ServerHost.StartAsync(Options(Path.Combine(disk.Path, "server")), CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<HttpStatusCode> SignInAsync() =>
            (await http.PostAsync("/api/login/custom-id", new StringContent("{\"customId\":\"steady\",\"createAccount\":true}", System.Text.Encoding.UTF8, "application/json"))).StatusCode;
        Assert.Equal(HttpStatusCode.OK, await SignInAsync());

        disk.Fill();
        // Small writes may still fit in space the store already holds: once the checkpoint (every second)
        // has copied the log, the next commit writes from the log's start again, and so may the health
        // probe. New accounts use that space up; every answer on the way is a success or a 503.
        string fullText = "", unhealthyText = "";
        // Both begin as OK so that the loop is entered, and so that the assertions after it fail
        // if 200 accounts never bring on the refusal.
        var (fullStatus, unhealthyStatus) = (HttpStatusCode.OK, HttpStatusCode.OK);
        for (var i = 0; i < 200 && unhealthyStatus == HttpStatusCode.OK; i++)
        {
            using var answer = await http.PostAsync("/api/login/custom-id", new StringContent("{\"customId\":\"new-" + i + "\",\"createAccount\":true}", System.Text.Encoding.UTF8, "application/json"));
            fullStatus = answer.StatusCode;
            // Health is asked only after a refused sign-in. For example, three accounts may
            // succeed, the fourth get 503 while health still answers 200, and the fifth get 503
            // with health at 503, which ends the loop with both answers from the same round.
            if (fullStatus == HttpStatusCode.OK)
            {
                continue;
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, fullStatus);
            fullText = await answer.Content.ReadAsStringAsync();
            using var health = await http.GetAsync("/health");
            (unhealthyStatus, unhealthyText) = (health.StatusCode, await health.Content.ReadAsStringAsync());
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, fullStatus);
        Assert.Contains("cannot save data right now", fullText, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, unhealthyStatus);
        Assert.Contains("unhealthy", unhealthyText, StringComparison.Ordinal);
        Assert.Contains("full", unhealthyText, StringComparison.Ordinal);

        // The same running server must recover once the filler is gone; there is no restart in
        // between.
        disk.Free();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, await SignInAsync());
    }

    [Fact]
    public async Task Secret_query_parameters_never_reach_a_log_line_even_at_trace_level()
    {
        var dir = NewDir();
        var logs = new LogCapture();
        // The later += adds to the delegate set here, so the log capture stays registered beside
        // the filter rule.
        var options = Options(dir, logs);
        options.LogLevel = "Trace";
        // An operator's override of the framework's categories turns on the request-address lines.
        options.ConfigureServices += s => s.Configure<LoggerFilterOptions>(o => o.Rules.Add(new LoggerFilterRule(null, "Microsoft.AspNetCore", LogLevel.Trace, null)));
        try
        {
            // The server is stopped before the captured lines are examined, so what it logs while
            // shutting down is covered too.
            await using (var server = await ServerHost.StartAsync(options, CancellationToken.None))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                // The three requests vary the path, the parameter's name, its letter case and its
                // place in the query: "Token" comes second, after q.
                await http.GetAsync("/api/account/reset-password?token=SECRET-RESET-TOKEN-1");
                await http.GetAsync("/identity/signin?request=SECRET-REQUEST-ID-2&x=1");
                await http.GetAsync("/admin/players?q=a&Token=SECRET-3");
            }
            var lines = logs.Lines;
            // Proves that request addresses were logged at all. Without this, the checks for
            // absent secrets would also pass on an empty log.
            Assert.Contains(lines, l => l.Message.Contains("reset-password?token=[redacted]", StringComparison.Ordinal));
            foreach (var secret in new[] { "SECRET-RESET-TOKEN-1", "SECRET-REQUEST-ID-2", "SECRET-3" })
            {
                Assert.DoesNotContain(lines, l => l.Message.Contains(secret, StringComparison.Ordinal));
                // Structured values are checked apart from the text, because a provider receives
                // them separately and a redacted message could still carry the raw address there.
                // Null values count as no match.
                Assert.DoesNotContain(lines, l => l.Values.Any(v => v.Value?.ToString()?.Contains(secret, StringComparison.Ordinal) == true));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class SkippableRootFactAttribute : FactAttribute
    {
        public SkippableRootFactAttribute()
        {
            // A non-null Skip makes xUnit report the test as skipped with this reason instead of
            // running it.
            if (!IsRoot || !OperatingSystem.IsLinux())
                Skip = "Needs root on Linux to mount a small temporary file system that can fill up.";
        }
    }

    /// <summary>A folder nothing can be written to: a read-only mount as root (root ignores permissions), else mode 0555.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class ReadOnlyFolder : IDisposable
    {
        /// <summary>
        /// Remembers which of the two ways Create took, so that Dispose undoes the right one.
        /// </summary>
        private readonly bool mounted;

        private ReadOnlyFolder(string path, bool mounted)
        {
            Path = path;
            this.mounted = mounted;
        }

        public string Path { get; }

        public static ReadOnlyFolder Create()
        {
            var path = NewDir();
            Directory.CreateDirectory(path);
            if (IsRoot && OperatingSystem.IsLinux())
            {
                // The folder must exist beforehand, as it serves as the mount point.
                Run("mount", "-t", "tmpfs", "-o", "ro,size=1m", "tavlora-test", path);
                return new ReadOnlyFolder(path, true);
            }
            // Read and execute stay set so that the folder can still be listed and entered; only
            // the write bits are missing.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            return new ReadOnlyFolder(path, false);
        }

        public void Dispose()
        {
            // A mount point cannot be removed while mounted, and a folder without write permission
            // does not let its entries be deleted, so either state is undone before the delete.
            if (mounted)
                Run("umount", Path);
            else
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
    }

    /// <summary>A small tmpfs that a filler file can fill to the last byte and free again.</summary>
    private sealed class TinyDisk : IDisposable
    {
        private TinyDisk(string path) => Path = path;

        public string Path { get; }

        /// <summary>
        /// The full name is needed because the Path property hides System.IO.Path inside this
        /// class.
        /// </summary>
        private string Filler => System.IO.Path.Combine(Path, "filler");

        public static TinyDisk Mount(int megabytes)
        {
            var path = NewDir();
            Directory.CreateDirectory(path);
            Run("mount", "-t", "tmpfs", "-o", "size=" + megabytes + "m", "tavlora-test", path);
            return new TinyDisk(path);
        }

        public void Fill()
        {
            // Unbuffered, so that every write meets the full disk at once; big blocks, then small ones for the rest.
            using var f = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            // A block that no longer fits ends the loop for its size, and the next smaller size
            // goes on with what is left, down to single bytes.
            foreach (var size in new[] { 64 * 1024, 512, 1 })
            {
                var block = new byte[size];
                try
                {
                    // The IOException of the full disk is the only way out of this loop.
                    while (true)
                        f.Write(block);
                }
                catch (IOException)
                {
                    // Full at this block size.
                }
            }
        }

        /// <summary>
        /// The space comes back at once because Fill has closed its stream; on Linux a deleted file
        /// keeps its space while it is still open.
        /// </summary>
        public void Free() => File.Delete(Filler);

        public void Dispose()
        {
            // The lazy option detaches the mount even if something still has a file open on it;
            // the delete then removes the folder that served as mount point.
            Run("umount", "-l", Path);
            Directory.Delete(Path, recursive: true);
        }
    }

    /// <summary>
    /// Runs a system command to its end and throws if it reports failure. A failed mount must stop
    /// the test here, or Fill would write to the ordinary temporary folder's disk.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading to the end comes before the wait, so a command with much error output cannot
        // block on a full pipe.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed: " + err);
    }
}
