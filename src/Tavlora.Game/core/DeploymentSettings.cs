namespace Tavlora.Game.Core;

/// <summary>
/// Values that belong to a deployment rather than to the game's rules: the identifiers of our
/// services, the store page, and the build's hidden rename command. They are read once at start
/// (from the command line or a settings file) and fixed from then on.
/// </summary>
public sealed record DeploymentSettings
{
    public string AndroidPackageName { get; init; } = "app.tavlora.game";
    public string BackendTitleID { get; init; } = "tavlora";
    public string RoomServiceAppID { get; init; } = "tavlora-rooms";

    /// <summary>The chat service shares the room service's application id.</summary>
    public string ChatServiceAppID => RoomServiceAppID;

    /// <summary>Where the store page of the game is; the package id is appended to it.</summary>
    public string StorePageAddress { get; init; } = "https://tavlora.app/store?id=";

    /// <summary>
    /// Typed exactly as a new name in the rename dialog it credits coins instead: a test build's aid, off
    /// (empty) unless a deployment sets it, for instance to "Trick:PutGoldX".
    /// </summary>
    public string AddCoinsHackString { get; init; } = "";

    /// <summary>The privacy-policy page the settings window opens.</summary>
    public string PrivacyPolicyAddress { get; init; } = "https://tavlora.app/privacy";
}
