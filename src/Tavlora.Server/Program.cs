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

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
await using var server = await ServerHost.StartAsync(options, stop.Token);
Console.WriteLine("Tavlora server running at " + server.BaseAddress + " (Ctrl+C stops it)");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
