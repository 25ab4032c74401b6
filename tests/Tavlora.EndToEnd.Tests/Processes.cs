using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;

namespace Tavlora.EndToEnd.Tests;

/// <summary>Where the built programs are: beside this test assembly's configuration, under src/.</summary>
internal static class Programs
{
    private static readonly string Root = FindRoot();
    /// <summary>
    /// Read from this assembly's own path: a folder named Release selects Release, anything else
    /// Debug. The server and the game must therefore be built in the same configuration as the
    /// tests.
    /// </summary>
    private static readonly string Configuration = Assembly.GetExecutingAssembly().Location.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";

    public static string Server => Path.Combine(Root, "src", "Tavlora.Server", "bin", Configuration, "net10.0", "Tavlora.Server.dll");

    public static string Game => Path.Combine(Root, "src", "Tavlora.Desktop", "bin", Configuration, "net10.0", "tavlora.dll");

    /// <summary>
    /// Climbs from the test's output folder until a directory holds Tavlora.slnx. The parent of a
    /// drive's root is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavlora.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is closed on return, so
    /// the number can be handed to another process to listen on.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A program under test: its output lines as they come, and its end.</summary>
internal sealed class RunningProgram : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Also serves as its own lock, because the output handlers run on other threads while the test
    /// reads.
    /// </summary>
    private readonly List<string> all = [];

    public RunningProgram(string dll, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        // Redirection and the extra environment variables both require UseShellExecute to be
        // false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not a line.
            if (e.Data is null)
                return;
            lock (all)
                all.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // Because prefixes are matched at the start of a line, the mark also keeps error
            // output from answering a wait for, say, "Started:".
            if (e.Data is not null)
                lock (all)
                    all.Add("! " + e.Data);
        };
        // Reading can begin only after the start. Both streams are drained in the background, so
        // the program does not stall on a full pipe.
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything written so far, standard error marked with "!".</summary>
    public string Transcript
    {
        get
        {
            lock (all)
                return string.Join("\n", all);
        }
    }

    /// <summary>The rest of the first output line starting with <paramref name="prefix"/> (lines are kept, so asking twice answers twice).</summary>
    public string WaitForLine(string prefix, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (all)
            {
                // With the prefix "Room:", the line "Room: 12345678" gives "12345678".
                if (all.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } line)
                    return line[prefix.Length..].Trim();
            }
            // A program that has ended prints nothing new, so one last look decides and the
            // remaining timeout is not waited out.
            if (process.HasExited)
            {
                // The last lines may still be on their way from the pipe.
                process.WaitForExit();
                lock (all)
                {
                    if (all.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } late)
                        return late[prefix.Length..].Trim();
                }
                break;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("No line \"" + prefix + "\" came. Output:\n" + Transcript);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
            throw new TimeoutException("The program did not exit. Output:\n" + Transcript);
        // The overload with a timeout can return before the redirected output has been fully
        // handled; this one waits for that, so the transcript is complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill() => process.Kill(entireProcessTree: true);

    /// <summary>SIGKILL to the process alone, at once (finding a process tree reads every process of the machine first).</summary>
    public void KillProcess() => process.Kill();

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so a program still running has to be
        // killed first, children included.
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

/// <summary>The real server on a free loopback port with its own data folder and an operator account.</summary>
internal sealed class ServerUnderTest : IDisposable
{
    public const string OperatorName = "e2e-operator";
    public const string OperatorPassword = "e2e-operator-password";

    private const string RunningLine = "Tavlora server running at ";

    private readonly RunningProgram program;

    /// <param name="settings">Further server settings by name (set as TAVLORA_ variables).</param>
    public ServerUnderTest(string folder, IReadOnlyDictionary<string, string>? settings = null)
    {
        // The server takes its port from the system and names it: a port chosen here and released first could
        // be bound by another process in between, and this process's requests would then reach that one.
        program = new RunningProgram(Programs.Server, ["--port", "0", "--data-dir", Path.Combine(folder, "server"), "--log-level", "Warning"], new Dictionary<string, string>
        {
            ["TAVLORA_OperatorName"] = OperatorName,
            ["TAVLORA_OperatorPassword"] = OperatorPassword,
        }.Concat((settings ?? new Dictionary<string, string>()).Select(kv => KeyValuePair.Create("TAVLORA_" + kv.Key, kv.Value))).ToDictionary());
        var running = program.WaitForLine(RunningLine, TimeSpan.FromSeconds(60));
        Address = new Uri(running.Split(' ', 2)[0]);
        using var http = new HttpClient();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            try
            {
                if (http.GetAsync(new Uri(Address, "health")).GetAwaiter().GetResult().IsSuccessStatusCode)
                    break;
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > until)
                throw new TimeoutException("The server did not start. Output:\n" + program.Transcript);
            Thread.Sleep(200);
        }
    }

    public Uri Address { get; }

    /// <summary>Ends the server at once, as kill -9 does: no shutdown of any kind.</summary>
    public void Kill() => program.KillProcess();

    public void Dispose() => program.Dispose();
}

/// <summary>A game client in automatic mode, with its own folder and a known guest identity.</summary>
internal sealed class AutoGameClient : IDisposable
{
    private readonly RunningProgram program;

    public AutoGameClient(ServerUnderTest server, string folder, string name, params string[] args)
        : this(server.Address, folder, name, args)
    {
    }

    /// <param name="server">Where the client reaches the server (the server itself, or a proxy before it).</param>
    public AutoGameClient(Uri server, string folder, string name, params string[] args)
    {
        Folder = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
        GuestId = Guid.NewGuid().ToString("D");
        // The guest identity lives in the client's settings, so the test can sign in as the same player.
        File.WriteAllText(Path.Combine(Folder, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["unique_identifier"] = new Dictionary<string, string> { ["t"] = "s", ["v"] = GuestId },
        }));
        TracePath = Path.Combine(Folder, "match.trace");
        program = Run(server, args);
    }

    // The same client started again on its data folder, as the player starts the game again.
    private AutoGameClient(Uri server, AutoGameClient earlier, string[] args)
    {
        Folder = earlier.Folder;
        GuestId = earlier.GuestId;
        TracePath = earlier.TracePath;
        program = Run(server, args);
    }

    /// <summary>This client's program started again on the same data folder (the earlier one killed first).</summary>
    public AutoGameClient Restarted(Uri server, params string[] args) => new(server, this, args);

    private RunningProgram Run(Uri server, string[] args) =>
        new(Programs.Game, ["--auto", "--server", server.ToString(), "--data-dir", Folder, "--trace", TracePath, "--speed", "6", "--mode", "Quick", .. args]);

    public string Folder { get; }
    public string GuestId { get; }
    public string TracePath { get; }

    // A four-seat match runs about two minutes on a busy machine; the client itself gives up at 240 s.
    public string WaitForLine(string prefix) => program.WaitForLine(prefix, TimeSpan.FromSeconds(200));

    public int WaitForExit() => program.WaitForExit(TimeSpan.FromSeconds(240));

    public string Transcript => program.Transcript;

    public void Kill() => program.Kill();

    /// <summary>
    /// Read from disk at each access, and it throws if the file does not exist, so wait for the
    /// client to exit first.
    /// </summary>
    public string[] Trace => File.ReadAllLines(TracePath);

    public void Dispose() => program.Dispose();
}
