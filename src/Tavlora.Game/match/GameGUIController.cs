using Tavlora.Engine.Audio;
using Tavlora.Engine.Core;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;
using Tavlora.Game.Core;
using Tavlora.Game.Ludo;

namespace Tavlora.Game.Match;

/// <summary>The match controller of the game scene: turns, countdowns, set-up, finish and leaving.</summary>
public sealed class GameGUIController : Behaviour
{
    public List<PlayerObject> playerObjects = [];
    public int currentPlayerIndex;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;

    public Color colorBlue = Color.FromFloats(0f, 86f / 255f, 1f);
    public Color colorYellow = Color.FromFloats(1f, 163f / 255f, 0f);
    public Color colorGreen = Color.FromFloats(8f / 255f, 174f / 255f, 30f / 255f);
    public Color colorRed = Color.FromFloats(250f / 255f, 12f / 255f, 12f / 255f);

    // Per board position 0..3.
    public LudoPawnController[][] PlayersPawns = [];
    public GameDiceController[] PlayersDices = [];
    public GameObject[] HomeLockObjects = [];
    public Graphic[][] playersPawnsColors = [];
    public Graphic[][] playersPawnsMultiple = [];
    public GameObject? ludoBoard;

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void PauseTimers()
    {
        if (GameManager.Instance.currentPlayer?.timer is { } t)
            t.Pause();
    }

    public void restartTimer()
    {
        if (GameManager.Instance.currentPlayer?.timer is { } t)
            t.restartTimer();
    }

    public void SendFinishTurn()
    {
    }

    public void FinishedGame()
    {
    }

    /// <summary>Puts pawn j of board position <paramref name="playerPawnIndex"/> on yard spot j of <paramref name="color1"/>.</summary>
    public void SetPawnsPostionsBasedonSelectedColor(System.Numerics.Vector2[] color1, int playerPawnIndex)
    {
        ArgumentNullException.ThrowIfNull(color1);
        var pawns = PlayersPawns[playerPawnIndex];
        for (var j = 0; j < pawns.Length; j++)
            pawns[j].Rect.AnchoredPosition = color1[j];
    }
}
