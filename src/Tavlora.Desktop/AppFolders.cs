namespace Tavlora.Desktop;

public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its files: settings and credentials in the config folder, game data in
/// the data folder, logs in the logs folder. The platform's usual places (the XDG base
/// directories on Linux), or everything under one folder given by --data-dir.
/// </summary>
public sealed record AppFolders(string Config, string Data, string Logs)
{
    private const string AppName = "tavlora";

    /// <summary>The folders for this machine and user.</summary>
    public static AppFolders ForThisMachine(string? dataDir)
    {
        var os = OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;
        return Resolve(dataDir, os, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
    }

    /// <summary>Works the folders out from the environment alone, so every platform's rules can be checked anywhere.</summary>
    public static AppFolders Resolve(string? dataDir, DesktopOs os, Func<string, string?> env, string home)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new AppFolders(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "logs"));
        }
        switch (os)
        {
            case DesktopOs.Windows:
                {
                    var roaming = Absolute(env("APPDATA"), os) ?? Path.Combine(home, "AppData", "Roaming");
                    var local = Absolute(env("LOCALAPPDATA"), os) ?? Path.Combine(home, "AppData", "Local");
                    return new AppFolders(Path.Combine(roaming, "Tavlora"), Path.Combine(local, "Tavlora"), Path.Combine(local, "Tavlora", "Logs"));
                }
            case DesktopOs.MacOS:
                {
                    var support = Path.Combine(home, "Library", "Application Support", "Tavlora");
                    return new AppFolders(support, support, Path.Combine(home, "Library", "Logs", "Tavlora"));
                }
            default:
                {
                    // The XDG rules: an unset, empty or relative variable falls back to the default.
                    var config = Absolute(env("XDG_CONFIG_HOME"), os) ?? Path.Combine(home, ".config");
                    var data = Absolute(env("XDG_DATA_HOME"), os) ?? Path.Combine(home, ".local", "share");
                    var state = Absolute(env("XDG_STATE_HOME"), os) ?? Path.Combine(home, ".local", "state");
                    return new AppFolders(Path.Combine(config, AppName), Path.Combine(data, AppName), Path.Combine(state, AppName, "logs"));
                }
        }
    }

    private static string? Absolute(string? path, DesktopOs os)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        var rooted = os == DesktopOs.Windows
            ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path.StartsWith('/');
        return rooted ? path : null;
    }

    public string SettingsFile => Path.Combine(Config, "settings.json");

    /// <summary>Creates the folders; the config folder (it may hold credentials) is readable by this user only.</summary>
    public void Create()
    {
        Directory.CreateDirectory(Config);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Logs);
    }
}
