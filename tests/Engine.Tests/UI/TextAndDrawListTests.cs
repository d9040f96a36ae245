/*
 * Checks text layout, link hit-testing and the geometry handed to the renderer, using fixed
 * headless character widths so that positions can be worked out by hand. Label builds a rich-text
 * label whose Layout and Links are read straight after its text is set, with no frame run. The
 * draw-list test does step the host before it builds the list, and then follows each command into
 * the shared vertex, index and text-run data. The radial test goes below that and asks an image
 * for its mesh directly.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class TextAndDrawListTests
{
    // Headless metrics at size 20: ASCII 11 wide, space 6, wide characters 20; lines 24 high.
    private static TextMeshLabel Label(Canvas canvas, string text, Vector2 size, float spacing = 0)
    {
        var label = Ui.Box<TextMeshLabel>(canvas, "label", size);
        label.FontSize = 20;
        label.CharacterSpacing = spacing;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Without spacing, "Read " is 4 x 11 + 6 = 50 wide, so "privacy" covers 50 to 127 and "terms"
    /// 172 to 227. The -10 rows fit a loss of 2 per character, which moves the links to 40 to 103
    /// and 138 to 183. That is why 45 and 150 hit a link there, while 150 misses without spacing.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 12f, -1)]      // inside "Read"
    [InlineData(0f, 60f, 12f, 0)]      // inside "privacy"
    [InlineData(0f, 190f, 12f, 1)]     // inside "terms"
    [InlineData(0f, 150f, 12f, -1)]    // on " and "
    [InlineData(0f, 400f, 12f, -1)]    // past the end of the line
    [InlineData(0f, 60f, 40f, -1)]     // below the line
    [InlineData(-10f, 45f, 12f, 0)]    // negative spacing pulls "privacy" left
    [InlineData(-10f, 150f, 12f, 1)]   // ... and "terms" too
    public void Link_under_a_screen_position(float spacing, float x, float below, int expected)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Label(canvas, "Read <link=\"P\">privacy</link> and <link=\"T\">terms</link>", new(600, 100), spacing);
        // The label's top-left corner is at (75, 717).
        Assert.Equal(expected, label.FindIntersectingLink(new Vector2(75 + x, 717 - below), null));
        // -1 means no link, so the result may index Links only when it is not negative.
        if (expected >= 0) Assert.Equal(expected == 0 ? "P" : "T", label.Links[expected].GetLinkID());
        Assert.Equal("Read privacy and terms", label.Layout.PlainText);
    }

    [Fact]
    public void Link_text_and_ids_survive_other_tags_and_unknown_tags_stay_as_text()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // The id has no quotes and is taken as written. The colour tags inside the link vanish
        // from its text, while the unknown <x> stays visible.
        var label = Label(canvas, "<b>A</b> <link=%P_LINK%><color=#ff0000>利用規約</color></link> <x>", new(600, 100));
        Assert.Equal("A 利用規約 <x>", label.Layout.PlainText);
        Assert.Single(label.Links);
        Assert.Equal("%P_LINK%", label.Links[0].GetLinkID());
        Assert.Equal("利用規約", label.Links[0].GetLinkText());
    }

    [Fact]
    public void Japanese_wraps_between_characters_and_english_at_spaces()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var jp = Label(canvas, "あいうえおかきくけこ", new(100, 100)); // 20 each: five per line
        Assert.Equal(2, jp.Layout.LineCount);
        // Two lines of 24 give 48.
        Assert.Equal(48, jp.PreferredHeight, 3);
        var en = Label(canvas, "hello hello hello", new(140, 100)); // "hello hello" is 61+6+... fits 2 words
        Assert.Equal(2, en.Layout.LineCount);
        // Two words with their space take 55 + 6 + 55 = 116 of the 140; a third would need 177.
        // The space at the break belongs to neither run.
        Assert.Equal(new[] { "hello hello", "hello" }, en.Layout.Runs.Select(r => r.Text));
    }

    [Fact]
    public void Draw_list_orders_primitives_and_scales_to_game_pixels()
    {
        using var host = new HeadlessHost();
        host.World.Screen.SetResolution(375, 667, false); // half the reference: scale 0.5
        var canvas = Ui.Canvas();
        var bar = Ui.Box<Image>(canvas, "bar", new(200, 40));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        bar.Color = new Color(1, 0, 0, 1);
        var group = bar.SceneObject.AddComponent<CanvasGroup>();
        // The group's alpha multiplies the image's own: 1 x 0.5 is the 0.5 expected in the vertex
        // colour.
        group.Alpha = 0.5f;
        var label = Ui.Box<Text>(canvas, "label", new(600, 60));
        label.FontSize = 40;
        label.CharacterSpacing = -2;
        label.Alignment = TextAlignment.Center;
        label.Text = "Stage12 ステージ";
        host.Step();

        var list = UiDrawList.Build(host.World);
        // Commands keep the order in which the elements were added to the canvas, so the bar is
        // drawn before the label.
        Assert.Equal(new[] { UiDrawKind.Mesh, UiDrawKind.Text }, list.Commands.Select(c => c.Kind));
        var mesh = list.Commands[0];
        // IndexStart and IndexCount mark the command's slice of the shared index list, and each
        // index there points into the shared vertices.
        var xs = Enumerable.Range(mesh.IndexStart, mesh.IndexCount).Select(i => list.Vertices[list.Indices[i]].Position.X).ToArray();
        Assert.Equal(187.5f - 50, xs.Min(), 3);   // left edge of a 100-pixel-wide bar
        Assert.Equal(187.5f, xs.Max(), 3);        // filled to half
        Assert.Equal(0.5f, list.Vertices[list.Indices[mesh.IndexStart]].Color.a, 3);

        var run = Assert.Single(list.TextRuns);
        Assert.Equal("Stage12 ステージ", run.Text);
        // Text values are scaled like geometry: size 40 becomes 20 and spacing -2 becomes -1 at
        // scale 0.5. The centred run must have its middle at half of the 375-pixel width.
        Assert.Equal(20f, run.FontSize, 3);
        Assert.Equal(-1f, run.Spacing, 3);
        Assert.Equal(187.5f, run.TopLeft.X + run.Width / 2, 1);
        Assert.Contains((int)'ス', list.Codepoints);
    }

    /// <summary>
    /// The box is wider than it is high, so equal angles do not generally sweep equal areas. These
    /// fractions still do: a quarter turn from an edge's middle covers one quadrant, and any line
    /// through the centre halves the box.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 0)]
    public void Radial_fill_covers_the_filled_fraction_of_the_area(float fill, int origin)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var img = Ui.Box<Image>(canvas, "dial", new(200, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillAmount = fill;
        var vh = new VertexHelper();
        img.PopulateMesh(vh);
        float area = 0;
        for (int i = 0; i < vh.CurrentIndexCount; i += 3)
        {
            var a = vh.Vertices[vh.Indices[i]].Position; var b = vh.Vertices[vh.Indices[i + 1]].Position; var c = vh.Vertices[vh.Indices[i + 2]].Position;
            // The cross product is twice the triangle's signed area, positive when
            // counter-clockwise. The check allows for rounding and zero-area triangles, and
            // halving it lets the areas add up to, say, 5000 for a quarter of 20000.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross >= -1e-3f, "triangles wind counter-clockwise");
            area += cross / 2;
        }
        // A quarter from the bottom, clockwise, is the bottom-left quarter of the box by symmetry: a quarter of the area.
        Assert.Equal(200 * 100 * fill, area, 0);
    }
}
