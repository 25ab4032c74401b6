using Tavlora.Engine.Core;

namespace Tavlora.Game.Match;

/// <summary>
/// The table choices the game scene reads when it sets a match up (colour and prize text), plus the
/// switches of matches nobody sits at. One per device; the table screen fills it before the match.
/// </summary>
public sealed class MatchSetup
{
    public static MatchSetup Current => DeviceContext.Current.Get(() => new MatchSetup());

    /// <summary>The chosen colour: "yellow", "blue", "red" or "green" (exact spelling).</summary>
    public string selectedColor = "blue";

    /// <summary>The first prize of the chosen table, as decimal text.</summary>
    public string prizeAmount = "0";

    /// <summary>
    /// Every seat is a bot taken from the opponent list and no seat is the device's own (the match
    /// simulator): the device only watches, pays nothing and sends nothing.
    /// </summary>
    public bool botsOnly;

    /// <summary>The board position whose player card opens once the match is set up, as a tap would (screenshots); null for none.</summary>
    public int? openPlayerCard;

    /// <summary>Seconds a finished match, or a player leaving it, waits for the coin post before a way out is offered.</summary>
    public float coinSaveGiveUpSeconds = 30f;

    /// <summary>The id a device without a signed-in player plays offline under.</summary>
    public const string OfflinePlayerId = "Player";
}
