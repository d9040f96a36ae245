using Engine;

namespace LumoLib;

/// <summary>Insets from the edges of the view, in the layout's units.</summary>
public record struct ViewAreaOffset
{
#pragma warning disable IDE1006
    public int top;
    public int bottom;
    public int left;
    public int right;
#pragma warning restore IDE1006

    public ViewAreaOffset(int top, int bottom, int left, int right)
    {
        this.top = top;
        this.bottom = bottom;
        this.left = left;
        this.right = right;
    }

    public static ViewAreaOffset operator -(ViewAreaOffset a, ViewAreaOffset b) =>
        new(a.top - b.top, a.bottom - b.bottom, a.left - b.left, a.right - b.right);
}

/// <summary>
/// Pulls a user-interface element in from the top and bottom screen edges, once, when it starts: by
/// <see cref="NormalOffset"/>, or on a display with a cut-out or rounded insets (its safe area is shorter than the
/// screen) by the portrait or landscape offset. Positive values move the edges inwards; left and right are not applied.
/// </summary>
public class AdjustResolutionRectTransform : Behaviour
{
    public ViewAreaOffset NormalOffset;
    public ViewAreaOffset iPhoneXPortraitOffset;
    public ViewAreaOffset iPhoneXLandscapeOffset;

    protected override void Start()
    {
        if (Transform is not RectTransform rect) return;
        var offset = NormalOffset;
        if (Screen.Height != (int)Screen.SafeArea.Height)
        {
            offset = Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight
                ? iPhoneXLandscapeOffset
                : iPhoneXPortraitOffset;
        }
        PullIn(rect, offset.top, offset.bottom);
    }

    /// <summary>Moves the top edge of <paramref name="rect"/> down by <paramref name="top"/> and its bottom edge up by
    /// <paramref name="bottom"/> (both versions of the adjuster share this).</summary>
    internal static void PullIn(RectTransform rect, int top, int bottom)
    {
        var max = rect.OffsetMax;
        var min = rect.OffsetMin;
        max.Y -= top;
        min.Y += bottom;
        rect.OffsetMax = max;
        rect.OffsetMin = min;
    }
}
