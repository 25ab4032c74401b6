/*
 * Checks server settings from outside and inside. One test starts the program with a single bad
 * argument and reads its exit code and error output, so the whole start-up path is covered.
 * Another uses reflection to compare the numeric properties of ServerOptions with those
 * NumericSettings lists. The last starts a server process with a log level in its environment and
 * watches the output.
 */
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
            // Port 0 lets the system pick a free port, so only the argument under test can stop
            // the start.
            var (exit, _, stderr) = await DataFolderTests.RunProgramAsync("--port", "0", "--data-dir", dir, argument);
            Assert.NotEqual(0, exit);
            // One line says what is wrong (a bad command line adds the pointer to --help).
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => !l.StartsWith("Run with --help", StringComparison.Ordinal));
            // The message has to come first: a help pointer printed before it would land in
            // lines[0] and fail here.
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
        // A new writable int, long, double or TimeSpan property fails this test until
        // NumericSettings lists it; nullable ones are not matched. Both sides are sorted, so
        // declaration order does not matter.
        var numeric = typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && (p.PropertyType == typeof(int) || p.PropertyType == typeof(long) || p.PropertyType == typeof(TimeSpan) || p.PropertyType == typeof(double)))
            .Select(p => p.Name)
            .Order(StringComparer.Ordinal);
        var checkedOnes = new ServerOptions().NumericSettings().Select(s => s.Name).Order(StringComparer.Ordinal);
        Assert.Equal(numeric, checkedOnes);
        // The defaults must lie within their own ranges too.
        Assert.Null(new ServerOptions().RangeProblem());
    }

    [Fact]
    public async Task The_framework_request_log_level_the_operator_sets_produces_request_lines()
    {
        // The double underscore in an environment variable name stands for the colon between
        // configuration sections.
        await using var server = await ServerProcess.Start(environment: new Dictionary<string, string> { ["Logging__LogLevel__Microsoft.AspNetCore"] = "Information" });
        // The query marks this request, so other calls to /health cannot satisfy the wait below.
        await server.Http.GetAsync(new Uri("/health?probe=request-log", UriKind.Relative));
        await Poll.Until(() => server.Output.Any(l => l.Contains("Microsoft.AspNetCore.Hosting", StringComparison.Ordinal) && l.Contains("/health?probe=request-log", StringComparison.Ordinal)), "a request log line");
    }
}
