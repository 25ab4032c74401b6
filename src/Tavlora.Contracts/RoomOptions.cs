namespace Tavlora.Contracts;

/// <summary>
/// Options of a new room. Property values are null, bool, int, long, double or string.
/// </summary>
public sealed class RoomOptions
{
    /// <summary>Maximum number of players, 1 to 16.</summary>
    public int MaxPlayers { get; set; } = 4;

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public Dictionary<string, object> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby list shows and that random joins match on.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
