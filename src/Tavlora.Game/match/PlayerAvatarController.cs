using System.Numerics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Match;

/// <summary>A seat's avatar card beside the board: name, place badge, crown, and whether the seat still plays.</summary>
public sealed class PlayerAvatarController : Behaviour
{
    /// <summary>Name label; cleared when the seat finishes or leaves.</summary>
    public Text? Name;

    /// <summary>The avatar's main picture, shrunk when the seat leaves.</summary>
    public GameObject? MainObject;

    /// <summary>The "left" mark.</summary>
    public GameObject? leftRoomObject;

    public AudioSource? PlayerLeftRoomAudio;
    public GameObject? Crown;

    /// <summary>The place badge, shown once the seat has a place.</summary>
    public Image? Position;

    /// <summary>Badges; element k − 1 is the badge for place k.</summary>
    public Sprite[] PositionSprites = [];

    /// <summary>Shown while it is this seat's turn.</summary>
    public GameObject? TurnGlow;

    /// <summary>The place shown on the badge, 0 before the seat has one.</summary>
    public int Place { get; private set; }

    public void setPositionSprite(int index)
    {
        Place = index;
        if (Position is null)
            return;
        if (index >= 1 && index <= PositionSprites.Length)
            Position.Sprite = PositionSprites[index - 1];
        Position.GameObject.SetActive(true);
    }

    /// <summary>Shows the seat as gone; a <paramref name="finished"/> seat keeps its place display.</summary>
    public void PlayerLeftRoom(bool finished = false)
    {
        if (finished)
            return;
        PlayerLeftRoomAudio?.Play();
        if (Name is not null)
            Name.Value = "";
        if (MainObject is not null)
            MainObject.Rect.LocalScale = new Vector2(0.8f, 0.8f);
        leftRoomObject?.SetActive(true);
    }

    public void SetTurnGlow(bool on) => TurnGlow?.SetActive(on);
}
