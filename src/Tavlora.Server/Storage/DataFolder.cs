namespace Tavlora.Server.Storage;

/// <summary>The server could not start; <see cref="Exception.Message"/> is one line for the operator.</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException()
        : this("The server could not start")
    {
    }

    public ServerStartException(string message)
        : base(message)
    {
    }

    public ServerStartException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// The server's data folder: checked to be writable at start, and held with an exclusive lock for as long
/// as the server runs, so a second server on the same folder refuses to start instead of splitting the
/// rooms between two processes.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The file the lock is held on, in the data folder.</summary>
    public const string LockFileName = "server.lock";

    private readonly FileStream? lockFile;

    private DataFolder(string path, FileStream? lockFile)
    {
        Path = path;
        this.lockFile = lockFile;
    }

    public string Path { get; }

    /// <summary>Creates the folder when missing, proves it takes a file, and takes its lock unless <paramref name="shared"/>.</summary>
    public static DataFolder Open(string path, bool shared)
    {
        var full = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(full);
            var probe = System.IO.Path.Combine(full, ".write-test-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            {
                f.Write(new byte[4096]);
                f.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException("The data folder " + full + " cannot be written: " + OneLine(e.Message), e);
        }
        if (shared)
            return new DataFolder(full, null);
        var lockPath = System.IO.Path.Combine(full, LockFileName);
        try
        {
            // FileShare.None is an exclusive lock on the file for every other process (and open) while we hold it.
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new DataFolder(full, stream);
        }
        catch (IOException e)
        {
            throw new ServerStartException("Another Tavlora server is using the data folder " + full + " (it holds " + LockFileName + "); stop it, or give this server its own data folder", e);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    public void Dispose() => lockFile?.Dispose();
}
