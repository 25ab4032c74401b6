using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tavlora.Contracts;

/// <summary>What is wrong with a received frame, if anything.</summary>
public enum FrameProblem
{
    /// <summary>A well-formed, known message.</summary>
    None,

    /// <summary>Not JSON, not an object with one string "op", too deep, or a key twice in one object.</summary>
    Malformed,

    /// <summary>Well-formed, but no message has this op.</summary>
    UnknownOp,

    /// <summary>A known op with a member of the wrong type.</summary>
    BadMembers,
}

/// <summary>A frame as read: the message, or its op (when it has one) and what is wrong with it.</summary>
public readonly record struct FrameRead<T>(T? Message, string? Op, FrameProblem Problem)
    where T : class;

/// <summary>
/// Reads and writes the realtime messages. Reading never throws for what a peer sends: anything that is
/// not a well-formed known message comes back as a <see cref="FrameProblem"/>.
/// </summary>
public static class RealtimeJson
{
    /// <summary>Nesting deeper than this is refused; no message needs more than four levels.</summary>
    public const int MaxDepth = 16;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };
    private static readonly Dictionary<Type, string> ClientOps = OpsOf(RealtimeJsonContext.Default.ClientMessage);
    private static readonly HashSet<string> ClientOpNames = [.. ClientOps.Values];
    private static readonly HashSet<string> ServerOpNames = [.. OpsOf(RealtimeJsonContext.Default.ServerMessage).Values];

    public static string Write(ClientMessage message) => JsonSerializer.Serialize(message, RealtimeJsonContext.Default.ClientMessage);

    public static string Write(ServerMessage message) => JsonSerializer.Serialize(message, RealtimeJsonContext.Default.ServerMessage);

    public static byte[] WriteUtf8(ClientMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, RealtimeJsonContext.Default.ClientMessage);

    public static byte[] WriteUtf8(ServerMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, RealtimeJsonContext.Default.ServerMessage);

    /// <summary>The op a client message travels as.</summary>
    public static string OpOf(ClientMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return ClientOps[message.GetType()];
    }

    /// <summary>Reads a frame a client sent.</summary>
    public static FrameRead<ClientMessage> ReadClient(ReadOnlySpan<byte> utf8) =>
        TryReadFrequent(utf8) is { } frequent ? new FrameRead<ClientMessage>(frequent, null, FrameProblem.None) : Read(utf8, RealtimeJsonContext.Default.ClientMessage, ClientOpNames);

    /// <summary>Reads a frame the server sent.</summary>
    public static FrameRead<ServerMessage> ReadServer(ReadOnlySpan<byte> utf8) => Read(utf8, RealtimeJsonContext.Default.ServerMessage, ServerOpNames);

    /// <summary>A set of room properties as a JSON object (values null, bool, int, long, double or string).</summary>
    public static string WriteProperties<TValue>(IEnumerable<KeyValuePair<string, TValue>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in properties)
            {
                writer.WritePropertyName(key);
                RoomPropertiesConverter.WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads what <see cref="WriteProperties"/> wrote; null values are kept (they mean "remove" in a change).</summary>
    public static Dictionary<string, object?> ReadProperties(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), ReaderOptions);
        reader.Read();
        return RoomPropertiesConverter.ReadObject(ref reader);
    }

    /// <summary>A property value as JSON text, so that 10 and "10" stay different.</summary>
    public static string ValueText(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(32);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            RoomPropertiesConverter.WriteValue(writer, value);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static readonly PingRequest PingMessage = new();

    /// <summary>
    /// The frames a match sends all the time, <c>ev</c> and <c>ping</c>, in their plain form, read in one
    /// pass of the reader; null for anything else, which the full reader then reads or refuses as usual.
    /// </summary>
    private static ClientMessage? TryReadFrequent(ReadOnlySpan<byte> utf8)
    {
        if (!TryScanFrequent(utf8, readText: true, out var frame))
        {
            return null;
        }
        return frame.IsPing ? PingMessage : new RaiseEventRequest(frame.Code, frame.ContentKind switch
        {
            JsonTokenType.String => frame.Text,
            JsonTokenType.Number => frame.Number,
            _ => null,
        });
    }

    /// <summary>
    /// Scans an <c>ev</c> or <c>ping</c> frame in its plain form: an object with "op" and, for an event,
    /// "c" (a whole number) and optionally "d" (null, a whole number or a string), each key once and
    /// nothing after the object. False for anything else (another op or member, a key twice, a value of
    /// another type). With <paramref name="readText"/> a string payload is decoded; its place in
    /// <paramref name="utf8"/> is given either way.
    /// </summary>
    public static bool TryScanFrequent(ReadOnlySpan<byte> utf8, bool readText, out FrequentFrame frame)
    {
        frame = default;
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            var (isEvent, isPing, seenCode, seenContent) = (false, false, false, false);
            var code = 0;
            var number = 0;
            var kind = JsonTokenType.None;
            string? text = null;
            var (textStart, textLength, textEscaped) = (0, 0, false);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("op"u8))
                {
                    if (isEvent || isPing || !reader.Read() || reader.TokenType != JsonTokenType.String)
                    {
                        return false;
                    }
                    isEvent = reader.ValueTextEquals(RealtimeWire.Ops.Event);
                    isPing = reader.ValueTextEquals(RealtimeWire.Ops.Ping);
                    if (!isEvent && !isPing)
                    {
                        return false;
                    }
                }
                else if (reader.ValueTextEquals("c"u8))
                {
                    if (seenCode || !reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out code))
                    {
                        return false;
                    }
                    seenCode = true;
                }
                else if (reader.ValueTextEquals("d"u8))
                {
                    if (seenContent || !reader.Read())
                    {
                        return false;
                    }
                    seenContent = true;
                    kind = reader.TokenType;
                    switch (kind)
                    {
                        case JsonTokenType.Null:
                            break;
                        case JsonTokenType.String:
                            // The value's bytes sit between the quotes of the token.
                            (textStart, textLength, textEscaped) = ((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length, reader.ValueIsEscaped);
                            text = readText ? reader.GetString() : null;
                            break;
                        case JsonTokenType.Number when reader.TryGetInt32(out number):
                            break;
                        default:
                            return false;
                    }
                }
                else
                {
                    return false;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return false;
            }
            if (isPing && !seenCode && !seenContent)
            {
                frame = new FrequentFrame(true, 0, JsonTokenType.None, 0, null, 0, 0, false);
                return true;
            }
            if (!isEvent || !seenCode)
            {
                return false;
            }
            frame = new FrequentFrame(false, code, kind, number, text, textStart, textLength, textEscaped);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static FrameRead<T> Read<T>(ReadOnlySpan<byte> utf8, JsonTypeInfo<T> type, HashSet<string> known)
        where T : class
    {
        try
        {
            var message = JsonSerializer.Deserialize(utf8, type);
            if (message is not null)
            {
                return new FrameRead<T>(message, null, FrameProblem.None);
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Told apart below, off the fast path: refusals are rare and limited by the violation count.
        }
        var op = ScanForOp(utf8);
        if (op is null)
        {
            return new FrameRead<T>(null, null, FrameProblem.Malformed);
        }
        return new FrameRead<T>(null, op, known.Contains(op) ? FrameProblem.BadMembers : FrameProblem.UnknownOp);
    }

    /// <summary>
    /// The string "op" of a frame that is one well-formed JSON object with no key twice in any object;
    /// null for anything else.
    /// </summary>
    private static string? ScanForOp(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }
            var keys = new Stack<HashSet<string>?>();
            keys.Push(new HashSet<string>(StringComparer.Ordinal));
            string? op = null;
            var opSeen = false;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        keys.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        keys.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        var key = reader.GetString()!;
                        if (!keys.Peek()!.Add(key))
                        {
                            return null;
                        }
                        if (keys.Count == 1 && key == "op")
                        {
                            opSeen = true;
                            reader.Read();
                            if (reader.TokenType != JsonTokenType.String)
                            {
                                return null;
                            }
                            op = reader.GetString();
                            continue;
                        }
                        break;
                }
                if (keys.Count == 0)
                {
                    // Anything after the object makes the frame not one object.
                    return reader.Read() ? null : opSeen ? op : null;
                }
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static Dictionary<Type, string> OpsOf<T>(JsonTypeInfo<T> type)
    {
        var ops = new Dictionary<Type, string>();
        foreach (var derived in type.PolymorphismOptions!.DerivedTypes)
        {
            ops[derived.DerivedType] = (string)derived.TypeDiscriminator!;
        }
        return ops;
    }
}

/// <summary>
/// Room properties: an object whose values are null, true/false, a number or a string. A number without
/// fraction or exponent that fits 32 bits is an int, a larger integer a long, any other number a double.
/// </summary>
public sealed class RoomPropertiesConverter : JsonConverter<Dictionary<string, object?>>
{
    public override Dictionary<string, object?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadObject(ref reader);

    public override void Write(Utf8JsonWriter writer, Dictionary<string, object?> value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(value);
        writer.WriteStartObject();
        foreach (var (key, item) in value)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, item);
        }
        writer.WriteEndObject();
    }

    internal static Dictionary<string, object?> ReadObject(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("Properties must be an object.");
        }
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (!properties.TryAdd(key, ReadValue(ref reader)))
            {
                throw new JsonException("Property \"" + key + "\" appears twice.");
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject)
        {
            throw new JsonException("Properties must be an object.");
        }
        return properties;
    }

    internal static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var i))
                {
                    return i;
                }
                if (reader.TryGetInt64(out var l))
                {
                    return l;
                }
                if (reader.TryGetDouble(out var d) && double.IsFinite(d))
                {
                    return d;
                }
                throw new JsonException("A number out of range.");
            default:
                throw new JsonException("A property value is null, true/false, a number or a string.");
        }
    }

    internal static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            default:
                throw new ArgumentException("Unsupported value type " + value.GetType().Name, nameof(value));
        }
    }
}

/// <summary>An event payload: nothing, an int or a string.</summary>
public sealed class EventContentConverter : JsonConverter<object>
{
    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number when reader.TryGetInt32(out var i) => i,
        _ => throw new JsonException("An event payload is null, an int or a string."),
    };

    public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (value)
        {
            case int i:
                writer.WriteNumberValue(i);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            default:
                throw new ArgumentException("An event payload is null, an int or a string.", nameof(value));
        }
    }
}

[JsonSourceGenerationOptions(AllowOutOfOrderMetadataProperties = true, AllowDuplicateProperties = false, MaxDepth = RealtimeJson.MaxDepth)]
[JsonSerializable(typeof(ClientMessage))]
[JsonSerializable(typeof(ServerMessage))]
internal sealed partial class RealtimeJsonContext : JsonSerializerContext;

/// <summary>
/// What <see cref="RealtimeJson.TryScanFrequent"/> found: a ping, or an event with its code and payload
/// (<see cref="ContentKind"/> is None when the frame has no "d", Null, Number or String). A string payload
/// lies at <see cref="TextStart"/> for <see cref="TextLength"/> bytes of the frame, escaped as sent when
/// <see cref="TextEscaped"/>.
/// </summary>
public readonly record struct FrequentFrame(
    bool IsPing, int Code, JsonTokenType ContentKind, int Number, string? Text, int TextStart, int TextLength, bool TextEscaped);
