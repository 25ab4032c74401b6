using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Game.Social;

/// <summary>A short notice of the match about friends: it pops up, stays a moment and fades.</summary>
public sealed class FriendNotice : Behaviour
{
    public const string Added = "Added to your friends";
    public const string Requested = "Friend request sent";
    public const string Failed = "Could not add the friend. Try again later.";

    public Text? Line;

    public float Seconds { get; set; } = 2.4f;

    /// <summary>The text shown last.</summary>
    public string Shown => Line?.Value ?? "";

    public void Show(string message)
    {
        if (Line is not null)
            Line.Value = message;
        GameObject.SetActive(true);
        Rect.SetAsLastSibling();
        CancelInvokes();
        Runtime.Tweens.KillOwnedBy(GameObject);
        Rect.LocalScale = new Vector2(0.85f);
        Runtime.Tweens.Scale(Rect, Vector2.One, 0.2f, Ease.OutBack);
        Invoke(() => GameObject.SetActive(false), Seconds);
    }
}
