using Engine;

namespace Brel.Consent;

/// <summary>Insets from the edges of the view, in the layout's units (the consent kit's copy).</summary>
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
/// Pulls a user-interface element in from the top and bottom by <see cref="NormalOffset"/>, once, when it starts. The
/// consent kit's version applies the normal offset on every display; the cut-out offsets are kept as scene data only.
/// </summary>
public class AdjustResolutionRectTransform : Behaviour
{
    public ViewAreaOffset NormalOffset;
    public ViewAreaOffset iPhoneXPortraitOffset;
    public ViewAreaOffset iPhoneXLandscapeOffset;

    protected override void Start()
    {
        if (Transform is not RectTransform rect) return;
        LumoLib.AdjustResolutionRectTransform.PullIn(rect, NormalOffset.top, NormalOffset.bottom);
    }
}
