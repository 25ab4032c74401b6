using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Tavlora.Server.Tests.Realtime;

namespace Tavlora.Server.Tests.Backend;

/// <summary>Settings are checked when the server program starts, and the operator's log levels are the ones that hold.</summary>
public sealed class SettingsCheckTests
{
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "--StartingCoinsGuest=-5", "StartingCoinsGuest" },
        { "--StartingCoinsEmail=2147483648", "StartingCoinsEmail" },
        { "--MaxConnectionsPerAccount=0", "MaxConnectionsPerAccount" },
        { "--HeartbeatTimeout=-00:00:05", "HeartbeatTimeout" },
        // Too large for its type: the binder names it.
        { "--MaxFrameBytes=2147483648", "MaxFrameBytes" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public async Task A_setting_out_of_range_stops_the_start_with_one_line_naming_it(string argument, string setting)
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-settings-").FullName;
        try
        {
            var (exit, _, stderr) = await DataFolderTests.RunProgramAsync("--port", "0", "--data-dir", dir, argument);
            Assert.NotEqual(0, exit);
            // One line says what is wrong (a bad command line adds the pointer to --help).
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => !l.StartsWith("Run with --help", StringComparison.Ordinal));
            Assert.Contains(setting, lines[0], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_numeric_setting_has_a_range()
    {
        var numeric = typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && (p.PropertyType == typeof(int) || p.PropertyType == typeof(long) || p.PropertyType == typeof(TimeSpan) || p.PropertyType == typeof(double)))
            .Select(p => p.Name)
            .Order(StringComparer.Ordinal);
        var checkedOnes = new ServerOptions().NumericSettings().Select(s => s.Name).Order(StringComparer.Ordinal);
        Assert.Equal(numeric, checkedOnes);
        Assert.Null(new ServerOptions().RangeProblem());
    }

    [Fact]
    public async Task The_framework_request_log_level_the_operator_sets_produces_request_lines()
    {
        var dir = Directory.CreateTempSubdirectory("tavlora-requestlog-").FullName;
        var port = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavlora.Server.dll"), "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--PasswordHashIterations=1000" })
            start.ArgumentList.Add(arg);
        start.Environment["Logging__LogLevel__Microsoft.AspNetCore"] = "Information";
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/"), Timeout = TimeSpan.FromSeconds(2) };
            await Poll.Until(() => Healthy(http, process), "the server to answer /health", timeout: TimeSpan.FromSeconds(60));
            await http.GetAsync(new Uri("/health?probe=request-log", UriKind.Relative));
            await Poll.Until(() => output.Any(l => l.Contains("Microsoft.AspNetCore.Hosting", StringComparison.Ordinal) && l.Contains("/health", StringComparison.Ordinal)), "a request log line");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Healthy(HttpClient http, Process process)
    {
        Assert.False(process.HasExited, "the server exited");
        try
        {
            return http.GetAsync(new Uri("/health", UriKind.Relative)).GetAwaiter().GetResult().IsSuccessStatusCode;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
