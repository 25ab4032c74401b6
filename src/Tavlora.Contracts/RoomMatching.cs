namespace Tavlora.Contracts;

/// <summary>The values a room property or an event may carry, one rule for the server and every client.</summary>
public static class RoomValues
{
    /// <summary>True for the payloads an event may carry: nothing, an int or a string.</summary>
    public static bool IsValidEventContent(object? content) => content is null or int or string;

    /// <summary>True for the values a room property may hold.</summary>
    public static bool IsValidPropertyValue(object? value) => value is null or bool or int or long or double or string;
}

/// <summary>The room service's rules for join-random and property values, one copy for every implementation.</summary>
public static class RoomMatching
{
    /// <summary>The largest room.</summary>
    public const int MaxPlayersLimit = 16;

    /// <summary>
    /// A room matches when it is open, visible and not full, its maximum equals the expected one (0 = any),
    /// and every expected property equals the room's lobby-listed value of that key.
    /// </summary>
    public static bool Matches(
        bool isOpen,
        bool isVisible,
        int playerCount,
        int maxPlayers,
        IReadOnlyDictionary<string, object> listedProperties,
        IReadOnlyDictionary<string, object>? expected,
        int expectedMaxPlayers)
    {
        ArgumentNullException.ThrowIfNull(listedProperties);
        if (!isOpen || !isVisible || playerCount >= maxPlayers)
        {
            return false;
        }
        if (expectedMaxPlayers != 0 && expectedMaxPlayers != maxPlayers)
        {
            return false;
        }
        if (expected is null)
        {
            return true;
        }
        foreach (var (key, value) in expected)
        {
            if (!listedProperties.TryGetValue(key, out var actual) || !ValuesEqual(actual, value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Equality of property values, with int and long of the same number equal.</summary>
    public static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (int x, long y) => x == y,
        (long x, int y) => x == y,
        _ => Equals(a, b),
    };
}

/// <summary>Limits on room names, options and properties, shared by the server and every client.</summary>
public static class RoomOptionsCheck
{
    public const int MaxNameLength = 64;
    public const int MaxKeyLength = 32;
    public const int MaxProperties = 32;
    public const int MaxStringValueLength = 8192;

    /// <summary>What is wrong with a room name, or null when it is acceptable.</summary>
    public static string? NameProblem(string? name)
    {
        if (name is null)
        {
            return null;
        }
        if (name.Length == 0 || name.Length > MaxNameLength)
        {
            return "A room name has 1 to " + MaxNameLength + " characters.";
        }
        return name.Any(char.IsControl) ? "A room name may not contain control characters." : null;
    }

    /// <summary>What is wrong with a set of properties, or null when it is acceptable.</summary>
    public static string? PropertiesProblem<TValue>(IReadOnlyCollection<KeyValuePair<string, TValue>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (properties.Count > MaxProperties)
        {
            return "A room holds at most " + MaxProperties + " properties.";
        }
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
            {
                return "A property key has 1 to " + MaxKeyLength + " characters.";
            }
            if (!RoomValues.IsValidPropertyValue(value))
            {
                return "Property \"" + key + "\" must be null, a bool, a number or a string.";
            }
            if (value is string s && s.Length > MaxStringValueLength)
            {
                return "Property \"" + key + "\" is longer than " + MaxStringValueLength + " characters.";
            }
        }
        return null;
    }

    /// <summary>What is wrong with a creation request, or null when it is acceptable.</summary>
    public static string? Problem(string? name, RoomOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (NameProblem(name) is { } nameProblem)
        {
            return nameProblem;
        }
        if (options.MaxPlayers < 1 || options.MaxPlayers > RoomMatching.MaxPlayersLimit)
        {
            return "Maximum players must be 1 to " + RoomMatching.MaxPlayersLimit + ".";
        }
        if (options.CustomRoomPropertiesForLobby.Length > MaxProperties)
        {
            return "At most " + MaxProperties + " properties can be listed in the lobby.";
        }
        return PropertiesProblem(options.CustomRoomProperties);
    }
}
