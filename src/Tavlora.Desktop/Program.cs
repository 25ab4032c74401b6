using Tavlora.Desktop;

// Automatic online clients run headless too: sign in, play one match, print its ranking.
if (args.Contains("--auto"))
{
    if (!AutoClient.TryParse(args, out var auto, out var autoError))
    {
        Console.Error.WriteLine("tavlora: " + autoError);
        return DesktopApp.UsageError;
    }
    return AutoClient.Run(auto!, Console.Out);
}

return DesktopApp.Run(args, GameScenes.Register);
