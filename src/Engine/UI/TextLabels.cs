using System.Numerics;

namespace Engine;

/// <summary>
/// Base of text labels: the text, font, size, colour, alignment and wrapping, laid out in the element's rectangle
/// (canvas units). The layout is cached and redone when a setting, the rectangle or the measurer changes.
/// </summary>
public abstract class TextGraphic : Graphic
{
    private string _text = "";
    private FontAsset? _font;
    private float _fontSize = 36;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private bool _wrap = true;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private int _settingsVersion;
    private readonly TextLayout _layout = new();
    private (int settings, Rect rect, ITextMeasurer? measurer, Color color) _builtFor;

    public string Text { get => _text; set { value ??= ""; if (_text == value) return; _text = value; _settingsVersion++; } }

    public FontAsset? Font { get => _font; set { _font = value; _settingsVersion++; } }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => _fontSize; set { _fontSize = value; _settingsVersion++; } }

    public TextAlignment Alignment { get => _alignment; set { _alignment = value; _settingsVersion++; } }

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool WordWrap { get => _wrap; set { _wrap = value; _settingsVersion++; } }

    /// <summary>Parse &lt;color&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;size=N%&gt;, &lt;br&gt; and &lt;link="id"&gt; tags.</summary>
    public bool RichText { get => _richText; set { _richText = value; _settingsVersion++; } }

    /// <summary>Line height factor.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _settingsVersion++; } }

    public override Color Color { get => base.Color; set { base.Color = value; _settingsVersion++; } }

    /// <summary>Extra space between characters, in canvas units.</summary>
    protected abstract float SpacingUnits { get; }

    protected void SettingsChanged() => _settingsVersion++;

    /// <summary>The laid-out text for the current rectangle.</summary>
    public TextLayout Layout => LayoutFor(RectTransform.Rect);

    private ITextMeasurer Measurer => World.GetEventSystem().TextMeasurer;

    private TextLayout LayoutFor(Rect rect)
    {
        var measurer = Measurer;
        var key = (_settingsVersion, rect, measurer, Color);
        if (_builtFor != key)
        {
            _layout.Build(_text, _richText, Color, _font, _fontSize, SpacingUnits, _lineSpacing, rect, _alignment, _wrap, measurer);
            _builtFor = key;
        }
        return _layout;
    }

    /// <summary>Width of the text on one line (no wrapping).</summary>
    public override float PreferredWidth
    {
        get
        {
            var probe = new TextLayout();
            probe.Build(_text, _richText, Color, _font, _fontSize, SpacingUnits, _lineSpacing, new Rect(0, 0, 0, 0), _alignment, false, Measurer);
            return probe.Size.X;
        }
    }

    /// <summary>Height of the text wrapped at <paramref name="width"/>.</summary>
    public override float GetPreferredHeight(float width)
    {
        var r = RectTransform.Rect;
        if (MathF.Abs(r.Width - width) < 0.001f) return Layout.Size.Y;
        var probe = new TextLayout();
        probe.Build(_text, _richText, Color, _font, _fontSize, SpacingUnits, _lineSpacing, new Rect(0, 0, width, 0), _alignment, _wrap, Measurer);
        return probe.Size.Y;
    }

    public float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);

    /// <summary>The links of the text, in order.</summary>
    public IReadOnlyList<TextLinkInfo> Links => Layout.Links;

    /// <summary>
    /// Index of the rich-text link under <paramref name="screenPosition"/> (game pixels, y up), or -1.
    /// <paramref name="camera"/> is the canvas's camera; screen-space canvases need none.
    /// </summary>
    public int FindIntersectingLink(Vector2 screenPosition, Component? camera = null)
    {
        var rt = RectTransform;
        rt.ForceUpdate();
        var local = rt.InverseTransformPoint(new Vector3(screenPosition, 0));
        return Layout.FindLinkAt(new Vector2(local.X, local.Y));
    }

    /// <summary>Labels draw their runs, not a mesh.</summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override void AppendDraw(UiDrawList list, in UiDrawContext ctx) => list.AppendText(this, Layout, ctx);
}

/// <summary>A text label. <see cref="CharacterSpacing"/> is in canvas units.</summary>
public class Text : TextGraphic
{
    private float _spacing;

    public float CharacterSpacing { get => _spacing; set { _spacing = value; SettingsChanged(); } }

    protected override float SpacingUnits => _spacing;
}

/// <summary>
/// A rich-text label in the style of a signed-distance text asset: <see cref="CharacterSpacing"/> is in hundredths of
/// an em (−5 draws the characters 0.05 em closer), and rich-text links can be looked up by screen position.
/// </summary>
public class TextMeshLabel : TextGraphic
{
    private float _spacing;

    public float CharacterSpacing { get => _spacing; set { _spacing = value; SettingsChanged(); } }

    protected override float SpacingUnits => FontSize * _spacing / 100f;
}
