using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavlora.Engine.Storage;

/// <summary>Protected storage for secrets such as an account password.</summary>
public interface ICredentialStore
{
    /// <summary>A short description for logs ("OS keyring", "user-only file").</summary>
    string Kind { get; }

    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> secrets = new(StringComparer.Ordinal);

    public string Kind => "memory";

    public string? Get(string key) => secrets.TryGetValue(key, out var s) ? s : null;

    public void Set(string key, string secret) => secrets[key] = secret;

    public void Delete(string key) => secrets.Remove(key);
}

/// <summary>
/// Secrets in a file that only the current user may read or write (mode 0600 in a 0700 folder),
/// used where no OS keyring answers. Written atomically like the settings.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private readonly string path;
    private readonly Dictionary<string, string> secrets;

    public FileCredentialStore(string path)
    {
        this.path = path;
        secrets = ReadAll();
    }

    public string Kind => "user-only file";

    public string? Get(string key) => secrets.TryGetValue(key, out var s) ? s : null;

    public void Set(string key, string secret)
    {
        secrets[key] = secret;
        Save();
    }

    public void Delete(string key)
    {
        if (secrets.Remove(key))
            Save();
    }

    private Dictionary<string, string> ReadAll()
    {
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? [];
        }
        catch (JsonException)
        {
            // A damaged secrets file only means signing in again.
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    private void Save()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        {
            JsonSerializer.Serialize(stream, secrets);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>
/// The desktop keyring (Secret Service) through the standard secret-tool command. The secret goes
/// through standard input and every value is passed as a separate argument, never through a shell.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private const string Service = "tavlora";

    public string Kind => "OS keyring";

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            return false;
        var exists = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "secret-tool")));
        if (!exists)
            return false;
        // A keyring may be installed yet locked or absent from the session; probe it once.
        try
        {
            var probe = new SecretToolCredentialStore();
            probe.Get("probe");
            return probe.lastExit is 0 or 1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private int lastExit;

    public string? Get(string key)
    {
        var output = Run(null, "lookup", "service", Service, "key", key);
        return lastExit == 0 ? output : null;
    }

    public void Set(string key, string secret)
    {
        Run(secret, "store", "--label", "Tavlora " + key, "service", Service, "key", key);
        if (lastExit != 0)
            throw new IOException("The keyring refused to store the secret.");
    }

    public void Delete(string key) => Run(null, "clear", "service", Service, "key", key);

    private string Run(string? input, params string[] args)
    {
        var psi = new ProcessStartInfo("secret-tool")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (input is not null)
            p.StandardInput.Write(input);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            lastExit = -1;
            return "";
        }
        lastExit = p.ExitCode;
        return output;
    }
}

public static class CredentialStores
{
    /// <summary>The OS keyring where one answers, otherwise a user-only file in <paramref name="folder"/>.</summary>
    public static ICredentialStore CreateDefault(string folder, ILogger? logger = null)
    {
        logger ??= NullLogger.Instance;
        if (SecretToolCredentialStore.IsAvailable())
        {
            logger.LogInformation("Credentials are kept in the OS keyring");
            return new SecretToolCredentialStore();
        }
        var path = Path.Combine(folder, "credentials.json");
        logger.LogInformation("No OS keyring is available; credentials are kept in {Path}, readable only by this user", path);
        return new FileCredentialStore(path);
    }
}
