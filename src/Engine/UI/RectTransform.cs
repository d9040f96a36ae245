using System.Numerics;

namespace Engine;

/// <summary>A rectangle in a local 2D space: position of its bottom-left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles (zero size when they do not overlap).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// The transform of a user-interface element: a rectangle placed relative to its parent's rectangle.
/// <para>Anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's rectangle. With both
/// anchors equal the element has a fixed size <see cref="SizeDelta"/>; with them apart it stretches and
/// <see cref="SizeDelta"/> is how much bigger than the anchor span it is. <see cref="AnchoredPosition"/> places the
/// <see cref="Pivot"/> relative to the anchor point; <see cref="OffsetMin"/>/<see cref="OffsetMax"/> are the element's
/// bottom-left and top-right corners relative to the bottom-left and top-right anchors.</para>
/// The local position (x, y) follows from these and the parent's rectangle; writing the position directly (a world
/// position from a billboard, say) is taken back into <see cref="AnchoredPosition"/>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Vector2 _lastSyncedLocal;
    private bool _synced;

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Changed(); } }

    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Changed(); } }

    public Vector2 Pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Changed(); } }

    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = value; Changed(); } }

    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; Changed(); } }

    /// <summary>Bottom-left corner relative to the bottom-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Top-right corner relative to the top-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in the element's own space (canvas units), the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            var size = ComputeSize();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta is adjusted for the anchor span).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var parentSize = ParentRect().Size;
        if (axis == 0) _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        Changed();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Whether a world-space point (the screen point for a screen-space canvas) lies in the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint)
    {
        var r = Rect;
        var local = Vector3.Transform(new Vector3(worldPoint, 0), WorldToLocal);
        return r.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Brings the local position up to date with the parent's rectangle and the layout values.</summary>
    public void ForceUpdate() => Sync();

    // ---- the derived position --------------------------------------------------------------------------------

    private Vector2 ComputeSize()
    {
        var parentSize = ParentRect().Size;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Rect ParentRect()
    {
        if (Parent is RectTransform p) return p.Rect;
        return new Rect(0, 0, 0, 0);
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        return pr.Min + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    private void Sync()
    {
        var lp = LocalPosition;
        var xy = new Vector2(lp.X, lp.Y);
        if (!_synced)
        {
            // First use: a position set on the plain transform before this replaced it is kept as the placement;
            // an element still at its origin starts at anchored position (0, 0).
            _synced = true;
            if (xy != Vector2.Zero) _anchoredPosition = Parent is RectTransform ? xy - AnchorReference() : xy;
        }
        else if (xy != _lastSyncedLocal)
        {
            // Someone wrote the position directly: keep it, expressed against the anchors.
            _anchoredPosition = xy - AnchorReference();
        }
        var target = AnchorReference() + _anchoredPosition;
        if (target != xy) LocalPosition = new Vector3(target, lp.Z);
        _lastSyncedLocal = target;
    }

    private void Changed()
    {
        var lp = LocalPosition;
        var target = AnchorReference() + _anchoredPosition;
        _lastSyncedLocal = target;
        if (target != new Vector2(lp.X, lp.Y)) LocalPosition = new Vector3(target, lp.Z);
        RectVersion++;
    }

    /// <summary>Bumped whenever a layout value of this element changes.</summary>
    public int RectVersion { get; private set; }

    /// <summary>Sets every layout value at once (used by canvases and layout groups).</summary>
    internal void SetLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Sync();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta; _anchoredPosition = anchoredPosition;
        Changed();
    }
}
