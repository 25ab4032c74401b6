/*
 * Picks the font file that FontLibrary loads for regular and for bold text. Find works through
 * stages from cheap and exact to broad: known file names directly in each folder, the fc-match
 * command, the same names in subfolders, then whatever font file turns up. The first stage with a
 * hit ends the search. Unreadable folders and a missing fc-match count as no result, so the next
 * stage still runs. Nothing is cached, so each call looks at the disk again.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Finds TrueType files for the game's text: DejaVu Sans where it is installed, whatever
/// fontconfig offers for it, then any sans-serif TrueType file in the usual font folders.
/// </summary>
internal static class FontLocator
{
    /// <summary>
    /// Order is preference: Find tries a name in every folder before moving on to the next name.
    /// </summary>
    private static readonly string[] RegularNames = ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf", "Helvetica.ttf"];
    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf"];

    public static IReadOnlyList<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            folders.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            folders.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            folders.AddRange(["/System/Library/Fonts/Supplemental", "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")]);
        }
        else
        {
            // The first lookup does not descend into subfolders, so common subfolders of
            // /usr/share/fonts are listed separately, ahead of it.
            folders.AddRange(["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")]);
        }
        return folders.Where(f => !string.IsNullOrEmpty(f)).ToList();
    }

    /// <summary>The path of a regular or bold face, or null when the machine has no usable TrueType file.</summary>
    public static string? Find(bool bold, ILogger logger)
    {
        var names = bold ? BoldNames : RegularNames;
        var folders = FontFolders();
        // With names in the outer loop, DejaVuSans.ttf in the last folder beats
        // NotoSans-Regular.ttf in the first.
        foreach (var name in names)
        {
            foreach (var folder in folders)
            {
                var direct = Path.Combine(folder, name);
                if (File.Exists(direct))
                    return direct;
            }
        }
        // fontconfig answers its closest match, which for a bold request may be a regular face.
        if (FromFontconfig(bold ? "DejaVu Sans:bold" : "DejaVu Sans", logger) is { } matched && Matches(matched, bold))
            return matched;
        // Walks whole folder trees for each name, hence after the cheaper lookups; it finds files
        // such as truetype/noto/NotoSans-Regular.ttf below a listed folder.
        foreach (var name in names)
        {
            foreach (var folder in folders)
            {
                if (Search(folder, name) is { } found)
                    return found;
            }
        }
        // Anything sans-serif rather than nothing; a bold request prefers a bold file.
        var any = folders.SelectMany(f => SafeEnumerate(f)).Where(IsUsable).ToList();
        // A bold request ends in null rather than a regular file, and FontLibrary then emboldens
        // the regular face. A regular request accepts even a bold file as its last choice.
        return any.FirstOrDefault(p => Matches(p, bold) && Path.GetFileName(p).Contains("Sans", StringComparison.OrdinalIgnoreCase))
            ?? any.FirstOrDefault(p => Matches(p, bold))
            ?? (bold ? null : any.FirstOrDefault());
    }

    /// <summary>
    /// Works both ways: "NotoSans-Bold" passes only for bold, "NotoSans-Regular" only for regular.
    /// "SemiBold" counts as bold.
    /// </summary>
    private static bool Matches(string path, bool bold) =>
        Path.GetFileNameWithoutExtension(path).Contains("Bold", StringComparison.OrdinalIgnoreCase) == bold;

    private static bool IsUsable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Ignores case, so "arial.ttf" also finds "ARIAL.TTF" on a case-sensitive file system.
    /// </summary>
    private static string? Search(string folder, string name) =>
        SafeEnumerate(folder).FirstOrDefault(p => string.Equals(Path.GetFileName(p), name, StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<string> SafeEnumerate(string folder)
    {
        if (!Directory.Exists(folder))
            return [];
        try
        {
            // Enumeration is lazy; ToList runs it inside the try, where errors met during the walk
            // are still caught.
            return Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static string? FromFontconfig(string pattern, ILogger logger)
    {
        if (OperatingSystem.IsWindows())
            return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            // ArgumentList passes the pattern as one argument, so the space in "DejaVu Sans:bold"
            // needs no quoting.
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
                return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            // The extension test also rejects empty output and formats such as .ttc.
            return p.ExitCode == 0 && IsUsable(output) && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the command cannot be started; null sends Find on to
            // its folder search.
            logger.LogDebug("fc-match is not installed");
            return null;
        }
    }
}
