using System.Collections;
using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Core;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Desktop.Showcase;

/// <summary>A pawn hopping from square to square around the board: an eased glide, a jump arc and a springy landing.</summary>
public sealed class HoppingPawn : Behaviour
{
    private int square;

    public float Cell { get; set; } = 28;
    public Vector2 GridOrigin { get; set; }

    /// <summary>Time of the last landing, for the highlight ring's pulse.</summary>
    public double LandedAt { get; private set; }

    public float Height { get; private set; }

    protected override void Start()
    {
        Rect.AnchoredPosition = SquareCentre(square);
        Invoke(Hop, 0.9f);
    }

    private Vector2 SquareCentre(int i)
    {
        var (col, row) = ShowcaseArt.Track[i % ShowcaseArt.Track.Count];
        return GridOrigin + new Vector2((col + 0.5f) * Cell, (row + 0.5f) * Cell);
    }

    private void Hop()
    {
        var from = SquareCentre(square);
        var to = SquareCentre(square + 1);
        Runtime.Tweens.Value(0f, 1f, 0.34f, t =>
        {
            Height = MathF.Sin(MathF.PI * t) * Cell * 0.7f;
            Rect.AnchoredPosition = Vector2.Lerp(from, to, t);
        }, Ease.InOutQuad, owner: GameObject).OnComplete(() =>
        {
            square = (square + 1) % ShowcaseArt.Track.Count;
            Height = 0;
            LandedAt = Runtime.Time;
            Rect.LocalScale = new Vector2(1.18f, 0.86f);
            Runtime.Tweens.Scale(Rect, Vector2.One, 0.3f, Ease.OutBack);
            Invoke(Hop, 0.32f);
        });
    }
}

/// <summary>A die that rests, then tumbles: spins with changing faces and lands with a bounce.</summary>
public sealed class RollingDie : Behaviour
{
    public int Face { get; private set; } = 5;

    /// <summary>Called with the face each roll lands on.</summary>
    public Action<int>? Landed { get; set; }

    protected override void Start()
    {
        Rect.Rotation = -12;
        StartCoroutine(Rolls());
    }

    private IEnumerator Rolls()
    {
        yield return new WaitForSeconds(1.4f);
        while (true)
        {
            var start = Rect.Rotation;
            var turns = 360f * 2 + Runtime.Random.Range(-40f, 40f);
            Runtime.Tweens.Value(start, start + turns, 0.9f, v => Rect.Rotation = v, Ease.OutCubic, owner: GameObject);
            Runtime.Tweens.Value(1f, 1.22f, 0.45f, v => Rect.LocalScale = new Vector2(v), Ease.OutQuad, owner: GameObject);
            for (var i = 0; i < 9; i++)
            {
                Face = 1 + (Face + Runtime.Random.Range(0, 5)) % 6;
                yield return new WaitForSeconds(0.1f);
            }
            Face = Runtime.Random.Range(1, 7);
            Runtime.Tweens.Scale(Rect, Vector2.One, 0.35f, Ease.OutBack);
            Landed?.Invoke(Face);
            yield return new WaitForSeconds(2.2f);
        }
    }
}

/// <summary>Fades and scales its object in and out; shown objects take taps, hidden ones do not.</summary>
public sealed class Popover : Behaviour
{
    public float Opacity { get; private set; }

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        GameObject.SetActive(true);
        // Above everything built after it.
        Rect.SetAsLastSibling();
        Runtime.Tweens.KillOwnedBy(GameObject);
        Rect.LocalScale = new Vector2(0.92f);
        Runtime.Tweens.Scale(Rect, Vector2.One, 0.24f, Ease.OutBack);
        Runtime.Tweens.Value(Opacity, 1f, 0.18f, v => Opacity = v, Ease.OutQuad, owner: GameObject);
    }

    public void Close()
    {
        IsOpen = false;
        Runtime.Tweens.KillOwnedBy(GameObject);
        Runtime.Tweens.Scale(Rect, new Vector2(0.96f), 0.16f, Ease.InQuad);
        Runtime.Tweens.Value(Opacity, 0f, 0.16f, v => Opacity = v, Ease.InQuad, owner: GameObject)
            .OnComplete(() => GameObject.SetActive(false));
    }
}
