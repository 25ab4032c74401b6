using Tavlora.Server;

// Settings come from TAVLORA_* environment variables and the command line, for example
//   --Urls=http://0.0.0.0:5280 --DataDir=/var/lib/tavlora --PostgresConnectionString=... --LogLevel=Debug
// and the short forms --urls, --port, --data-dir, --postgres, --log-level, --json-logs.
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

var options = new ServerOptions();
configuration.Bind(options);
if (int.TryParse(configuration["Port"], out var port))
{
    options.Urls = "http://127.0.0.1:" + port;
}

// Ctrl+C and SIGTERM stop the host; the server is then disposed cleanly.
await using var server = await ServerHost.StartAsync(options, CancellationToken.None);
Console.WriteLine("Tavlora server running at " + server.BaseAddress + " (Ctrl+C stops it)");
await server.WaitForShutdownAsync();
