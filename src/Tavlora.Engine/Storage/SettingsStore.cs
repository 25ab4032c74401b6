/*
 * Keeps typed settings in a dictionary and, in the file-backed class, mirrors them to a JSON file.
 * The setters go through Put, which calls Changed only when the stored value differs; the file
 * store overrides Changed to rewrite the whole file before the setter returns. Getters answer from
 * memory alone. Loading happens once, in the constructor, and fills the dictionary directly, so
 * reading the file does not write it back.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavlora.Engine.Storage;

/// <summary>
/// The device's persistent key/value settings: ints, floats and texts. An absent key reads as the
/// default given by the caller.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>Settings kept in memory only: tests, and devices whose folder cannot be written.</summary>
public class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// Ordinal comparison makes "Volume" and "volume" two separate keys. The file store fills this
    /// on load and writes it out on change.
    /// </summary>
    protected Dictionary<string, SettingValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A key of another kind reads as absent: after SetFloat("x", 1f), GetInt("x", 5) gives 5. The
    /// double holds every int exactly, so the cast loses nothing.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? (int)v.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? (float)v.Number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text ?? defaultValue : defaultValue;

    /// <summary>
    /// True for a value of any kind, so a typed getter may still return its default for the same
    /// key.
    /// </summary>
    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, new SettingValue(SettingKind.Int, value, null));

    public void SetFloat(string key, float value) => Put(key, new SettingValue(SettingKind.Float, value, null));

    /// <summary>
    /// A null text is stored as an empty one, so the key exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => Put(key, new SettingValue(SettingKind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        // Deleting an absent key is not a change and causes no write.
        if (Values.Remove(key))
            Changed();
    }

    public void DeleteAll()
    {
        Values.Clear();
        Changed();
    }

    private void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Record equality compares kind, number and text, so setting the same value again costs no
        // disk write, while int 1 replaced by float 1 does count as a change.
        if (Values.TryGetValue(key, out var old) && old == value)
            return;
        Values[key] = value;
        Changed();
    }

    /// <summary>Called after every change; the file store writes itself out here.</summary>
    protected virtual void Changed()
    {
    }
}

public enum SettingKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// Number carries the int and float kinds and Text the string kind; the field not in use is 0 or
/// null.
/// </summary>
public readonly record struct SettingValue(SettingKind Kind, double Number, string? Text);

/// <summary>
/// Settings in a JSON file. Every change is written to a temporary file, flushed to disk and then
/// renamed over the old one, so a crash leaves either the old or the new file, never half of one.
/// A damaged file is set aside (renamed with ".damaged"), reported in the log, and replaced by
/// defaults: a bad file never stops the game from starting.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    private readonly string path;
    private readonly ILogger logger;

    public FileSettingsStore(string path, ILogger? logger = null)
    {
        this.path = path;
        this.logger = logger ?? NullLogger.Instance;
        // Must follow the two assignments, since loading uses both the path and the logger.
        Load();
    }

    public string FilePath => path;

    private void Load()
    {
        // With no file the store starts empty, and none is created until the first change.
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("The settings file does not hold an object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object ||
                    !p.Value.TryGetProperty("t", out var t) || !p.Value.TryGetProperty("v", out var v))
                    throw new JsonException($"Entry '{p.Name}' is malformed.");
                // An entry looks like "volume": {"t": "f", "v": 0.5}, with the tag choosing the
                // kind. A value that does not match its tag makes the JSON getter throw
                // FormatException or InvalidOperationException, both caught below.
                Values[p.Name] = t.GetString() switch
                {
                    "i" => new SettingValue(SettingKind.Int, v.GetInt32(), null),
                    "f" => new SettingValue(SettingKind.Float, v.GetDouble(), null),
                    "s" => new SettingValue(SettingKind.String, 0, v.GetString() ?? ""),
                    _ => throw new JsonException($"Entry '{p.Name}' has an unknown type."),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Drops the entries read before the bad one too, so a load is all or nothing.
            Values.Clear();
            var aside = path + ".damaged";
            try
            {
                // Replaces an earlier set-aside file, so one is kept at a time. An IOException
                // here is swallowed and the store carries on empty.
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
            logger.LogWarning("Settings file {Path} was damaged ({Reason}); starting from defaults, the old file is kept as {Aside}", path, e.Message, aside);
        }
    }

    protected override void Changed()
    {
        // GetFullPath gives a bare file name a folder as well.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                // Sorting by key keeps the file's order independent of the order in which settings
                // were made.
                foreach (var (key, value) in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(key);
                    switch (value.Kind)
                    {
                        case SettingKind.Int:
                            w.WriteString("t", "i");
                            w.WriteNumber("v", (int)value.Number);
                            break;
                        case SettingKind.Float:
                            w.WriteString("t", "f");
                            w.WriteNumber("v", value.Number);
                            break;
                        default:
                            w.WriteString("t", "s");
                            w.WriteString("v", value.Text);
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            // The writer has been disposed by now, which pushed its buffered bytes into the
            // stream; flushing earlier would miss them.
            stream.Flush(flushToDisk: true);
        }
        // Runs after the stream is closed, because it was opened with no sharing. An exception
        // from any step here reaches the caller of the setter, with the new value already in
        // memory.
        File.Move(tmp, path, overwrite: true);
    }
}
