/*
 * Checks the arithmetic that turns anchors, pivot, size and offsets into corners in game pixels,
 * on a canvas whose reference size is 750 by 1334. Elements are built with Ui.Rect and measured
 * with GetWorldCorners, where index 0 is the bottom-left corner and index 2 the top-right. Apart
 * from the scaling test, corners are read without stepping the host, so they must follow property
 * changes at once.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// In the first row the anchor is (375, 667), the offset puts the pivot at (385, 687), and half
    /// the size each way gives (335, 662) and (435, 712). Where the anchors differ, sizeDelta is
    /// added to the span between them: in the second row 750 - 40 = 710 wide and 1334 - 40 = 1294
    /// high.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected bottom-left, expected top-right (game pixels)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(335, 662), new(435, 712) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), new(0, -10), new(20, 10), new(730, 1304) },
        { new(0, 1), new(0, 1), new(0, 1), new(100, 40), new(15, -25), new(15, 1269), new(115, 1309) },
        { new(1, 0), new(1, 0), new(1, 0), new(80, 60), new(-5, 5), new(665, 5), new(745, 65) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 120), new(0, 0), new(0, 0), new(750, 120) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_place_the_corners(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos,
        Vector2 bottomLeft, Vector2 topRight)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "e", aMin, aMax, size, pos, pivot);
        var c = rt.GetWorldCorners();
        Ui.AssertNear(bottomLeft, c[0]);
        Ui.AssertNear(topRight, c[2]);
        // Rect is in canvas units; it can equal a distance in pixels because the canvas scale is 1
        // here.
        Assert.Equal(topRight - bottomLeft, rt.Rect.Size);
    }

    [Fact]
    public void Offsets_move_single_edges_and_read_back()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "panel", Vector2.Zero, Vector2.One, Vector2.Zero);
        rt.OffsetMax = new Vector2(0, -5);
        rt.OffsetMin = new Vector2(0, 5);
        // A safe-area pull of 20 at the top and 10 at the bottom.
        var max = rt.OffsetMax; var min = rt.OffsetMin;
        // Each offset is measured from its own anchor corner, so setting one must leave the other
        // alone. The top goes from -5 to -25 and the bottom from 5 to 15.
        rt.OffsetMax = new Vector2(max.X, max.Y - 20);
        rt.OffsetMin = new Vector2(min.X, min.Y + 10);
        Assert.Equal(new Vector2(0, -25), rt.OffsetMax);
        Assert.Equal(new Vector2(0, 15), rt.OffsetMin);
        var c = rt.GetWorldCorners();
        Ui.AssertNear(new Vector2(0, 15), c[0]);
        Ui.AssertNear(new Vector2(750, 1334 - 25), c[2]);
    }

    [Fact]
    public void Children_follow_when_the_parent_changes_size()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var parent = Ui.Rect(canvas, "p", new(0.5f), new(0.5f), new(200, 200));
        var child = Ui.Rect(parent, "c", Vector2.One, Vector2.One, new(20, 20), Vector2.Zero, Vector2.One); // top-right corner
        Ui.AssertNear(new Vector2(475, 767), child.GetWorldCorners()[2]);
        // The child's pivot sits on the parent's top-right corner, so that corner is what moves:
        // from (375 + 100, 667 + 100) to (375 + 200, 667 + 50).
        parent.SizeDelta = new Vector2(400, 100);
        Ui.AssertNear(new Vector2(575, 717), child.GetWorldCorners()[2]);
    }

    [Fact]
    public void A_position_written_directly_is_kept_as_the_anchored_position()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "marker", new(0, 0), new(0, 0), new(10, 10));
        rt.Position = new Vector3(100, 200, 0);
        // Position places the pivot. With the anchor at the canvas's bottom-left corner the two
        // values coincide, and half of the size 10 puts the corner at (95, 195).
        Assert.Equal(new Vector2(100, 200), rt.AnchoredPosition);
        Ui.AssertNear(new Vector2(95, 195), rt.GetWorldCorners()[0]);
    }

    /// <summary>
    /// At 1500 by 1334 the width ratio is 2 and the height ratio 1. Match 0 takes the width, 1
    /// takes the height, and 0.5 gives their geometric mean, the square root of 2, not the average
    /// 1.5.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 0.5f, 1f)]
    [InlineData(375, 667, 0.5f, 0.5f)]
    [InlineData(1500, 1334, 0f, 2f)]
    [InlineData(1500, 1334, 1f, 1f)]
    [InlineData(1500, 1334, 0.5f, 1.41421354f)]
    public void Canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float match, float scale)
    {
        using var host = new HeadlessHost();
        host.World.Screen.SetResolution(w, h, false);
        var canvas = Ui.Canvas();
        canvas.MatchWidthOrHeight = match;
        var box = Ui.Rect(canvas, "box", new(0.5f), new(0.5f), new(100, 100));
        host.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var c = box.GetWorldCorners();
        Assert.Equal(100 * scale, c[2].X - c[0].X, 3);
        Assert.Equal(w / 2f, (c[0].X + c[2].X) / 2, 3);
        // The canvas's own width is in unscaled units: 1500 pixels at scale 2 give 750.
        Assert.Equal(new Vector2(w / scale, h / scale).X, canvas.RectTransform.Rect.Width, 2);
    }
}
