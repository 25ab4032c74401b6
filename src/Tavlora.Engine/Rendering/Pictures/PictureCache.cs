using Tavlora.Engine.Core;

namespace Tavlora.Engine.Rendering.Pictures;

/// <summary>
/// Turns downloaded picture files into round sprites: decoded on a worker thread, answered on the
/// main thread, and kept by key (the picture's address) so a picture seen once is never decoded
/// again. A file that cannot be decoded answers null, and the caller shows its generated picture.
/// </summary>
public sealed class PictureCache
{
    private readonly MainThreadQueue mainThread;
    private readonly Dictionary<string, Sprite?> decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<Sprite?>>> waiting = new(StringComparer.Ordinal);

    public PictureCache(MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        this.mainThread = mainThread;
    }

    /// <summary>Side of the round pictures made, in pixels.</summary>
    public int Size { get; init; } = 256;

    /// <summary>Pictures decoded (or found undecodable) so far.</summary>
    public int Count => decoded.Count;

    /// <summary>The sprite kept for a key; false when the key was never decoded.</summary>
    public bool TryGet(string key, out Sprite? sprite) => decoded.TryGetValue(key, out sprite);

    /// <summary>
    /// Decodes <paramref name="bytes"/>, known by <paramref name="key"/>, off the main thread and
    /// answers on it. A key already decoded answers from the cache at once; one being decoded
    /// answers when that decoding ends. Call from the main thread.
    /// </summary>
    public void Decode(string key, byte[] bytes, Action<Sprite?> done)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(done);
        if (decoded.TryGetValue(key, out var known))
        {
            done(known);
            return;
        }
        if (waiting.TryGetValue(key, out var list))
        {
            list.Add(done);
            return;
        }
        waiting[key] = [done];
        var size = Size;
        _ = Task.Run(() =>
        {
            Sprite? sprite = null;
            if (PictureDecoder.Decode(bytes) is { } picture)
                sprite = picture.Round(size).AsSprite("picture:" + key);
            mainThread.Post(() => Finish(key, sprite));
        });
    }

    private void Finish(string key, Sprite? sprite)
    {
        decoded[key] = sprite;
        if (!waiting.Remove(key, out var list))
            return;
        foreach (var done in list)
            done(sprite);
    }
}
