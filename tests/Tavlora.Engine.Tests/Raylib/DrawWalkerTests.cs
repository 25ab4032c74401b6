/*
 * Checks the order, transforms and clip rectangles that DrawWalker gives for a scene, without
 * drawing anything. Box builds objects with simple top-left coordinates, and Walk collects the
 * emitted items in back-to-front order. xUnit creates the class anew for each test, so the shared
 * runtime field starts without objects from another test.
 */
using System.Numerics;
using Tavlora.Engine.Core;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scene;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Raylib;

public class DrawWalkerTests
{
    private readonly GameRuntime rt = new();

    /// <summary>An object with its top-left corner at (x, y) of its parent and a plain image.</summary>
    private GameObject Box(string name, GameObject? parent, float x, float y, float w, float h, bool graphic = true)
    {
        var go = new GameObject(name, parent, rt);
        // With anchor and pivot at zero the position is the offset of the top-left corner from the
        // parent's, so unrotated, unscaled nested offsets simply add up.
        go.Rect.AnchorAt(Vector2.Zero);
        go.Rect.Pivot = Vector2.Zero;
        go.Rect.AnchoredPosition = new Vector2(x, y);
        go.Rect.SizeDelta = new Vector2(w, h);
        if (graphic)
            go.AddComponent<Image>();
        return go;
    }

    private List<DrawItem> Walk()
    {
        var items = new List<DrawItem>();
        DrawWalker.Walk(rt.Roots, items.Add);
        return items;
    }

    [Fact]
    public void Draws_parents_before_children_and_later_siblings_on_top_skipping_hidden_subtrees()
    {
        var root = Box("Root", null, 0, 0, 1280, 720);
        var a = Box("A", root, 0, 0, 10, 10);
        Box("A1", a, 0, 0, 5, 5);
        // Has no graphic, so it gives no item of its own, but its child must still be drawn.
        var group = Box("Group", root, 0, 0, 10, 10, graphic: false);
        Box("G1", group, 0, 0, 5, 5);
        var hidden = Box("Hidden", root, 0, 0, 10, 10);
        Box("UnderHidden", hidden, 0, 0, 5, 5);
        hidden.SetActive(false);
        var b = Box("B", root, 0, 0, 10, 10);
        Box("Second", null, 0, 0, 10, 10);
        // Created last under Root but moved to the front of the sibling list, so it comes before A
        // and is drawn beneath it. "Second" is a root of its own and follows the whole subtree of
        // "Root".
        b.Rect.SetAsFirstSibling();

        Assert.Equal(["Root", "B", "A", "A1", "G1", "Second"], Walk().Select(i => i.Object.Name));
    }

    [Fact]
    public void World_matrix_places_nested_rotated_and_scaled_children_like_the_rect_transform()
    {
        var root = Box("Root", null, 100, 50, 400, 300);
        var mid = Box("Mid", root, 40, 30, 200, 100);
        // Rotation with uneven scale makes the result depend on the order in which the parts are
        // combined, so a wrong order would move the leaf's corner.
        mid.Rect.Rotation = 30;
        mid.Rect.LocalScale = new Vector2(1.5f, 0.5f);
        var leaf = Box("Leaf", mid, 10, 20, 50, 50);
        leaf.Rect.Pivot = new Vector2(0.5f, 0.5f);
        leaf.Rect.Rotation = -75;

        var item = Walk().Single(i => i.Object == leaf);

        var expected = leaf.Rect.WorldMatrix;
        // Comparing where a corner lands allows for rounding, which comparing the matrices for
        // equality would not.
        var corner = new Vector2(item.LocalRect.Right, item.LocalRect.Bottom);
        Assert.Equal(Vector2.Transform(corner, expected).X, Vector2.Transform(corner, item.World).X, 3);
        Assert.Equal(Vector2.Transform(corner, expected).Y, Vector2.Transform(corner, item.World).Y, 3);
        Assert.Equal(leaf.Rect.LocalRect, item.LocalRect);
    }

    [Fact]
    public void Masks_clip_their_children_nested_masks_intersect_and_the_clip_ends_with_the_subtree()
    {
        var root = Box("Root", null, 0, 0, 1280, 720, graphic: false);
        var outer = Box("Outer", root, 100, 100, 200, 100);
        outer.AddComponent<Mask>();
        var inside = Box("Inside", outer, 0, 0, 20, 20);
        var inner = Box("Inner", outer, 150, 50, 100, 100);
        inner.AddComponent<Mask>();
        Box("Deep", inner, 0, 0, 10, 10);
        var after = Box("After", root, 0, 0, 10, 10);

        var items = Walk().ToDictionary(i => i.Object.Name);

        // A mask clips what lies below it, not its own image: Outer has no clip, and Inner has
        // just Outer's.
        Assert.Null(items["Outer"].Clip);
        Assert.Equal(new RectF(100, 100, 200, 100), items["Inside"].Clip);
        Assert.Equal(new RectF(100, 100, 200, 100), items["Inner"].Clip);
        // Inner spans 250..350 × 150..250; the outer mask leaves 250..300 × 150..200.
        Assert.Equal(new RectF(250, 150, 50, 50), items["Deep"].Clip);
        Assert.Null(items["After"].Clip);
        _ = (inside, after);
    }

    [Fact]
    public void A_rotated_mask_clips_to_its_bounding_box_and_an_empty_overlap_hides_the_subtree()
    {
        var turned = Box("Turned", null, 0, 0, 200, 100);
        turned.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // The pivot is the centre, so a quarter turn about (400, 300) makes the 200 × 100 box 100
        // × 200, spanning 350 to 450 across and 200 to 400 down.
        turned.Rect.AnchoredPosition = new Vector2(400, 300);
        turned.Rect.Rotation = 90;
        turned.AddComponent<Mask>();
        Box("Child", turned, 0, 0, 10, 10);

        var apart = Box("Apart", null, 0, 0, 50, 50);
        apart.AddComponent<Mask>();
        // Spans 100 to 150 while its parent mask ends at 50, so their intersection is empty. Its
        // own item is still emitted, carrying the parent's clip, but the walk leaves out its
        // child.
        var away = Box("Away", apart, 100, 100, 50, 50);
        away.AddComponent<Mask>();
        Box("Never", away, 0, 0, 10, 10);

        var items = Walk().ToDictionary(i => i.Object.Name);

        var clip = items["Child"].Clip!.Value;
        Assert.Equal(350, clip.X, 3);
        Assert.Equal(200, clip.Y, 3);
        Assert.Equal(100, clip.Width, 3);
        Assert.Equal(200, clip.Height, 3);
        Assert.True(items.ContainsKey("Away"));
        Assert.False(items.ContainsKey("Never"));
    }
}
