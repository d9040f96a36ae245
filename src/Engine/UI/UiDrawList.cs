using System.Numerics;

namespace Engine;

/// <summary>What the canvas groups and masks above an element say about it.</summary>
public readonly struct UiDrawContext
{
    public UiDrawContext(Canvas canvas, float alpha, bool blocksRaycasts, bool hasClip, Rect clip)
    {
        Canvas = canvas;
        Alpha = alpha;
        BlocksRaycasts = blocksRaycasts;
        HasClip = hasClip;
        Clip = clip;
    }

    public Canvas Canvas { get; }

    /// <summary>Product of the canvas groups' opacity.</summary>
    public float Alpha { get; }

    public bool BlocksRaycasts { get; }

    public bool HasClip { get; }

    /// <summary>Clip rectangle in game pixels (y up), when <see cref="HasClip"/>.</summary>
    public Rect Clip { get; }
}

public delegate void UiGraphicVisitor(Graphic graphic, in UiDrawContext context);

/// <summary>Visits the graphics of a canvas in draw order, with their group and mask state.</summary>
public static class UiTreeWalker
{
    public static void Walk(Canvas canvas, UiGraphicVisitor visit)
    {
        if (!canvas.IsActiveAndEnabled) return;
        Visit(canvas.Transform, new UiDrawContext(canvas, 1f, true, false, default), visit);
    }

    private static void Visit(Transform t, UiDrawContext ctx, UiGraphicVisitor visit)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;
        if (t is RectTransform rt) rt.ForceUpdate();
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.IsActiveAndEnabled)
            {
                ctx = g.IgnoreParentGroups
                    ? new UiDrawContext(ctx.Canvas, g.Alpha, g.BlocksRaycasts, ctx.HasClip, ctx.Clip)
                    : new UiDrawContext(ctx.Canvas, ctx.Alpha * g.Alpha, ctx.BlocksRaycasts && g.BlocksRaycasts, ctx.HasClip, ctx.Clip);
            }
            else if (c is RectMask2D m && m.IsActiveAndEnabled && t is RectTransform mrt)
            {
                var r = ScreenBounds(mrt);
                ctx = new UiDrawContext(ctx.Canvas, ctx.Alpha, ctx.BlocksRaycasts, true, ctx.HasClip ? ctx.Clip.Intersect(r) : r);
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled) visit(gr, ctx);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], ctx, visit);
    }

    /// <summary>The axis-aligned box around an element's world corners (game pixels for screen canvases).</summary>
    public static Rect ScreenBounds(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        return Rect.MinMax(min, max);
    }
}

public enum UiDrawKind { Mesh, Text }

/// <summary>A corner of a user-interface triangle in game pixels (y up from the bottom-left), with its colour and texture coordinate.</summary>
public readonly record struct UiDrawVertex(Vector2 Position, Vector2 UV, Color Color);

/// <summary>
/// A run of text to draw: the string, font, size and character spacing in game pixels, colour (opacity included),
/// the top-left corner of its line box in game pixels (y up) and the rotation of its element in degrees
/// (counter-clockwise). Each following character starts at the previous one's advance plus <see cref="Spacing"/>,
/// as the engine's text measurer measured it.
/// </summary>
public readonly record struct UiTextRun(
    string Text, FontAsset? Font, float FontSize, float Spacing, Color Color, Vector2 TopLeft, float LineHeight, float Width,
    bool Bold, bool Italic, bool Underline, float RotationDegrees);

/// <summary>
/// One drawing step: a triangle list (<see cref="UiDrawKind.Mesh"/>: <see cref="IndexCount"/> indices from
/// <see cref="IndexStart"/> into <see cref="UiDrawList.Indices"/>, which index <see cref="UiDrawList.Vertices"/>, textured
/// with <see cref="Texture"/> or flat when null) or text runs (<see cref="UiDrawKind.Text"/>: <see cref="RunCount"/> runs
/// from <see cref="RunStart"/> in <see cref="UiDrawList.TextRuns"/>). Clip to <see cref="Clip"/> (game pixels, y up) when
/// <see cref="HasClip"/>.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind, Graphic Source, Texture2D? Texture, int IndexStart, int IndexCount, int RunStart, int RunCount, bool HasClip, Rect Clip);

/// <summary>
/// What the user interface draws this frame, in order (first drawn first), in game pixels: built from the canvases'
/// layout so the renderer draws exactly what hit-testing uses. Reuse one list and call <see cref="Rebuild"/> each
/// frame: in steady state it allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new(64);
    private readonly List<UiDrawVertex> _vertices = new(512);
    private readonly List<int> _indices = new(768);
    private readonly List<UiTextRun> _runs = new(64);
    private readonly HashSet<int> _codepoints = new();
    private readonly VertexHelper _vh = new();
    private readonly UiGraphicVisitor _visitor;

    public UiDrawList() => _visitor = Visit;

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public IReadOnlyList<UiDrawVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public IReadOnlyList<UiTextRun> TextRuns => _runs;

    /// <summary>Every character any text of this list has ever held (for building font atlases, Japanese included).</summary>
    public IReadOnlyCollection<int> Codepoints => _codepoints;

    /// <summary>Bumped when <see cref="Codepoints"/> gains characters.</summary>
    public int CodepointsVersion { get; private set; }

    /// <summary>A fresh list for <paramref name="world"/>'s user interface.</summary>
    public static UiDrawList Build(World world)
    {
        var list = new UiDrawList();
        list.Rebuild(world);
        return list;
    }

    /// <summary>Refills the list from the world's canvases (layout is brought up to date first).</summary>
    public void Rebuild(World world)
    {
        _commands.Clear();
        _vertices.Clear();
        _indices.Clear();
        _runs.Clear();
        var previous = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            var es = world.GetEventSystem();
            es.UpdateLayout();
            var canvases = es.Canvases;
            for (int i = 0; i < canvases.Count; i++) UiTreeWalker.Walk(canvases[i], _visitor);
        }
        finally
        {
            if (previous is not null && !ReferenceEquals(previous, world)) previous.MakeCurrent();
        }
    }

    private void Visit(Graphic g, in UiDrawContext ctx) => g.AppendDraw(this, ctx);

    private static Color Tint(Color c, Graphic g, float alpha)
    {
        var t = g.StateTint;
        return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a * alpha);
    }

    internal void AppendMesh(Graphic g, in UiDrawContext ctx)
    {
        if (ctx.Alpha <= 0f) return;
        g.PopulateMesh(_vh);
        if (_vh.CurrentIndexCount == 0) return;
        var m = g.Transform.LocalToWorld;
        int baseVertex = _vertices.Count;
        var verts = _vh.Vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = Vector3.Transform(new Vector3(v.Position, 0), m);
            _vertices.Add(new UiDrawVertex(new Vector2(p.X, p.Y), v.UV, Tint(v.Color, g, ctx.Alpha)));
        }
        int start = _indices.Count;
        var idx = _vh.Indices;
        for (int i = 0; i < idx.Count; i++) _indices.Add(baseVertex + idx[i]);
        _commands.Add(new UiDrawCommand(UiDrawKind.Mesh, g, g.MainTexture, start, idx.Count, 0, 0, ctx.HasClip, ctx.Clip));
    }

    internal void AppendText(TextGraphic g, TextLayout layout, in UiDrawContext ctx)
    {
        if (ctx.Alpha <= 0f) return;
        var m = g.Transform.LocalToWorld;
        var xAxis = Vector3.TransformNormal(Vector3.UnitX, m);
        float scale = new Vector2(xAxis.X, xAxis.Y).Length();
        float rotation = MathF.Atan2(xAxis.Y, xAxis.X) * MathEx.Rad2Deg;
        int start = _runs.Count;
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Text.Length == 0) continue;
            var p = Vector3.Transform(new Vector3(r.TopLeft, 0), m);
            _runs.Add(new UiTextRun(r.Text, g.Font, r.FontSize * scale, r.Spacing * scale, Tint(r.Style.Color, g, ctx.Alpha),
                new Vector2(p.X, p.Y), r.LineHeight * scale, r.Width * scale, r.Style.Bold, r.Style.Italic, r.Style.Underline, rotation));
            CollectCodepoints(r.Text);
        }
        if (_runs.Count > start)
            _commands.Add(new UiDrawCommand(UiDrawKind.Text, g, null, 0, 0, start, _runs.Count - start, ctx.HasClip, ctx.Clip));
    }

    private void CollectCodepoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            if (_codepoints.Add(cp)) CodepointsVersion++;
        }
    }
}
