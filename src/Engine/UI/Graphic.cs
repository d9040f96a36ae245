using System.Numerics;

namespace Engine;

/// <summary>One corner of a user-interface mesh: position in the element's local space (canvas units), colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 UV;

    public UIVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}

/// <summary>The vertex list a graphic fills when its geometry is built.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new(16);
    private readonly List<int> _indices = new(24);

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector2 position, Color color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds a rectangle (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddQuad(Rect r, Color color, Rect uv)
    {
        int i = _vertices.Count;
        AddVert(new Vector2(r.XMin, r.YMin), color, new Vector2(uv.XMin, uv.YMin));
        AddVert(new Vector2(r.XMin, r.YMax), color, new Vector2(uv.XMin, uv.YMax));
        AddVert(new Vector2(r.XMax, r.YMax), color, new Vector2(uv.XMax, uv.YMax));
        AddVert(new Vector2(r.XMax, r.YMin), color, new Vector2(uv.XMax, uv.YMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

/// <summary>
/// Base of drawable user-interface elements. It fills a vertex list over its rectangle (<see cref="OnPopulateMesh"/>)
/// and, when <see cref="RaycastTarget"/> is on, takes part in touch hit-testing over that rectangle, whatever it draws.
/// </summary>
public class Graphic : Behaviour
{
    private Color _color = Color.White;

    /// <summary>Colour with opacity; multiplied with the state tint and the canvas groups' opacity when drawn.</summary>
    public virtual Color Color { get => _color; set => _color = value; }

    /// <summary>Whether touches on this element's rectangle hit it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint a selectable sets for its pressed or disabled look.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; null draws flat colour.</summary>
    public virtual Texture2D? MainTexture => null;

    protected override void Awake()
    {
        if (Transform is not Engine.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Fills <paramref name="vh"/> with this element's geometry in local space. The default is its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddQuad(RectTransform.Rect, Color, new Rect(0, 0, 1, 1));
    }

    /// <summary>Builds the geometry into <paramref name="vh"/> (cleared first).</summary>
    public void PopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        OnPopulateMesh(vh);
    }

    /// <summary>Finer hit test inside the rectangle; true by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Width and height this element would like in a layout (-1: no preference).</summary>
    public virtual float PreferredWidth => -1;

    public virtual float GetPreferredHeight(float width) => -1;

    /// <summary>Adds what this element draws to the draw list. Text labels emit text runs; others their mesh.</summary>
    internal virtual void AppendDraw(UiDrawList list, in UiDrawContext ctx) => list.AppendMesh(this, ctx);
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>A picture (a sprite) or a plain colour over the element's rectangle, optionally drawn filled to a fraction.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    public int FillOrigin { get; set; }

    /// <summary>Radial fills run clockwise unless turned off.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Drawn fraction 0..1 when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? MathEx.Clamp01(value) : 0f;
    }

    /// <summary>Whether the image draws filled (<see cref="ImageType.Filled"/>).</summary>
    public bool Filled { get => Type == ImageType.Filled; set => Type = value ? ImageType.Filled : ImageType.Simple; }

    public override Texture2D? MainTexture => Sprite?.Texture;

    public override float PreferredWidth => Sprite?.Rect.Width ?? -1;

    public override float GetPreferredHeight(float width) => Sprite?.Rect.Height ?? -1;

    private Rect SpriteUV()
    {
        if (Sprite is null) return new Rect(0, 0, 1, 1);
        var tex = Sprite.Texture;
        var r = Sprite.Rect;
        return new Rect(r.X / tex.Width, r.Y / tex.Height, r.Width / tex.Width, r.Height / tex.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.Rect;
        var uv = SpriteUV();
        var color = Color;
        if (Type == ImageType.Simple || _fillAmount >= 1f && FillMethod != FillMethod.Radial360)
        {
            vh.AddQuad(rect, color, uv);
            return;
        }
        if (_fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * _fillAmount, uw = uv.Width * _fillAmount;
                if (FillOrigin == Engine.FillOrigin.Right)
                    vh.AddQuad(new Rect(rect.XMax - w, rect.Y, w, rect.Height), color, new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
                else
                    vh.AddQuad(new Rect(rect.X, rect.Y, w, rect.Height), color, new Rect(uv.X, uv.Y, uw, uv.Height));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * _fillAmount, uh = uv.Height * _fillAmount;
                if (FillOrigin == Engine.FillOrigin.Top)
                    vh.AddQuad(new Rect(rect.X, rect.YMax - h, rect.Width, h), color, new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
                else
                    vh.AddQuad(new Rect(rect.X, rect.Y, rect.Width, h), color, new Rect(uv.X, uv.Y, uv.Width, uh));
                break;
            }
            default:
                AddRadial(vh, rect, uv, color);
                break;
        }
    }

    // A fan from the centre: the swept boundary points, with the corners the sweep passes so each triangle lies on one edge.
    private void AddRadial(VertexHelper vh, Rect rect, Rect uv, Color color)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float start = (FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * _fillAmount * (FillClockwise ? -1f : 1f);
        var centre = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;

        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        float cornerDeg = MathF.Atan2(hh, hw) * MathEx.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerDeg, 180 - cornerDeg, 180 + cornerDeg, 360 - cornerDeg };
        // Corners strictly inside the sweep, in sweep order.
        Span<float> inside = stackalloc float[4];
        int m = 0;
        foreach (var c in corners)
        {
            float rel = FillClockwise ? MathEx.WrapDegrees(start - c) : MathEx.WrapDegrees(c - start);
            if (rel > 0 && rel < MathF.Abs(sweep)) inside[m++] = rel;
        }
        inside[..m].Sort();
        for (int i = 0; i < m; i++) angles[n++] = FillClockwise ? start - inside[i] : start + inside[i];
        angles[n++] = start + sweep;

        int baseIndex = vh.CurrentVertCount;
        vh.AddVert(centre, color, Map(centre, rect, uv));
        for (int i = 0; i < n; i++)
        {
            float a = angles[i] * MathEx.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
            var p = centre + dir * MathF.Min(tx, ty);
            vh.AddVert(p, color, Map(p, rect, uv));
        }
        for (int i = 0; i + 1 < n; i++)
        {
            // Keep the triangles counter-clockwise whatever the sweep direction.
            if (FillClockwise) vh.AddTriangle(baseIndex, baseIndex + 2 + i, baseIndex + 1 + i);
            else vh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
        }
    }

    private static Vector2 Map(Vector2 p, Rect rect, Rect uv) =>
        new(uv.X + (p.X - rect.X) / rect.Width * uv.Width, uv.Y + (p.Y - rect.Y) / rect.Height * uv.Height);
}
