using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Tavlora.Engine.Raylib;

/// <summary>
/// Listens to the window system's mouse-button callback inside the window library, so every
/// press and release reaches <see cref="PointerEvents"/> even when both happen between frames.
/// The library does not export its windowing functions, so on Linux their addresses are read
/// from the library file's symbol table and checked against an exported one before use. Where
/// that is not possible the host falls back to the per-frame button state.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;

    private static PointerEvents? target;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<nint, double*, double*, void> getCursorPos;

    /// <summary>Installs the listener on the open window; answers whether it is in place.</summary>
    public static bool TryInstall(nint window, PointerEvents events, ILogger logger)
    {
        if (window == 0 || !OperatingSystem.IsLinux())
            return false;
        try
        {
            var lib = FindLoadedLibrary();
            if (lib is null)
                return false;
            var symbols = ReadSymbols(lib.Value.Path, ["glfwSetMouseButtonCallback", "glfwGetCursorPos", "InitWindow"]);
            if (symbols.Count < 3 || !NativeLibrary.TryLoad(lib.Value.Path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var exported))
                return false;
            // The load address worked out from the mapping must land on the exported function.
            if (lib.Value.Base + (nint)symbols["InitWindow"] != exported)
            {
                logger.LogDebug("Mouse button hook not installed: the library's symbols do not match its exports");
                return false;
            }
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(lib.Value.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
            getCursorPos = (delegate* unmanaged[Cdecl]<nint, double*, double*, void>)(lib.Value.Base + (nint)symbols["glfwGetCursorPos"]);
            target = events;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            logger.LogDebug("Mouse buttons are read as events");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            logger.LogDebug("Mouse button hook not installed: {Reason}", e.Message);
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release && target is { } events)
        {
            double x = 0, y = 0;
            getCursorPos(window, &x, &y);
            events.Add(new ButtonEvent(action == Press, new Vector2((float)x, (float)y)));
        }
        if (previous != null)
            previous(window, button, action, mods);
    }

    /// <summary>The path and load address of the window library in this process.</summary>
    private static (string Path, nint Base)? FindLoadedLibrary()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("/libraylib.so.", StringComparison.Ordinal))
                continue;
            if (Convert.ToInt64(parts[2], 16) != 0)
                continue;
            var start = Convert.ToInt64(parts[0][..parts[0].IndexOf('-', StringComparison.Ordinal)], 16);
            return (parts[5], (nint)start);
        }
        return null;
    }

    /// <summary>Values of the named symbols in an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sections; i++)
        {
            var header = span.Slice(sectionTable + i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) // SHT_SYMTAB
                continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var symbolSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = span.Slice(sectionTable + link * entrySize, entrySize);
            var stringsOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var s = offset; s + symbolSize <= offset + size; s += symbolSize)
            {
                var nameOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[s..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(span[(s + 8)..]);
                if (value == 0)
                    continue;
                var name = span[(stringsOffset + nameOffset)..];
                var end = name.IndexOf((byte)0);
                var text = System.Text.Encoding.ASCII.GetString(name[..end]);
                if (names.Contains(text))
                    found[text] = value;
            }
        }
        return found;
    }
}
