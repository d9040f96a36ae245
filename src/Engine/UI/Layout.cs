using System.Numerics;

namespace Engine;

/// <summary>Sizes an element asks of a layout group, overriding what its graphic would ask (-1: no say).</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
}

/// <summary>Padding of a layout group, in canvas units.</summary>
public struct LayoutPadding
{
    public float Left, Right, Top, Bottom;

    public LayoutPadding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }
}

/// <summary>
/// Stacks the active children from the top down, <see cref="Spacing"/> apart inside <see cref="Padding"/>. With
/// <see cref="ChildControlWidth"/> each child spans the width; with <see cref="ChildControlHeight"/> each child gets
/// its preferred height (a layout element's, a label's wrapped text height, a nested group's content height),
/// otherwise keeps its own height.
/// </summary>
public sealed class VerticalLayoutGroup : Behaviour
{
    public LayoutPadding Padding;

    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Height of the stacked content with padding, as of the last layout.</summary>
    public float ContentHeight { get; private set; }

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>The height the children need at the current width.</summary>
    public float ComputePreferredHeight()
    {
        var rt = (RectTransform)Transform;
        float width = rt.Rect.Width - Padding.Left - Padding.Right;
        float h = Padding.Top + Padding.Bottom;
        int n = 0;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform crt || !Takes(crt)) continue;
            if (n++ > 0) h += Spacing;
            h += ChildControlHeight ? LayoutRebuilder.PreferredHeight(crt, ChildControlWidth ? width : crt.Rect.Width) : crt.Rect.Height;
        }
        return h;
    }

    internal void Arrange()
    {
        var rt = (RectTransform)Transform;
        var rect = rt.Rect;
        float width = rect.Width - Padding.Left - Padding.Right;
        float y = Padding.Top; // distance from the top edge
        int n = 0;
        foreach (var child in rt.Children)
        {
            if (child is not RectTransform crt || !Takes(crt)) continue;
            if (n++ > 0) y += Spacing;
            float h = ChildControlHeight ? LayoutRebuilder.PreferredHeight(crt, ChildControlWidth ? width : crt.Rect.Width) : crt.Rect.Height;
            // Children are placed from the parent's top-left corner.
            var pivot = crt.Pivot;
            if (ChildControlWidth)
            {
                crt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), pivot, new Vector2(width, h),
                    new Vector2(Padding.Left + width * pivot.X, -y - h * (1 - pivot.Y)));
            }
            else
            {
                float w = crt.Rect.Width;
                crt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), pivot, new Vector2(w, h),
                    new Vector2(Padding.Left + w * pivot.X, -y - h * (1 - pivot.Y)));
            }
            y += h;
        }
        ContentHeight = y + Padding.Bottom;
    }

    private static bool Takes(RectTransform crt) =>
        crt.SceneObject.ActiveInHierarchy && crt.SceneObject.GetComponent<LayoutElement>() is not { IgnoreLayout: true };
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sets the element's height (and width) to what its content prefers.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    internal void Fit()
    {
        var rt = (RectTransform)Transform;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = LayoutRebuilder.PreferredWidth(rt);
            if (w >= 0) rt.SetSizeWithCurrentAnchors(0, w);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            float h = LayoutRebuilder.PreferredHeight(rt, rt.Rect.Width);
            if (h >= 0 && MathF.Abs(rt.Rect.Height - h) > 0.001f) rt.SetSizeWithCurrentAnchors(1, h);
        }
    }
}

/// <summary>Runs layout groups and size fitters.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="rect"/> and everything below it at once, so sizes and positions can be read
    /// in the same frame (after changing texts, say).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        World.Current.GetEventSystem().UpdateLayout();
        RebuildTree(rect);
    }

    /// <summary>Top down: each fitter sizes its element, then each group arranges its children, then the children.</summary>
    internal static void RebuildTree(RectTransform rect)
    {
        var obj = rect.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        rect.ForceUpdate();
        if (obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter) fitter.Fit();
        if (obj.GetComponent<VerticalLayoutGroup>() is { IsActiveAndEnabled: true } group) group.Arrange();
        var children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) RebuildTree(c);
        // A fitted parent may depend on children whose own fitters just ran: settle once more.
        if (obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } f2)
        {
            float before = rect.Rect.Height;
            f2.Fit();
            if (MathF.Abs(rect.Rect.Height - before) > 0.001f && obj.GetComponent<VerticalLayoutGroup>() is { IsActiveAndEnabled: true } g2) g2.Arrange();
        }
    }

    /// <summary>The height an element asks for at <paramref name="width"/>.</summary>
    public static float PreferredHeight(RectTransform rt, float width)
    {
        var obj = rt.SceneObject;
        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le && le.PreferredHeight >= 0)
            return MathF.Max(le.PreferredHeight, le.MinHeight);
        float h = -1;
        if (obj.GetComponent<VerticalLayoutGroup>() is { IsActiveAndEnabled: true } group) h = group.ComputePreferredHeight();
        else if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g) h = g.GetPreferredHeight(width);
        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le2 && le2.MinHeight >= 0) h = MathF.Max(h, le2.MinHeight);
        return h >= 0 ? h : rt.Rect.Height;
    }

    public static float PreferredWidth(RectTransform rt)
    {
        var obj = rt.SceneObject;
        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le && le.PreferredWidth >= 0) return le.PreferredWidth;
        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g && g.PreferredWidth >= 0) return g.PreferredWidth;
        return rt.Rect.Width;
    }
}

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> (give the viewport a <see cref="RectMask2D"/>
/// to clip). Dragging scrolls; the content is kept inside its bounds.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    private RectTransform ViewRect => Viewport.IsAlive() ? Viewport! : (RectTransform)Transform;

    /// <summary>How far the content can scroll vertically, in canvas units.</summary>
    public float ScrollableHeight => Content is null ? 0 : MathF.Max(0, Content.Rect.Height - ViewRect.Rect.Height);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = ScrollableHeight;
            if (Content is null || range <= 0) return 1f;
            return 1f - MathEx.Clamp01(TopOffset() / range);
        }
        set
        {
            if (Content is null) return;
            float range = ScrollableHeight;
            SetTopOffset((1f - MathEx.Clamp01(value)) * range);
        }
    }

    // Distance the content's top edge is above the viewport's top edge.
    private float TopOffset()
    {
        var content = Content!;
        var corners = content.GetWorldCorners();
        var view = ViewRect.GetWorldCorners();
        float scale = MathF.Max(1e-6f, content.LossyScale.Y);
        return (corners[1].Y - view[1].Y) / scale;
    }

    private void SetTopOffset(float offset)
    {
        var content = Content!;
        float current = TopOffset();
        var p = content.AnchoredPosition;
        content.AnchoredPosition = new Vector2(p.X, p.Y + (offset - current));
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null || !Vertical) return;
        float scale = MathF.Max(1e-6f, Content.LossyScale.Y);
        float next = Math.Clamp(TopOffset() + eventData.Delta.Y / scale, 0, ScrollableHeight);
        SetTopOffset(next);
    }

    public void OnEndDrag(PointerEventData eventData) { }
}
