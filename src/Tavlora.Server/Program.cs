/*
 * Starts the server process from the command line and turns the outcome into an exit code. Control
 * runs straight down: a help request ends early, settings are gathered into one options object,
 * the host is started from it, and the process then waits for shutdown. Exit code 0 means help or
 * a normal stop, 1 a failed start, 2 unreadable settings.
 */
using Tavlora.Server;
using Tavlora.Server.Realtime;
using Tavlora.Server.Storage;

// Settings come from TAVLORA_* environment variables and the command line, for example
//   --Urls=http://0.0.0.0:5280 --DataDir=/var/lib/tavlora --PostgresConnectionString=... --LogLevel=Debug
// and the short forms --urls, --port, --data-dir, --postgres, --log-level, --json-logs.
const string Usage = """
    Usage: Tavlora.Server [options]

      --urls URLS           addresses to listen on, separated by ";" (default http://127.0.0.1:5280)
      --port N              listen on http://127.0.0.1:N
      --data-dir DIR        folder of the SQLite database, mail outbox and lock file
      --postgres CONN       keep the data in PostgreSQL instead of SQLite
      --log-level LEVEL     Trace, Debug, Information, Warning, Error, Critical or None
      --json-logs           one JSON object a log line
      --Name=value          any other setting (see docs/operations.md), e.g. --PublicBaseUrl=https://play.example.org
      -h, --help            show this text and exit

    Every setting can also be given as an environment variable TAVLORA_<Name>.
    """;

// Before any socket exists: socket completions run on the event threads (see InlineSockets).
InlineSockets.TurnOn();

// Checked ahead of the settings, so help is shown even when another argument is malformed.
if (args.Any(a => a is "-h" or "--help" or "-?" or "/?"))
{
    Console.WriteLine(Usage);
    return 0;
}

ServerOptions options;
try
{
    // Later sources win: with TAVLORA_DataDir=/a and --data-dir /b the folder is /b.
    var configuration = new ConfigurationBuilder()
        .AddEnvironmentVariables("TAVLORA_")
        .AddCommandLine(args, new Dictionary<string, string>
        {
            ["--urls"] = "Urls",
            ["--data-dir"] = "DataDir",
            ["--postgres"] = "PostgresConnectionString",
            ["--log-level"] = "LogLevel",
            ["--json-logs"] = "JsonLogs",
            ["--port"] = "Port",
        })
        .Build();
    options = new ServerOptions();
    configuration.Bind(options);
    if (int.TryParse(configuration["Port"], out var port))
    {
        options.Urls = "http://127.0.0.1:" + port;
    }
}
catch (Exception e) when (e is FormatException or InvalidOperationException)
{
    // Reached for a value that does not convert, such as --SmtpPort=abc; line breaks are flattened
    // to keep the message on one line.
    Console.Error.WriteLine("Tavlora server: " + e.Message.ReplaceLineEndings(" "));
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}

// Declared outside the try so that the catches cover only starting, not the running server.
RunningServer server;
try
{
    server = await ServerHost.StartAsync(options, CancellationToken.None);
}
catch (ServerStartException e)
{
    Console.Error.WriteLine("Tavlora server cannot start: " + e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("Tavlora server cannot start: " + e.Message.ReplaceLineEndings(" "));
    return 1;
}

// Ctrl+C and SIGTERM stop the host; the server is then disposed cleanly.
await using (server)
{
    Console.WriteLine("Tavlora server running at " + server.BaseAddress + " (Ctrl+C stops it)");
    await server.WaitForShutdownAsync();
}
return 0;
