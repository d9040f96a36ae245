/*
 * Checks the counting animations on text labels: which texts appear, when they appear, and how
 * numbers are shortened with K and M. Label builds a label with a TextRecorder beside it, which
 * notes each change of text together with the game time. The first text is set inside the call
 * that starts an animation, so tests call Note by hand before running frames to capture it at its
 * true time. Tests that expect a decimal point set the culture and restore it in a finally block.
 */
using System.Globalization;
using Engine;
using LumoLib;

namespace Game.Tests.Motion;

public class NumberTextTests
{
    /// <summary>Every distinct text a label shows, read after each frame's steps.</summary>
    private sealed class TextRecorder : Behaviour
    {
        /// <summary>
        /// Assigned by the Label helper right after the component is added, before a frame can run
        /// LateUpdate.
        /// </summary>
        public TextGraphic Label = null!;
        public readonly List<string> Shown = new();
        /// <summary>
        /// Runs in step with Shown: the entry at an index is the time at which that text was first
        /// noticed.
        /// </summary>
        public readonly List<double> At = new();

        public void Note()
        {
            // Compares with the latest entry only, so a text that comes back after another one is
            // recorded again.
            if (Shown.Count > 0 && Shown[^1] == Label.Text) return;
            Shown.Add(Label.Text);
            At.Add(Time.ElapsedDouble);
        }

        protected override void LateUpdate() => Note();
    }

    private static (T label, TextRecorder rec) Label<T>(string text = "") where T : TextGraphic, new()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var label = UiBuild.Label<T>(canvas, text, 30, Color.White, default, new System.Numerics.Vector2(200, 40));
        var rec = label.SceneObject.AddComponent<TextRecorder>();
        rec.Label = label;
        return (label, rec);
    }

    [Fact]
    public void From_0_to_10_over_a_second_shows_each_whole_number_a_tenth_apart_then_10()
    {
        using var host = new HeadlessHost();
        var (label, rec) = Label<Text>();
        label.NumberAnimation(1f, 0, 10, " pt");
        Assert.Equal("0 pt", label.Text);                       // the first step runs at once
        rec.Note();
        host.RunSeconds(1.5);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => $"{i} pt"), rec.Shown);
        // Ten steps share one second, so each gap is 1 / 10 = 0.1 s. The comparison uses two
        // decimals because changes are seen only on whole frames.
        for (int i = 1; i < rec.At.Count; i++) Assert.Equal(0.1, rec.At[i] - rec.At[i - 1], 2);
    }

    [Fact]
    public void From_0_to_1000_steps_by_20_and_ends_on_1000()
    {
        using var host = new HeadlessHost();
        var (label, rec) = Label<TextMeshLabel>();
        label.NumberAnimation(5f, 0, 1000, "¥", "!");
        rec.Note();
        host.RunSeconds(6);
        // The step is 1000 / 50 = 20, one every 0.1 s for 5 s. The range gives 0 to 980, and the
        // end value is appended.
        var expected = Enumerable.Range(0, 50).Select(i => $"¥{i * 20}!").Append("¥1000!");
        Assert.Equal(expected, rec.Shown);
    }

    [Fact]
    public void From_10_to_0_steps_down_by_one_with_ten_waits()
    {
        using var host = new HeadlessHost();
        var (label, rec) = Label<Text>();
        label.NumberAnimation(1f, 10, 0);
        rec.Note();
        host.RunSeconds(1.5);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => $"{10 - i}"), rec.Shown);
        // Eleven texts have ten waits of 0.1 s between them, so the last one appears 1.0 s after
        // the first.
        Assert.Equal(1.0, rec.At[^1] - rec.At[0], 2);
    }

    [Fact]
    public void From_7_to_7_starts_nothing_and_leaves_the_label_alone()
    {
        using var host = new HeadlessHost();
        var (label, _) = Label<TextMeshLabel>("score");
        // The world's routine count shows whether an animation was started, even one that would
        // not have changed the text yet.
        int routines = host.World.Routines.Count;
        label.NumberAnimation(1f, 7, 7, "a", "b");
        label.NumberAnimationWithUnit(1f, 7, 7);
        new SceneObject("x").AddComponent<Canvas>();
        Assert.Equal(routines, host.World.Routines.Count);
        Assert.Equal("score", label.Text);
    }

    [Fact]
    public void A_decimal_from_5_to_5_is_set_once_to_the_formatted_value()
    {
        using var host = new HeadlessHost();
        var saved = CultureInfo.CurrentCulture;
        // The invariant culture guarantees a point in "1.5". The previous culture is restored
        // afterwards because other tests on the same thread would inherit this one.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var (label, _) = Label<TextMeshLabel>("old");
            label.NumberAnimation(1f, 5f, 5f, "F2", "x", "kg");
            // Equal decimal ends still write the label, unlike the whole-number form, which leaves
            // it alone. F2 would give 5.00, and the trailing zeros are dropped.
            Assert.Equal("x5kg", label.Text);
            label.NumberAnimation(1f, 1.5f, 2f, "F2");
            Assert.Equal("1.5", label.Text);                   // 1.50 written without trailing zeros
            host.RunSeconds(1.2);
            Assert.Equal("2", label.Text);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void With_the_clock_stopped_the_label_freezes_and_the_next_step_after_the_limit_shows_the_end()
    {
        using var host = new HeadlessHost();
        var (label, _) = Label<Text>();
        label.NumberAnimation(1f, 0, 10);
        // Steps fall at 0.1, 0.2 and 0.3 s, so the label shows 3 after 0.35 s.
        host.RunSeconds(0.35);
        string frozen = label.Text;
        Assert.Equal("3", frozen);
        Time.TimeScale = 0;
        host.RunSeconds(2);
        Assert.Equal(frozen, label.Text);
        Time.TimeScale = 1;
        // The one-second limit goes on counting while the time scale is 0: 0.35 + 2 s is past it.
        // The first step after the restart therefore jumps from 3 straight to 10.
        host.RunSeconds(0.1);
        Assert.Equal("10", label.Text);
    }

    [Fact]
    public void The_to_only_forms_read_the_label_and_take_a_fifth_of_a_second_whatever_the_duration()
    {
        using var host = new HeadlessHost();
        var (basic, _) = Label<Text>("40");
        var (rich, _) = Label<TextMeshLabel>("junk");
        // Both calls ask for 10 seconds, yet 0.25 s is enough to reach the end, so the duration
        // passed in has no effect on these forms.
        basic.NumberAnimation(10f, 50);
        rich.NumberAnimation(10f, 100, "", "");
        Assert.Equal("40", basic.Text);
        Assert.Equal("0", rich.Text);                           // unparsable text counts as 0
        host.RunSeconds(0.25);
        Assert.Equal("50", basic.Text);
        Assert.Equal("100", rich.Text);
    }

    /// <summary>
    /// The unit is chosen before rounding: 999999 is below a million, so it becomes 999.999
    /// thousand and rounds to 1000K, not 1M. One decimal is kept and a zero decimal is dropped, so
    /// 12345 gives 12.3K and 1000 gives 1K. Numbers under 1000, including the negative one here,
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(2345678, "2.3M")]
    public void AppendUnit_shortens_thousands_and_millions(int number, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(expected, TextExtentions.AppendUnit(number)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_unit_form_shows_every_step_short()
    {
        using var host = new HeadlessHost();
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var (label, rec) = Label<TextMeshLabel>();
            // 5000 over 5 s makes 50 steps of 100, so the second text is 100, and the steps at
            // 1000 and 1100 show as 1K and 1.1K.
            label.NumberAnimationWithUnit(5f, 0, 5000);
            rec.Note();
            host.RunSeconds(6);
            Assert.Equal("0", rec.Shown[0]);
            Assert.Equal("100", rec.Shown[1]);
            Assert.Contains("1K", rec.Shown);
            Assert.Contains("1.1K", rec.Shown);
            Assert.Equal("5K", rec.Shown[^1]);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
