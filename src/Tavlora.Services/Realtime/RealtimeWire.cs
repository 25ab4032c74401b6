using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavlora.Services.Realtime;

/// <summary>
/// The room and chat wire contract, shared by the server and the client libraries. Every message is one
/// WebSocket text frame holding a JSON object with an "op" member; docs/protocol.md describes each one.
/// </summary>
public static class RealtimeWire
{
    public const string RoomPath = "/rt/room";
    public const string ChatPath = "/rt/chat";

    /// <summary>Largest frame either side accepts, in bytes, unless the server is configured otherwise.</summary>
    public const int DefaultMaxFrameBytes = 16 * 1024;

    /// <summary>How often a client sends "ping" when it has nothing else to send.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(1);

    /// <summary>Close status the server uses after refusing authentication.</summary>
    public const int CloseAuthFailed = 4401;

    /// <summary>Close status the server uses after repeated limit violations or garbage.</summary>
    public const int ClosePolicy = 1008;

    /// <summary>Close status of a connection that stayed silent past the heartbeat time-out.</summary>
    public const int CloseTimeout = 4408;

    public static class Ops
    {
        // Both services.
        public const string Auth = "auth";
        public const string AuthOk = "authOk";
        public const string AuthFailed = "authFailed";
        public const string Ping = "ping";
        public const string Pong = "pong";
        public const string Error = "error";

        // Room service, client to server.
        public const string JoinLobby = "joinLobby";
        public const string LeaveLobby = "leaveLobby";
        public const string JoinRandom = "joinRandom";
        public const string Create = "create";
        public const string Join = "join";
        public const string Leave = "leave";
        public const string SetProps = "setProps";
        public const string SetFlags = "setFlags";
        public const string Event = "ev";

        // Room service, server to client.
        public const string JoinedLobby = "joinedLobby";
        public const string LeftLobby = "leftLobby";
        public const string LobbyStats = "lobbyStats";
        public const string RoomList = "roomList";
        public const string Joined = "joined";
        public const string CreateFailed = "createFailed";
        public const string JoinFailed = "joinFailed";
        public const string JoinRandomFailed = "joinRandomFailed";
        public const string Left = "left";
        public const string PlayerJoined = "playerJoined";
        public const string PlayerLeft = "playerLeft";
        public const string Props = "props";
        public const string Flags = "flags";

        // Chat service.
        public const string Subscribe = "sub";
        public const string Subscribed = "subscribed";
        public const string Unsubscribe = "unsub";
        public const string Unsubscribed = "unsubscribed";
        public const string Publish = "pub";
        public const string ChannelMessage = "chmsg";
        public const string Status = "status";
        public const string AddFriends = "addFriends";
        public const string RemoveFriends = "removeFriends";
        public const string PrivateMessage = "pm";
    }

    /// <summary>Starts a message object with its op.</summary>
    public static JsonObject Message(string op) => new() { ["op"] = op };

    public static string Error(int code, string message) =>
        new JsonObject { ["op"] = Ops.Error, ["code"] = code, ["msg"] = message }.ToJsonString();

    /// <summary>
    /// A property or event value as JSON: null, true/false, a number or a string. Event payloads use only
    /// null, int and string.
    /// </summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        string s => JsonValue.Create(s),
        _ => throw new ArgumentException("Unsupported value type " + value.GetType().Name, nameof(value)),
    };

    /// <summary>
    /// Reads a value written by <see cref="ToNode"/>: an integral number in int range becomes int, a larger
    /// one long, any other number double. Objects and arrays are refused (false).
    /// </summary>
    public static bool TryReadValue(JsonNode? node, out object? value)
    {
        value = null;
        if (node is null)
        {
            return true;
        }
        if (node is not JsonValue v)
        {
            return false;
        }
        switch (v.GetValueKind())
        {
            case JsonValueKind.String:
                value = v.GetValue<string>();
                return true;
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                value = false;
                return true;
            case JsonValueKind.Number:
                var text = v.ToJsonString();
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    value = i;
                }
                else if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                {
                    value = l;
                }
                else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                {
                    value = d;
                }
                else
                {
                    return false;
                }
                return true;
            case JsonValueKind.Null:
                return true;
            default:
                return false;
        }
    }

    /// <summary>An event payload: null, or a number in int range, or a string.</summary>
    public static bool TryReadEventContent(JsonNode? node, out object? content)
    {
        if (!TryReadValue(node, out content))
        {
            return false;
        }
        return content is null or int or string;
    }

    public static JsonObject PropertiesToNode<TValue>(IEnumerable<KeyValuePair<string, TValue>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var o = new JsonObject();
        foreach (var (key, value) in properties)
        {
            o[key] = ToNode(value);
        }
        return o;
    }

    /// <summary>Reads a properties object; null values are kept (they mean "remove" in a change).</summary>
    public static bool TryReadProperties(JsonNode? node, out Dictionary<string, object?> properties)
    {
        properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (node is null)
        {
            return true;
        }
        if (node is not JsonObject o)
        {
            return false;
        }
        foreach (var (key, child) in o)
        {
            if (!TryReadValue(child, out var value))
            {
                return false;
            }
            properties[key] = value;
        }
        return true;
    }

    /// <summary>Reads an array of strings; false for anything else.</summary>
    public static bool TryReadStrings(JsonNode? node, out List<string> items)
    {
        items = [];
        if (node is null)
        {
            return true;
        }
        if (node is not JsonArray a)
        {
            return false;
        }
        foreach (var child in a)
        {
            if (child is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            {
                return false;
            }
            items.Add(v.GetValue<string>());
        }
        return true;
    }

    public static JsonArray StringsToNode(IEnumerable<string> items) => [.. items.Select(s => (JsonNode?)JsonValue.Create(s))];

    /// <summary>Parses one frame into an object with a string "op"; null for anything else.</summary>
    public static JsonObject? ParseFrame(ReadOnlySpan<byte> utf8)
    {
        try
        {
            var node = JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
            return node is JsonObject o && o["op"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? o : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? GetString(JsonObject o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
    }

    public static int? GetInt(JsonObject o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : null;
    }

    public static bool? GetBool(JsonObject o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;
    }
}
