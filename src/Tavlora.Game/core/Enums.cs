namespace Tavlora.Game.Core;

/// <summary>The rule set of a match.</summary>
public enum MyGameMode
{
    /// <summary>No joints, no home lock; four pawns home finish.</summary>
    Classic = 0,

    /// <summary>Joints (blockades) form; home lock until the first capture; four pawns home.</summary>
    Master = 1,

    /// <summary>No joints; home lock until the first capture; the first pawn home finishes.</summary>
    Quick = 2,
}

/// <summary>The kind of match.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}

/// <summary>In-game room event codes.</summary>
public enum EnumGame : byte
{
    DiceRoll = 50,
    PawnMove = 51,
    PawnRemove = 52,
}

/// <summary>Room-level event codes, in declaration order.</summary>
public enum EnumRoom : byte
{
    ReadyToPlay = 179,
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
}

/// <summary>Placements of advertisements.</summary>
public enum AdLocation
{
    GameStart = 0,
    GameOver = 1,
    LevelComplete = 2,
    Pause = 3,
    FacebookFriends = 4,
    GameFinishWindow = 5,
    StoreWindow = 6,
    GamePropertiesWindow = 7,
}
