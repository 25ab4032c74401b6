namespace Tavlora.EndToEnd.Tests;

/// <summary>
/// The set-up of the tests that play whole matches between automatic clients: the real server in a
/// fresh folder, every guest starting with <see cref="StartCoins"/>, the clients started for a test and
/// all of it ended with the test.
/// </summary>
public abstract class AutoClientRun : IDisposable
{
    private protected const int StartCoins = 5000;
    private readonly List<AutoGameClient> clients = [];

    private protected AutoClientRun(string folderPrefix, IReadOnlyDictionary<string, string>? settings = null)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Server = new ServerUnderTest(Folder, settings);
    }

    private protected string Folder { get; }

    private protected ServerUnderTest Server { get; }

    private protected AutoGameClient Start(string name, params string[] args) => Track(new AutoGameClient(Server, Folder, name, args));

    /// <summary>A client started otherwise (through a proxy, or again on its folder), ended with the test.</summary>
    private protected AutoGameClient Track(AutoGameClient client)
    {
        clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        foreach (var c in clients)
            c.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
